/*
 * Checks how BootOrchestrator takes a scene through its three phases, judged by the log lines and
 * states it leaves behind. Boot builds and loads a scene without stepping a frame, so a test can
 * still subscribe, swap a hook or stop the clock before it advances the host. Where timing
 * matters, StepMarked writes frame markers into the log and FrameOf turns a message back into a
 * frame number. Other tests step or run for a span, then compare the phase, the night's state and
 * the log. TestHostScene loads a second boot into the same host.
 */
using Lantern;
using Phase = HollowHours.BootOrchestrator.BootPhase;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the fields below start out null each time, and
/// Dispose ends that case's host before the next one is built.
/// </summary>
public sealed class BootOrchestratorTests : IDisposable
{
    private const string Tag = "[BootOrchestrator] ";
    private TestHost? _t;
    private BootOrchestrator? _boot;
    private NightSystem? _night;

    public void Dispose() => _t?.Dispose();

    /// <summary>
    /// The fields are filled inside the scene builder, which runs during Load, so they can be read
    /// as soon as this returns. configure runs right after the component is added and before any
    /// step, which is how a test changes a delay or a flag in time for the boot.
    /// </summary>
    private TestHost Boot(Action<BootOrchestrator>? configure = null, bool withNight = true, bool withLevelManager = false)
    {
        _t = TestHost.WithFixture(_ =>
        {
            if (withNight) _night = new SceneObject("Night System").AddComponent<NightSystem>();
            if (withLevelManager) new SceneObject("Level Manager").AddComponent<LevelManager>();
            _boot = new SceneObject("Boot").AddComponent<BootOrchestrator>();
            configure?.Invoke(_boot);
        });
        _t.Load();
        return _t;
    }

    /// <summary>
    /// Returns the number in the last marker before the first exact match. With the lines "frame
    /// 7", "A", "frame 8", "B", the answer for "B" is 8. A message logged before the first marker
    /// gives -1 and one never logged gives -2.
    /// </summary>
    private int FrameOf(string message)
    {
        // Each frame's lines follow the frame's own marker line.
        int frame = -1;
        foreach (var l in _t!.Host.LogLines)
        {
            if (l.Message.StartsWith("frame ", StringComparison.Ordinal)) frame = int.Parse(l.Message[6..]);
            else if (l.Message == message) return frame;
        }
        return -2;
    }

