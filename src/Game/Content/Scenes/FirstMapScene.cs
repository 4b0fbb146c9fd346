using System.Numerics;
using Lantern;

namespace HollowHours.Content;

public static class FirstMapScene
{
    public static void Build(Scene scene)
    {
        // The player at the map's start first; the manager rig then builds the yard and is handed that player.
        new SceneObject("FirstMapPlaceholder");
        var player = PlayerRig.Build(FirstMapManagerRig.PlayerStart, Quaternion.Identity);
        FirstMapManagerRig.Build(player);
        FirstMapChapterRig.Build(player, FirstMapManagerRig.PlayerStart, Quaternion.Identity);
    }
}
