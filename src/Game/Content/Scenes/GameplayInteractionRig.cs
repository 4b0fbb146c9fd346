using Lantern;
using Vantor.Modules;

namespace HollowHours.Content;

/// <summary>The Gameplay scene's things to act on: the house's carryable items, grabbable props and sockets.</summary>
public static class GameplayInteractionRig
{
    public static void Build(Scene scene)
    {
        var player = Engine.Current!.Scenes.FindFirst<Vantor.Player>(includeInactive: true);
        var grab = player != null ? player.GetComponent<GrabModule>() : null;
        // Under the house, so they leave with it when the nightmare map takes its place.
        var house = Engine.Current.Scenes.Find("House");
        InteractionProps.Build(grab, house != null ? house.Transform : null);
    }
}
