using Lantern;

namespace HollowHours.Content;

public static class FirstMapScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("FirstMapPlaceholder");
        FirstMapManagerRig.Build(scene);
    }
}
