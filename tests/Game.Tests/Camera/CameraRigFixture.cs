using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

/// <summary>
/// A floor, and a player as the house has it: the body with its controller, a camera holder at the body's
/// origin and the camera 1.5 m up inside it. <paramref name="extra"/> adds the objects a test is about.
/// </summary>
internal sealed class CameraRigFixture : IDisposable
{
    public const float CameraHeight = 1.5f;

    public readonly TestHost T;
    public Vantor.Player Player = null!;
    public Transform Holder = null!;
    public Camera Camera = null!;

    public CameraRigFixture(Action<CameraRigFixture>? extra = null, Vector3? playerAt = null, float frameTime = 1f / 60f)
    {
        T = TestHost.WithFixture(_ =>
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

            var body = new SceneObject("Player") { Tag = "Player" };
            body.Transform.Position = playerAt ?? new Vector3(0, 0.05f, -6f);
            var cc = body.AddComponent<CharacterController>();
            cc.Height = 1.7f; cc.Radius = 0.3f; cc.Center = new Vector3(0, 0.85f, 0);
            Player = body.AddComponent<Vantor.Player>();
            Holder = new SceneObject("Camera Holder", body.Transform).Transform;
            var eye = new SceneObject("Camera", Holder) { Tag = Camera.MainCameraTag };
            eye.Transform.LocalPosition = new Vector3(0, CameraHeight, 0);
            Camera = eye.AddComponent<Camera>();
            Player.Main.Camera = Camera;
            Player.Main.CameraHeight = CameraHeight;
            extra?.Invoke(this);
        }, frameTime);
        T.Load();
    }

    public InputState Input => T.Host.Input;

    /// <summary>A trigger box at <paramref name="at"/> with the component a test is about.</summary>
    public static T AddTrigger<T>(string name, Vector3 at, Vector3 size) where T : Behaviour, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o.AddComponent<T>();
    }

    /// <summary>Puts the body at <paramref name="at"/> (the physics world follows the transform on its next step).</summary>
    public void MoveBodyTo(Vector3 at) => Player.TeleportTo(at, true);

    public void Dispose() => T.Dispose();
}
