/*
 * Runs tweens inside a headless host and checks poses, callbacks and counts at chosen moments.
 * Make builds the host and one leaf transform; a test then starts tweens through the static Tween
 * calls and advances them with Step or Run. Nothing moves between those calls, so values read
 * after a Run stay put until the next one. The easing curves are checked apart from this, by
 * evaluating them directly. The last test measures the memory allocated by repeated start, step
 * and kill cycles.
 */
using System.Numerics;
using Lantern.Tests.Core;

namespace Lantern.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The leaf is assigned by the scene callback, so the non-null return relies on that callback
    /// having run by the end of Step. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, Transform leaf) Make()
    {
        Transform? leaf = null;
        var host = TestScenes.HostWith(_ => leaf = new SceneObject("leaf").Transform);
        host.Step();
        return (host, leaf!);
    }

    private static float Degrees(Quaternion a, Quaternion b) => MathUtil.Angle(a, b);

    /// <summary>
    /// InOutQuad is 2t² in the first half and mirrored in the second: 2 × 0.25² = 0.125, and 1 - 2
    /// × 0.25² = 0.875. OutBack is pinned at its two ends here, and its middle is tested
    /// separately.
    /// </summary>
    public static TheoryData<Ease, float, float> Curves => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.5f, 0.5f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InOutQuad, 1f, 1f },
        { Ease.OutBack, 0f, 0f },
        { Ease.OutBack, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Eases_map_time_to_progress(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Out_back_overshoots_the_end_on_the_way()
        => Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);

    [Fact]
    public void A_move_follows_its_ease_on_scaled_time_and_calls_back_once_at_the_end()
    {
        var (host, leaf) = Make();
        using var _ = host;
        int done = 0;
        Tween.LocalMove(leaf, new Vector3(2f, 0f, 0f), 1f, Ease.InOutQuad, () => done++);
        host.Run(0.25f);
        Assert.Equal(0.25f, leaf.LocalPosition.X, 1);   // 2 × 0.125
        // Three seconds at scale zero exceed the tween's whole length, so a tween running on
        // unscaled time would finish here and fail the next two checks.
        host.Time.TimeScale = 0f;
        host.Run(3f);
        Assert.Equal(0.25f, leaf.LocalPosition.X, 1);
        Assert.Equal(0, done);
        host.Time.TimeScale = 1f;
        // Only 0.75 s of the tween is left, so this runs past the end and would reveal a second
        // callback.
        host.Run(1f);
        Assert.Equal(2f, leaf.LocalPosition.X, 4);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.CountOf(leaf));
    }

    [Fact]
    public void A_rotation_turns_from_the_current_rotation_to_its_target()
    {
        var (host, leaf) = Make();
        using var _ = host;
        leaf.LocalRotation = MathUtil.FromEuler(0f, 30f, 0f);
        var target = MathUtil.FromEuler(0f, 120f, 0f);
        Tween.LocalRotate(leaf, target, 2f, Ease.Linear);
        host.Run(1f);
        // Halfway through a linear turn from 30 to 120 degrees is 30 + 45 = 75, compared to the
        // nearest degree.
        Assert.Equal(75f, MathUtil.ToEuler(leaf.LocalRotation).Y, 0);
        host.Run(1.1f);
        Assert.True(Degrees(leaf.LocalRotation, target) < 0.01f);
    }

    [Fact]
    public void Killing_with_completion_jumps_every_tween_to_its_end_and_calls_back_in_creation_order()
    {
        var (host, leaf) = Make();
        using var _ = host;
        var order = new List<string>();
        Tween.LocalMove(leaf, new Vector3(0f, 0f, 3f), 2f, Ease.InOutQuad, () => order.Add("move"));
        Tween.LocalRotate(leaf, MathUtil.FromEuler(0f, 90f, 0f), 2f, Ease.InOutQuad, () => order.Add("turn"));
        host.Run(0.5f);
        // Kill returns how many tweens it ended. With completion, the end poses and callbacks are
        // in place when it returns, with no further frame needed.
        Assert.Equal(2, Tween.Kill(leaf, complete: true));
        Assert.Equal(new[] { "move", "turn" }, order);
        Assert.Equal(3f, leaf.LocalPosition.Z, 4);
        Assert.True(Degrees(leaf.LocalRotation, MathUtil.FromEuler(0f, 90f, 0f)) < 0.01f);
        // Runs past the tweens' original end at 2 s, to show that the killed ones don't call back
        // again.
        host.Run(3f);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void Killing_without_completion_freezes_the_pose_and_calls_nothing()
    {
        var (host, leaf) = Make();
        using var _ = host;
        bool called = false;
        Tween.LocalMove(leaf, new Vector3(4f, 0f, 0f), 1f, Ease.Linear, () => called = true);
        host.Run(0.5f);
        // The position in mid-flight is taken before the kill and later compared exactly, so even
        // one extra update would fail.
        float x = leaf.LocalPosition.X;
        Assert.Equal(1, Tween.Kill(leaf));
        host.Run(2f);
        Assert.Equal(x, leaf.LocalPosition.X);
        Assert.False(called);
    }

    [Fact]
    public void Tweens_on_one_target_run_side_by_side_and_other_targets_are_untouched_by_a_kill()
    {
        var (host, leaf) = Make();
        using var _ = host;
        var other = new SceneObject("other").Transform;
        int ends = 0;
        Tween.LocalMove(leaf, new Vector3(1f, 0f, 0f), 1f, Ease.Linear, () => ends++);
        // A second move of the same property doesn't replace the first: both run to their own end
        // and both callbacks count.
        Tween.LocalMove(leaf, new Vector3(1f, 0f, 0f), 0.5f, Ease.Linear, () => ends++);
        Tween.LocalMove(other, new Vector3(0f, 1f, 0f), 1f);
        // Killed before a frame has run, so the other transform must still be at exactly zero.
        Tween.Kill(other);
        host.Run(1.1f);
        Assert.Equal(2, ends);
        Assert.Equal(0f, other.LocalPosition.Y);
    }

    /// <summary>
    /// False punches the position, true the rotation.
    /// </summary>
    public static TheoryData<bool> PunchKinds => new() { false, true };

    [Theory]
    [MemberData(nameof(PunchKinds))]
    public void A_punch_swings_both_ways_and_returns_to_the_pose_it_started_from(bool rotation)
    {
        var (host, leaf) = Make();
        using var _ = host;
        leaf.LocalPosition = new Vector3(1f, 2f, 3f);
        leaf.LocalRotation = MathUtil.FromEuler(0f, 40f, 0f);
        var startPos = leaf.LocalPosition;
        var startRot = leaf.LocalRotation;
        if (rotation) Tween.PunchLocalRotation(leaf, new Vector3(0f, 5f, 0f), 0.5f, 10, 1f);
        else Tween.PunchLocalPosition(leaf, new Vector3(0.05f, 0f, 0f), 0.5f, 10, 1f);
        float most = 0f, least = 0f;
        // The steps have to outlast the 0.5 s punch, because the last two checks expect the
        // starting pose again.
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // Measures the swing as an offset from the start, which is a yaw of 40 degrees or x =
            // 1.
            float d = rotation ? MathUtil.ToEuler(leaf.LocalRotation).Y - 40f : leaf.LocalPosition.X - 1f;
            most = MathF.Max(most, d);
            least = MathF.Min(least, d);
        }
        float size = rotation ? 5f : 0.05f;
        // The peak on either side must reach 30 % of the punch and not exceed it: 1.5 to 5
        // degrees, or 0.015 to 0.05 units.
        Assert.InRange(most, size * 0.3f, size);
        Assert.InRange(-least, size * 0.3f, size);
        Assert.Equal(startPos, leaf.LocalPosition);
        Assert.True(Degrees(leaf.LocalRotation, startRot) < 0.01f);
    }

    [Fact]
    public void A_callback_may_start_and_kill_tweens_while_tweens_complete()
    {
        var (host, leaf) = Make();
        using var _ = host;
        int second = 0;
        Action? again = null;
        // The lambda captures the variable again, not its value, so it sees the delegate assigned
        // further down by the time it runs.
        Tween.LocalMove(leaf, Vector3.UnitX, 0.1f, Ease.Linear, () =>
        {
            // This kill happens inside a callback of the same leaf. It must end the 5 s move
            // without calling this callback anew, which would recurse. The pose jumps to the Z
            // target and the next move starts from there.
            Tween.Kill(leaf, complete: true);
            Tween.LocalMove(leaf, Vector3.UnitY, 0.1f, Ease.Linear, again);
        });
        again = () => second++;
        Tween.LocalMove(leaf, Vector3.UnitZ, 5f);
        // Long enough for the two 0.1 s moves but not for the 5 s one, so a zero count shows that
        // the kill took effect.
        host.Run(0.5f);
        Assert.Equal(Vector3.UnitY, leaf.LocalPosition);
        Assert.Equal(0, Tween.CountOf(leaf));
    }

    [Fact]
    public void A_destroyed_target_drops_its_tweens_without_calling_back()
    {
        var (host, leaf) = Make();
        using var _ = host;
        bool called = false;
        Tween.LocalMove(leaf, Vector3.UnitX, 0.5f, Ease.Linear, () => called = true);
        EngineObject.Destroy(leaf.SceneObject);
        // Runs beyond the 0.5 s the move would have needed, so a callback that survived the target
        // would have fired.
        host.Run(1f);
        Assert.False(called);
    }

    [Fact]
    public void A_warm_runner_allocates_nothing_per_frame()
    {
        var (host, leaf) = Make();
        using var _ = host;
        // One delegate is made up front and shared by the cycles, so the test itself adds no
        // allocation to the measurement.
        Action done = () => { };
        // A cycle takes tweens through start, stepping and a completing kill, so reuse of finished
        // tweens is measured along with the updates.
        void Cycle()
        {
            Tween.LocalMove(leaf, Vector3.UnitX, 0.05f, Ease.InOutQuad, done);
            Tween.LocalRotate(leaf, MathUtil.FromEuler(0f, 90f, 0f), 0.05f, Ease.OutBack, done);
            Tween.PunchLocalRotation(leaf, new Vector3(0f, 5f, 0f), 0.05f);
            host.Step(); host.Step(); host.Step(); host.Step();
            Tween.Kill(leaf, complete: true);
            host.Step();
        }
        // The first 20 cycles let buffers grow and code get compiled; the counter is read after
        // them. It counts the current thread alone, so work on other threads wouldn't show.
        for (int i = 0; i < 20; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
