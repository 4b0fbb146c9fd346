using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house's small props: notes to read, the ringing phone, the front door's peephole view, the bed and
/// the net that puts back what falls out of the house.
/// </summary>
public static class SmallProps
{
    private static readonly Color PaperWhite = new(0.9f, 0.88f, 0.8f), InkBlue = new(0.12f, 0.14f, 0.3f);

    private static Sprite? _lensRim;

    [ResetStatics]
    private static void ResetStatics() => _lensRim = null;

    // Opaque black with a clear disc that fills the square, its edge softened over the last few percent.
    private static Sprite LensRim => _lensRim ??= MakeLensRim(256);

    private static Sprite MakeLensRim(int size)
    {
        var t = new Texture2D(size, size) { Name = "Lens Rim", WrapMode = TextureWrapMode.Clamp };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float a = MathUtil.Clamp01((MathF.Sqrt(dx * dx + dy * dy) - 0.9f) / 0.08f);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a));
            }
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>Makes <paramref name="obj"/> a sheet of paper at <paramref name="at"/> whose panel shows <paramref name="text"/>.</summary>
    public static PaperInteraction Paper(SceneObject obj, Vector3 at, float yaw, string title, string text)
    {
        obj.Layer = Layers.NameToLayer("Interaction");
        obj.Transform.Position = at;
        obj.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var sheet = HousePieces.Block("Sheet", obj.Transform, at + new Vector3(0f, 0.002f, 0f), new Vector3(0.21f, 0.004f, 0.297f), Material.Lit(PaperWhite), collider: false);
        sheet.Transform.LocalEulerAngles = Vector3.Zero;
        // A thicker box than the sheet, so the aim finds it lying flat on a table.
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.24f, 0.04f, 0.32f);
        obj.AddComponent<Highlight>();

        var canvas = Ui.CreateCanvas(obj.Name + " Panel", sortingOrder: 40);
        var page = Ui.CreateImage("Page", canvas.Transform, PaperWhite);
        page.RectTransform!.SetAnchors(new Vector2(0.3f, 0.08f), new Vector2(0.7f, 0.92f));
        UiPieces.Label("Title", page.Transform, title, 44, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(600f, 70f), TextAnchor.MiddleCenter, InkBlue);
        var body = UiPieces.Label("Text", page.Transform, text, 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 600f), TextAnchor.UpperLeft, InkBlue);
        body.RectTransform!.SetAnchors(new Vector2(0.08f, 0.15f), new Vector2(0.92f, 0.85f));
        var close = UiPieces.Button("Close", page.Transform, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 70f), null);
        canvas.SceneObject.SetActive(false);

        var paper = obj.AddComponent<PaperInteraction>();
        paper.panel = canvas.SceneObject;
        paper.CloseButton = close;
        paper.openPanelSound = SmallPropSounds.PaperRustle;
        return paper;
    }

    /// <summary>An old telephone that rings until it is picked up, and then only mutters.</summary>
    public static InteractableAudio Phone(Transform parent, Vector3 at, float yaw)
    {
        var obj = new SceneObject("Telephone", parent) { Layer = Layers.NameToLayer("Interaction") };
        obj.Transform.Position = at;
        obj.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var body = Material.Lit(new Color(0.08f, 0.08f, 0.09f));
        HousePieces.Block("Base", obj.Transform, at + new Vector3(0f, 0.04f, 0f), new Vector3(0.2f, 0.08f, 0.16f), body, collider: false);
        HousePieces.Block("Handset", obj.Transform, at + new Vector3(0f, 0.1f, 0f), new Vector3(0.22f, 0.04f, 0.05f), body, collider: false);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.26f, 0.16f, 0.2f);
        obj.AddComponent<Highlight>();
        var voice = obj.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.Clip = SmallPropSounds.PhoneVoice;
        voice.SpatialBlend = 1f;
        voice.MaxDistance = 12f;
        var phone = obj.AddComponent<InteractableAudio>();
        phone.audioSource = voice;
        phone.warningAudioClip = SmallPropSounds.PhoneRing;
        return phone;
    }

    /// <summary>
    /// The front door's peephole view: a wide camera just outside the leaf looking at the porch, a dark rim
    /// and an exit button. <paramref name="hidden"/> are the HUD pieces the view hides.
    /// </summary>
    public static FisheyeInteractable PeepholeView(SceneObject peephole, IEnumerable<SceneObject> hidden)
    {
        peephole.Layer = Layers.NameToLayer("Interaction");
        var box = peephole.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.25f, 0.25f, 0.12f);
        box.IsTrigger = true;

        // The front door's leaf faces out of the house: the camera sits just outside it, looking at the porch.
        var camObj = new SceneObject("Peephole Camera", peephole.Transform) { Tag = GameSetup.PeepholeCameraTag };
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, 0.06f);
        camObj.Transform.LocalEulerAngles = new Vector3(0f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 100f;
        cam.Depth = 10f;
        cam.NearClip = 0.02f;
        // The lens, on while the camera is: a strong barrel, cropped in, with fringes and a round rim.
        var lens = camObj.AddComponent<Volume>();
        lens.IsGlobal = true;
        lens.SharedProfile = new VolumeProfile { Name = "Peephole Lens" };
        var fisheye = lens.SharedProfile.Add<UltimateFisheyeEffect>();
        fisheye.intensity.Override(1.4f);
        fisheye.scale.Override(1.15f);
        fisheye.chromaticAberration.Override(2f);
        fisheye.vignetteSize.Override(0.95f);
        fisheye.vignetteSmoothness.Override(0.35f);

        // Over the HUD: black all round a soft round hole the height of the screen, so the view reads as a lens.
        var canvas = Ui.CreateCanvas("Peephole UI", sortingOrder: 35, matchWidthOrHeight: 1f);
        const float hole = 1080f;
        var rim = Ui.CreateImage("Lens Rim", canvas.Transform, Color.White, LensRim);
        rim.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(hole, hole));
        rim.RaycastTarget = false;
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Ui.CreateImage(side < 0 ? "Left Black" : "Right Black", canvas.Transform, Color.Black);
            var rt = bar.RectTransform!;
            rt.SetAnchors(new Vector2(side < 0 ? 0f : 0.5f, 0f), new Vector2(side < 0 ? 0.5f : 1f, 1f));
            if (side < 0) rt.OffsetMax = new Vector2(-hole * 0.5f + 1f, 0f);
            else rt.OffsetMin = new Vector2(hole * 0.5f - 1f, 0f);
            bar.RaycastTarget = false;
        }
        var exit = UiPieces.Button("Exit Peephole", canvas.Transform, "Step back", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 80f), null);
        canvas.SceneObject.SetActive(false);

        var view = peephole.AddComponent<FisheyeInteractable>();
        view.FisheyeCamera = cam;
        view.FisheyeUI = canvas.SceneObject;
        view.ExitButton = exit;
        view.ObjectsToDisable.AddRange(hidden);
        return view;
    }

    /// <summary>The bed: lie down under the ceiling's stain and wake when ready.</summary>
    public static WakeupManager BedView(Transform parent, Vector3 mattress, SceneObject player)
    {
        var obj = new SceneObject("Bed Rest", parent) { Layer = Layers.NameToLayer("Interaction") };
        obj.Transform.Position = mattress + new Vector3(0f, 0.45f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 0.3f, 1.8f);
        box.IsTrigger = true;

        var camObj = new SceneObject("Bed Camera", obj.Transform);
        camObj.Transform.Position = mattress + new Vector3(0f, 0.75f, 0.7f);
        camObj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, -MathF.PI * 0.42f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 70f;
        cam.Depth = 10f;

        var canvas = Ui.CreateCanvas("Bed UI", sortingOrder: 36);
        var panel = Ui.CreateRect("Wakeup Panel", canvas.Transform);
        panel.StretchToParent();
        UiPieces.Label("Resting", panel.Transform, "Resting...", 40, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(600f, 80f), TextAnchor.MiddleCenter);
        var wake = UiPieces.Button("Wake Up", canvas.Transform, "Wake up", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 80f), null);
        var fade = Ui.CreateImage("Bed Fade", canvas.Transform, Color.Black);
        fade.RaycastTarget = false;
        fade.RectTransform!.StretchToParent();
        var group = fade.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;

        var bed = obj.AddComponent<WakeupManager>();
        bed.bedCamera = cam;
        bed.playerObject = player;
        bed.wakeUpButton = wake.SceneObject;
        bed.wakeupPanel = panel.SceneObject;
        bed.fadeCanvasGroup = group;
        wake.OnClick.AddPersistentListener(bed.WakeUp);
        return bed;
    }

    /// <summary>
    /// The net under the house and round the yard's edge: grabbed props that fall through the floor or get
    /// thrown off the lot come back to the living room.
    /// </summary>
    public static ObjectContainmentZone Containment(Transform parent, Vector3 respawn, Vector3 min, Vector3 max)
    {
        var obj = new SceneObject("Object Containment Zone", parent) { Layer = Layers.NameToLayer("Trigger") };
        obj.SetActive(false);
        var point = new SceneObject("Containment Respawn Point", parent);
        point.Transform.Position = respawn;
        float t = 2f;
        var size = max - min;
        var centre = (min + max) * 0.5f;
        Box(obj, new Vector3(centre.X, min.Y - t * 0.5f, centre.Z), new Vector3(size.X + 2 * t, t, size.Z + 2 * t));   // under the floor
        Box(obj, new Vector3(min.X - t * 0.5f, centre.Y, centre.Z), new Vector3(t, size.Y, size.Z));
        Box(obj, new Vector3(max.X + t * 0.5f, centre.Y, centre.Z), new Vector3(t, size.Y, size.Z));
        Box(obj, new Vector3(centre.X, centre.Y, min.Z - t * 0.5f), new Vector3(size.X, size.Y, t));
        Box(obj, new Vector3(centre.X, centre.Y, max.Z + t * 0.5f), new Vector3(size.X, size.Y, t));
        var zone = obj.AddComponent<ObjectContainmentZone>();
        zone.containedLayers = 1 << Layers.NameToLayer("Grab") | 1 << Layers.NameToLayer("Interaction");
        zone.respawnPoint = point.Transform;
        zone.respawnSound = SmallPropSounds.PropReturned;
        obj.SetActive(true);
        return zone;
    }

    private static void Box(SceneObject obj, Vector3 centre, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Center = centre - obj.Transform.Position;
        box.Size = size;
        box.IsTrigger = true;
    }
}
