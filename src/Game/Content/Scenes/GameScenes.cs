using Lantern;

namespace HollowHours.Content;

/// <summary>The game's scenes by name. Index 0, the splash, is the first scene and is never loaded by name.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Gameplay = "Gameplay";
    public const string FirstMap = "FirstMap";

    /// <summary>Registers the scenes and runs the game's set-up (<see cref="GameSetup"/>) on their engine.</summary>
    public static void Register(SceneManager scenes)
    {
        GameSetup.Apply(scenes.Engine);
        scenes.Register(Splash, SplashScene.Build);
        scenes.Register(Menu, MenuScene.Build);
        scenes.Register(Gameplay, GameplayScene.Build);
        scenes.Register(FirstMap, FirstMapScene.Build);
    }
}
