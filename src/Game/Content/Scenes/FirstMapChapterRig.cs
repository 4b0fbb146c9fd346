using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The first map's chapters and its way out: five chapter slots of which the first (the approach to the
/// house) is playable, and at the end of the approach the house's front door, which fades to black, plays
/// its subtitle and carries the player into the house through the loading overlay.
/// </summary>
public static class FirstMapChapterRig
{
    public const int FadeCanvasOrder = 40;
    public const string DoorName = "Front Door";
    /// <summary>The house's front door, at the far end of the approach.</summary>
    public static readonly Vector3 DoorSpot = new(0f, 0f, 15.8f);

    public sealed record Made(ChapterSystem Chapters, DoorSceneTransition Door, SubtitleDisplay Subtitles, SceneObject ChapterOne);

    public static Made Build(Vantor.Player player, Vector3 spawn, Quaternion spawnRotation)
    {
        var chapterOne = new SceneObject("Chapter 1");
        var spawnPoint = new SceneObject("Chapter 1 Spawn", chapterOne.Transform);
        spawnPoint.Transform.SetPositionAndRotation(spawn, spawnRotation);

        var chapters = new SceneObject("Chapter System").AddComponent<ChapterSystem>();
        chapters.player = player;
        chapters.chapters[0]!.spawnPoint = spawnPoint.Transform;
        chapters.chapters[0]!.chapterMapRoot = chapterOne;

        var subtitles = Subtitles();
        var door = Door(chapterOne.Transform, subtitles);
        return new Made(chapters, door, subtitles, chapterOne);
    }

    private static DoorSceneTransition Door(Transform parent, SubtitleDisplay subtitles)
    {
        var leaf = new SceneObject(DoorName, parent) { Layer = Layers.NameToLayer("Interaction") };
        leaf.Transform.Position = DoorSpot + new Vector3(0f, 1.05f, 0f);
        leaf.AddComponent<BoxCollider>().Size = new Vector3(1.0f, 2.1f, 0.08f);
        var wood = Material.Lit(new Color(0.3f, 0.2f, 0.13f));
        HousePieces.Piece("Leaf", leaf.Transform, Vector3.Zero, Mesh.Box(new Vector3(0.96f, 2.06f, 0.06f)), wood);
        HousePieces.Piece("Knob", leaf.Transform, new Vector3(0.36f, -0.05f, -0.06f), Mesh.Sphere(0.035f), Material.Lit(new Color(0.7f, 0.6f, 0.35f)));
        leaf.AddComponent<InteractableCursorInfo>().CursorTypeName = "DoorOpen";

        var door = leaf.AddComponent<DoorSceneTransition>();
        door.triggerMode = TransitionTriggerMode.OnInteraction;
        door.sceneToLoad = GameScenes.Gameplay;
        door.subtitleDisplay = subtitles;
        door.fadeCanvasGroup = Fade();
        return door;
    }

    private static CanvasGroup Fade()
    {
        var canvas = Ui.CreateCanvas("Door Fade", FadeCanvasOrder);
        var black = Ui.CreateImage("Black", canvas.Transform, Color.Black);
        black.RectTransform!.StretchToParent();
        return canvas.SceneObject.AddComponent<CanvasGroup>();
    }

    private static SubtitleDisplay Subtitles()
    {
        // Above the fade, so the lines read on black.
        var canvas = Ui.CreateCanvas("Subtitles", FadeCanvasOrder + 1);
        var label = UiPieces.Label("Subtitle Line", canvas.Transform, "", 38f, new Vector2(0.5f, 0.14f), Vector2.Zero,
            new Vector2(1400f, 120f), TextAnchor.MiddleCenter, UiPieces.Ink);
        var display = new SceneObject("Door Subtitles").AddComponent<SubtitleDisplay>();
        display.subtitleText = label;
        display.triggerMode = SubtitleTriggerMode.OnInteraction;
        display.useTypewriterEffect = true;
        display.typewriterSpeed = 30f;
        display.subtitleSegments = new[]
        {
            new SubtitleDisplay.SubtitleSegment("Subtitle/Door_01", 0.5f, 3.5f),
            new SubtitleDisplay.SubtitleSegment("Subtitle/Door_02", 3.8f, 7.0f),
        };
        return display;
    }
}
