using System.Numerics;
using Lantern;

namespace Vantor;

public partial class Player
{
    /// <summary>
    /// Crouched now: on the ground (or in the air with crouch-jumping allowed) and either asked for while
    /// movement is allowed, or held down by a ceiling too low to stand under.
    /// </summary>
    public bool IsCrouching
    {
        get
        {
            var crouch = movementSettings.Crouch;
            if (!crouch.AllowCrouch || !(IsGrounded || crouch.AllowCrouchJump)) return false;
            if (movementSettings.AllowMovement && WantsToCrouch()) return true;
            return IsCeilingBlocked();
        }
    }

    private bool WantsToCrouch()
    {
        var crouch = movementSettings.Crouch;
        var controls = controlSettings;
        switch (crouch.CrouchToggle)
        {
            case MovementSettings.CrouchSettings.CrouchToggleOption.CrouchHoldOnly:
                return GetButton(controls.CrouchButton);
            case MovementSettings.CrouchSettings.CrouchToggleOption.CrouchToggleOnly:
                return crouchToggle;
            default:
                if (string.Equals(controls.CrouchButton, controls.CrouchToggleButton, StringComparison.Ordinal)) return crouchToggle;
                return crouchToggle || GetButton(controls.CrouchButton);
        }
    }

    // Room to stand up: a sphere from the top of the crouched body up to the standing height.
    private bool IsCeilingBlocked()
    {
        float gap = mainSettings.Height - CurrentHeight;
        if (!(gap > 0f) || Controller == null) return false;
        float r = Controller.Radius;
        var origin = Transform.Position + Vector3.UnitY * (CurrentHeight - r);
        return Physics.SphereCast(origin, r, Vector3.UnitY, out _, gap, CollisionLayers, QueryTriggers.Ignore);
    }

    /// <summary>The height step: the controller's height and centre, the camera's height and pitch push.</summary>
    protected void UpdateHeight()
    {
        var c = Controller!;
        c.Height = CurrentHeight;
        c.Center = Vector3.UnitY * (CurrentHeight * 0.5f);
        var camera = mainSettings.Camera;
        if (camera == null) return;
        float forward = cameraExtraSettings.EnableCameraPitchOffset ? cameraExtraSettings.PitchOffsetCurve.Evaluate(LookAngles.Y) : 0f;
        camera.Transform.LocalPosition = Vector3.UnitY * CurrentCameraHeight + Vector3.UnitZ * forward;
    }

    /// <summary>The crouch-toggle step. The toggle button is read even while the controls are off.</summary>
    protected void DoMisc()
    {
        var mode = movementSettings.Crouch.CrouchToggle;
        if (mode == MovementSettings.CrouchSettings.CrouchToggleOption.CrouchHoldOnly) return;
        if (InputLayer.GetButtonDown(controlSettings.CrouchToggleButton)) crouchToggle = !crouchToggle;
    }
}
