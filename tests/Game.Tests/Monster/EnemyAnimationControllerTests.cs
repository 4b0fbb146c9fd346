/*
 * Checks how the animation controller turns movement into clip choice, clip speed and footstep
 * interval, and how a jumpscare takes over from idle and walk. The fixture builds an enemy with
 * chosen parts left out, loads it, and lets a test drive the controller directly. The basic rule
 * is a ratio of current speed to a profile's base speed: the clip speed rises with it, the
 * footstep interval falls with it, and both are clamped. A jumpscare sets a lock that outlives
 * individual play requests and goes away on a reset or when the component is enabled again.
 */
using System.Numerics;
using Lantern;
using Profile = HollowHours.EnemyAnimationController.MovementSyncProfile;

namespace HollowHours.Tests;

/// <summary>An enemy with a two-bone rig, its animator and the controller with the clips asked for, at 0.1 s frames.</summary>
internal sealed class EnemyAnimationFixture : IDisposable
{
    public readonly TestHost T;
    public EnemyAnimationController Controller = null!;
    public Animator Animator = null!;
    public SceneObject Enemy = null!;
    /// <summary>
    /// Made anew for each fixture, so a test may change a clip, such as its ground speed, without
    /// touching another test.
    /// </summary>
    public readonly AnimationClip Idle = Clip("Idle", 2f, true), Walk = Clip("Walk", 1f, true), Jumpscare = Clip("Jumpscare", 2.2f, false);

    public EnemyAnimationFixture(bool idle = true, bool walk = true, bool jumpscare = true, bool animator = true,
        Action<EnemyAnimationController>? configure = null)
    {
        T = TestHost.WithFixture(_ =>
        {
            Enemy = new SceneObject("Invader");
            // Without an animator the enemy gets no rig either, and the Animator field stays null.
            if (animator)
            {
                var rig = new Rig(Enemy.Transform);
                rig.AddBone("Hips", null, new Vector3(0, 1, 0));
                rig.AddBone("Head", "Hips", new Vector3(0, 0.7f, 0));
                Animator = Enemy.AddComponent<Animator>();
                Animator.Rig = rig;
            }
            Controller = Enemy.AddComponent<EnemyAnimationController>();
            if (idle) Controller.idleClip = Idle;
            if (walk) Controller.walkClip = Walk;
            if (jumpscare) Controller.jumpscareClip = Jumpscare;
            // Runs before Load and after the clips are set, so a test can put bad scene values in
            // place or override the clips.
            configure?.Invoke(Controller);
        }, 0.1f);
        T.Load();
    }

    /// <summary>
    /// Two keys turn the Head bone by 30 degrees over the clip's length, so a rig needs a bone of
    /// that name for the clip to move anything.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop)
        => new AnimationClip(name, length, loop).Rotate("Head", 0f, Vector3.Zero).Rotate("Head", length, new Vector3(0, 30f, 0));

    /// <summary>
    /// Null when nothing is playing, despite the "!"; a test that expects no clip asks the
    /// controller's CurrentClip instead.
    /// </summary>
    public ClipState State => Controller.CurrentState!;

    /// <summary>
    /// Matches the start of the message only, so a caller may leave off the tail of a longer
    /// warning.
    /// </summary>
    public int Warnings(string start) => T.Lines(LogLevel.Warning).Count(l => l.StartsWith("[EnemyAnimationController] " + start, StringComparison.Ordinal));

    public void Dispose() => T.Dispose();
}

