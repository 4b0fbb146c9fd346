using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>Turns its object toward a camera after every frame, optionally about the vertical axis only.</summary>
public sealed class BillboardToCamera : Behaviour
{
    public Camera? targetCamera;
    /// <summary>True: turns about the vertical axis only.</summary>
    public bool lockYAxis;
    /// <summary>False: its forward points at the camera; true: away from it.</summary>
    public bool flipFacing;
    /// <summary>Euler degrees applied after the turn, in the object's own frame.</summary>
    public Vector3 rotationOffset;

    [NonSerialized] private Transform? cameraTransform;

    /// <summary>Null clears the camera, which stops the turning.</summary>
    public void SetTargetCamera(Camera? camera)
    {
        targetCamera = camera;
        cameraTransform = camera != null ? camera.Transform : null;
    }

    protected override void Start()
    {
        if (targetCamera == null) targetCamera = Camera.Main;
        if (targetCamera == null)
        {
            Log.Warning("[BillboardToCamera] No camera found for " + SceneObject.Name + ". Billboard will not work.", this);
            return;
        }
        cameraTransform = targetCamera.Transform;
    }

    protected override void LateUpdate()
    {
        if (cameraTransform == null) return;
        var position = Transform.Position;
        var cameraPosition = cameraTransform.Position;
        Quaternion rotation;
        if (lockYAxis)
        {
            var flat = cameraPosition - position;
            flat.Y = 0f;
            if (flat.LengthSquared() < 1e-10f) return;
            rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
            if (flipFacing) rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        else
        {
            var target = flipFacing ? 2f * position - cameraPosition : cameraPosition;
            var dir = target - position;
            if (dir.LengthSquared() < 1e-10f) return;
            rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
        Transform.Rotation = rotation * MathUtil.FromEuler(rotationOffset.X, rotationOffset.Y, rotationOffset.Z);
    }
}
