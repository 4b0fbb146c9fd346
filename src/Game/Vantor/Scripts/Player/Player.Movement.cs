using System.Numerics;
using Lantern;

namespace Vantor;

public partial class Player
{
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Down = -Vector3.UnitY;
    private const float RadToDeg = 57.29578f;

    /// <summary>The six nudges of a sweep pass, in order: +x, -x, +y, -y, +z, -z.</summary>
    private static readonly Vector3[] continuousCollisionSweepVectors =
    {
        new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1),
    };

    /// <summary>Eased input in the body's space, length at most 1.</summary>
    public Vector3 NormalizedDesiredMovement { get; set; }
    /// <summary><see cref="NormalizedDesiredMovement"/> in world space.</summary>
    public Vector3 NormalizedDesiredWorldMovement { get; set; }
    /// <summary>Desired velocity in the body's space, m/s.</summary>
    public Vector3 DesiredMovement { get; set; }
    /// <summary><see cref="DesiredMovement"/> in world space.</summary>
    public Vector3 DesiredWorldMovement { get; set; }
    /// <summary>The velocity of this frame's final move, m/s (moved distance = this × frame time).</summary>
    public Vector3 FinalMovement { get; set; }
    /// <summary>Controller velocity plus platform velocity, taken before the final move.</summary>
    public Vector3 TotalVelocity { get; private set; }
    public bool IsStepOffsetting { get; private set; }
    public bool OldIsStepOffsetting { get; private set; }
    /// <summary>The jump button was pressed while the last grounded step ran.</summary>
    public bool Jumped { get; private set; }
    /// <summary>Controller grounded flag taken just before the sweep passes and the final move.</summary>
    public bool OldIsGrounded { get; private set; }
    /// <summary>Controller velocity taken just before the sweep passes and the final move.</summary>
    public Vector3 OldVelocity { get; private set; }
    /// <summary>Sum of <see cref="AddForce"/> since the last movement step.</summary>
    public Vector3 ForceBuffer { get; private set; }
    /// <summary>Sum of <see cref="AddImpulse"/> since the last movement step.</summary>
    public Vector3 ImpulseBuffer { get; private set; }
    /// <summary>Velocity of kinematic bodies hit by the last move, m/s.</summary>
    public Vector3 KinematicMovement { get; private set; }
    public Vector3 OldKinematicMovement { get; private set; }
    /// <summary>Angular velocity of kinematic bodies hit by the last move, radians/s.</summary>
    public Vector3 KinematicAngles { get; private set; }
    /// <summary>Colliders hit since the lists were last emptied, one entry each.</summary>
    public List<Collider> CollidingColliders { get; private set; } = new();
    /// <summary>The hit of each of <see cref="CollidingColliders"/>, in hit order.</summary>
    public List<ControllerColliderHit> ColliderHits { get; private set; } = new();

    /// <summary>The sine of the slope limit: the step-down sphere's share of the radius.</summary>
    public float SlopeRadiusMultiplier => MathF.Sin(Controller!.SlopeLimit * MathUtil.Deg2Rad);

    /// <summary>True when a jump starts this frame; reading it while the button is pressed sets <see cref="Jumped"/>.</summary>
    public bool IsJumping
    {
        get
        {
            var c = Controller!;
            float r = c.Radius;
            var pos = Transform.Position;
            int layers = CollisionLayers;
            bool blocked = Physics.SphereCast(pos + Up * (CurrentHeight - r), r, Up, out _, r * 0.5f, layers, QueryTriggers.Ignore);
            float slope = 0f;
            if (Physics.SphereCast(pos + Up * r, r, Down, out var ground, float.PositiveInfinity, layers, QueryTriggers.Ignore))
                slope = MathUtil.Angle(Up, ground.Normal);
            var jump = movementSettings.Jump;
            bool pressed = jump.AllowJump && (jump.AutoJump ? GetButton(controlSettings.JumpButton) : GetButtonDown(controlSettings.JumpButton));
            if (pressed) Jumped = true;
            return movementSettings.AllowMovement && pressed && slope < c.SlopeLimit && !blocked && jump.AllowJump;
        }
    }

    /// <summary>The movement step: input, gravity, forces and platforms into <see cref="FinalMovement"/>, then one move.</summary>
    protected void DoMovement()
    {
        var c = Controller!;
        var body = Transform;
        var m = movementSettings;
        float dt = Time.DeltaTime;
        IsStepOffsetting = false;

        if (c.IsGrounded) GroundedStep(c, body, m, dt);
        else AirborneStep(c, body, m, dt);

        // Heights ease toward the stance.
        float c0 = CurrentCameraHeight;
        bool crouching = IsCrouching;
        float ease = MathUtil.Clamp01(dt * m.Crouch.CrouchingSpeed);
        CurrentHeight = MathUtil.LerpUnclamped(CurrentHeight, crouching ? m.Crouch.CrouchHeight : mainSettings.Height, ease);
        CurrentCameraHeight = MathUtil.LerpUnclamped(CurrentCameraHeight, crouching ? m.Crouch.CrouchCameraHeight : mainSettings.CameraHeight, ease);

        // Crouching in the air pulls the legs up while the camera keeps its world height.
        if (m.Crouch.AllowCrouchJump && !c.IsGrounded)
        {
            float d = c0 - CurrentCameraHeight;
            if (d > 0f) body.Position += Up * d;
            else if (d < 0f && !Physics.Raycast(body.Position, Down, out _, -d, CollisionLayers, QueryTriggers.Ignore))
                body.Position += Down * -d;
        }

        // Riding a kinematic body: carried along, and the view turns with it.
        if (KinematicMovement != Vector3.Zero && !IsJumping)
        {
            body.Position += KinematicMovement * dt;
            if (c.IsGrounded && StepDownCast()) Snap(dt);
            var t = TargetLookAngles;
            t.X += KinematicAngles.Y * RadToDeg * dt;
            TargetLookAngles = t;
        }

        TotalVelocity = c.Velocity + KinematicMovement;
        ForceBuffer = Vector3.Zero;
        ImpulseBuffer = Vector3.Zero;

        if (JustAired) OnAired?.Invoke();
        if (JustLanded) OnLanded?.Invoke(OldVelocity);
        BeforeFinalMovement?.Invoke(FinalMovement);

        OldIsGrounded = c.IsGrounded;
        OldVelocity = c.Velocity;
        OldKinematicMovement = KinematicMovement;
        OldIsStepOffsetting = IsStepOffsetting;

        if (collisionSettings.ContinuousCollisionDetection && dt > 0f) SweepPasses(c, dt);

        KinematicAngles = Vector3.Zero;
        KinematicMovement = Vector3.Zero;
        CollidingColliders.Clear();
        ColliderHits.Clear();

        c.Move(FinalMovement * dt);
        AfterFinalMovement?.Invoke(FinalMovement);
    }

    private void GroundedStep(CharacterController c, Transform body, MovementSettings m, float dt)
    {
        var controls = controlSettings;
        float h = GetCurrentAxis(controls.HorizontalAxis);
        float v = GetCurrentAxis(controls.VerticalAxis);
        Jumped = false;
        var input = m.AllowMovement ? new Vector3(h, 0f, v) : Vector3.Zero;
        // The axes pick the rate even while movement is off.
        float rate = GetCurrentAxis(controls.HorizontalAxis) != 0f || GetCurrentAxis(controls.VerticalAxis) != 0f ? m.Acceleration : m.Deceleration;
        if (input.LengthSquared() > 1f) input = Vector3.Normalize(input);

        NormalizedDesiredMovement = Vector3.Lerp(NormalizedDesiredMovement, input, MathUtil.Clamp01(rate * dt));
        NormalizedDesiredWorldMovement = body.TransformDirection(NormalizedDesiredMovement);
        DesiredMovement = NormalizedDesiredMovement * m.Speed;

        if (IsCrouching) CurrentSpeedMultiplier = MathUtil.LerpUnclamped(CurrentSpeedMultiplier, m.Crouch.SpeedMultiplier, MathUtil.Clamp01(dt * m.Deceleration));
        else if (IsSprinting) CurrentSpeedMultiplier = MathUtil.LerpUnclamped(CurrentSpeedMultiplier, m.Sprint.SpeedMultiplier, MathUtil.Clamp01(dt * m.Acceleration));
        else CurrentSpeedMultiplier = MathUtil.LerpUnclamped(CurrentSpeedMultiplier, 1f, MathUtil.Clamp01(dt * m.Acceleration));

        // Uphill slows the walk: steepness as a share of the slope limit, read only when the way ahead rises.
        float r = c.Radius;
        var pos = body.Position;
        float steepness = 0f;
        if (Physics.SphereCast(pos + Up * r, r, Down, out var ground, r, CollisionLayers, QueryTriggers.Ignore)
            && Physics.Raycast(pos, NormalizedDesiredWorldMovement, out _, r + c.SkinWidth + 0.001f, Physics.DefaultRaycastLayers, QueryTriggers.Ignore))
        {
            float angle = Math.Clamp(MathUtil.Angle(Up, ground.Normal), 0f, 90f);
            steepness = c.SlopeLimit == 0f ? 0f : MathUtil.Clamp01(angle / c.SlopeLimit);
        }
        CurrentSlopeSpeedMultiplier = MathUtil.LerpUnclamped(CurrentSlopeSpeedMultiplier, m.SlopeSpeedMultiplierCurve.Evaluate(steepness), MathUtil.Clamp01(dt * m.Acceleration));

        DesiredMovement *= CurrentSpeedMultiplier * CurrentSlopeSpeedMultiplier;
        DesiredWorldMovement = body.TransformDirection(DesiredMovement);
        FinalMovement = DesiredWorldMovement;

        // On the ground both buffers count as velocities.
        if (ForceBuffer != Vector3.Zero || ImpulseBuffer != Vector3.Zero) FinalMovement += ForceBuffer + ImpulseBuffer;

        if (!IsJumping && KinematicMovement == Vector3.Zero && StepDownCast()) Snap(dt);
        if (IsJumping) FinalMovement += Up * m.Jump.Power;
    }

    private void AirborneStep(CharacterController c, Transform body, MovementSettings m, float dt)
    {
        float full = m.Speed * CurrentSpeedMultiplier;
        if (full != 0f) NormalizedDesiredMovement = body.InverseTransformDirection(PlanarVelocity) / full;

        bool justAired = JustAired;
        // Leaving a moving platform keeps its velocity.
        FinalMovement = c.Velocity + (justAired ? OldKinematicMovement : Vector3.Zero);

        // Walking off an edge starts the fall from rest, not from the snap of the frame before.
        if (justAired && !IsJumping && !Jumped && KinematicMovement == Vector3.Zero && OldKinematicMovement == Vector3.Zero)
        {
            var f = FinalMovement;
            f.Y = Physics.Gravity.Y * dt;
            FinalMovement = f;
        }

        if (m.AllowMovement && m.AirControl)
        {
            if (m.SmartStrafing)
            {
                var wish = body.TransformDirection(new Vector3(GetCurrentAxis("Horizontal"), 0f, GetCurrentAxis("Vertical")));
                if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
                FinalMovement += AirAccelerate(wish, PlanarVelocity, m.AirAccelerate) * dt;
            }
            if (m.VerticalStrafing)
                FinalMovement += body.TransformDirection(new Vector3(0f, 0f, GetCurrentAxis("Vertical"))) * m.StrafingSpeed * dt;
            if (m.HorizontalStrafing)
                FinalMovement += body.TransformDirection(new Vector3(GetCurrentAxis("Horizontal"), 0f, 0f)) * m.StrafingSpeed * dt;
        }

        if (ForceBuffer != Vector3.Zero || ImpulseBuffer != Vector3.Zero) FinalMovement += ForceBuffer * dt + ImpulseBuffer;

        // Undo a platform snap made on the last grounded frame.
        if (OldIsGrounded && OldKinematicMovement != Vector3.Zero && OldIsStepOffsetting && dt > 0f)
            FinalMovement -= Down * c.StepOffset / dt;

        FinalMovement += Physics.Gravity * dt;
    }

    /// <summary>
    /// Air steering: nothing when steering straight along the current velocity; the full wish × accelerate
    /// when steering across it while facing along it.
    /// </summary>
    public Vector3 AirAccelerate(Vector3 wish, Vector3 velocity, float accelerate)
    {
        float len = velocity.Length();
        var vn = len <= 0.00001f ? Vector3.Zero : velocity / len;
        var f = Transform.Forward;
        float dw = Vector3.Dot(wish, vn);
        float g = MathUtil.Clamp01(dw);
        var a = Vector3.Lerp(wish, f * 0.001f * accelerate, g) * accelerate;
        float fd = Vector3.Dot(f, vn);
        float q = MathUtil.Clamp01(fd * fd * fd);
        float w = MathUtil.Clamp01((dw - 1f) * q + 1f);
        return a * (1f - w);
    }

    // Ground within a step below: a slim sphere from just above the feet down over step offset + skin width.
    private bool StepDownCast()
    {
        var c = Controller!;
        float r = c.Radius * SlopeRadiusMultiplier;
        if (!(r > 0f)) return false;
        return Physics.SphereCast(Transform.Position + Up * r, r, Down, out _, c.StepOffset + c.SkinWidth, CollisionLayers, QueryTriggers.Ignore);
    }

    private void Snap(float dt)
    {
        if (dt > 0f) FinalMovement += Down * Controller!.StepOffset / dt;
        IsStepOffsetting = true;
    }

    // Tiny out-and-back moves in six directions, so the controller resolves bodies that moved into it.
    private void SweepPasses(CharacterController c, float dt)
    {
        float fixedDt = Time.FixedDeltaTime;
        // Never nudge further than the skin: a long frame must not push the capsule through a thin wall.
        float step = MathF.Min(fixedDt / dt * collisionSettings.ContinuousCollisionDetectionStrength, c.SkinWidth);
        float w = MathF.Max(dt / fixedDt, 1f);
        var body = Transform;
        for (int pass = 0; pass < collisionSettings.ContinuousCollisionDetectionPasses; pass++)
        {
            for (int i = 0; i < continuousCollisionSweepVectors.Length; i++)
            {
                var p0 = body.Position;
                c.Move(continuousCollisionSweepVectors[i] * step);
                var p1 = body.Position;
                c.Move(-(p1 - p0));
            }
            var km = KinematicMovement;
            if (km != Vector3.Zero && (km.X != 0f || km.Z != 0f))
            {
                var u = Vector3.Normalize(km);
                c.Move(u * c.SkinWidth);
                c.Move(km * w * step);
                c.Move(-km * w * step);
                c.Move(-u * c.SkinWidth);
            }
        }
    }

    /// <summary>Records each collider's first hit, gathers platform velocity and raises <see cref="CollisionDetected"/>.</summary>
    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var collider = hit.Collider;
        var list = CollidingColliders;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], collider)) return;
        list.Add(collider);
        ColliderHits.Add(hit);

        var rb = collider.AttachedRigidbody;
        if (rb != null && rb.IsKinematic)
        {
            var p = rb.GetPointVelocity(Transform.Position);
            var n = hit.Normal;
            if (MathF.Abs(Vector3.Dot(Up, n)) < 0.01f)
            {
                // Against a wall only a push away from it carries the player.
                var planar = new Vector3(p.X, 0f, p.Z);
                if (planar != Vector3.Zero && Vector3.Dot(Vector3.Normalize(planar), n) > 0f) KinematicMovement += planar;
            }
            else KinematicMovement += p;
            KinematicAngles += rb.AngularVelocity;
        }
        CollisionDetected?.Invoke(hit);
    }
}
