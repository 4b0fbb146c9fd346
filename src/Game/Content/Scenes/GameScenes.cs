using Lantern;

namespace HollowHours.Content;

/// <summary>The game's scenes by name. Index 0, the splash, is the first scene and is never loaded by name.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Gameplay = "Gameplay";
    public const string FirstMap = "FirstMap";
    /// <summary>A developer room for the screen and small effects (not reached from the menu).</summary>
    public const string EffectsTest = "EffectsTest";

    private static readonly (string Name, Action<Scene> Build)[] All =
    {
        (Splash, SplashScene.Build),
        (Menu, MenuScene.Build),
        (Gameplay, GameplayScene.Build),
        (FirstMap, FirstMapScene.Build),
        (EffectsTest, EffectsTestScene.Build),
    };

    /// <summary>Every scene's name, in build order (the splash first).</summary>
    public static IEnumerable<string> Names { get { foreach (var (name, _) in All) yield return name; } }

    /// <summary>Registers the scenes and runs the game's set-up (<see cref="GameSetup"/>) on their engine.</summary>
    public static void Register(SceneManager scenes)
    {
        GameSetup.Apply(scenes.Engine);
        foreach (var (name, build) in All) scenes.Register(name, build);
    }
}
