/*
 * Runs coroutines and delayed calls on a headless host and checks when they resume, stop or never
 * run. Make supplies a host and one owner behaviour; a test starts an iterator on the owner,
 * advances time with Step or Run, then reads the locals that the iterator changed. The
 * delayed-call tests work the same way, but schedule a method by its name and count how often it
 * ran. The order of starting, changing the time scale and running decides each result.
 */
using System.Collections;
using Lantern;

namespace Lantern.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (HeadlessHost host, Host owner) Make()
    {
        // The builder runs while HostWith loads the scene, so owner is set by the time the host is
        // returned.
        Host? owner = null;
        var host = TestScenes.HostWith(_ => owner = new SceneObject("owner").AddComponent<Host>());
        host.Step();
        return (host, owner!);
    }

    /// <summary>
    /// Yields the given object once, so done runs only when the scheduler resumes the iterator
    /// after that wait.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done) { yield return wait; done(); }

    /// <summary>
    /// A scaled wait uses up game time: at scale 0.5 its 2 s take 4 s of running, so 4.1 s is
    /// enough, and at scale 0 it makes no progress. The real-time wait ignores the scale. Each run
    /// length lies slightly to one side of the limit, so that frame rounding can't change the
    /// answer.
    /// </summary>
    public static TheoryData<string, float, float, bool> Waits => new()
    {
        // wait, time scale, seconds run, expected done
        { "scaled 2s", 1f, 1.9f, false },
        { "scaled 2s", 1f, 2.05f, true },
        { "scaled 2s", 0f, 5f, false },
        { "scaled 2s", 0.5f, 4.1f, true },
        { "real 2s", 0f, 2.05f, true },
        { "real 2s", 0f, 1.9f, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_run_on_their_own_clock(string wait, float timeScale, float seconds, bool expectDone)
    {
        var (host, owner) = Make();
        // Deconstruction leaves host as a plain local, so this second name is what gets it
        // disposed when the test ends.
        using var _ = host;
        host.Time.TimeScale = timeScale;
        bool done = false;
        object instruction = wait.StartsWith("scaled") ? Wait.Seconds(2) : Wait.Realtime(2);
        owner.StartRoutine(WaitThen(instruction, () => done = true));
        host.Run(seconds);
        Assert.Equal(expectDone, done);
    }

    [Fact]
    public void The_first_stretch_runs_inside_the_start_call()
    {
        var (host, owner) = Make();
        using var _ = host;
        var steps = new List<int>();
        IEnumerator Body() { steps.Add(1); yield return null; steps.Add(2); }
        owner.StartRoutine(Body());
        // Checked before the first Step, so the 1 can only come from StartRoutine running the body
        // up to its first yield.
        Assert.Equal(new[] { 1 }, steps);
        host.Step();
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void A_yielded_nested_routine_and_a_waited_routine_both_finish_before_the_caller_resumes()
    {
        var (host, owner) = Make();
        using var _ = host;
        var order = new List<string>();
        IEnumerator Inner(string name) { yield return Wait.Seconds(0.5f); order.Add(name); }
        IEnumerator Outer()
        {
            // A bare iterator can be yielded directly and is then run to its end; the lines below
            // wait on the handle of a routine that was started separately. The two waits of 0.5 s
            // follow one another, about 1 s in all, which fits in the 2 s run.
            yield return Inner("nested");
            var other = owner.StartRoutine(Inner("handle"));
            yield return other;
            order.Add("outer");
        }
        owner.StartRoutine(Outer());
        host.Run(2f);
        Assert.Equal(new[] { "nested", "handle", "outer" }, order);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        var (host, owner) = Make();
        using var _ = host;
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        owner.StartRoutine(Count());
        owner.Enabled = false;
        host.Run(0.1f);
        // The first tick comes from the StartRoutine call itself, so a count above 3 proves at
        // least three more after the behaviour was disabled.
        Assert.True(ticks > 3);
        owner.SceneObject.SetActive(false);
        int frozen = ticks;
        host.Run(0.1f);
        Assert.Equal(frozen, ticks);
    }

    [Fact]
    public void A_wrapper_can_step_an_inner_routine_by_hand_and_forward_its_yields()
    {
        var (host, owner) = Make();
        using var _ = host;
        bool innerDone = false;
        IEnumerator Inner() { yield return Wait.Seconds(1); innerDone = true; }
        IEnumerator Wrapper(IEnumerator inner)
        {
            while (true)
            {
                bool moved;
                // Only MoveNext sits inside the try, because C# doesn't allow a yield return in a
                // try block that has a catch. An exception from the inner routine ends the wrapper
                // quietly.
                try { moved = inner.MoveNext(); } catch { yield break; }
                if (!moved) yield break;
                // Passing on the inner routine's own wait object makes the scheduler hold the
                // wrapper for the full second: not done at 0.5 s, done by 1.1 s.
                yield return inner.Current;
            }
        }
        owner.StartRoutine(Wrapper(Inner()));
        host.Run(0.5f);
        Assert.False(innerDone);
        host.Run(0.6f);
        Assert.True(innerDone);
    }

    [Fact]
    public void Fixed_step_and_end_of_frame_waits_resume_in_their_stages()
    {
        var (host, owner) = Make();
        using var _ = host;
        var seen = new List<string>();
        IEnumerator Body()
        {
            yield return Wait.FixedStep;
            // The flag is read at the moment of resumption, so the entry records which stage
            // resumed the iterator.
            seen.Add(host.Time.InFixedStep ? "fixed" : "not fixed");
            yield return Wait.EndOfFrame;
            seen.Add("end");
        }
        owner.StartRoutine(Body());
        host.Run(0.1f);
        Assert.Equal(new[] { "fixed", "end" }, seen);
    }
}

public class DelayedCallTests
{
    public sealed class Caller : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Found through its name as a string, so a rename must be repeated in the Invoke,
        /// CancelInvoke and IsInvoking calls below.
        /// </summary>
        private void Ring() => Calls++;
    }

    [Fact]
    public void A_delayed_call_is_held_at_time_scale_zero_and_runs_once_time_flows()
    {
        Caller? c = null;
        using var host = TestScenes.HostWith(_ => c = new SceneObject("c").AddComponent<Caller>());
        host.Step();
        c!.Invoke("Ring", 0.5f);
        host.Time.TimeScale = 0;
        // Two seconds at scale 0 use up none of the 0.5 s delay, so the call stays pending; the
        // later 0.6 s at scale 1 completes it.
        host.Run(2f);
        Assert.Equal(0, c.Calls);
        Assert.True(c.IsInvoking("Ring"));
        host.Time.TimeScale = 1;
        host.Run(0.6f);
        Assert.Equal(1, c.Calls);
        Assert.False(c.IsInvoking("Ring"));
    }

    [Fact]
    public void Cancelled_and_destroyed_delayed_calls_never_run()
    {
        Caller? a = null, b = null;
        using var host = TestScenes.HostWith(_ =>
        {
            a = new SceneObject("a").AddComponent<Caller>();
            b = new SceneObject("b").AddComponent<Caller>();
        });
        a!.Invoke("Ring", 0.2f);
        b!.Invoke("Ring", 0.2f);
        a.CancelInvoke("Ring");
        // Destroying the scene object has to drop the calls still pending on its behaviours, with
        // no CancelInvoke for b.
        EngineObject.Destroy(b.SceneObject);
        host.Run(0.5f);
        Assert.Equal(0, a.Calls);
        Assert.Equal(0, b.Calls);
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_logs_a_warning()
    {
        Caller? a = null;
        using var host = TestScenes.HostWith(_ => a = new SceneObject("a").AddComponent<Caller>());
        a!.Invoke("Nope", 0.1f);
        // No frame has been stepped since Invoke, so the warning must come from the scheduling
        // call and not from the end of the delay.
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("Nope"));
    }
}