public sealed class EnemyAnimationControllerTests
{
    /// <summary>
    /// The interval divides by the ratio before the clip speed is capped. At 35 over a base of 3.5
    /// the ratio is 10: the clip stops at 3, but the steps go on to 0.8 / 10 = 0.08. Zero and
    /// negative speeds both end at the slowest clip and the longest interval.
    /// </summary>
    [Theory]
    // base move speed, current speed, clip speed, footstep interval (defaults: clip 0.25..3, steps 0.08..2, base interval 0.8)
    [InlineData(3.5f, 7f, 2f, 0.4f)]
    [InlineData(3.5f, 3.5f, 1f, 0.8f)]
    [InlineData(3.5f, 0f, 0.25f, 2f)]
    [InlineData(3.5f, -4f, 0.25f, 2f)]
    [InlineData(3.5f, 35f, 3f, 0.08f)]
    [InlineData(6f, 3f, 0.5f, 1.6f)]
    [InlineData(0.01f, 0.02f, 2f, 0.4f)]
    public void Clip_speed_and_footsteps_follow_the_movement_ratio_within_the_profiles_bounds(float baseSpeed, float speed, float clipSpeed, float interval)
    {
        using var f = new EnemyAnimationFixture();
        f.Controller.ConfigureMovementProfile(Profile.Chase, baseSpeed, 1f, 0.8f, -1f);
        Assert.Equal(clipSpeed, f.Controller.GetSynchronizedAnimationSpeed(Profile.Chase, speed), 4);
        Assert.Equal(interval, f.Controller.GetSynchronizedFootstepInterval(Profile.Chase, speed), 4);
    }

    [Fact]
    public void Each_profile_keeps_its_own_record_and_unknown_profiles_use_the_default()
    {
        using var f = new EnemyAnimationFixture();
        var c = f.Controller;
        // Four different base speeds make a mix-up of records visible: at 3.5 the ratios are 1,
        // 1.75, about 0.58 and 3.5, the last capped at 3.
        c.ConfigureMovementProfile(Profile.Default, 3.5f, 1f, 0.6f, -1f);
        c.ConfigureMovementProfile(Profile.Patrol, 2f, 1f, 0.6f, -1f);
        c.ConfigureMovementProfile(Profile.Chase, 6f, 1f, 0.5f, -1f);
        c.ConfigureMovementProfile(Profile.Approach, 1f, 1f, 0.6f, -1f);
        Assert.Equal(1f, c.GetSynchronizedAnimationSpeed(Profile.Default, 3.5f), 4);
        Assert.Equal(1.75f, c.GetSynchronizedAnimationSpeed(Profile.Patrol, 3.5f), 4);
        Assert.Equal(3.5f / 6f, c.GetSynchronizedAnimationSpeed(Profile.Chase, 3.5f), 4);
        Assert.Equal(3f, c.GetSynchronizedAnimationSpeed(Profile.Approach, 3.5f), 4);
        // A value outside the enum must fall back to the default record, whose ratio here is 1,
        // rather than throw.
        Assert.Equal(1f, c.GetSynchronizedAnimationSpeed((Profile)9, 3.5f), 4);
        Assert.Equal(new[] { "Default", "Patrol", "Chase", "Approach" },
            new[] { c.defaultMovement.label, c.patrolMovement.label, c.chaseMovement.label, c.approachMovement.label });
    }

    /// <summary>
    /// Only a negative blend means "keep what is there", here 0.15; zero is a real value and gives
    /// an instant change.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.15f)]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Configuring_a_profile_with_a_negative_blend_keeps_the_records_blend(float blend, float kept)
    {
        using var f = new EnemyAnimationFixture();
        // The zero and negative bases are all raised to 0.01, because the ratio and the interval
        // are worked out by dividing.
        f.Controller.ConfigureMovementProfile(Profile.Patrol, 0f, -2f, 0f, blend);
        var s = f.Controller.patrolMovement;
        Assert.Equal(kept, s.blendDuration);
        Assert.Equal(0.01f, s.baseMovementSpeed);
        Assert.Equal(0.01f, s.baseAnimationSpeed);
        Assert.Equal(0.01f, s.baseFootstepInterval);
    }

