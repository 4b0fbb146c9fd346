using Lantern;

namespace HollowHours.Content;

/// <summary>The first scene: the game's name, then the menu.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject("SplashPlaceholder");
        root.AddComponent<PlaceholderSceneSwitch>().Configure(GameScenes.Menu, 3f);
    }
}

/// <summary>Loads a scene after a delay of real time.</summary>
public sealed class PlaceholderSceneSwitch : Behaviour
{
    public string nextScene = "";
    public float delaySeconds = 3f;

    public PlaceholderSceneSwitch Configure(string next, float delay) { nextScene = next; delaySeconds = delay; return this; }

    protected override void Start() => StartRoutine(SwitchLater());

    private System.Collections.IEnumerator SwitchLater()
    {
        yield return Wait.Realtime(delaySeconds);
        Engine.Current!.Scenes.Load(nextScene);
    }
}
