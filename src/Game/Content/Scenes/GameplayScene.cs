using Lantern;

namespace HollowHours.Content;

public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        GameplayPlayerRig.Build(scene);
        GameplayInteractionRig.Build(scene);
        GameplayDoorRig.Build(scene);
        GameplaySanityRig.Build(scene);
        GameplayNightRig.Build(scene);
        GameplayTaskRig.Build(scene);
        GameplayCameraRig.Build(scene);
    }
}
