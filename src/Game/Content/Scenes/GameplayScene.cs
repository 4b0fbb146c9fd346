using Lantern;

namespace HollowHours.Content;

public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        GameplayPlayerRig.Build(scene);
        GameplayInteractionRig.Build(scene);
        GameplaySanityRig.Build(scene);
        GameplayNightRig.Build(scene);
        GameplayTaskRig.Build(scene);
        GameplayCameraRig.Build(scene);
        // Lamps are stopped by the house, not by the player or the monster walking past them.
        RenderSettings.Current.LightBlockingLayers = GameplaySanityRig.LightOcclusionMask;
    }
}
