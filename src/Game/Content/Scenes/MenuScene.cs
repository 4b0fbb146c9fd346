using Lantern;

namespace HollowHours.Content;

public static class MenuScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("MenuPlaceholder");
    }
}
