/*
 * Builds the splash scene in code: a camera on black, one panel holding the titles and links, and
 * the objects that run the start-up. SplashManager receives the panel and the menu scene's name,
 * and its methods answer the link buttons. The advertising and update components get root objects
 * of their own, independent of the panel.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The first scene: the studio's splash while the menu loads behind it, the advertising SDK started early
/// (so advertisements are loaded by the first phase), and the update check.
/// </summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;

        var canvas = Ui.CreateCanvas("SplashCanvas");
        var panel = Ui.CreateImage("SplashPanel", canvas.Transform, new Color(0.01f, 0.01f, 0.015f, 1f)).SceneObject;
        var t = panel.Transform;
        UiPieces.Label("Studio", t, "LANTERN NIGHT STUDIO", 34, new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(1200, 60), TextAnchor.MiddleCenter, UiPieces.Dim);
        var line = Ui.CreateImage("Rule", t, new Color(0.55f, 0.12f, 0.10f, 1f));
        line.RectTransform!.Place(new Vector2(0.5f, 0.615f), Vector2.Zero, new Vector2(520, 4));
        line.RaycastTarget = false;
        UiPieces.Label("Title", t, "HOLLOW HOURS", 120, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600, 170), TextAnchor.MiddleCenter);
        UiPieces.Label("Tagline", t, "Survive the night. Then the nightmare.", 36, new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(1400, 60), TextAnchor.MiddleCenter, UiPieces.Dim);
        // The panel starts hidden, and the links added to it further down are hidden with it until
        // it is activated. SplashManager sits on a separate object, so it stays active meanwhile.
        panel.SetActive(false);

        var splashObject = new SceneObject("SplashManager");
        var splash = splashObject.AddComponent<SplashManager>();
        splash.splashPanel = panel;
        splash.menuSceneName = GameScenes.Menu;

        // Made after the manager because the buttons bind to its methods. Centres 330 apart leave
        // 30 between buttons 300 wide.
        var links = Ui.CreateRect("Links", t).Transform;
        UiPieces.Button("Instagram", links, "Instagram", new Vector2(0.5f, 0.08f), new Vector2(-330, 0), new Vector2(300, 70), splash.OpenInstagram, background: UiPieces.ButtonGrey, fontSize: 28);
        UiPieces.Button("Discord", links, "Discord", new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(300, 70), splash.OpenDiscord, background: UiPieces.ButtonGrey, fontSize: 28);
        UiPieces.Button("YouTube", links, "YouTube", new Vector2(0.5f, 0.08f), new Vector2(330, 0), new Vector2(300, 70), splash.OpenYouTube, background: UiPieces.ButtonGrey, fontSize: 28);

        // Singletons that keep or destroy their own object live alone on their own root.
        new SceneObject("AdSystem").AddComponent<NewAdSystem>();
        new SceneObject("OptionalUpdateManager").AddComponent<OptionalUpdateManager>();
    }
}
