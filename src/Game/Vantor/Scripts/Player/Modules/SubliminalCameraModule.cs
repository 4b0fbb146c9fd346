/*
 * Layers three eased effects onto the camera after the player's update: a walking bob, a roll
 * against horizontal mouse motion, and a dip on landing. Each keeps its current value between
 * frames and moves it toward a target by a clamped share of the frame time. Bob and dip are added
 * to the local position, so that must be set afresh each frame, as Player.UpdateHeight does, or
 * they pile up.
 */
using System.Numerics;
using Lantern;

namespace Vantor.Modules;

/// <summary>A subtle head bob, a roll into turns and a small dip on hard landings.</summary>
public class SubliminalCameraModule : PlayerModule
{
    public float BobFrequency = 10f;
    public float BobAmplitudeX = 0.02f;
    public float BobAmplitudeY = 0.02f;
    public float BobResetSpeed = 5f;
    /// <summary>Largest roll, degrees.</summary>
    public float MaxSwayAmount = 6f;
    public float SwaySmoothness = 6f;
    /// <summary>Degrees of roll per unit of "Mouse X".</summary>
    public float TiltAmount = 2f;
    public float LandingShakeAmount = 0.5f;
    public float LandingShakeRecoverySpeed = 10f;

    [NonSerialized] public float bobTimer;
    [NonSerialized] public Vector3 currentBobOffset;
    [NonSerialized] public float currentLandingShakeY;
    [NonSerialized] public float targetLandingShakeY;
    [NonSerialized] public float currentRoll;

    public override void Initialize() { }

    public override void AfterUpdate()
    {
        var player = Player;
        var camera = Camera;
        if (player == null || camera == null) return;
        float dt = Time.DeltaTime;
        var m = player.Movement;
        var t = camera.Transform;

        Vector3 target;
        if (m.Speed > 0.1f && player.IsGrounded)
        {
            float full = m.Speed * (player.IsSprinting ? m.Sprint.SpeedMultiplier : 1f);
            // Phase advances with the share of full speed reached: half speed gives 5 radians per
            // second at the default 10. The check avoids dividing by zero when the sprint
            // multiplier is 0.
            if (full != 0f) bobTimer += dt * BobFrequency * player.PlanarVelocity.Length() / full;
            // Doubling the phase gives two vertical bounces per sideways cycle.
            target = new Vector3(MathF.Sin(bobTimer) * BobAmplitudeX, MathF.Sin(2f * bobTimer) * BobAmplitudeY, 0f);
        }
        else
        {
            bobTimer = 0f;
            target = Vector3.Zero;
        }
        currentBobOffset = Vector3.Lerp(currentBobOffset, target, MathUtil.Clamp01(dt * (player.IsMoving ? 10f : BobResetSpeed)));
        t.LocalPosition += currentBobOffset;

        float targetRoll = Math.Clamp(-GetAxis("Mouse X") * TiltAmount, -MaxSwayAmount, MaxSwayAmount);
        currentRoll = MathUtil.LerpUnclamped(currentRoll, targetRoll, MathUtil.Clamp01(dt * SwaySmoothness));
        var e = t.LocalEulerAngles;
        // Roll is assigned rather than added, so it cannot accumulate.
        t.LocalEulerAngles = new Vector3(e.X, e.Y, currentRoll);

        float landing = player.OldVelocity.Length();
        // Landing at 5 m/s gives half the dip, -0.25; from 10 m/s it stays at -0.5.
        if (player.JustLanded && landing > 2f) targetLandingShakeY = -LandingShakeAmount * MathF.Min(landing / 10f, 1f);
        currentLandingShakeY = MathUtil.LerpUnclamped(currentLandingShakeY, targetLandingShakeY, MathUtil.Clamp01(dt * 20f));
        targetLandingShakeY = MathUtil.LerpUnclamped(targetLandingShakeY, 0f, MathUtil.Clamp01(dt * LandingShakeRecoverySpeed));
        t.LocalPosition += Vector3.UnitY * currentLandingShakeY;
    }
}
