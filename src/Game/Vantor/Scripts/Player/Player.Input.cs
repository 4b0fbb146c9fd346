using System.Numerics;
using Lantern;

namespace Vantor;

public partial class Player
{
    // ---- input reads: the touch-input layer's virtual axes and buttons, idle while the controls are off ----

    /// <summary>Smoothed axis; 0 while the controls are off.</summary>
    public float GetAxis(string axis) => controlSettings.ControlsEnabled ? InputLayer.GetAxis(axis) : 0f;
    /// <summary>Raw axis; 0 while the controls are off.</summary>
    public float GetAxisRaw(string axis) => controlSettings.ControlsEnabled ? InputLayer.GetAxisRaw(axis) : 0f;
    /// <summary>Raw when <see cref="ControlSettings.RawInput"/>, else smoothed.</summary>
    public float GetCurrentAxis(string axis) => controlSettings.RawInput ? GetAxisRaw(axis) : GetAxis(axis);
    /// <summary>Held this frame; false while the controls are off.</summary>
    public bool GetButton(string button) => controlSettings.ControlsEnabled && InputLayer.GetButton(button);
    /// <summary>Pressed this frame; false while the controls are off.</summary>
    public bool GetButtonDown(string button) => controlSettings.ControlsEnabled && InputLayer.GetButtonDown(button);
    /// <summary>Released this frame; false while the controls are off.</summary>
    public bool GetButtonUp(string button) => controlSettings.ControlsEnabled && InputLayer.GetButtonUp(button);

    private static InputState InputLayer => Engine.Current!.Input;

    // ---- state ----

    /// <summary>Current look in degrees: x = yaw, y = pitch (positive looks up).</summary>
    public Vector2 LookAngles { get; set; }
    /// <summary>The look the input moves; pitch within -90..90.</summary>
    public Vector2 TargetLookAngles { get; set; }
    /// <summary>Change of <see cref="LookAngles"/> made by the last look step that ran with look allowed.</summary>
    public Vector2 LookAnglesDelta { get; private set; }

    /// <summary>Eased body height, m.</summary>
    public float CurrentHeight { get; set; }
    /// <summary>Eased camera height, m.</summary>
    public float CurrentCameraHeight { get; set; }
    /// <summary>Eased crouch / sprint speed factor.</summary>
    public float CurrentSpeedMultiplier { get; set; } = 1f;
    /// <summary>Eased slope speed factor; starts at 0.</summary>
    public float CurrentSlopeSpeedMultiplier { get; set; }
    public float MovementDetectionThreshold { get; set; } = 0.001f;

    /// <summary>The crouch toggle flag; flipped only by the toggle button.</summary>
    public bool CrouchToggled { get => crouchToggle; set => crouchToggle = value; }
    private bool crouchToggle;

    public bool IsGrounded => Controller != null && Controller.IsGrounded;
    public bool IsFalling => !IsGrounded;
    /// <summary>The last final move landed.</summary>
    public bool JustLanded => IsGrounded && !OldIsGrounded;
    /// <summary>The last final move left the ground.</summary>
    public bool JustAired => !IsGrounded && OldIsGrounded;
    /// <summary>The sprint button is held and sprinting allowed (standing or airborne included).</summary>
    public bool IsSprinting => movementSettings.Sprint.AllowSprint && GetButton(controlSettings.SprintButton);

    /// <summary>The speed the input asks for now, m/s.</summary>
    public float TargetSpeed
    {
        get
        {
            var m = movementSettings;
            if (IsCrouching) return m.Speed * m.Crouch.SpeedMultiplier;
            if (IsSprinting) return m.Speed * m.Sprint.SpeedMultiplier;
            return m.Speed;
        }
    }

    public bool IsMoving => Velocity.Length() > MovementDetectionThreshold;
    public bool WantsToMove => DesiredMovement.LengthSquared() > MovementDetectionThreshold;
    public bool IsAscending => Velocity.Y > MovementDetectionThreshold;
    public bool IsDescending => Velocity.Y < -MovementDetectionThreshold;

    /// <summary>The controller's velocity, m/s.</summary>
    public Vector3 Velocity => Controller != null ? Controller.Velocity : Vector3.Zero;
    /// <summary>The controller's velocity without its vertical part.</summary>
    public Vector3 PlanarVelocity { get { var v = Velocity; return new Vector3(v.X, 0f, v.Z); } }

    public float Radius { get => Controller!.Radius; set => Controller!.Radius = value; }
    public float SkinWidth { get => Controller!.SkinWidth; set => Controller!.SkinWidth = value; }
    public float SlopeLimit { get => Controller!.SlopeLimit; set => Controller!.SlopeLimit = value; }
    public float StepOffset { get => Controller!.StepOffset; set => Controller!.StepOffset = value; }
    public float MinMoveDistance { get => Controller!.MinMoveDistance; set => Controller!.MinMoveDistance = value; }
    public float RadiusWithSkinWidth => Radius + SkinWidth;

    private int? collisionLayers;

    /// <summary>Every layer the player's own layer collides with; worked out once, on first use.</summary>
    public int CollisionLayers
    {
        get
        {
            if (collisionLayers is int cached) return cached;
            int own = SceneObject.Layer, mask = 0;
            for (int layer = 0; layer < 32; layer++)
                if (!Physics.GetIgnoreLayerCollision(own, layer)) mask |= 1 << layer;
            collisionLayers = mask;
            return mask;
        }
    }
}
