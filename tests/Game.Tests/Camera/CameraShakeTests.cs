/*
 * Checks the camera shake's roll, profile weights, noise layers and play state against values
 * worked out by hand or by the component's own NoiseSum. The first class puts the shake on a bare
 * holder under a body, with no player, and steps it at a chosen frame time so that each easing
 * step can be calculated. The second class uses the full camera rig, because there the weights
 * follow what a real player is doing. In the first class, tests that need a scene call Build
 * before stepping; those of the static helpers do not.
 */
using System.Numerics;
using Lantern;
using static HollowHours.CameraShake;

namespace HollowHours.Tests;

public class CameraShakeTests : IDisposable
{
    private TestHost _t = null!;
    private CameraShake _shake = null!;
    private Transform _body = null!;

    /// <summary>
    /// Differs from zero on each axis, so a shake that replaced the holder's position instead of
    /// adding to it would show.
    /// </summary>
    private static readonly Vector3 Rest = new(0.1f, 0.2f, 0.3f);

    /// <summary>A body with a holder under it carrying the shake; no player unless the test adds one.</summary>
    private void Build(Action<CameraShake>? setup = null, float frameTime = 1f / 60f)
    {
        _t = TestHost.WithFixture(_ =>
        {
            _body = new SceneObject("Body").Transform;
            var holder = new SceneObject("Holder", _body);
            holder.Transform.LocalPosition = Rest;
            _shake = holder.AddComponent<CameraShake>();
            // Runs before the first frame, so profiles and flags set by a test are in place when
            // the shake starts.
            setup?.Invoke(_shake);
        }, frameTime);
        _t.Load();
    }

    /// <summary>
    /// The tests that call only SignedAngle or NoiseSum never build a host, so this may be null.
    /// </summary>
    public void Dispose() => _t?.Dispose();

    /// <summary>
    /// Gives a fixed seed that is not zero, because a layer without one is given a seed on the
    /// first frame and its noise could not be predicted.
    /// </summary>
    private static NoiseSettings Layer(float amplitude = 1f, float seed = 3.7f, bool loop = true, float duration = 1f)
        => new() { amplitude = amplitude, noiseSeed = seed, frequency = 2f, loop = loop, duration = duration };

    [Fact]
    public void Default_profiles_have_no_noise_so_only_the_roll_moves_the_holder()
    {
        Build();
        // The first frame gives the shake a yaw to compare with; a turn counts from the next frame
        // on.
        _t.Step();
        Assert.Equal(new[] { "Idle", "Walk", "Sprint", "Crouch" }, _shake.profiles.Select(p => p.name));
        _body.Rotate(new Vector3(0, 10, 0));
        _t.Step();
        Assert.Equal(Rest, _shake.Transform.LocalPosition);
        var e = _shake.Transform.LocalEulerAngles;
        Assert.Equal(0f, e.X, 4);
        Assert.Equal(0f, e.Y, 4);
        // A 10 degree turn asks for -20, which is limited to -6. One frame covers 6/60 = 0.1 of
        // the way, giving -0.6.
        Assert.Equal(-0.6f, MathUtil.Signed(e.Z), 3);   // toward -6 (the limit) by clamp01(dt x 6)
    }

