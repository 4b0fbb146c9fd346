/*
 * Turns contact with ladder colliders into climbing by overwriting the player's FinalMovement from
 * a handler on its BeforeFinalMovement event. Initialize subscribes that handler, which classifies
 * the player's collider hits as side or top contact, then climbs, jumps off or starts a timed
 * grab. It compares this pass's contact flags with the previous pass's to notice letting go and
 * stepping past the top. AfterUpdate reads the same side-contact flag to pace the step sounds.
 */
using System.Numerics;
using Lantern;

namespace Vantor.Modules;

/// <summary>
/// Climbing vertical colliders on the ladder layers: pushing toward the ladder climbs up, pulling away climbs
/// down, sideways moves along it, jump pushes off; a grab carries the player over the top.
/// </summary>
public class LadderModule : PlayerModule
{
    /// <summary>Layers whose colliders are ladders.</summary>
    public int LadderLayerMask;
    /// <summary>Climbing speed, m/s.</summary>
    public float ClimbSpeed = 3f;
    /// <summary>Distance-based interval of the ladder step sounds.</summary>
    public float ClimbStepTimer = 1f;
    public float GrabForceMultiplier = 5f;
    /// <summary>Seconds the over-the-top grab pulls.</summary>
    public float GrabDuration = 0.5f;

    /// <summary>
    /// The old flags hold the previous pass's contact, so leaving a ladder shows up as old true and
    /// new false.
    /// </summary>
    [NonSerialized] private bool onLadder, onTopOfLadder, oldOnLadder, oldOnTopOfLadder;
    [NonSerialized] private Collider? currentLadderCollider;
    [NonSerialized] private Vector3 grabVelocity, impulseMovement;
    [NonSerialized] private float grabTime, stepTimer;
    [NonSerialized] private Player.BeforeFinalMovementHandler? _handler;

    public bool OnLadder => onLadder;
    public bool OnTopOfLadder => onTopOfLadder;
    /// <summary>The ladder last climbed.</summary>
    public Collider? CurrentLadderCollider => currentLadderCollider;
    public float StepTimer { get => stepTimer; set => stepTimer = value; }

    public override void Initialize()
    {
        stepTimer = 0f;
        var player = Player;
        if (player == null) return;
        _handler ??= OnBeforeFinalMovement;
        // Removing before adding keeps a repeated Initialize from subscribing the handler twice,
        // which would run the grab timer down at double speed.
        player.BeforeFinalMovement -= _handler;
        player.BeforeFinalMovement += _handler;
    }

    protected override void OnDestroy()
    {
        var player = Player;
        if (player != null && _handler is not null) player.BeforeFinalMovement -= _handler;
    }

