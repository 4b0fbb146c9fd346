using Lantern;
using Vantor.Modules;

namespace HollowHours.Content;

/// <summary>The Gameplay scene's things to act on: the house's carryable items, grabbable props and sockets.</summary>
public static class GameplayInteractionRig
{
    public static void Build(GameplayRoots roots)
    {
        // Under the house, so they leave with it when the nightmare map takes its place.
        InteractionProps.Build(roots.Player.GetComponent<GrabModule>(), roots.HouseRoot);
    }
}