    /// <summary>
    /// Results lie above -180 and up to 180. From 359 to 1 is 2 and not -358, and 720 counts as 0,
    /// so going to 5 gives 5.
    /// </summary>
    [Theory]
    [InlineData(359f, 1f, 2f)]
    [InlineData(1f, 359f, -2f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]     // a half turn either way counts as +180
    [InlineData(10f, 190f, 180f)]
    [InlineData(90f, 45f, -45f)]
    [InlineData(720f, 5f, 5f)]
    public void The_yaw_change_is_the_signed_shortest_turn(float from, float to, float expected)
        => Assert.Equal(expected, SignedAngle(from, to), 4);

    [Fact]
    public void A_yaw_wrap_from_359_to_1_degrees_tilts_the_roll_toward_minus_4()
    {
        // The yaw is set before the first frame, so 359 is the value remembered. A plain
        // difference of -358 would then tilt the roll to the opposite limit.
        Build(s => s.Transform.Parent!.LocalEulerAngles = new Vector3(0, 359, 0), frameTime: 0.05f);
        _t.Step();
        Assert.Equal(0f, _shake.CurrentRoll);
        _body.LocalEulerAngles = new Vector3(0, 1, 0);
        _t.Step();
        // Target -2 x 2 = -4 degrees, eased by clamp01(0.05 x 6) = 0.3 in one frame.
        Assert.Equal(-1.2f, _shake.CurrentRoll, 3);
    }

    [Fact]
    public void The_roll_is_held_within_its_limit()
    {
        Build();
        _t.Step();
        _body.Rotate(new Vector3(0, -90, 0));
        _t.Step();
        // Turning must go on, as the roll follows the turn made in each frame. Each step closes a
        // tenth of the gap, so after 120 frames the rest is far below the tolerance.
        for (int i = 0; i < 120; i++) { _body.Rotate(new Vector3(0, -45, 0)); _t.Step(); }
        Assert.Equal(6f, _shake.CurrentRoll, 2);
    }

    [Fact]
    public void Without_a_player_the_idle_weight_rises_at_the_smooth_speed()
    {
        Build(frameTime: 0.05f);
        _t.Step();
        Assert.Equal(0.25f, _shake.IdleWeight, 4);   // clamp01(0.05 x 5) of the way from 0 to 1
        _t.Step();
        // The second step covers a quarter of what is left: 0.25 + 0.75 x 0.25 = 0.4375.
        Assert.Equal(0.4375f, _shake.IdleWeight, 4);
        Assert.Equal(0f, _shake.WalkWeight);
    }

    [Fact]
    public void A_profile_adds_its_noise_by_weight_and_only_the_first_of_two_with_one_name_counts()
    {
        var idle = new ShakeProfile("Idle");
        idle.yPosNoise.Add(Layer(amplitude: 0.5f));
        var twin = new ShakeProfile("Idle");
        twin.yPosNoise.Add(Layer(amplitude: 100f));
        Build(s => { s.profiles.Add(idle); s.profiles.Add(twin); }, frameTime: 0.05f);
        _t.Step(3);
        // Three frames of 0.05 s put the noise clock at 0.15, so the clock moves on before the
        // noise is sampled.
        float w = _shake.IdleWeight, time = 0.15f;
        float expected = NoiseSum(idle.yPosNoise, time) * w;
        Assert.Equal(Rest.Y + expected, _shake.Transform.LocalPosition.Y, 4);
        // Shows that the noise is not zero at this moment; otherwise the comparison above would
        // pass with no shake at all.
        Assert.InRange(MathF.Abs(expected), 1e-5f, 0.5f);
    }

    [Fact]
    public void A_layer_that_does_not_loop_stops_after_its_duration_and_Play_starts_it_again()
    {
        var p = new ShakeProfile("Idle");
        p.xPosNoise.Add(Layer(amplitude: 1f, loop: false, duration: 0.2f));
        Build(s => { s.useLocalTransformOnly = true; s.profiles.Add(p); }, frameTime: 0.05f);
        // At 0.1 s the layer is still inside its 0.2 s duration.
        _t.Step(2);
        Assert.NotEqual(Rest.X, _shake.Transform.LocalPosition.X);
        _t.Step(4);   // 0.3 s
        Assert.Equal(Rest.X, _shake.Transform.LocalPosition.X, 6);
        _shake.Play();
        // Play sets the layer's clock back, so this frame samples it at 0.05 s, inside the
        // duration again.
        _t.Step();
        Assert.NotEqual(Rest.X, _shake.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_looping_curve_layer_repeats_its_period()
    {
        var p = new ShakeProfile("Idle");
        p.yPosNoise.Add(new NoiseSettings { noiseSeed = 1f, useCustomCurve = true, duration = 1f, customCurve = AnimationCurve.Linear(0, 0, 1, 1) });
        // With a period of 1 s, time 2.25 falls at 0.25 of the third round, and the straight curve
        // returns that same value.
        Assert.Equal(0.25f, NoiseSum(p.yPosNoise, 2.25f), 4);
        Assert.Equal(0.5f, NoiseSum(p.yPosNoise, 0.5f), 4);
    }

    [Theory]
    [InlineData("Walk", "Walk")]
    [InlineData("Missing", "Idle")]
    public void The_fixed_profile_falls_back_to_Idle_when_its_name_is_not_there(string wanted, string used)
    {
        var idle = new ShakeProfile("Idle"); idle.xPosNoise.Add(Layer(amplitude: 1f));
        var walk = new ShakeProfile("Walk"); walk.xPosNoise.Add(Layer(amplitude: 2f, seed: 9.1f));
        // Walk is listed before Idle, so a fallback to the first entry instead of to the name Idle
        // would fail the second row.
        Build(s => { s.useLocalTransformOnly = true; s.localTransformProfile = wanted; s.profiles.Add(walk); s.profiles.Add(idle); }, frameTime: 0.05f);
        _t.Step();
        // No weight is applied: in this mode the chosen profile acts at full strength from the
        // first frame. The different amplitudes and seeds tell the two profiles apart.
        var expected = NoiseSum((used == "Walk" ? walk : idle).xPosNoise, 0.05f);
        Assert.Equal(Rest.X + expected, _shake.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Play_while_playing_takes_the_rest_pose_without_the_shake()
    {
        var p = new ShakeProfile("Idle");
        p.xPosNoise.Add(Layer(amplitude: 0.3f));
        p.zRotNoise.Add(Layer(amplitude: 5f, seed: 8.2f));
        Build(s => { s.useLocalTransformOnly = true; s.profiles.Add(p); }, frameTime: 0.05f);
        for (int i = 0; i < 10; i++)
        {
            _t.Step(3);
            Assert.NotEqual(Rest, _shake.Transform.LocalPosition);
            // The holder is displaced at this point. If Play took the current pose as the rest
            // pose, each of the ten rounds would add its offset and the camera would drift away.
            _shake.Play();
            Assert.Equal(Rest, _shake.RestPosition);
            Assert.Equal(Quaternion.Identity, _shake.RestRotation);
        }
        _shake.Stop();
        Assert.Equal(Rest, _shake.Transform.LocalPosition);
    }

    [Fact]
    public void Stopped_with_every_channel_flag_off_the_holder_keeps_its_pose()
    {
        var p = new ShakeProfile("Idle");
        p.xPosNoise.Add(Layer());
        Build(s =>
        {
            s.playOnStart = false; s.useLocalTransformOnly = true; s.profiles.Add(p);
            // While stopped, a channel whose flag is on still plays, so all six must be off for
            // the holder to stay still.
            s.debugPlayXPos = s.debugPlayYPos = s.debugPlayZPos = s.debugPlayXRot = s.debugPlayYRot = s.debugPlayZRot = false;
        });
        _t.Step(10);
        Assert.Equal(Rest, _shake.Transform.LocalPosition);
        Assert.False(_shake.IsPlaying);
    }

    [Fact]
    public void Stopped_with_a_channel_flag_on_that_channel_still_shakes()
    {
        var p = new ShakeProfile("Idle");
        p.xPosNoise.Add(Layer());
        p.yPosNoise.Add(Layer(seed: 5.5f));
        Build(s =>
        {
            s.playOnStart = false; s.useLocalTransformOnly = true; s.profiles.Add(p);
            // debugPlayXPos is left at its default, which has to be on for this test to pass.
            s.debugPlayYPos = s.debugPlayZPos = s.debugPlayXRot = s.debugPlayYRot = s.debugPlayZRot = false;
        });
        _t.Step(5);
        Assert.NotEqual(Rest.X, _shake.Transform.LocalPosition.X);
        // Y has a noise layer as well, so it is the flag that keeps it still.
        Assert.Equal(Rest.Y, _shake.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Layers_left_without_a_seed_get_one_on_the_first_frame()
    {
        var p = new ShakeProfile("Idle");
        p.xRotNoise.Add(new NoiseSettings());
        Build(s => s.profiles.Add(p));
        _t.Step();
        // float.Epsilon is the smallest positive float, so a seed left at 0 fails.
        Assert.InRange(p.xRotNoise[0].noiseSeed, float.Epsilon, 1000f);
    }
}

/// <summary>The profile weights follow the real player's state.</summary>
public class CameraShakeWeightTests
{
    private static CameraRigFixture Rig(out CameraShake shake, float frameTime = 1f / 60f)
    {
        // C# does not let a lambda capture an out parameter, so the component goes through a
        // local.
        CameraShake made = null!;
        var f = new CameraRigFixture(r =>
        {
            made = r.Holder.SceneObject.AddComponent<CameraShake>();
            made.player = r.Player;
        }, frameTime: frameTime);
        shake = made;
        return f;
    }

    /// <summary>
    /// Crouch wins over walking and sprinting, and sprint counts only together with movement.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "Idle")]
    [InlineData(true, false, false, "Walk")]
    [InlineData(true, true, false, "Sprint")]
    [InlineData(false, true, false, "Idle")]     // sprinting while standing still
    [InlineData(false, false, true, "Crouch")]
    [InlineData(true, true, true, "Crouch")]
    public void The_weight_of_the_players_state_rises_and_the_others_stay_down(bool walk, bool sprint, bool crouch, string expected)
    {
        using var f = Rig(out var shake);
        f.T.Step(10);
        if (walk) f.Input.SetAxis("Vertical", 1f);
        if (sprint) f.Input.Hold("Sprint");
        if (crouch) f.Input.Hold("Crouch");
        // At a rise of 5 per second, 60 frames bring a weight to about 0.99, which leaves room for
        // the player to get up to speed.
        f.T.Run(1f);
        var weights = new Dictionary<string, float>
        {
            ["Idle"] = shake.IdleWeight, ["Walk"] = shake.WalkWeight, ["Sprint"] = shake.SprintWeight, ["Crouch"] = shake.CrouchWeight,
        };
        foreach (var (name, w) in weights)
            if (name == expected) Assert.True(w > 0.95f, $"{name} {w}");
            else Assert.True(w < 0.05f, $"{name} {w}");
    }

    [Fact]
    public void A_weight_falls_at_the_stop_speed()
    {
        using var f = Rig(out var shake, frameTime: 0.02f);
        f.Input.SetAxis("Vertical", 1f);
        f.T.Run(1f);
        Assert.True(shake.WalkWeight > 0.95f);
        f.Input.SetAxis("Vertical", 0f);
        // Releasing the axis does not stop the player at once, and the walk weight belongs to a
        // moving player until then.
        Assert.True(f.T.RunUntil(() => !f.Player.IsMoving, 3f), "the player never came to rest");
        // One more frame makes sure the shake has seen the player at rest, so the step measured
        // next is wholly a fall.
        f.T.Step();
        float walk = shake.WalkWeight, idle = shake.IdleWeight;
        f.T.Step();
        // In one frame of 0.02 s the walk weight loses 0.2 of itself, while idle closes 0.1 of its
        // gap to 1.
        Assert.Equal(walk * (1f - 0.02f * 10f), shake.WalkWeight, 4);        // falling at stopSmoothSpeed
        Assert.Equal(idle + (1f - idle) * 0.02f * 5f, shake.IdleWeight, 4);  // rising at smoothSpeed
    }
}
