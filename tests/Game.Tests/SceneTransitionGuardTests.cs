/*
 * Checks that SceneTransitionGuard ties routines to the scene they were started in. The tests take
 * a host from Loaded, start a routine through RunGuarded or RunGuardedOn, and move on with Step,
 * Run or Load. A list filled by the routine shows how far it got, and the returned handle shows
 * whether it still runs. A guard dies with its scene, so one fetched before a load is dead after
 * it and Current gives another.
 */
using System.Collections;
using Lantern;

namespace HollowHours.Tests;

public sealed class SceneTransitionGuardTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Runs one frame after the load, so the test starts in a settled scene. The caller disposes
    /// the host.
    /// </summary>
    private static TestHost Loaded()
    {
        var t = TestHost.WithFixture(_ => new SceneObject("Room"));
        t.Load();
        t.Step();
        return t;
    }

    /// <summary>
    /// Adds its number before it yields, so the list holds the steps begun, not the waits finished.
    /// Without a wait it takes one step per frame.
    /// </summary>
    private static IEnumerator Counting(List<int> steps, int count, float wait = 0f)
    {
        for (int i = 1; i <= count; i++)
        {
            steps.Add(i);
            if (wait > 0) yield return Wait.Seconds(wait);
            else yield return null;
        }
    }

    [Fact]
    public void The_guard_is_one_per_scene_with_the_frame_of_its_creation_as_token()
    {
        using var t = Loaded();
        var guard = SceneTransitionGuard.Current!;
        Assert.Same(guard, SceneTransitionGuard.Current);
        Assert.Equal("[SceneTransitionGuard]", guard.SceneObject.Name);
        Assert.Equal((int)t.Time.FrameCount, guard.SceneToken);

        // The three frames move the frame count on, so a token carried over from the first guard
        // could not match the new one.
        t.Step(3);
        t.Load("Elsewhere");
        // The variable still holds the old object: the engine's equality reports a destroyed
        // component as null. NotSame below compares plain references instead.
        Assert.True(guard == null);
        var next = SceneTransitionGuard.Current!;
        Assert.NotSame(guard, next);
        Assert.Equal((int)t.Time.FrameCount, next.SceneToken);
    }

    [Fact]
    public void A_second_guard_removes_its_own_object()
    {
        using var t = Loaded();
        var guard = SceneTransitionGuard.Current!;
        var extra = new SceneObject("Extra guard").AddComponent<SceneTransitionGuard>();
        t.Step();
        Assert.True(extra == null);
        Assert.Same(guard, SceneTransitionGuard.Current);
    }

    [Fact]
    public void A_routine_run_on_a_lasting_host_ends_quietly_at_its_first_resume_in_the_next_scene()
    {
        using var t = Loaded();
        var hostObject = new SceneObject("Lasting");
        hostObject.KeepAcrossScenes();
        var host = hostObject.AddComponent<Host>();
        var steps = new List<int>();
        var r = SceneTransitionGuard.RunGuardedOn(host, Counting(steps, 100));
        t.Step(2);
        // The first step runs inside the start call and each frame adds one, so two frames give
        // three steps.
        Assert.Equal(new[] { 1, 2, 3 }, steps);
        t.Load("Elsewhere");
        t.Step(3);
        // The host outlives the load, so it is the guard and not the loss of the host that ends
        // the routine before step 4.
        Assert.Equal(new[] { 1, 2, 3 }, steps);
        Assert.False(r!.IsRunning);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void RunGuardedOn_starts_nothing_on_an_inactive_or_disabled_host()
    {
        using var t = Loaded();
        var off = new SceneObject("Off").AddComponent<Host>();
        off.SceneObject.SetActive(false);
        var disabled = new SceneObject("Disabled").AddComponent<Host>();
        disabled.Enabled = false;
        var steps = new List<int>();
        Assert.Null(SceneTransitionGuard.RunGuardedOn(off, Counting(steps, 3)));
        Assert.Null(SceneTransitionGuard.RunGuardedOn(disabled, Counting(steps, 3)));
        Assert.Null(SceneTransitionGuard.RunGuardedOn(null, Counting(steps, 3)));
        // A routine's first step would run during the call itself, so an empty list proves that
        // none was started even briefly.
        Assert.Empty(steps);
    }

    [Fact]
    public void A_guarded_routine_keeps_the_length_of_its_waits()
    {
        using var t = Loaded();
        var steps = new List<int>();
        SceneTransitionGuard.Current!.RunGuarded(Counting(steps, 3, wait: 2f));
        // Step 1 falls at time 0 and step 2 at 2 s. At 1.9 s only the first is there, and at 2.1 s
        // both are, so the guard passes the wait on whole.
        t.Run(1.9f);
        Assert.Equal(new[] { 1 }, steps);
        t.Run(0.2f);
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void A_routine_that_throws_at_its_third_step_logs_one_error_and_never_takes_a_fourth()
    {
        using var t = Loaded();
        var steps = new List<int>();
        IEnumerator Failing()
        {
            steps.Add(1); yield return null;
            steps.Add(2); yield return null;
            throw new InvalidOperationException("third step");
        }
        SceneTransitionGuard.Current!.RunGuarded(Failing());
        // The second of these frames reaches the throw. The other three would show a routine that
        // was resumed again or an error logged twice.
        t.Step(5);
        Assert.Equal(new[] { 1, 2 }, steps);
        var error = Assert.Single(t.Lines(LogLevel.Error));
        Assert.StartsWith("[SceneTransitionGuard] ", error);
        Assert.Contains(": third step\n", error);
    }

    [Fact]
    public void A_scene_unload_stops_the_tracked_routines_and_a_dead_guard_refuses_new_ones()
    {
        using var t = Loaded();
        var guard = SceneTransitionGuard.Current!;
        var steps = new List<int>();
        var r = guard.RunGuarded(Counting(steps, 100));
        Assert.Equal(1, guard.TrackedCount);
        t.Load("Elsewhere");
        Assert.False(r!.IsRunning);
        Assert.Equal(0, guard.TrackedCount);
        Assert.False(guard.IsSceneValid);
        // The old guard is used on purpose: it answers with null and a warning instead of
        // throwing.
        Assert.Null(guard.RunGuarded(Counting(steps, 3)));
        Assert.Contains("[SceneTransitionGuard] RunGuarded skipped — scene is unloading.", t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void StopTracked_stops_the_routine_and_clears_the_callers_handle()
    {
        using var t = Loaded();
        var guard = SceneTransitionGuard.Current!;
        var steps = new List<int>();
        Routine? handle = guard.RunGuarded(Counting(steps, 100));
        var running = handle!;
        guard.StopTracked(ref handle);
        Assert.Null(handle);
        Assert.False(running.IsRunning);
        Assert.Equal(0, guard.TrackedCount);
        Routine? none = null;
        // An empty handle is accepted, so callers need not check before they stop.
        guard.StopTracked(ref none);
        Assert.True(guard.IsStillSameScene(guard.SceneToken));
        Assert.False(guard.IsStillSameScene(guard.SceneToken - 1));
    }
}
