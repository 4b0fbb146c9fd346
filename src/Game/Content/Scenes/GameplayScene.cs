using Lantern;

namespace HollowHours.Content;

public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("GameplayPlaceholder");
        GameplayNightRig.Build(scene);
    }
}