    private void StepMarked(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The marker is written before the step, so it carries the number the frame is about
            // to get. Written after the step, it would file that frame's messages under the frame
            // before.
            Log.Info("frame " + (_t!.Time.FrameCount + 1));
            _t.Step();
        }
    }

    [Fact]
    public void The_boot_runs_its_three_phases_on_schedule_and_starts_the_night_cycle()
    {
        var t = Boot(withLevelManager: true);
        int completions = 0;
        _boot!.OnBootComplete += () => completions++;
        // A hundred frames cover the whole schedule: 3 frames of waiting plus about 60 for the
        // second before phase 3.
        StepMarked(100);
        Assert.Equal(Phase.Complete, _boot.CurrentPhase);
        Assert.Equal(1, completions);

        int phase1 = FrameOf(Tag + "── Phase 1: Critical Systems ──");
        Assert.Equal(phase1 + 3, FrameOf(Tag + "── Phase 2: Gameplay Systems ──"));
        // One second of unscaled time, summed frame by frame in floats.
        Assert.InRange(FrameOf(Tag + "── Phase 3: Non-Critical Systems ──") - (phase1 + 3), 60, 61);
        // The cycle start is half a second of game time after phase 2, so 30 frames at 60 a
        // second, or 31 when the float sum falls just short.
        Assert.InRange(FrameOf(Tag + "Game cycle started.") - (phase1 + 3), 30, 31);
        Assert.Equal(State.Starting, _night!.CurrentState);

        // The filter on the tag drops the frame markers and other systems' lines. The comparison
        // then fixes the order too, with the cycle start falling between the end of phase 2 and
        // the start of phase 3.
        var info = t.Lines(LogLevel.Info).Where(m => m.StartsWith(Tag, StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            Tag + "═══ BOOT SEQUENCE STARTING ═══",
            Tag + "── Phase 1: Critical Systems ──",
            Tag + "Phase 1: NightSystem OK.",
            Tag + "Phase 1: LevelManager OK.",
            Tag + "Phase 1: SceneTransitionGuard OK.",
            Tag + "Phase 1 complete.",
            Tag + "Waiting 3 frames before Phase 2...",
            Tag + "── Phase 2: Gameplay Systems ──",
            Tag + "Phase 2: Starting game cycle in 0.5s...",
            Tag + "Phase 2 complete.",
            Tag + "Waiting 1s before Phase 3...",
            Tag + "Game cycle started.",
            Tag + "── Phase 3: Non-Critical Systems ──",
            Tag + "Phase 3: AdFlowCoordinator OK (eligibility waiting for night panel).",
            Tag + "Phase 3: MemoryCleanupService OK.",
            Tag + "Phase 3 complete.",
            Tag + "═══ BOOT SEQUENCE COMPLETE ═══",
        }, info);
        // Boot adds no object of this name to the scene.
        Assert.NotNull(t.Host.Scenes.Find("[SceneTransitionGuard]"));
    }

    [Fact]
    public void Missing_systems_are_warnings_and_the_boot_still_completes()
    {
        // The level manager is left out as well, by the helper's default, so both warnings are
        // expected from one run.
        var t = Boot(withNight: false);
        t.Run(2f);
        Assert.Equal(Phase.Complete, _boot!.CurrentPhase);
        Assert.Contains(Tag + "Phase 1: NightSystem not found! Night flow will not work.", t.Lines(LogLevel.Warning));
        Assert.Contains(Tag + "Phase 1: LevelManager not found!", t.Lines(LogLevel.Warning));
        Assert.DoesNotContain(t.Lines(LogLevel.Info), m => m.Contains("Starting game cycle"));
    }

    [Fact]
    public void A_failing_phase_is_an_error_and_the_later_phases_still_run()
    {
        var t = Boot();
        // Phase 1 runs in the first stepped frame, so the hook has to be replaced after the load
        // and before Run.
        BootOrchestrator.LevelManagerPresent = () => throw new InvalidOperationException("level manager exploded");
        t.Run(2f);
        Assert.Equal(Phase.Complete, _boot!.CurrentPhase);
        // Matched by its start, because more text follows the exception's message after the line
        // break.
        Assert.True(t.LoggedStartingWith(LogLevel.Error, Tag + "Phase 1 FAILED: level manager exploded\n"));
        Assert.Contains(Tag + "Phase 3 complete.", t.Lines(LogLevel.Info));
        // Leaving Idle shows that phase 2 also did its work after phase 1 had failed, since phase
        // 2 schedules the cycle start.
        Assert.NotEqual(State.Idle, _night!.CurrentState);
    }

    [Fact]
    public void A_cycle_already_running_at_phase_2_is_left_alone()
    {
        var t = Boot();
        // Started before the first frame, so the night has left Idle by the time phase 2 looks at
        // it.
        _night!.StartGameCycle();
        t.Run(2f);
        Assert.Contains(Tag + "Phase 2: Game cycle already in progress, skipping auto-start.", t.Lines(LogLevel.Info));
        Assert.DoesNotContain(Tag + "Game cycle started.", t.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_phase_3_delay_of_zero_runs_phase_3_in_the_frame_of_phase_2()
    {
        Boot(b => b.phase3SecondDelay = 0f);
        // Phase 1 comes in the first step and phase 2 in the fourth, so five steps reach both
        // messages.
        StepMarked(5);
        Assert.Equal(FrameOf(Tag + "── Phase 2: Gameplay Systems ──"), FrameOf(Tag + "── Phase 3: Non-Critical Systems ──"));
    }

    [Fact]
    public void A_paused_game_does_not_stretch_the_boot_but_holds_the_cycle_start()
    {
        var t = Boot();
        t.Time.TimeScale = 0f;
        // The boot's waits are 3 frames and one unscaled second, about 1.05 s, so 1.2 s completes
        // it. The cycle start counts scaled time, which stands still here, so the night stays
        // Idle.
        t.Run(1.2f);
        Assert.Equal(Phase.Complete, _boot!.CurrentPhase);
        Assert.Equal(State.Idle, _night!.CurrentState);
        t.Time.TimeScale = 1f;
        // Longer than the 0.5 s the cycle start still has to wait once game time moves again.
        t.Run(0.6f);
        Assert.Equal(State.Starting, _night.CurrentState);
    }

    [Fact]
    public void Without_debug_logging_the_boot_is_silent()
    {
        var t = Boot(b => b.debugLogging = false);
        t.Run(2f);
        Assert.Equal(Phase.Complete, _boot!.CurrentPhase);
        Assert.DoesNotContain(t.Lines(LogLevel.Info), m => m.StartsWith(Tag, StringComparison.Ordinal));
    }

    /// <summary>
    /// Phase 2 begins in step 4, the cycle starts around step 34 and phase 3 would come around step
    /// 64. Unloading after 1, 10 or 45 steps therefore lands in three different stretches of the
    /// schedule.
    /// </summary>
    [Theory]
    [InlineData(1, Phase.Phase1_Critical)]      // during the frame wait
    [InlineData(10, Phase.Phase2_Gameplay)]     // during the second of unscaled time, before the cycle starts
    [InlineData(45, Phase.Phase2_Gameplay)]     // after the cycle started, still before phase 3
    public void A_scene_unload_during_a_wait_cancels_the_boot(int framesBeforeUnload, Phase reached)
    {
        var t = Boot();
        t.Step(framesBeforeUnload);
        Assert.Equal(reached, _boot!.CurrentPhase);
        t.Load("Elsewhere");
        t.Run(2f);
        Assert.Equal(Phase.Cancelled, _boot.CurrentPhase);
        Assert.Contains(Tag + "Scene unloading — cancelling boot.", t.Lines(LogLevel.Info));
        Assert.DoesNotContain(Tag + "── Phase 3: Non-Critical Systems ──", t.Lines(LogLevel.Info));
        // True for the 45-step case alone. In the other two the unload comes before the cycle
        // start, which must then not happen later.
        Assert.Equal(framesBeforeUnload > 30, t.Logged(Tag + "Game cycle started."));
    }

    [Fact]
    public void A_delayed_cycle_start_after_a_cancelled_boot_does_nothing()
    {
        var t = Boot();
        // Five steps get past phase 2, so the start is scheduled but still has most of its half
        // second to go.
        t.Step(5);
        // Both survive the scene change, so only the cancellation can hold the start back.
        _boot!.SceneObject.KeepAcrossScenes();
        _night!.SceneObject.KeepAcrossScenes();
        t.Load("Elsewhere");
        t.Run(1f);
        Assert.Equal(Phase.Cancelled, _boot.CurrentPhase);
        Assert.Equal(State.Idle, _night.CurrentState);
        // Called directly as well, so the check for a cancelled boot has to hold in the method
        // itself and not just in the schedule.
        _boot.SafeStartGameCycle();
        Assert.Equal(State.Idle, _night.CurrentState);
    }

    [Fact]
    public void An_unload_before_the_first_frame_still_lets_phase_1_run_and_then_ends_the_boot()
    {
        var t = Boot();
        _boot!.SceneObject.KeepAcrossScenes();
        t.Load("Elsewhere");
        Assert.Equal(Phase.Cancelled, _boot.CurrentPhase);
        t.Run(2f);
        // The unload sets Cancelled first, then phase 1 overwrites it when the first frame comes.
        // The boot ends before phase 2, so the state stays at Phase1_Critical and reaches neither
        // Cancelled again nor Complete.
        Assert.Equal(Phase.Phase1_Critical, _boot.CurrentPhase);
        Assert.Contains(Tag + "Phase 1 complete.", t.Lines(LogLevel.Info));
        Assert.DoesNotContain(Tag + "── Phase 2: Gameplay Systems ──", t.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_boot_without_a_reset_removes_itself(bool debugLogging)
    {
        var t = Boot();
        t.Run(2f);
        Assert.Equal(Phase.Complete, _boot!.CurrentPhase);
        var again = TestHostScene(t, debugLogging);
        t.Step(5);
        // The variable still holds the reference made in the scene builder. The comparison is true
        // because the engine's == treats a destroyed component as null, which a plain reference
        // check such as Assert.Null would miss.
        Assert.True(again == null);
        Assert.Equal(debugLogging, t.Lines(LogLevel.Warning).Contains(Tag + "Already booted this scene. Duplicate destroyed."));
        Assert.NotNull(t.Host.Scenes.Find("Boot again"));   // only the component goes
    }

    [Fact]
    public void After_a_reset_the_next_scene_boots_again()
    {
        var t = Boot();
        t.Run(2f);
        // Must come before the second load. Without it the new component takes the scene for
        // already booted and removes itself, as the test above shows.
        BootOrchestrator.ResetForNextScene();
        var again = TestHostScene(t, true);
        t.Run(2f);
        Assert.True(again != null);
        Assert.Equal(Phase.Complete, again.CurrentPhase);
    }

    [Fact]
    public void A_throwing_completion_listener_is_a_warning()
    {
        var t = Boot();
        _boot!.OnBootComplete += () => throw new InvalidOperationException("listener");
        t.Run(2f);
        // The state is Complete even though the listener threw, so a subscriber cannot undo or
        // block the end of the boot.
        Assert.Equal(Phase.Complete, _boot.CurrentPhase);
        Assert.Contains(Tag + "OnBootComplete listener error: listener", t.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Loads a second scene into a running host without resetting the boot's static state or
    /// stepping a frame. The builder runs inside Load, so the component exists on return; the
    /// caller steps the host to see what becomes of it.
    /// </summary>
    private static BootOrchestrator TestHostScene(TestHost t, bool debugLogging)
    {
        BootOrchestrator? made = null;
        t.Host.Scenes.Register("Second", _ =>
        {
            made = new SceneObject("Boot again").AddComponent<BootOrchestrator>();
            made.debugLogging = debugLogging;
        });
        t.Load("Second");
        return made!;
    }
}
