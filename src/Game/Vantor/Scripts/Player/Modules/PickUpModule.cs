using System.Numerics;
using Lantern;

namespace Vantor.Modules;

/// <summary>A simple carry: the pick-up button takes a light body in front of the camera and holds it there.</summary>
public class PickUpModule : PlayerModule
{
    public float MaxPickupDistance = 2f;
    /// <summary>Heaviest body that can be carried, kg.</summary>
    public float MaxPickupMass = 5f;
    public float MoveForce = 5f;
    public string PickUpButton = "Pick Up";

    [NonSerialized] private Rigidbody? target;
    [NonSerialized] private Quaternion originalRotation = Quaternion.Identity;

    /// <summary>The body being carried, if any.</summary>
    public Rigidbody? Target => target;
    /// <summary>The carried body's rotation when it was taken.</summary>
    public Quaternion OriginalRotation => originalRotation;

    public override void AfterUpdate()
    {
        var camera = Camera;
        if (camera == null) return;
        var cam = camera.Transform;

        if (Input.GetButtonDown(PickUpButton))
        {
            if (target != null) target = null;
            else if (Physics.Raycast(cam.Position, cam.Forward, out var hit, MaxPickupDistance, Physics.DefaultRaycastLayers, QueryTriggers.UseGlobal))
            {
                var body = hit.Rigidbody;
                if (body != null && !body.IsKinematic && body.Mass <= MaxPickupMass)
                {
                    target = body;
                    originalRotation = body.Rotation;
                }
            }
        }

        if (target == null) return;
        var q = cam.Rotation * Quaternion.Inverse(originalRotation) * Quaternion.Inverse(target.Rotation);
        ToAngleAxis(q, out float angle, out var axis);
        if (angle > 180f) angle -= 360f;
        if (float.IsInfinity(axis.X)) return;
        axis = Vector3.Normalize(axis);
        var angular = axis * (angle * MathUtil.Deg2Rad) * 0.9f * MoveForce;
        if (angular.LengthSquared() <= 0.05f) angular = Vector3.Zero;
        target.AngularVelocity = angular;
        target.Velocity = MoveForce * (cam.Position + cam.Forward * MaxPickupDistance - target.Position);
    }

    // Angle in degrees (0..360) and axis; the identity has no axis and reports an infinite one.
    private static void ToAngleAxis(Quaternion q, out float angle, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        float w = Math.Clamp(q.W, -1f, 1f);
        angle = 2f * MathF.Acos(w) * MathUtil.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        axis = s < 1e-6f ? new Vector3(float.PositiveInfinity) : new Vector3(q.X, q.Y, q.Z) / s;
    }
}
