using System.Numerics;
using HollowHours;
using Lantern;
using Vantor.Inventory;
using Vantor.Modules;
using Vantor.UI;

namespace HollowHours.Tests.Interaction;

/// <summary>Counts the "Interaction" messages it gets; its overload with a parameter must never be called.</summary>
public sealed class InteractionProbe : Behaviour
{
    public int Count;
    public int OverloadCount;
    public void Interaction() => Count++;
    public void Interaction(object by) => OverloadCount++;
}

/// <summary>
/// A camera at eye height looking along +Z with the interaction controller, a hand with a hold point, a
/// crosshair with every style, the two on-screen buttons, and a grab module with its target (no player:
/// the test starts the module itself). Targets are placed before the camera with the helpers.
/// </summary>
internal sealed class AimRig : IDisposable
{
    public static readonly Vector3 Eye = new(0f, 1.5f, 0f);
    public static readonly string[] StyleNames =
        { "Pickup", "Interact", "DoorOpen", "DoorClose", "DoorLocked", "Broken", "Locked", "Unlock", "Active", "Inactive" };

    public TestHost T { get; }
    public Camera Camera { get; private set; } = null!;
    public InteractionController Controller { get; private set; } = null!;
    public InventoryHand Hand { get; private set; } = null!;
    public CursorController Cursor { get; private set; } = null!;
    public Image CursorImage { get; private set; } = null!;
    public GrabModule Grab { get; private set; } = null!;
    public GrabTargetSphere Target { get; private set; } = null!;
    public Image CatchDropImage { get; private set; } = null!;
    public Button CatchDropButton { get; private set; } = null!;
    public Image InteractImage { get; private set; } = null!;
    public Button InteractButton { get; private set; } = null!;
    public Sprite DefaultSprite { get; } = Dot("Default");
    public Dictionary<string, Sprite> StyleSprites { get; } = new();
    public Sprite CatchSprite { get; } = Dot("Catch");
    public Sprite DropSprite { get; } = Dot("Drop");

    public AimRig(Action<AimRig>? build = null, Action<InteractionController>? configure = null, float frameTime = 1f / 60f)
    {
        T = TestHost.WithFixture(_ =>
        {
            Build(configure);
            build?.Invoke(this);
        }, frameTime);
        T.Load();
        Grab.Initialize();
    }

    private void Build(Action<InteractionController>? configure)
    {
        var eye = new SceneObject("Camera");
        eye.Transform.Position = Eye;
        Camera = eye.AddComponent<Camera>();
        var holdPoint = new SceneObject("Hold Point", eye.Transform);
        holdPoint.Transform.LocalPosition = new Vector3(0.3f, -0.25f, 0.5f);
        Hand = eye.AddComponent<InventoryHand>();
        Hand.HoldPoint = holdPoint.Transform;
        Controller = eye.AddComponent<InteractionController>();

        var body = new SceneObject("Body");
        Grab = body.AddComponent<GrabModule>();
        var target = new SceneObject("Grab Target");
        Target = target.AddComponent<GrabTargetSphere>();
        Target.TargetCamera = Camera;
        Grab.TargetSphere = Target;
        Controller.Grabber = Grab;

        var canvas = Ui.CreateCanvas("HUD");
        CursorImage = Ui.CreateImage("Crosshair", canvas.Transform, Color.White);
        Cursor = canvas.SceneObject.AddComponent<CursorController>();
        Cursor.CursorImage = CursorImage;
        Cursor.DefaultCursorSprite = DefaultSprite;
        foreach (var name in StyleNames)
        {
            var sprite = Dot(name);
            StyleSprites[name] = sprite;
            Cursor.CursorTypes.Add(new CursorType { TypeName = name, CursorSprite = sprite });
        }

        CatchDropImage = Ui.CreateImage("Catch Drop", canvas.Transform, Color.White);
        CatchDropButton = CatchDropImage.SceneObject.AddComponent<Button>();
        InteractImage = Ui.CreateImage("Interact", canvas.Transform, Color.White);
        InteractButton = InteractImage.SceneObject.AddComponent<Button>();
        Controller.CatchDropButtonImage = CatchDropImage;
        Controller.CatchDropButton = CatchDropButton;
        Controller.CatchSprite = CatchSprite;
        Controller.DropSprite = DropSprite;
        Controller.InteractButtonImage = InteractImage;
        Controller.InteractButton = InteractButton;
        configure?.Invoke(Controller);
    }

    private static Sprite Dot(string name) => Sprite.Create(new Texture2D(2, 2) { Name = name });

    /// <summary>A point <paramref name="metres"/> straight ahead of the eye, offset sideways by <paramref name="side"/>.</summary>
    public static Vector3 Ahead(float metres, float side = 0f) => Eye + new Vector3(side, 0f, metres);

    public static BoxCollider Box(string name, Vector3 at, float size = 0.3f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, size, size);
        return box;
    }

    /// <summary>A carryable item floating in place (no gravity) until it is dropped.</summary>
    public static InventoryItem Item(string name, Vector3 at, bool withBody = true)
    {
        var box = Box(name, at, 0.2f);
        if (withBody)
        {
            var rb = box.SceneObject.AddComponent<Rigidbody>();
            rb.UseGravity = false;
        }
        return box.SceneObject.AddComponent<InventoryItem>();
    }

    /// <summary>A "Grab" prop floating in place.</summary>
    public static Rigidbody Prop(string name, Vector3 at, float mass = 1f, float size = 0.3f)
    {
        var box = Box(name, at, size);
        box.SceneObject.Tag = InteractionController.GrabTag;
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        return rb;
    }

    public static InteractionProbe Receiver(string name, Vector3 at, float size = 0.3f)
        => Box(name, at, size).SceneObject.AddComponent<InteractionProbe>();

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Runs one frame with <paramref name="key"/> going down in it.</summary>
    public void Tap(Key key)
    {
        T.Host.Input.SetKey(key, true);
        T.Step();
        T.Host.Input.SetKey(key, false);
    }

    /// <summary>Runs one frame with two keys going down together.</summary>
    public void Tap(Key a, Key b)
    {
        T.Host.Input.SetKey(a, true);
        T.Host.Input.SetKey(b, true);
        T.Step();
        T.Host.Input.SetKey(a, false);
        T.Host.Input.SetKey(b, false);
    }

    /// <summary>Grabs <paramref name="prop"/> as a catch would: the view turned onto it, and the ray's hit on it.</summary>
    public void GrabNow(Rigidbody prop)
    {
        Camera.Transform.LookAt(prop.Position);
        var to = prop.Position - Eye;
        Assert.True(Lantern.Physics.Raycast(Eye, to, out var hit, 10f, Lantern.Physics.AllLayers, QueryTriggers.Ignore));
        Assert.Same(prop, hit.Rigidbody);
        Grab.StartGrab(prop, hit);
    }

    public void Dispose() => T.Dispose();
}
