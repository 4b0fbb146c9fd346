/*
 * Builds the tutorial's interface and props and hands them to one FirstNightTutorial component,
 * which is returned to the caller. Build makes a canvas and a panel, fills the panel through
 * Lesson, Popup and FinalPopup, then adds the closet, the toy and the locked door. Most pieces are
 * left switched off here, ready for other code to show them. The two sprites are drawn in code on
 * first use and cached in static fields, so repeated use shares one texture until the statics are
 * reset.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The first night's tutorial in the bedroom: its panel of lesson widgets (two progress rings, five popups,
/// the closing typewriter popup, the completion label and a skip button), the wardrobe made a hiding closet
/// with its view through the slats, the floating toy, and the bedroom door as the door it keeps locked.
/// </summary>
public static class GameplayTutorialRig
{
    /// <summary>
    /// Above the danger vignette at 4 and the task HUD at 5, so the lessons and the closet slats
    /// are drawn over both.
    /// </summary>
    public const int CanvasOrder = 12;
    public const string ToyCode = "TutorialToy";
    /// <summary>Where the toy floats: between the rug and the bed, at chest height.</summary>
    public static readonly Vector3 ToySpot = new(10.0f, 1.0f, 2.6f);
    private static readonly Color Ring = new(0.85f, 0.8f, 0.55f, 0.95f);

    /// <summary>
    /// Filled by the two sprite properties on first use. Clearing them in ResetStatics makes the
    /// next use draw new textures instead of handing out ones from an earlier run.
    /// </summary>
    private static Sprite? _ring, _sparkle;

    [ResetStatics]
    private static void ResetStatics() => _ring = _sparkle = null;

    public static FirstNightTutorial Build(GameplayRoots roots, GameplayTaskHud hud, GameplayDoorRig.Made doors)
    {
        var canvas = Ui.CreateCanvas("Tutorial HUD", CanvasOrder);
        // The panel is one child of the canvas, and the closet view made later is another. That
        // keeps the slats independent of the panel, so they can show while the panel is off.
        var panel = Ui.CreateRect("Tutorial Panel", canvas.Transform).SceneObject;

        // The component is created before the widgets because the skip button further down binds
        // to a method of this instance.
        var tutorial = new SceneObject("First Night Tutorial").AddComponent<FirstNightTutorial>();
        tutorial.player = roots.Player;
        tutorial.tutorialParentPanel = panel;
        tutorial.taskPanel = hud.Checklist.SceneObject;
        (tutorial.part1UI, tutorial.part1Overlay) = Lesson(panel.Transform, "Look Lesson", "Tutorial/Look", "Look around");
        (tutorial.part2UI, tutorial.part2Overlay) = Lesson(panel.Transform, "Walk Lesson", "Tutorial/Walk", "Walk");
        tutorial.part3Popup1 = Popup(panel.Transform, "Closet Popup 1", "Tutorial/HideInCloset", "Hide in the closet");
        tutorial.part3Popup2 = Popup(panel.Transform, "Closet Popup 2", "Tutorial/LeaveCloset", "Now leave the closet");
        tutorial.part3Popup3 = Popup(panel.Transform, "Closet Popup 3", "Tutorial/ClosetsHide", "Closets keep you hidden");
        tutorial.part4Popup1 = Popup(panel.Transform, "Pickup Popup 1", "Tutorial/PickUp", "Pick up the toy");
        tutorial.part4Popup2 = Popup(panel.Transform, "Pickup Popup 2", "Tutorial/Drop", "Drop it");
        tutorial.finalPopup = FinalPopup(panel.Transform);
        var done = UiPieces.Label("Tutorial Completed", panel.Transform, FirstNightTutorial.CompletedText, 56f,
            new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900f, 90f), TextAnchor.MiddleCenter, Ring);
        // Like the lessons and popups, the completion label starts off by itself, so switching the
        // panel on does not reveal it.
        done.SceneObject.SetActive(false);
        tutorial.completionText = done;
        UiPieces.Button("Skip Tutorial", panel.Transform, "Skip tutorial", new Vector2(1f, 0f), new Vector2(-170f, 60f), new Vector2(280f, 70f),
            tutorial.EndTutorialAndShowFinalPopup, term: "Tutorial/Skip", background: UiPieces.ButtonGrey, fontSize: 28f);
        // With its other children switched off individually, the skip button is the only one that
        // appears when the panel is activated.
        panel.SetActive(false);

        tutorial.closetInteractions = new[] { Closet(roots, canvas.Transform) };
        tutorial.tutorialItem = Toy(roots);
        // The door is matched by its exact object name; if no door carries it, the tutorial gets
        // null here.
        tutorial.tutorialLockedDoor = doors.Doors.Find(d => d.SceneObject.Name == "Bedroom Door");
        return tutorial;
    }

    // A ring round a hand that fills as the lesson is done, with its caption under it; the ring is all there is.
    private static (SceneObject, CompletionOverlay) Lesson(Transform parent, string name, string term, string text)
    {
        var root = Ui.CreateRect(name, parent);
        root.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(170f, 170f));
        root.SceneObject.AddComponent<CanvasGroup>();
        // Both images use the same ring sprite: the faint one shows the full circle as a track,
        // and the coloured one is uncovered over it.
        var back = Ui.CreateImage("Ring Back", root.Transform, new Color(1f, 1f, 1f, 0.16f), RingSprite);
        back.RaycastTarget = false;
        var fill = Ui.CreateImage("Ring Fill", root.Transform, Ring, RingSprite);
        fill.RaycastTarget = false;
        // The fill sweeps round from the top and starts empty; an amount of 0.25 would uncover a
        // quarter of the ring.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.RadialTop;
        fill.FillAmount = 0f;
        var hand = Ui.CreateImage("Hand", root.Transform, UiPieces.Ink, CrosshairSprites.CatchButton);
        hand.RaycastTarget = false;
        hand.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        UiPieces.Label("Caption", root.Transform, text, 34f, new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(600f, 50f),
            TextAnchor.MiddleCenter, UiPieces.Ink, term);

        var overlay = root.SceneObject.AddComponent<CompletionOverlay>();
        overlay.filledImage = fill;
        overlay.handIcon = hand.SceneObject;
        // One audio source plays both the drone and the completion chime, so a change to its
        // settings affects both sounds.
        var drone = root.SceneObject.AddComponent<AudioSource>();
        overlay.fillDroneSource = drone;
        overlay.fillDroneClip = TutorialSounds.FillDrone;
        overlay.sfxSource = drone;
        overlay.completionSFX = TutorialSounds.Chime;
        overlay.sparkleParticlePrototype = Sparkle(root.Transform);
        // Switched off last, once the overlay has its images, sounds and sparkle prototype.
        root.SceneObject.SetActive(false);
        return (root.SceneObject, overlay);
    }

    // The burst of sparks a finished lesson gives off, in front of the camera, where the ring is seen.
    private static SceneObject Sparkle(Transform parent)
    {
        var o = Ui.CreateRect("Sparkle", parent).SceneObject;
        var ps = o.AddComponent<ParticleSystem>();
        // The cap leaves room for the single burst of 40 at time zero, so no spark of one burst is
        // dropped.
        ps.MaxParticles = 48;
        ps.Bursts = new[] { new ParticleBurst(0f, 40) };
        ps.Duration = 0.2f;
        ps.MinLifetime = 1.0f; ps.MaxLifetime = 1.6f;
        // Speeds and sizes are chosen on the scale of the interface and not of the room: a spark
        // at 160 living 1.6 seconds covers up to 256 units, against a ring 170 wide.
        ps.MinSpeed = 60f; ps.MaxSpeed = 160f;
        ps.MinSize = 8f; ps.MaxSize = 16f;
        ps.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        ps.StartColor = new Color(1f, 0.95f, 0.7f, 1f);
        ps.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        // Unscaled time keeps the sparks moving even while the game's time scale is zero.
        ps.UseUnscaledTime = true;
        ps.Texture = SparkleSprite.Texture;
        o.AddComponent<UiParticles>();
        // The prototype itself stays off; the overlay receives it through its
        // sparkleParticlePrototype field.
        o.SetActive(false);
        return o;
    }

    private static PopupAnimator Popup(Transform parent, string name, string term, string text)
    {
        var box = Ui.CreateImage(name, parent, UiPieces.PanelDark);
        box.RaycastTarget = false;
        box.RectTransform!.Place(new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(760f, 110f));
        box.SceneObject.AddComponent<CanvasGroup>();
        var label = UiPieces.Label("Text", box.Transform, text, 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740f, 100f),
            TextAnchor.MiddleCenter, UiPieces.Ink, term);
        // This replaces the size and anchors given to Label just above, so the text follows the
        // box if the box is resized.
        label.RectTransform!.StretchToParent();
        var popup = box.SceneObject.AddComponent<PopupAnimator>();
        popup.sfxSource = box.SceneObject.AddComponent<AudioSource>();
        popup.appearSFX = TutorialSounds.Pop;
        // Off until it is needed, so the panel can be shown without showing this popup.
        box.SceneObject.SetActive(false);
        return popup;
    }

    private static TypewriterPopup FinalPopup(Transform parent)
    {
        var box = Ui.CreateImage("Final Popup", parent, UiPieces.PanelDark);
        box.RaycastTarget = false;
        box.RectTransform!.Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(980f, 150f));
        box.SceneObject.AddComponent<CanvasGroup>();
        // The label starts empty, because the words come from the localization terms below and are
        // typed out by the popup.
        var label = UiPieces.Label("Text", box.Transform, "", 38f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 140f),
            TextAnchor.MiddleCenter, UiPieces.Ink);
        var popup = box.SceneObject.AddComponent<TypewriterPopup>();
        // Here the animator gets no sound of its own; the audio source goes to the typewriter for
        // its ticks, one for every two characters.
        popup.popupAnimator = box.SceneObject.AddComponent<PopupAnimator>();
        popup.displayText = label;
        popup.initialTerm = "Tutorial/Final1";
        popup.subsequentTerms = new[] { "Tutorial/Final2", "Tutorial/Final3" };
        popup.subsequentPhraseDurations = new[] { 1.2f };
        popup.sfxSource = box.SceneObject.AddComponent<AudioSource>();
        popup.typewriterSFX = TutorialSounds.Tick;
        popup.tickEveryNChars = 2;
        box.SceneObject.SetActive(false);
        return popup;
    }

    // The wardrobe's doors take the "Interaction" message; inside, the room is seen between the slats.
    private static ClosetInteraction Closet(GameplayRoots roots, Transform canvas)
    {
        var spot = HouseAtNight.WardrobeSpot;
        // The collider, the closet component and the cursor hint share this object, so what is hit
        // on the Interaction layer is also what handles the press.
        var doors = new SceneObject("Wardrobe Doors", roots.HouseRoot) { Layer = Layers.NameToLayer("Interaction") };
        // The offsets are measured from the wardrobe's spot. The collider is centred 1.0 up and
        // 1.8 tall, so it covers heights from 0.1 to 1.9, and it is a thin sheet 0.3 in front.
        doors.Transform.Position = spot + new Vector3(0.3f, 1.0f, 0f);
        doors.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 1.8f, 1.0f);
        var closet = doors.AddComponent<ClosetInteraction>();
        var cursor = doors.AddComponent<InteractableCursorInfo>();
        cursor.CursorTypeName = "Interact";

        var eye = new SceneObject("Closet Camera", doors.Transform);
        // The eye stands 0.25 behind the doors' plane at a height of 1.55. Its yaw of 90 matches
        // the exit point's, so the player steps out facing the way they were looking.
        eye.Transform.Position = spot + new Vector3(0.05f, 1.55f, 0f);
        eye.Transform.Rotation = MathUtil.FromEuler(6f, 90f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.05f;

        var inside = Ui.CreateRect("Closet View", canvas).SceneObject;
        for (int i = 0; i < 7; i++)
        {
            var slat = Ui.CreateImage("Slat " + i, inside.Transform, new Color(0.03f, 0.02f, 0.015f, 1f));
            slat.RaycastTarget = false;
            // The view is divided into seven bands of about 0.143 of its height. A slat covers the
            // lower 0.085 of its band and leaves a gap of about 0.058 to see through; the last
            // slat ends near 0.942.
            float y0 = i / 7f;
            slat.RectTransform!.SetAnchors(new Vector2(0f, y0), new Vector2(1f, y0 + 0.085f));
        }
        var exit = new SceneObject("Closet Exit Point", doors.Transform);
        // At the spot's own height and 0.8 beyond the doors, so the player comes out clear of the
        // door collider.
        exit.Transform.SetPositionAndRotation(spot + new Vector3(1.1f, 0f, 0f), MathUtil.FromEuler(0f, 90f, 0f));

        var view = doors.AddComponent<ClosetHidingView>();
        view.closet = closet;
        view.player = roots.Player;
        view.closetCamera = camera;
        view.insideView = inside;
        view.exitPoint = exit.Transform;
        // The button is a child of the slat view, so it appears and disappears with it; it needs
        // the view component made above for its listener.
        UiPieces.Button("Leave Closet", inside.Transform, "Leave", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(260f, 80f),
            view.Leave, term: "Closet/Leave");
        return closet;
    }

    private static TutorialItemPickup Toy(GameplayRoots roots)
    {
        // The size vector and the mesh both use 0.16, so change them together to keep the item's
        // bounds matched to what is seen.
        var item = InteractionProps.Item("Tutorial Toy", roots.HouseRoot, ToySpot, new Vector3(0.16f, 0.16f, 0.16f),
            PropMeshes.Block(0.16f), PropMaterials.PaintedWood(new Color(0.85f, 0.3f, 0.25f)), ToyCode, Vector3.Zero);
        var pickup = item.SceneObject.AddComponent<TutorialItemPickup>();
        pickup.sfxSource = item.SceneObject.AddComponent<AudioSource>();
        pickup.popSFX = TutorialSounds.Pop;
        // The toy waits switched off, and the tutorial holds the reference it needs to bring it
        // out.
        item.SceneObject.SetActive(false);
        return pickup;
    }

    private static Sprite RingSprite => _ring ??= Draw("Tutorial Ring", 128, (x, y) =>
    {
        // The band is centred 54 pixels from the middle and is 7 wide to either side. Alpha is 1
        // up to a distance of 6.5 from that line, 0.5 at 7 and 0 at 7.5, which gives a soft edge
        // one pixel wide. The outer rim ends at 61.5, inside the texture's half width of 64.
        float r = MathF.Sqrt(x * x + y * y);
        return Math.Clamp(0.5f - (MathF.Abs(r - 54f) - 7f), 0f, 1f);
    });

    private static Sprite SparkleSprite => _sparkle ??= Draw("Tutorial Sparkle", 32, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y) / 16f;
        // A four-pointed star: it is bright only near the two axes and fades towards the rim. At
        // offset (7.5, 0.5) it gives 0.8 times 0.53, about 0.42; at (7.5, 7.5) it is 0 and only
        // the round glow, about 0.02, is left.
        float star = MathF.Max(0f, 1f - MathF.Min(MathF.Abs(x), MathF.Abs(y)) / 2.5f) * MathF.Max(0f, 1f - r);
        return Math.Clamp(MathF.Max(MathF.Exp(-r * r * 9f), star), 0f, 1f);
    });

    // A white shape with its coverage as alpha; the function takes pixel offsets from the centre.
    private static Sprite Draw(string name, int size, Func<float, float, float> coverage)
    {
        var t = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Clamp };
        // Subtracting one before halving puts the centre between the middle pixels (63.5 for a
        // size of 128), so the offsets are symmetric and the shape is not shifted by half a pixel.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, new Color(1f, 1f, 1f, coverage(x - c, y - c)));
        // The pixels are written first and applied together once, before the sprite is made from
        // the texture.
        t.Apply();
        return Sprite.Create(t);
    }
}
