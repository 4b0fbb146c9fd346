/*
 * Drives the phase cycle of NightSystem through Idle, Starting, InProgress and Ending, from a
 * Night to the Nightmare of the same night and on to the next Night. A test shapes the scene
 * through NightFixture, starts the cycle, moves it on by a call or by time, then compares the
 * event journal and the log lines. The journal keeps the order in which events were raised, and
 * its listeners are added before a test's own, so it has its entry even when a later listener
 * throws. A tolerance of 0.06 s on remaining times is slightly more than one frame of 0.05 s.
 */
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests;

public sealed class NightSystemPhaseTests
{
    /// <summary>
    /// The phase and state events are raised before StartGameCycle returns, so no frame is needed
    /// between the call and the checks. The refused second start must leave the journal at two
    /// entries. debugMode is on here, as in the other tests that expect a refusal warning.
    /// </summary>
    [Fact]
    public void Starting_the_cycle_enters_Starting_within_the_call_and_refuses_a_second_start()
    {
        using var f = new NightFixture(ns => ns.debugMode = true);
        f.T.Step();
        f.Night.StartGameCycle();
        Assert.Equal(State.Starting, f.State);
        Assert.Equal(new[] { "PhaseChanged(Night)", "StateChanged(Starting)" }, f.Events);
        f.Night.StartGameCycle();
        Assert.Equal(2, f.Events.Count);
        Assert.Contains("NightSystem: Cannot start - already in progress", f.T.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// This is the full event order of one Night. The state changes to InProgress before
    /// NightStarted and to Ending before NightCompleted, so a listener of those events already sees
    /// the new state. The Nightmare keeps night number 1, because the night advances only after the
    /// Nightmare.
    /// </summary>
    [Fact]
    public void A_phase_ends_by_its_timer_and_the_Nightmare_of_the_same_night_follows()
    {
        using var f = new NightFixture();
        f.StartAndRunToGameplay();
        f.RunToPhase(Phase.Nightmare);
        Assert.Equal(1, f.Night.CurrentNight);
        Assert.Equal(new[]
        {
            "PhaseChanged(Night)", "StateChanged(Starting)", "StateChanged(InProgress)", "NightStarted(1)",
            "StateChanged(Ending)", "NightCompleted(1)", "StateChanged(Idle)",
            "PhaseChanged(Nightmare)", "StateChanged(Starting)", "StateChanged(InProgress)", "NightmareStarted(1)",
        }, f.Events);
    }

    /// <summary>
    /// Hard shortens the two phases by different factors: 180 s becomes 140.4 s, which is 0.78 of
    /// it, and 120 s becomes 98.4 s, which is 0.82. The setting is stored before the scene loads.
    /// </summary>
    [Fact]
    public void The_phase_lengths_come_from_the_difficulty()
    {
        using var f = new NightFixture(ns => { ns.nightDurationSeconds = 180f; ns.nightmareDurationSeconds = 120f; },
            beforeLoad: t => t.Settings.SetInt(GameplayDifficulty.DifficultyPrefKey, (int)GameplayDifficulty.DifficultyPreset.Hard));
        f.StartAndRunToGameplay();
        Assert.Equal(140.4f, f.Night.GetRemainingTime(), 0.06f);
        f.Night.EndCurrentPhase();
        f.RunToPhase(Phase.Nightmare);
        Assert.Equal(98.4f, f.Night.GetRemainingTime(), 0.06f);
    }

    [Fact]
    public void Ending_the_phase_from_a_phase_changed_listener_is_refused_and_the_phase_runs_to_its_timer()
    {
        using var f = new NightFixture(ns => ns.debugMode = true);
        // PhaseChanged is raised before the state becomes InProgress, so this call comes too early
        // to end anything. Without the refusal the phase would be ended while its start is still
        // under way.
        f.Night.onPhaseChanged.AddListener(_ => f.Night.EndCurrentPhase());
        f.StartAndRunToGameplay();
        Assert.Contains("NightSystem: Cannot end phase - not in progress", f.T.Lines(LogLevel.Warning));
        // 40 s stays inside the 45 s of the phase, so a state other than InProgress here would
        // mean that the refused call had left some effect.
        f.T.Run(40f);
        Assert.Equal(State.InProgress, f.State);
        Assert.Equal(Phase.Night, f.Night.CurrentPhase);
    }

    /// <summary>
    /// Both events are raised on the way into the phase, and a failure in either must not break the
    /// start sequence. Reaching InProgress is checked inside StartAndRunToGameplay.
    /// </summary>
    [Fact]
    public void A_throwing_listener_becomes_a_warning_and_the_phase_still_starts()
    {
        using var f = new NightFixture();
        f.Night.onPhaseChanged.AddListener(_ => throw new InvalidOperationException("boom"));
        f.Night.onStateChanged.AddListener(_ => throw new InvalidOperationException("bang"));
        f.StartAndRunToGameplay();
        Assert.Contains("[NightSystem] onPhaseChanged error: boom", f.T.Lines(LogLevel.Warning));
        Assert.Contains("[NightSystem] onStateChanged error: bang", f.T.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Unlike EndCurrentPhase, a forced end raises no NightCompleted and starts no Nightmare; the
    /// change to Idle is the one event.
    /// </summary>
    [Fact]
    public void ForceEndPhase_stops_everything_quietly_and_the_cycle_can_start_again()
    {
        using var f = new NightFixture();
        f.StartAndRunToGameplay();
        f.T.Run(5f);
        f.Events.Clear();
        f.Night.ForceEndPhase();
        Assert.Equal(State.Idle, f.State);
        Assert.False(f.Night.IsTimerRunning);
        Assert.Equal(new[] { "StateChanged(Idle)" }, f.Events);
        // 60 s is longer than a whole phase, so a timer or sequence left running would show up
        // here as a change of state.
        f.T.Run(60f);
        Assert.Equal(State.Idle, f.State);

        f.Night.StartGameCycle();
        f.RunToInProgress();
        Assert.Equal(Phase.Night, f.Night.CurrentPhase);
        // The new cycle begins with the full 45 s, not with the 40 s or so that were left when the
        // phase was forced to end.
        Assert.Equal(45f, f.Night.GetRemainingTime(), 0.06f);
    }

    /// <summary>
    /// The title hold of 0.5 s runs on real time and the phase timer on scaled time. With TimeScale
    /// at 0 the phase still begins within 0.6 s, but its timer then stays at 45 s until the scale
    /// is 1 again; 9 s after that, 36 s remain.
    /// </summary>
    [Fact]
    public void A_paused_game_holds_the_timer_but_not_the_title()
    {
        using var f = new NightFixture();
        f.T.Step();
        f.Night.StartGameCycle();
        f.T.Time.TimeScale = 0f;
        // The title hold is real time: the phase still begins on schedule.
        f.T.Run(0.6f);
        Assert.Equal(State.InProgress, f.State);
        f.T.Run(10f);
        Assert.Equal(45f, f.Night.GetRemainingTime(), 0.0001f);
        Assert.Equal(0f, f.Night.TimerProgress);
        f.T.Time.TimeScale = 1f;
        f.T.Run(9f);
        Assert.Equal(36f, f.Night.GetRemainingTime(), 0.06f);
    }

    [Fact]
    public void Pausing_and_resuming_the_timer_holds_the_clock_only_while_the_phase_runs()
    {
        using var f = new NightFixture();
        object pause = new(), tutorial = new();
        // Resuming before a phase runs must not start the timer.
        f.Night.ResumeTimer(pause);
        Assert.False(f.Night.IsTimerRunning);
        f.StartAndRunToGameplay();
        // A pause belongs to the object passed in, and the same object has to be passed to
        // ResumeTimer to lift it. The 5 s spent paused leave 45 s, and the next 5 s bring it to 40
        // s.
        f.Night.PauseTimer(pause);
        f.T.Run(5f);
        Assert.Equal(45f, f.Night.GetRemainingTime(), 0.06f);
        f.Night.ResumeTimer(pause);
        f.T.Run(5f);
        Assert.Equal(40f, f.Night.GetRemainingTime(), 0.06f);

        // Two owners: the timer runs again only once both let go.
        f.Night.PauseTimer(tutorial);
        f.Night.PauseTimer(pause);
        f.Night.ResumeTimer(pause);
        f.T.Run(5f);
        Assert.Equal(40f, f.Night.GetRemainingTime(), 0.06f);
        f.Night.ResumeTimer(tutorial);
        f.T.Run(5f);
        Assert.Equal(35f, f.Night.GetRemainingTime(), 0.06f);
    }

    [Fact]
    public void A_start_that_stalls_is_finalised_by_the_watchdog_after_15_seconds()
    {
        // A hold of 20 s outlasts the 15 s limit, so the start cannot finish by itself in time.
        // The runs of 14.9 s and 0.2 s check both sides of that limit.
        using var f = new NightFixture(ns => ns.phaseStartDisplayDuration = 20f);
        f.T.Step();
        f.Night.StartGameCycle();
        f.T.Run(14.9f);
        Assert.Equal(State.Starting, f.State);
        f.T.Run(0.2f);
        Assert.Equal(State.InProgress, f.State);
        Assert.Contains("[NightSystem] WATCHDOG: Phase start timed out after 15s! Force-advancing to gameplay.", f.T.Lines(LogLevel.Error));
        // When the title hold ends the sequence sees it has been overtaken and finalises nothing twice.
        f.T.Run(6f);
        Assert.Single(f.Events, e => e == "NightStarted(1)");
        Assert.Single(f.Events, e => e == "StateChanged(InProgress)");
    }

    /// <summary>
    /// Tasks may be completed while the title is still showing. The phase then still goes through
    /// InProgress and raises NightmareStarted before it ends, so listeners get a matching start and
    /// end.
    /// </summary>
    [Fact]
    public void Tasks_finished_before_the_phase_began_end_it_as_soon_as_it_begins()
    {
        FakeTaskItem? chore = null;
        using var f = new NightFixture(extra: _ =>
        {
            var tasks = new SceneObject("Task Manager").AddComponent<TaskManager>();
            chore = new SceneObject("Nightmare chore").AddComponent<FakeTaskItem>();
            tasks.nightmareTasks.Add(new TaskManager.Task { taskName = "Chore", taskEntries = { new TaskManager.TaskEntry { taskItem = chore } } });
        });
        f.StartAndRunToGameplay();
        f.T.Run(2f);
        Assert.Equal(State.InProgress, f.State);   // a Night without tasks runs

        f.Night.EndCurrentPhase();
        // In this scene the Night's end and the Nightmare's start both happen inside the
        // EndCurrentPhase call, so the state is Starting without a frame between.
        Assert.Equal(State.Starting, f.State);
        chore!.CompleteEntry();   // the Nightmare's list is done during its title
        Assert.True(f.T.RunUntil(() => f.Events.Contains("NightmareCompleted()"), 10f));
        // Skip(2) passes over PhaseChanged(Nightmare) and StateChanged(Starting), which were
        // raised before the chore was completed.
        Assert.Equal(new[] { "StateChanged(InProgress)", "NightmareStarted(1)", "StateChanged(Ending)", "NightmareCompleted()" },
            f.Events.SkipWhile(e => e != "PhaseChanged(Nightmare)").Skip(2).Take(4));
    }

    [Fact]
    public void Each_phase_start_asks_for_an_ad_and_resets_the_vignette_and_a_Night_resets_the_invader()
    {
        using var f = new NightFixture(beforeLoad: t => t.Settings.SetInt("CurrentNight", 4));
        var calls = new List<string>();
        // These hooks are static members of NightSystem. The first two record their call and then
        // throw, which shows at once that they were reached and that their failure does not stop
        // the start.
        NightSystem.RequestPhaseStartAd = () => { calls.Add("ad"); throw new InvalidOperationException("no fill"); };
        NightSystem.ResetDangerVignette = () => { calls.Add("vignette"); throw new InvalidOperationException("no vignette"); };
        NightSystem.ResetInvaderBreakStrength = s => calls.Add($"invader {s.Night} {s.Phase}");
        f.Night.onNightStarted.AddListener(_ => calls.Add("night started"));
        f.StartAndRunToGameplay();
        f.Night.EndCurrentPhase();
        f.RunToPhase(Phase.Nightmare);
        // The hooks run before NightStarted is raised. The second group has no invader entry,
        // because a Nightmare leaves the invader's strength as it is.
        Assert.Equal(new[] { "ad", "vignette", "invader 4 Night", "night started", "ad", "vignette" }, calls);
        Assert.Contains("[NightSystem] Ad system error (non-critical): no fill", f.T.Lines(LogLevel.Warning));
        Assert.Contains("[NightSystem] Vignette reset error (non-critical): no vignette", f.T.Lines(LogLevel.Warning));

        f.Night.ForceEndPhase();   // a failing vignette is ignored without a line here
        Assert.Equal("vignette", calls[^1]);
        // The count stays at two, one for each phase start.
        Assert.Equal(2, f.T.Lines(LogLevel.Warning).Count(m => m.StartsWith("[NightSystem] Vignette", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A missing task manager must not count as a finished task list, which would end the phase at
    /// once. After 44 of the 45 seconds the phase is still running.
    /// </summary>
    [Fact]
    public void Without_a_task_manager_the_phase_runs_to_its_timer()
    {
        using var f = new NightFixture();
        f.StartAndRunToGameplay();
        f.T.Run(44f);
        Assert.Equal(State.InProgress, f.State);
    }

    /// <summary>
    /// The map is switched off before play begins, so its door and peephole are inactive in the
    /// hierarchy when they have to be found. A search limited to active objects would leave their
    /// counts at 0. Both the normal and the forced end add one reset to each object.
    /// </summary>
    [Fact]
    public void Doors_and_peepholes_of_a_map_that_starts_hidden_are_reset_at_every_phase_end()
    {
        FakeDoor? houseDoor = null, nightmareDoor = null;
        FakePeephole? peephole = null;
        using var f = new NightFixture(extra: _ =>
        {
            houseDoor = new SceneObject("House door").AddComponent<FakeDoor>();
            var nightmareMap = new SceneObject("Nightmare map");
            nightmareDoor = new SceneObject("Nightmare door", nightmareMap.Transform).AddComponent<FakeDoor>();
            peephole = new SceneObject("Peephole", nightmareMap.Transform).AddComponent<FakePeephole>();
            nightmareMap.SetActive(false);
        });
        f.StartAndRunToGameplay();
        f.Night.EndCurrentPhase();
        f.RunToPhase(Phase.Nightmare);
        Assert.Equal((1, 1, 1), (houseDoor!.Resets, nightmareDoor!.Resets, peephole!.Returns));

        f.Night.ForceEndPhase();
        Assert.Equal((2, 2, 2), (houseDoor.Resets, nightmareDoor.Resets, peephole.Returns));
    }

    /// <summary>
    /// Destroying the scene object leaves the C# reference in gone usable, so its counter can still
    /// be read to prove that ResetDoor was not called. ForceEndPhase runs the resets even though no
    /// phase was started.
    /// </summary>
    [Fact]
    public void A_destroyed_door_is_skipped_and_a_failing_one_is_a_warning()
    {
        FakeDoor? gone = null;
        using var f = new NightFixture(extra: _ =>
        {
            gone = new SceneObject("Gone").AddComponent<FakeDoor>();
            new SceneObject("Jammed").AddComponent<JammedDoor>();
        });
        f.T.Step();
        EngineObject.DestroyImmediate(gone!.SceneObject);
        f.Night.ForceEndPhase();
        Assert.Equal(0, gone.Resets);
        Assert.Contains("[NightSystem] ResetAllDoors error: stuck", f.T.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Stands in the scene as a door whose reset fails, so that the warning path runs.
    /// </summary>
    private sealed class JammedDoor : Behaviour, INightDoor
    {
        public void ResetDoor() => throw new InvalidOperationException("stuck");
    }

    /// <summary>
    /// The error breaks the end sequence off after the Night is completed, and recovery has to
    /// carry the cycle on. The night stays at 1, since the end of a Night does not advance it.
    /// </summary>
    [Fact]
    public void A_throwing_night_completed_listener_sends_the_end_into_recovery_and_the_Nightmare_still_starts()
    {
        using var f = new NightFixture();
        f.Night.onNightCompleted.AddListener(_ => throw new InvalidOperationException("listener broke"));
        f.StartAndRunToGameplay();
        f.Night.EndCurrentPhase();
        f.RunToPhase(Phase.Nightmare);
        Assert.Contains("[NightSystem] PhaseEndSequence error: listener broke. Attempting recovery.", f.T.Lines(LogLevel.Error));
        Assert.Equal(1, f.Night.CurrentNight);
    }

    /// <summary>
    /// The exception comes from NightmareCompleted, which is raised before the night advances, so
    /// recovery has to do the advance itself. One NightChanged event and the stored values of 2
    /// show that it happens exactly once.
    /// </summary>
    [Fact]
    public void A_failure_before_the_night_advances_advances_it_once_in_recovery()
    {
        using var f = new NightFixture();
        f.Night.onNightmareCompleted.AddListener(() => throw new InvalidOperationException("before"));
        f.StartAndRunToGameplay();
        f.Night.EndCurrentPhase();
        f.RunToPhase(Phase.Nightmare);
        f.Night.EndCurrentPhase();
        f.RunToPhase(Phase.Night);
        Assert.Equal(2, f.Night.CurrentNight);
        Assert.Equal(2, f.T.Settings.GetInt("CurrentNight"));
        Assert.Equal(2, f.T.Settings.GetInt("HighestNight"));
        Assert.Single(f.Events, e => e.StartsWith("NightChanged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failure_after_the_night_advanced_does_not_advance_it_again()
    {
        // A nightly item left without its list of off-nights makes SetNight throw after the night is stored.
        using var f = new NightFixture(ns => ns.nightlyItems.Add(new NightSystem.NightlyItem { target = new SceneObject("Note"), nightsToDeactivate = null! }));
        f.StartAndRunToGameplay();
        f.Night.EndCurrentPhase();
        f.RunToPhase(Phase.Nightmare);
        f.Night.EndCurrentPhase();
        f.RunToPhase(Phase.Night);
        // Recovery must notice that night 2 is already stored. If it advanced blindly, the current
        // and the stored night would be 3 and a second NightChanged would follow.
        Assert.Single(f.T.Lines(LogLevel.Error), m => m.StartsWith("[NightSystem] PhaseEndSequence error: ", StringComparison.Ordinal));
        Assert.Equal(2, f.Night.CurrentNight);
        Assert.Equal(2, f.T.Settings.GetInt("CurrentNight"));
        Assert.Equal(2, f.T.Settings.GetInt("HighestNight"));
        Assert.Equal(new[] { "NightChanged(2)" }, f.Events.Where(e => e.StartsWith("NightChanged", StringComparison.Ordinal)));
        // One PhaseChanged(Night) after the Nightmare shows that recovery starts a single new
        // phase, not two side by side.
        Assert.Single(f.Events.SkipWhile(e => e != "NightmareCompleted()"), e => e == "PhaseChanged(Night)");
    }

    /// <summary>
    /// A death can come before the Nightmare has begun. The start is then cut short:
    /// NightmareStarted is not raised, but the phase still ends with NightmareCompleted and the
    /// night advances to 2. The title of 5 s leaves room to die one second into it.
    /// </summary>
    [Fact]
    public void A_nightmare_death_during_its_title_goes_on_to_the_next_night()
    {
        using var f = new NightFixture(ns => ns.phaseStartDisplayDuration = 5f);
        f.Night.StartGameCycle();
        f.RunToInProgress();
        f.Night.EndCurrentPhase();
        Assert.True(f.T.RunUntil(() => f.Night.CurrentPhase == Phase.Nightmare, 10f));
        f.T.Run(1f);
        Assert.Equal(State.Starting, f.State);
        f.Events.Clear();
        f.Night.OnNightmareDeath();
        f.T.Run(8f);
        // Only the first six entries are compared, because in the 8 s run the next Night may get
        // past its 5 s title and add more events.
        Assert.Equal(new[]
        {
            "StateChanged(Ending)", "NightmareCompleted()", "NightChanged(2)", "StateChanged(Idle)",
            "PhaseChanged(Night)", "StateChanged(Starting)",
        }, f.Events.Take(6));
        Assert.DoesNotContain("NightmareStarted(1)", f.Events);
        // By the end of the next run about 21 s have passed since the Nightmare's title began,
        // well beyond the 15 s limit.
        Assert.Equal(2, f.Night.CurrentNight);
        // The watchdog of the cut-short start never fires.
        f.T.Run(12f);
        Assert.DoesNotContain(f.T.Lines(LogLevel.Error), m => m.Contains("WATCHDOG"));
    }

    [Fact]
    public void A_death_during_a_Night_phase_is_not_a_nightmare_death()
    {
        using var f = new NightFixture(ns => ns.debugMode = true);
        f.StartAndRunToGameplay();
        f.Night.OnNightmareDeath();
        f.T.Step();
        Assert.Equal(State.InProgress, f.State);
        Assert.Contains("NightSystem: OnNightmareDeath called but not in nightmare phase", f.T.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Adds an overlay and a title to the bare scene and sets a hold of 3 s and a fade of 1 s. It
    /// is called from the configure callback, which runs after the fixture's own short durations
    /// are set, so these values win.
    /// </summary>
    private static void WithHud(NightSystem ns)
    {
        var canvas = Ui.CreateCanvas("HUD");
        var overlay = Ui.CreateImage("Overlay", canvas.Transform, Color.Black);
        ns.transitionOverlay = overlay.SceneObject.AddComponent<CanvasGroup>();
        ns.phaseDisplayText = Ui.CreateText("Title", overlay.Transform, "", 40, TextAnchor.MiddleCenter, Color.White);
        ns.phaseDisplayPanel = ns.phaseDisplayText.SceneObject;
        ns.phaseStartDisplayDuration = 3f;
        ns.fadeDuration = 1f;
    }

    /// <summary>
    /// Hold and fade add up to 3 + 1 = 4 s. Night 10 is stored so that the title reads "Night 10";
    /// its eight characters at 20 a second add 0.4 s.
    /// </summary>
    [Theory]
    [InlineData(false, 4.0)]
    [InlineData(true, 4.4)]   // eight characters at 20 a second
    public void A_phase_begins_after_the_title_hold_the_typing_and_the_fade(bool typewriter, double expectedSeconds)
    {
        // Frames of 0.01 s keep the measured start within the tolerance of 0.03 s, which one
        // default frame of 0.05 s would exceed.
        using var f = new NightFixture(ns => { WithHud(ns); ns.useTypewriterEffect = typewriter; },
            beforeLoad: t => t.Settings.SetInt("CurrentNight", 10), frameTime: 1f / 100f);
        f.T.Step();
        double start = f.T.Time.RealtimeSinceStartup;
        f.Night.StartGameCycle();
        if (typewriter)
        {
            // The first character appears inside the StartGameCycle call. In the next 0.2 s four
            // more follow, which gives the five letters of "Night".
            Assert.Equal("N", f.Night.phaseDisplayText!.Text);
            f.T.Run(0.2f);
            Assert.Equal("Night", f.Night.phaseDisplayText.Text);
        }
        f.RunToInProgress();
        Assert.Equal(expectedSeconds, f.T.Time.RealtimeSinceStartup - start, 0.03);
    }

    [Fact]
    public void The_night_start_sound_plays_at_each_Night_start_and_not_at_a_Nightmare()
    {
        using var f = new NightFixture(ns =>
        {
            ns.sfxSource = new SceneObject("Sfx").AddComponent<AudioSource>();
            ns.nightStartClip = HollowHours.Content.GameSounds.NightStartSting;
        });
        var audio = f.T.Host.Engine.Service<AudioSystem>();
        f.T.Step();
        f.Night.StartGameCycle();
        Assert.Equal(1, audio.ActiveVoiceCount);
        f.RunToInProgress();
        // The sound has to run out before the Nightmare starts; otherwise a voice left from the
        // Night could not be told from a new one.
        f.T.Run(HollowHours.Content.GameSounds.NightStartSting.Length);
        Assert.Equal(0, audio.ActiveVoiceCount);
        f.Night.EndCurrentPhase();
        Assert.Equal(NightSystem.GamePhase.Nightmare, f.Night.CurrentPhase);
        Assert.Equal(0, audio.ActiveVoiceCount);
    }

    /// <summary>
    /// The fixture creates its own night system first, so that one holds Instance and the later one
    /// gives way. The variable second was assigned during scene setup; the == comparison treats the
    /// removed component as null.
    /// </summary>
    [Fact]
    public void A_second_night_system_removes_its_own_object()
    {
        NightSystem? second = null;
        using var f = new NightFixture(extra: _ => second = new SceneObject("Second").AddComponent<NightSystem>());
        f.T.Step();
        Assert.Same(f.Night, NightSystem.Instance);
        Assert.True(second == null);
    }

    /// <summary>
    /// A missing overlay costs the fade but not the phase. With a hold of 0.5 s the state is still
    /// Starting at 0.45 s and InProgress at 0.55 s, whereas a fade of 0.25 s would have delayed it
    /// to 0.75 s.
    /// </summary>
    [Fact]
    public void Without_an_overlay_the_creation_logs_an_error_and_the_phase_begins_after_the_title_alone()
    {
        using var f = new NightFixture();
        Assert.Contains("[NightSystem] transitionOverlay is NULL! Blue screen may appear on load.", f.T.Lines(LogLevel.Error));
        f.T.Step();
        f.Night.StartGameCycle();
        f.T.Run(0.45f);
        Assert.Equal(State.Starting, f.State);
        f.T.Run(0.1f);
        Assert.Equal(State.InProgress, f.State);
    }

    [Fact]
    public void DebugLogState_reports_the_clock_and_progress_only_while_the_phase_runs()
    {
        using var f = new NightFixture();
        f.Night.DebugLogState();
        f.StartAndRunToGameplay();
        // 22.6 of 45 s is just over half way, so the clock has passed 3:00 AM and the progress of
        // 50.2 % is written as 50 %.
        f.T.Run(22.6f);
        f.Night.DebugLogState();
        var lines = f.T.Lines(LogLevel.Info).Where(m => m.StartsWith("NightSystem: Night=", StringComparison.Ordinal)).ToArray();
        Assert.Equal("NightSystem: Night=1, Phase=Night, State=Idle", lines[0]);
        Assert.StartsWith("NightSystem: Night=1, Phase=Night, State=InProgress, Time=3:00 AM, Progress=", lines[1]);
        Assert.EndsWith(", Progress=50 %", lines[1]);
    }
}