    [Fact]
    public void Scene_values_out_of_range_are_raised_at_creation_so_the_ratio_never_divides_by_zero()
    {
        using var f = new EnemyAnimationFixture(configure: c =>
        {
            c.idleBlendDuration = -1f;
            c.defaultMovement.baseMovementSpeed = 0f;
            c.defaultMovement.minAnimationSpeed = 0f;
            // An upper bound below its lower one is raised to meet it, after the lower one has
            // been corrected: -5 becomes 0.01 here, and the 0.1 s maximum interval becomes 0.5.
            // Clamping then has a valid range.
            c.defaultMovement.maxAnimationSpeed = -5f;
            c.defaultMovement.minFootstepInterval = 0.5f;
            c.defaultMovement.maxFootstepInterval = 0.1f;
            c.chaseMovement.blendDuration = -3f;
        });
        var c = f.Controller;
        Assert.Equal(0f, c.idleBlendDuration);
        Assert.Equal(0.01f, c.defaultMovement.baseMovementSpeed);
        Assert.Equal(0.01f, c.defaultMovement.minAnimationSpeed);
        Assert.Equal(0.01f, c.defaultMovement.maxAnimationSpeed);
        Assert.Equal(0.5f, c.defaultMovement.maxFootstepInterval);
        Assert.Equal(0f, c.chaseMovement.blendDuration);
        // Zero speed is the risky input, since the interval divides by the ratio; the result must
        // stay a finite number.
        Assert.True(float.IsFinite(c.GetSynchronizedFootstepInterval(Profile.Default, 0f)));
    }

    /// <summary>
    /// Enemies may ask for movement every frame, so a repeated request must keep the same clip
    /// state. Restarting it would freeze the walk on its first frames.
    /// </summary>
    [Fact]
    public void Walking_every_frame_keeps_the_clip_going_and_only_its_speed_follows()
    {
        using var f = new EnemyAnimationFixture();
        var c = f.Controller;
        c.ConfigureMovementProfile(Profile.Default, 3.5f, 1f, 0.8f, -1f);
        c.PlayMovement(true, Profile.Default, 3.5f);
        var walk = f.State;
        Assert.Same(f.Walk, walk.Clip);
        Assert.Equal("Walk", c.CurrentStateName);
        f.T.Run(0.5f);
        c.PlayMovement(true, Profile.Default, 7f);
        Assert.Same(walk, f.State);
        Assert.Equal(2f, walk.Speed);
        Assert.InRange(walk.Time, 0.45f, 0.55f);   // not restarted
        f.T.Run(0.5f);
        // Half a second at speed 1 and another half at speed 2 give 0.5 + 1.0 = 1.5. The walk clip
        // is 1 s long, so Time runs on past a loop instead of wrapping.
        Assert.InRange(walk.Time, 1.4f, 1.6f);     // runs at twice the rate now
        c.PlayMovement(false, Profile.Default, 0f);
        Assert.Same(f.Idle, f.State.Clip);
        // Idle plays at its normal rate; the movement ratio, which at speed 0 would give the 0.25
        // minimum, is not applied.
        Assert.Equal(1f, f.State.Speed);
    }

    /// <summary>
    /// The speed belongs to the request, not the clip: a walk clip standing in for idle plays at 1,
    /// and an idle clip standing in for walk follows the ratio, 7 / 3.5 = 2.
    /// </summary>
    [Fact]
    public void With_only_one_movement_clip_it_serves_both_requests()
    {
        using (var f = new EnemyAnimationFixture(idle: false))
        {
            f.Controller.PlayIdle();
            Assert.Same(f.Walk, f.State.Clip);
            Assert.Equal(1f, f.State.Speed);
        }
        using (var f = new EnemyAnimationFixture(walk: false))
        {
            f.Controller.ConfigureMovementProfile(Profile.Default, 3.5f, 1f, 0.8f, -1f);
            f.Controller.PlayMovement(true, Profile.Default, 7f);
            Assert.Same(f.Idle, f.State.Clip);
            Assert.Equal(2f, f.State.Speed);
        }
    }

    [Fact]
    public void A_jumpscare_locks_out_idle_and_walk_until_a_reset_and_a_second_one_restarts_it()
    {
        using var f = new EnemyAnimationFixture();
        var c = f.Controller;
        c.PlayMovement(true, Profile.Default, 3f);
        c.PlayJumpscare();
        Assert.True(c.IsJumpscareLocked);
        var scare = f.State;
        Assert.Same(f.Jumpscare, scare.Clip);
        // One second in, the 2.2 s clip is still running, so the lock is tested in the middle of
        // the scare.
        f.T.Run(1f);
        c.PlayMovement(true, Profile.Chase, 6f);
        c.PlayIdle();
        Assert.Same(scare, f.State);
        Assert.InRange(scare.Time, 0.95f, 1.05f);
        // The lock stops movement requests but not another jumpscare, which rewinds the same state
        // to 0.
        c.PlayJumpscare();
        Assert.Equal(0f, scare.Time);

        // A reset stops playback as well as clearing the lock and the current clip, so the next
        // request starts from nothing.
        c.ResetAnimationState();
        Assert.False(c.IsJumpscareLocked);
        Assert.Null(c.CurrentClip);
        Assert.Equal("None", c.CurrentStateName);
        Assert.Empty(c.PlaybackComponent!.Playing);
        c.PlayIdle();
        Assert.Same(f.Idle, f.State.Clip);
    }