    private void OnBeforeFinalMovement(Vector3 finalMovement)
    {
        if (!Enabled) return;
        var player = Player;
        if (player == null || player.Controller == null) return;
        var controller = player.Controller;
        float dt = Time.DeltaTime;

        ControllerColliderHit? hit = null;
        var hits = player.ColliderHits;
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.Collider != null && Extensions.Contains(LadderLayerMask, h.Collider.SceneObject.Layer)) { hit = h; break; }
        }

        var flags = controller.CollisionFlags;
        // The limit of 0.01 accepts only faces within about 0.6 degrees of vertical, so a sloped
        // side does not count as climbable.
        onLadder = hit is not null && (flags & CollisionFlags.Sides) != 0 && MathF.Abs(Vector3.Dot(hit.Normal, Vector3.UnitY)) <= 0.01f;
        onTopOfLadder = hit is not null && (flags & CollisionFlags.Below) != 0;

        // Letting go keeps the last push, so walking off the side carries on.
        if (oldOnLadder && !onLadder) player.AddImpulse(impulseMovement * controller.Radius * 4f);

        if (onLadder)
        {
            currentLadderCollider = hit!.Collider;
            grabTime = 0f;
            var normal = hit.Normal;
            // Off the ground, a push into the ladder at three quarters of climb speed keeps the
            // side contact that the next pass's test depends on.
            var baseMove = player.IsGrounded ? Vector3.Zero : -normal * ClimbSpeed * 0.75f;
            var input = new Vector2(GetCurrentAxis("Horizontal"), GetCurrentAxis("Vertical"));
            // Capping the length at 1 keeps h within -1..1 and so m at 0 or more; a negative m
            // would reverse the sideways part.
            if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
            var wish = player.Transform.TransformDirection(new Vector3(input.X, 0f, input.Y));
            impulseMovement = wish;
            // The normal points away from the ladder, so h is positive when pushing toward it.
            // Pushing straight in gives h = 1, m = 0 and a climb of (0, 1, 0); moving purely
            // sideways gives h = 0 and leaves the wish level. The result is then normalized, so a
            // half-tilted stick still moves at full ClimbSpeed.
            float h = -Vector3.Dot(normal, wish);
            float m = 1f - MathF.Abs(h);
            var climb = new Vector3(wish.X * m, wish.Length() * h, wish.Z * m);
            float len = climb.Length();
            climb = len <= 0.00001f ? Vector3.Zero : climb / len;
            if (GetButtonDown(player.Controls.JumpButton)) player.FinalMovement = normal * player.Movement.Jump.Power;
            else player.FinalMovement = baseMove + climb * ClimbSpeed;
        }
        else if (!onTopOfLadder && oldOnTopOfLadder && !player.IsJumping && !player.IsGrounded)
        {
            // Just stepped past the top: pull the player over the edge it climbed.
            var origin = player.Transform.Position + controller.Center;
            if (Physics.SphereCast(origin, player.RadiusWithSkinWidth, -Vector3.UnitY, out var down, float.PositiveInfinity, LadderLayerMask, QueryTriggers.Ignore))
            {
                // Only the level part of the surface normal steers the pull, which runs against
                // it. At 2 m/s and a multiplier of 5, grabVelocity is 10 long; a flat top has no
                // level part and gives no pull.
                var n = new Vector3(down.Normal.X, 0f, down.Normal.Z);
                n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.Zero;
                grabVelocity = -n * player.Velocity.Length() * GrabForceMultiplier;
                grabTime = GrabDuration;
            }
        }

        if (grabTime > 0f)
        {
            player.FinalMovement += grabVelocity * dt;
            grabTime -= dt;
        }

        oldOnLadder = onLadder;
        oldOnTopOfLadder = onTopOfLadder;
    }

    public override void AfterUpdate()
    {
        if (!onLadder) return;
        var player = Player;
        if (player == null) return;
        // Adding the interval instead of assigning it carries any overshoot into the next step.
        // The countdown rate is also divided by ClimbStepTimer, so the spacing grows with its
        // square: about 1 m at 1, about 4 m at 2.
        if (stepTimer <= 0f)
        {
            PlayLadderSound(player);
            stepTimer += ClimbStepTimer;
        }
        else if (ClimbStepTimer > 0f) stepTimer -= player.Velocity.Length() / ClimbStepTimer * Time.DeltaTime;
    }

    private void PlayLadderSound(Player player)
    {
        var settings = player.Footstep;
        var asset = settings.FootstepAsset;
        if (settings.GlobalVolume <= 0f || asset is null) return;
        // The lookup comes before the WalkVolume check, so missing data throws even when that
        // volume is zero.
        var data = LadderData(player, asset) ?? throw new FootstepDataMissingException(Player.FootstepDataMissingMessage);
        var clip = data.GetRandomFootstep();
        float volume = asset.WalkVolume;
        if (volume <= 0f) return;
        float pitch = data.GetRandomPitch();
        if (!settings.Is3D) Audio.Play(clip, volume * settings.GlobalVolume, pitch);
        else if (settings.Range > 0f) Audio.Play3D(clip, player.Transform, volume * settings.GlobalVolume, pitch, settings.Range);
        else Audio.Play3D(clip, player.Transform, volume * settings.GlobalVolume, pitch);
    }

    private FootstepAsset.Data? LadderData(Player player, FootstepAsset asset)
    {
        var ladder = currentLadderCollider;
        if (ladder == null) return player.CurrentFootstepData;
        var obj = ladder.SceneObject;
        var over = obj.GetComponent<FootstepOverride>();
        // An override is final: if its name finds no data, null is returned without trying the
        // material or the player's current surface.
        if (over != null) return asset.GetData(over.FootstepOverrideName);
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var material = renderer.SharedMaterial;
            return asset.GetData(material) ?? (material != null ? asset.GetData(material.MainTexture) : null) ?? player.CurrentFootstepData;
        }
        return player.CurrentFootstepData;
    }
}
