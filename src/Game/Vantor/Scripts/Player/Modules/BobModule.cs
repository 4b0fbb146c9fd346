/*
 * Shifts and tilts the player's camera after the update step, so walking sways the view and a
 * landing dips it. Each call works out a speed ratio, reads both curves at a running bob time,
 * moves the camera, then advances that time. The landing dip runs apart from this, as an angle
 * chasing a decaying target.
 */
using System.Numerics;
using Lantern;

namespace Vantor.Modules;

/// <summary>Walk bob along the camera's axes by two curves, and a view dip on landing.</summary>
public class BobModule : PlayerModule
{
    public float BobAmplitude = 0.1f;
    public float BobSpeed = 3f;
    /// <summary>Sideways bob by bob time; a flat zero by default.</summary>
    public AnimationCurve BobX = AnimationCurve.Constant(0f, 1f, 0f);
    /// <summary>Vertical bob by bob time; a flat zero by default.</summary>
    public AnimationCurve BobY = AnimationCurve.Constant(0f, 1f, 0f);
    /// <summary>Degrees of the landing dip.</summary>
    public float LandingBobAmplitude = 5f;
    public float LandingBobSpeed = 2f;
    public float LandingBobLerpSpeed = 5f;

    [NonSerialized] public float bobGlobalMult;
    [NonSerialized] public float bobTime;
    [NonSerialized] public float normalizedSpeed;
    [NonSerialized] public float curLandingBobY;
    [NonSerialized] public float targetLandingBobY;

    public override void AfterUpdate()
    {
        var player = Player;
        var camera = Camera;
        if (player == null) return;
        float dt = Time.DeltaTime;
        var m = player.Movement;

        float full = m.Speed * m.Sprint.SpeedMultiplier;
        // Share of full sprint speed, 0 to 1: with a sprint multiplier of 2, moving at plain Speed
        // gives 0.5. A zero full speed gives 0 instead of a division by zero.
        normalizedSpeed = full == 0f ? 0f : MathUtil.Clamp01(player.PlanarVelocity.Length() / full);
        bobGlobalMult = MathUtil.LerpUnclamped(bobGlobalMult, player.IsGrounded ? 1f : 0f, MathUtil.Clamp01(dt * 10f));
        var offset = new Vector3(BobX.Evaluate(bobTime) * BobAmplitude * bobGlobalMult, BobY.Evaluate(bobTime) * BobAmplitude * bobGlobalMult, 0f) * normalizedSpeed;
        if (camera != null) camera.Transform.Translate(offset);
        // Bob time runs in proportion to speed, so it stands still with the player.
        bobTime += dt * normalizedSpeed * BobSpeed;

        if (player.JustLanded && player.OldVelocity.Length() > 1f) targetLandingBobY = LandingBobAmplitude;
        curLandingBobY = MathUtil.LerpUnclamped(curLandingBobY, targetLandingBobY, MathUtil.Clamp01(LandingBobLerpSpeed * dt));
        // With the defaults the target falls by 2 * 5 = 10 degrees a second, reaching zero half a
        // second after landing.
        if (targetLandingBobY > 0f) targetLandingBobY = MathF.Max(0f, targetLandingBobY - LandingBobSpeed * LandingBobAmplitude * dt);
        if (camera != null && curLandingBobY != 0f)
        {
            var e = camera.Transform.LocalEulerAngles;
            camera.Transform.LocalEulerAngles = new Vector3(e.X + curLandingBobY, e.Y, e.Z);
        }
    }
}
