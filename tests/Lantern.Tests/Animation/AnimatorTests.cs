/*
 * Drives a three-state AnimatorController through an Animator and checks which state it is in
 * after a counted number of frames. The constructor builds the graph, and each test assigns it, or
 * a smaller one, to the fixture's animator, sets parameters and steps the host. xUnit makes a new
 * instance per test, so states and parameters do not carry over.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly FigureFixture _f = new();
    private readonly AnimatorController _c = new("Staged");
    private readonly AnimatorState _idle, _seen, _raise;

    public AnimatorTests()
    {
        _idle = _c.AddState("Idle", _f.Rest);
        _seen = _c.AddState("Seen", _f.Turn);
        _raise = _c.AddState("Raise", _f.Raise);
        _c.AddParameter("Seen");
        _c.AddParameter("Alert");
        // Starts below the 0.5 that the transition to Raise asks for, so the machine can stay in
        // Idle.
        _c.AddParameter("Fear", 0.2f);
        _c.AddTransition(_idle, _seen, 0f).When(ConditionMode.Trigger, "Seen");
        // Both must hold: Alert off and half the clip played, which is 50 frames of the 1 s Turn
        // clip.
        _c.AddTransition(_seen, _idle, 0f).When(ConditionMode.IfNot, "Alert").AfterExitTime(0.5f);
        // The null source ties this transition to no single state; one test below takes it
        // straight from Idle.
        _c.AddTransition(null, _raise, 0f).When(ConditionMode.Greater, "Fear", 0.5f);
        _c.AddTransition(_raise, _idle, 0f).AfterExitTime(1f);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_machine_starts_in_its_default_state_and_a_trigger_moves_it_once()
    {
        _f.Animator.Controller = _c;
        _f.Animator.SetBool("Alert", true);
        _f.Steps(3);
        Assert.True(_f.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        _f.Animator.SetTrigger("Seen");
        _f.Steps(1);
        Assert.True(_f.Animator.GetCurrentStateInfo(0).IsName("Seen"));
        Assert.Equal(90f, FigureFixture.Yaw(_f.Spine), 1);
        _f.Steps(80);   // Alert holds it in Seen past its exit time
        Assert.True(_f.Animator.GetCurrentStateInfo(0).IsName("Seen"));
        _f.Animator.SetBool("Alert", false);
        _f.Steps(1);
        Assert.True(_f.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        _f.Steps(5);   // the trigger was used up: no way back to Seen
        Assert.True(_f.Animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_trigger_with_no_way_out_of_the_current_state_waits_for_one()
    {
        _f.Animator.Controller = _c;
        _f.Animator.SetFloat("Fear", 1f);
        _f.Steps(1);
        Assert.True(_f.Animator.GetCurrentStateInfo(0).IsName("Raise"));
        // Lowered again so the transition into Raise cannot fire a second time once the machine is
        // back in Idle.
        _f.Animator.SetFloat("Fear", 0f);
        _f.Animator.SetTrigger("Seen");
        // Raise needs about 100 frames to reach its exit time of 1. The few left over let the
        // trigger fire in Idle, yet are far short of the 50 that would let Seen fall back to Idle.
        _f.Steps(105);   // Raise plays through, then Idle, where the waiting trigger fires
        Assert.True(_f.Animator.GetCurrentStateInfo(0).IsName("Seen"));
    }

    [Fact]
    public void A_clamped_state_reports_normalised_time_past_one()
    {
        var only = new AnimatorController("Raise only");
        only.AddState("Raise", _f.Raise);
        _f.Animator.Controller = only;
        _f.Steps(60);
        var info = _f.Animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Raise"));
        Assert.Equal(0.6f, info.NormalizedTime, 2);
        Assert.False(info.IsLooping);
        _f.Steps(90);
        // 60 + 90 frames of a 1 s clip give 1.5: the reported time runs on while the arm holds its
        // last pose at 90°.
        Assert.Equal(1.5f, _f.Animator.GetCurrentStateInfo(0).NormalizedTime, 2);
        Assert.Equal(90f, FigureFixture.Roll(_f.Arm), 1);
    }

    [Fact]
    public void Clearing_the_controller_leaves_no_state()
    {
        _f.Animator.Controller = _c;
        _f.Steps(1);
        _f.Animator.Controller = null;
        // Without a controller the query still returns a value, one with a null name that matches
        // no state name.
        Assert.Null(_f.Animator.GetCurrentStateInfo(0).Name);
        Assert.False(_f.Animator.GetCurrentStateInfo(0).IsName("Idle"));
    }
}
