using System.Numerics;
using Lantern;

namespace Vantor.Modules;

/// <summary>Pushes the dynamic bodies the player walks into, harder the faster it walks.</summary>
public class RigidbodyPushModule : PlayerModule
{
    public float PushForce = 10f;

    [NonSerialized] private Player.CollisionDetectedHandler? _handler;

    public override void Initialize()
    {
        var player = Player;
        if (player == null) return;
        _handler ??= OnCollisionDetected;
        player.CollisionDetected -= _handler;
        player.CollisionDetected += _handler;
    }

    protected override void OnDestroy()
    {
        var player = Player;
        if (player != null && _handler is not null) player.CollisionDetected -= _handler;
    }

    private void OnCollisionDetected(ControllerColliderHit hit)
    {
        if (!Enabled) return;
        var player = Player;
        if (player == null || hit.Collider == null) return;
        var body = hit.Collider.AttachedRigidbody;
        if (body == null || body.IsKinematic) return;
        // A grounded final move carries the step-down snap (step offset per frame time, 18 m/s at 60 frames a
        // second), so its direction points nearly straight down: push along the floor with its level part.
        var dir = hit.MoveDirection;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-8f) return;
        var fm = player.FinalMovement;
        float planar = new Vector2(fm.X, fm.Z).Length();
        body.AddForceAtPosition(Vector3.Normalize(dir) * planar * PushForce, hit.Point, ForceMode.Force);
    }
}
