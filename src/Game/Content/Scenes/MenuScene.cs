using System.Numerics;
using Lantern;

namespace HollowHours.Content;

public static class MenuScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("MenuPlaceholder");
        BuildTemporaryMenu();
    }

    // A stand-in until the real menu lands: a title and the two buttons needed to start and to stop.
    private static void BuildTemporaryMenu()
    {
        var canvas = Ui.CreateCanvas("MenuCanvas");
        Ui.CreateImage("Backdrop", canvas.Transform, new Color(0.05f, 0.05f, 0.07f, 1f));
        var title = Ui.CreateText("Title", canvas.Transform, "HollowHours", 120, TextAnchor.MiddleCenter, new Color(0.85f, 0.82f, 0.75f));
        title.RectTransform!.SetAnchors(new Vector2(0, 0.62f), new Vector2(1, 0.86f));
        title.FontStyle = FontStyle.Bold;

        var buttonColor = new Color(0.18f, 0.17f, 0.2f, 0.95f);
        var play = Ui.CreateButton("Play_Button", canvas.Transform, "Play", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(420, 96), buttonColor, Color.White, 48);
        play.OnClick.AddPersistentListener(() => Engine.Current!.Scenes.Load(GameScenes.Gameplay));
        var quit = Ui.CreateButton("Quit_Button", canvas.Transform, "Quit", new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(420, 96), buttonColor, Color.White, 48);
        quit.OnClick.AddPersistentListener(Application.Quit);
    }
}