    /// <summary>
    /// The lock is set even with nothing to play, so idle cannot start during a scare. The warning
    /// is given once per reset: two calls give one, and a call after the reset brings the total to
    /// 2.
    /// </summary>
    [Fact]
    public void A_jumpscare_without_its_clip_still_locks_and_warns_once_until_the_reset()
    {
        using var f = new EnemyAnimationFixture(jumpscare: false);
        var c = f.Controller;
        c.PlayJumpscare();
        c.PlayJumpscare();
        Assert.True(c.IsJumpscareLocked);
        c.PlayIdle();
        Assert.Null(c.CurrentClip);
        Assert.Equal(1, f.Warnings("No jumpscare clip configured for 'Invader'."));
        c.ResetAnimationState();
        c.PlayJumpscare();
        Assert.Equal(2, f.Warnings("No jumpscare clip configured for 'Invader'."));
    }

    /// <summary>
    /// Passing null for the animator keeps the one already found. Configure fails only over clips
    /// the caller says it needs, so the same enemy passes once movement is not required.
    /// </summary>
    [Fact]
    public void Without_movement_clips_requests_warn_once_and_configure_reports_what_is_missing()
    {
        using var f = new EnemyAnimationFixture(idle: false, walk: false);
        var c = f.Controller;
        Assert.False(c.Configure(null, requiresMovement: true, requiresJumpscare: true));
        Assert.True(c.Configure(null, requiresMovement: false, requiresJumpscare: true));
        c.PlayMovement(true, Profile.Default, 2f);
        c.PlayIdle();
        // Idle and movement requests share a single warning, so an enemy that asks every frame
        // does not fill the log.
        Assert.Equal(1, f.Warnings("No idle/walk clip configured for 'Invader'."));
    }

    [Fact]
    public void Without_an_animator_it_warns_stays_unready_and_plays_nothing_until_one_is_given()
    {
        using var f = new EnemyAnimationFixture(animator: false);
        var c = f.Controller;
        Assert.True(f.Warnings("Missing Animator on 'Invader'.") >= 1);
        Assert.False(c.Configure(null, true, true));
        c.PlayIdle();
        Assert.Null(c.CurrentClip);

        var rig = new Rig(f.Enemy.Transform);
        rig.AddBone("Head", null, Vector3.UnitY);
        // The animator sits on a separate object, so it can only reach the controller through
        // Configure. Its rig has a Head bone for the clips to turn.
        var animator = new SceneObject("Body").AddComponent<Animator>();
        animator.Rig = rig;
        animator.Controller = new AnimatorController();
        Assert.True(c.Configure(animator, true, true));
        Assert.Same(animator, c.Animator);
        Assert.Null(animator.Controller);   // the animator's own state machine no longer fights the clips
        Assert.NotNull(c.PlaybackComponent);
        // The idle request made before there was an animator was dropped, not queued, so it has to
        // be made again.
        c.PlayIdle();
        Assert.Same(f.Idle, c.CurrentClip);
    }

