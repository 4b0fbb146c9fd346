/*
 * Checks how AnimationPlayer starts, cross-fades, times and stops clips on the small figure from
 * FigureFixture. Each test plays a clip, steps the host a counted number of frames, then reads
 * weights and times from the returned state and the pose from the bones. A frame lasts 0.01 s, so
 * frame counts turn straight into seconds: 25 steps are 0.25 s. The expected angles come from the
 * fixture's clips, so a change to those clips changes the numbers here.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Animation;

public sealed class AnimationPlayerTests : IDisposable
{
    private readonly FigureFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_cross_fade_moves_the_weights_at_a_fixed_rate_and_blends_the_pose()
    {
        var rest = _f.Player.Play(_f.Rest);
        _f.Steps(10);
        // A fade of 0.5 s takes 50 frames, 0.02 of weight per frame. After 25 the two clips stand
        // at 0.5 each, and the spine lies midway between 0° and 90°.
        var turn = _f.Player.Play(_f.Turn, 0.5f);
        Assert.Equal(0f, turn.Weight);
        _f.Steps(25);
        Assert.Equal(0.5f, turn.Weight, 3);
        Assert.Equal(0.5f, rest.Weight, 3);
        Assert.Equal(45f, FigureFixture.Yaw(_f.Spine), 0);
        _f.Steps(25);
        Assert.Equal(1f, turn.Weight, 3);
        // The clip that faded out has left the list, not just dropped to weight 0.
        Assert.Single(_f.Player.Playing);
        Assert.Equal(90f, FigureFixture.Yaw(_f.Spine), 1);
    }

    [Fact]
    public void Playing_without_a_fade_switches_at_once_and_replaying_the_current_clip_keeps_its_time()
    {
        _f.Player.Play(_f.Rest);
        _f.Steps(5);
        var turn = _f.Player.Play(_f.Turn);
        _f.Steps(1);
        Assert.Equal(1f, turn.Weight);
        Assert.Equal(90f, FigureFixture.Yaw(_f.Spine), 1);
        Assert.Single(_f.Player.Playing);
        _f.Steps(30);
        Assert.Same(turn, _f.Player.Play(_f.Turn, 0.2f));
        // 1 + 30 frames at 0.01 s: the second Play returned the running state without rewinding
        // it.
        Assert.Equal(0.31f, turn.Time, 3);
    }

    [Theory]
    [InlineData(true, 150, 1.5f, 45f)]    // a loop wraps: half way round again
    [InlineData(false, 150, 1.5f, 90f)]   // a clamped clip holds its last pose while its time runs on
    [InlineData(true, 25, 0.25f, 22.5f)]
    public void Normalised_time_counts_cycles_and_the_pose_follows_the_wrapped_time(bool loop, int frames, float normalised, float roll)
    {
        var state = _f.Player.Play(loop ? _f.Swing : _f.Raise);
        _f.Steps(frames);
        Assert.Equal(normalised, state.NormalizedTime, 3);
        Assert.Equal(roll, FigureFixture.Roll(_f.Arm), 1);
    }

    [Fact]
    public void Speed_scales_playback_and_setting_the_time_restarts_it()
    {
        var state = _f.Player.Play(_f.Swing);
        state.Speed = 2f;
        _f.Steps(20);
        Assert.Equal(0.4f, state.Time, 3);
        state.Time = 0f;
        // With speed 0 the time stays at 0, so the arm must return from the 36° it had reached to
        // the clip's first pose.
        state.Speed = 0f;
        _f.Steps(10);
        Assert.Equal(0f, FigureFixture.Roll(_f.Arm), 2);
    }

    [Fact]
    public void Stop_ends_every_clip_and_leaves_the_pose()
    {
        Assert.False(_f.Player.IsGraphCreated);
        _f.Player.Play(_f.Turn);
        Assert.True(_f.Player.IsGraphCreated);
        _f.Steps(2);
        _f.Player.Stop();
        Assert.Empty(_f.Player.Playing);
        // Turned by hand after the stop: a clip still posing the spine would bring it back to 90°
        // within the next steps.
        _f.Spine.LocalRotation = Quaternion.Identity;
        _f.Steps(2);
        Assert.Equal(0f, FigureFixture.Yaw(_f.Spine), 2);
    }

    [Fact]
    public void A_bone_the_new_clip_leaves_alone_fades_back_to_its_rest_pose()
    {
        _f.Player.Play(_f.Swing);
        _f.Steps(50);   // arm at 45°
        _f.Player.Play(_f.Turn, 0.2f);
        _f.Steps(10);
        float mid = FigureFixture.Roll(_f.Arm);
        // Swing runs on while it fades: after 60 frames it alone would give 54°, and at half
        // weight that is about 27°.
        Assert.InRange(mid, 10f, 40f);
        _f.Steps(15);
        Assert.Equal(0f, FigureFixture.Roll(_f.Arm), 1);
    }

    [Fact]
    public void Playing_steadily_allocates_nothing()
    {
        // Both clips and one fade run before the count starts, so what is allocated on first use
        // is not measured.
        _f.Player.Play(_f.Swing);
        _f.Steps(30);
        _f.Player.Play(_f.Turn, 0.1f);
        _f.Steps(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The clip changes every 25 frames and a fade takes 10, so the loop covers fades,
            // steady play and repeated calls for the clip already playing.
            _f.Player.Play(i % 50 < 25 ? _f.Swing : _f.Turn, 0.1f).Speed = 1.5f;
            _f.Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