    /// <summary>
    /// With a stride, the clip runs at speed / ground speed and the interval is walk interval x
    /// walk speed / speed. At 6 m/s that gives 6 / 3.5, about 1.71, and 0.5 x 3.5 / 6, about 0.29
    /// s. At 14 m/s the clip is capped at 3 while the steps go on to 0.125 s, so the two no longer
    /// keep pace.
    /// </summary>
    [Theory]
    // walk clip's ground speed, profile's base speed, walk speed, walk's step interval; moving at; clip speed, step interval
    [InlineData(3.5f, 6f, 3.5f, 0.5f, 6f, 6f / 3.5f, 0.5f * 3.5f / 6f)]   // a chase on a walk clip: faster clip, quicker steps
    [InlineData(3.5f, 6f, 3.5f, 0.5f, 3.5f, 1f, 0.5f)]
    [InlineData(3.5f, 6f, 3.5f, 0.5f, 14f, 3f, 0.125f)]                   // capped at the profile's fastest clip
    [InlineData(3.5f, 3.5f, 4f, 0.5f, 4f, 4f / 3.5f, 0.5f)]               // the walk's interval holds at the walk's own speed
    [InlineData(0f, 6f, 3.5f, 0.5f, 6f, 1f, 0.5f)]                        // a clip without a stride: the profile's speed is the base
    public void A_planted_profile_plays_the_walk_clip_at_the_movement_speed_over_the_clips_ground_speed(
        float ground, float profileSpeed, float walkSpeed, float walkInterval, float speed, float clipSpeed, float interval)
    {
        using var f = new EnemyAnimationFixture();
        f.Walk.GroundSpeed = ground;
        f.Controller.ConfigurePlantedMovementProfile(Profile.Chase, profileSpeed, walkSpeed, walkInterval);
        f.Controller.PlayMovement(true, Profile.Chase, speed);
        Assert.Equal(clipSpeed, f.State.Speed, 3);
        Assert.Equal(interval, f.Controller.GetSynchronizedFootstepInterval(Profile.Chase, speed), 3);
    }

    /// <summary>
    /// At 0.05 m/s the enemy counts as standing: idle plays at 1, while the interval still comes
    /// from the ratio and hits its 2 s cap. A disabled agent gets the same result as one that
    /// stands still, whatever velocity was set on it.
    /// </summary>
    [Theory]
    // agent velocity, agent enabled, walking?, clip speed, footstep interval (base 3.5 m/s, 0.8 s)
    [InlineData(7f, true, true, 2f, 0.4f)]
    [InlineData(1.75f, true, true, 0.5f, 1.6f)]
    [InlineData(0.05f, true, false, 1f, 2f)]
    [InlineData(7f, false, false, 1f, 2f)]
    public void Movement_follows_the_agents_actual_speed_not_its_nominal_one(float velocity, bool enabled, bool walking, float clipSpeed, float interval)
    {
        using var f = new EnemyAnimationFixture();
        var agent = f.Enemy.AddComponent<NavigationAgent>();
        agent.Speed = 3.5f;   // nominal: what the old call passed whatever the agent did
        f.Controller.ConfigureMovementProfile(Profile.Default, 3.5f, 1f, 0.8f, -1f);
        // The factors 0.6 and 0.8 make the horizontal length equal to the given velocity. If the
        // 0.3 of vertical motion counted, the 0.05 row would come to about 0.30 m/s.
        agent.Velocity = new Vector3(velocity * 0.6f, 0.3f, velocity * 0.8f);   // vertical motion does not count
        agent.Enabled = enabled;
        f.Controller.PlayMovement(Profile.Default, agent);
        Assert.Same(walking ? f.Walk : f.Idle, f.State.Clip);
        Assert.Equal(clipSpeed, f.State.Speed, 3);
        Assert.Equal(interval, f.Controller.GetSynchronizedFootstepInterval(Profile.Default, agent), 3);
    }

    /// <summary>
    /// Unlike ResetAnimationState, enabling clears only the controller's own record: the state name
    /// returns to "None" while the clip goes on playing in the playback component. Code that needs
    /// the pose stopped must call the reset.
    /// </summary>
    [Fact]
    public void Enabling_the_component_again_clears_the_lock_but_keeps_playback()
    {
        using var f = new EnemyAnimationFixture();
        var c = f.Controller;
        c.PlayJumpscare();
        c.Enabled = false;
        c.Enabled = true;
        Assert.False(c.IsJumpscareLocked);
        Assert.Equal("None", c.CurrentStateName);
        Assert.NotEmpty(c.PlaybackComponent!.Playing);
    }
}
