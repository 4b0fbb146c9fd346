/*
 * Plays the Gameplay scene frame by frame and checks the boot sequence, the order and timing of
 * the night cycle, the stored night, the HUD and what happens when the scene is left early. The
 * constructor loads the scene and subscribes to the NightSystem before the first step, so the
 * opening events are caught too. Each event is noted by name, for order, and with its real time,
 * for durations. Time moves only when a test calls Step, Run or RunUntil, directly or through
 * RunToGameplay.
 */
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests;

/// <summary>The real "Gameplay" scene, headless, on a scripted clock.</summary>
public sealed class GameplaySceneNightTests : IDisposable
{
    private const string BootTag = "[BootOrchestrator] ";
    private readonly TestHost _t;
    /// <summary>
    /// Holds the event names in order. A test may clear it to look at later events alone; the
    /// timeline keeps its entries, so TimeOf still counts from the start of the scene.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly List<(string Event, double Realtime)> _timeline = new();

    public GameplaySceneNightTests()
    {
        // At 20 frames a second each step is 0.05 s, which the frame counts in the boot cancelling
        // test rely on.
        _t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        _t.Load("Gameplay");
        var night = NightSystem.Instance!;
        // Notes the real clock and not game time, so durations stay meaningful while the time
        // scale is 0.
        void Note(string e) { _events.Add(e); _timeline.Add((e, _t.Host.Engine.Clock.RealtimeSinceStartup)); }
        night.onPhaseChanged.AddListener(p => Note($"PhaseChanged({p})"));
        night.onStateChanged.AddListener(s => Note($"StateChanged({s})"));
        night.onNightStarted.AddListener(n => Note($"NightStarted({n})"));
        night.onNightmareStarted.AddListener(n => Note($"NightmareStarted({n})"));
        night.onNightCompleted.AddListener(n => Note($"NightCompleted({n})"));
        night.onNightmareCompleted.AddListener(() => Note("NightmareCompleted()"));
        night.onNightChanged.AddListener(n => Note($"NightChanged({n})"));
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looked up anew at each use, and null once the scene has been left. A test that goes on after
    /// leaving needs its own reference from before.
    /// </summary>
    private NightSystem Night => NightSystem.Instance!;
    private BootOrchestrator Boot => _t.Find<BootOrchestrator>()!;

    /// <summary>
    /// Occurrences count from 1, so 2 skips the first match. An event that has not happened that
    /// often makes First throw, which fails the test.
    /// </summary>
    private double TimeOf(string e, int occurrence = 1) => _timeline.Where(x => x.Event == e).Skip(occurrence - 1).First().Realtime;

    /// <summary>
    /// The default limit leaves ample room: the cycle starts after about 0.65 s and the title takes
    /// about 4 s more.
    /// </summary>
    private void RunToGameplay(float timeout = 10f)
        => Assert.True(_t.RunUntil(() => Night.CurrentState == State.InProgress, timeout), "the phase never became InProgress");

    [Fact]
    public void The_boot_brings_the_scene_up_in_three_phases_and_starts_the_first_night()
    {
        Assert.True(_t.RunUntil(() => Boot.CurrentPhase == BootOrchestrator.BootPhase.Complete, 5f));
        // Other systems log in between, so only lines with the boot's tag are kept before the
        // order is compared.
        var bootLines = _t.Host.LogLines.Where(l => l.Message.StartsWith(BootTag, StringComparison.Ordinal)).Select(l => l.Message).ToArray();
        // "Game cycle started." falls between the end of phase 2 and phase 3 because the two waits
        // overlap: the cycle's 0.5 s runs out while the boot is still in its 1 s wait.
        Assert.Equal(new[]
        {
            BootTag + "═══ BOOT SEQUENCE STARTING ═══",
            BootTag + "── Phase 1: Critical Systems ──",
            BootTag + "Phase 1: NightSystem OK.",
            BootTag + "Phase 1: LevelManager OK.",
            BootTag + "Phase 1: SceneTransitionGuard OK.",
            BootTag + "Phase 1 complete.",
            BootTag + "Waiting 3 frames before Phase 2...",
            BootTag + "── Phase 2: Gameplay Systems ──",
            BootTag + "Phase 2: GameplayManager OK.",
            BootTag + "Phase 2: Starting game cycle in 0.5s...",
            BootTag + "Phase 2 complete.",
            BootTag + "Waiting 1s before Phase 3...",
            BootTag + "Game cycle started.",
            BootTag + "── Phase 3: Non-Critical Systems ──",
            BootTag + "Phase 3: AdFlowCoordinator OK (eligibility waiting for night panel).",
            BootTag + "Phase 3: MemoryCleanupService OK.",
            BootTag + "Phase 3 complete.",
            BootTag + "═══ BOOT SEQUENCE COMPLETE ═══",
        }, bootLines);
        // The boot ends a little over a second in, while the night is still showing its title, so
        // no InProgress event may have come yet.
        Assert.Equal(State.Starting, Night.CurrentState);
        Assert.Equal(new[] { "PhaseChanged(Night)", "StateChanged(Starting)" }, _events);
    }

    [Fact]
    public void The_main_camera_is_painted_black_by_the_night_system_and_again_by_the_boot()
    {
        // No step has run yet, so the black found here was set while the scene loaded. Painting
        // the camera red makes the second paint, one step later, visible.
        var camera = Camera.Main!;
        Assert.Equal(new Color(0, 0, 0, 1), camera.BackgroundColor);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        camera.BackgroundColor = Color.Red;
        _t.Step();
        Assert.Equal(new Color(0, 0, 0, 1), camera.BackgroundColor);
    }

    [Fact]
    public void The_first_night_begins_about_four_seconds_of_real_time_after_the_cycle_starts()
    {
        RunToGameplay();
        double started = TimeOf("StateChanged(Starting)");
        double inProgress = TimeOf("StateChanged(InProgress)");
        // Three frames of 0.05 s and the half second make 0.65 s; the range leaves room for a
        // frame or two.
        Assert.InRange(started, 0.6, 0.75);   // 3 frames, then 0.5 s of game time
        Assert.InRange(inProgress - started, 3.95, 4.15);
        Assert.Equal(180f, Night.GetRemainingTime(), 0.1f);
    }

    [Fact]
    public void Two_full_nights_raise_their_events_in_order_and_store_each_next_night()
    {
        // The cycle alone: an enemy that catches the idle player (the invader at the door, the Nightmare's
        // hunter) would stop the clock at the death screen.
        var director = _t.Find<EnemyControllerSystem>()!;
        director.houseEnemies.Clear();
        director.nightmareEnemies.Clear();
        // Two rounds of 180 s and 120 s make 600 s, and four titles of about 4 s with four fades
        // of 1 s add some 20 s, so 700 s is enough. The third Night phase marks the end of the
        // second round.
        Assert.True(_t.RunUntil(() => _events.Count(e => e == "PhaseChanged(Night)") == 3, 700f), "the third night never came");
        // The night number moves on only after a Nightmare: NightChanged comes after
        // NightmareCompleted and before Idle, while the end of a Night raises NightCompleted with
        // the current number.
        Assert.Equal(new[]
        {
            "PhaseChanged(Night)", "StateChanged(Starting)", "StateChanged(InProgress)", "NightStarted(1)",
            "StateChanged(Ending)", "NightCompleted(1)", "StateChanged(Idle)",
            "PhaseChanged(Nightmare)", "StateChanged(Starting)", "StateChanged(InProgress)", "NightmareStarted(1)",
            "StateChanged(Ending)", "NightmareCompleted()", "NightChanged(2)", "StateChanged(Idle)",
            "PhaseChanged(Night)", "StateChanged(Starting)", "StateChanged(InProgress)", "NightStarted(2)",
            "StateChanged(Ending)", "NightCompleted(2)", "StateChanged(Idle)",
            "PhaseChanged(Nightmare)", "StateChanged(Starting)", "StateChanged(InProgress)", "NightmareStarted(2)",
            "StateChanged(Ending)", "NightmareCompleted()", "NightChanged(3)", "StateChanged(Idle)",
            "PhaseChanged(Night)", "StateChanged(Starting)",
        }, _events);
        Assert.Equal(3, _t.Settings.GetInt("CurrentNight"));
        Assert.Equal(3, _t.Settings.GetInt("HighestNight"));

        // Medium, night 1: 180 s then 120 s of play; each end fades in over 1 s.
        Assert.InRange(TimeOf("StateChanged(Ending)") - TimeOf("StateChanged(InProgress)"), 179.9, 180.1);
        Assert.InRange(TimeOf("NightCompleted(1)") - TimeOf("StateChanged(Ending)"), 0.95, 1.1);
        // Nights and Nightmares alternate, so the second occurrence of each state belongs to the
        // first Nightmare.
        Assert.InRange(TimeOf("StateChanged(Ending)", 2) - TimeOf("StateChanged(InProgress)", 2), 119.9, 120.1);
    }

    [Fact]
    public void The_night_is_stored_the_moment_a_Nightmare_ends()
    {
        RunToGameplay();
        Night.EndCurrentPhase();
        Assert.True(_t.RunUntil(() => Night.CurrentPhase == Phase.Nightmare && Night.CurrentState == State.InProgress, 10f));
        // Ending the Night alone must not advance the number. The fallback of 1 lets this pass
        // whether the key is missing or holds 1.
        Assert.Equal(1, _t.Settings.GetInt("CurrentNight", 1));
        Night.EndCurrentPhase();
        Assert.True(_t.RunUntil(() => _events.Contains("NightmareCompleted()"), 5f));
        Assert.Equal(2, Night.CurrentNight);
        Assert.Equal(2, _t.Settings.GetInt("CurrentNight"));
        Assert.Equal(2, _t.Settings.GetInt("HighestNight"));
        // The file itself is read, so the new night must have been written out and not just
        // changed in memory.
        Assert.Contains("\"CurrentNight\"", File.ReadAllText(_t.Settings.FilePath));
    }

    [Fact]
    public void A_pause_freezes_the_timer_but_not_the_title()
    {
        // The pause has to wait for this state: the half second before the cycle starts runs in
        // game time, so freezing earlier would keep the night from ever starting.
        Assert.True(_t.RunUntil(() => Night.CurrentState == State.Starting, 2f));
        _t.Time.TimeScale = 0f;
        // Slightly longer than the title, which runs on real time and so still gives way to
        // InProgress.
        _t.Run(4.2f);
        Assert.Equal(State.InProgress, Night.CurrentState);
        _t.Run(10f);
        // Compared without a tolerance, because ten paused seconds may not take anything off the
        // timer.
        Assert.Equal(180f, Night.GetRemainingTime());
        _t.Time.TimeScale = 1f;
        _t.Run(10f);
        Assert.Equal(170f, Night.GetRemainingTime(), 0.1f);
    }

    [Fact]
    public void After_a_forced_end_the_cycle_starts_the_same_night_again()
    {
        RunToGameplay();
        // Uses up part of the night, so the full 180 s at the end shows that the timer was reset
        // and not resumed at 150.
        _t.Run(30f);
        _events.Clear();
        Night.ForceEndPhase();
        // A forced end goes straight to Idle within the call, with no Ending state and no
        // NightCompleted event, and leaves the screen covered.
        Assert.Equal(new[] { "StateChanged(Idle)" }, _events);
        Assert.Equal(1f, Night.transitionOverlay!.Alpha);
        Assert.False(Night.phaseDisplayPanel!.ActiveSelf);
        // Far longer than the half second the boot waits before starting a cycle, which shows that
        // the system stays idle until StartGameCycle is called.
        _t.Run(5f);
        Assert.Equal(State.Idle, Night.CurrentState);

        Night.StartGameCycle();
        RunToGameplay();
        Assert.Equal(new[] { "StateChanged(Idle)", "PhaseChanged(Night)", "StateChanged(Starting)", "StateChanged(InProgress)", "NightStarted(1)" }, _events);
        Assert.Equal(180f, Night.GetRemainingTime(), 0.1f);
    }

    [Fact]
    public void The_HUD_hides_the_scene_behind_the_title_then_shows_the_clock_and_the_phase()
    {
        var hud = Night;
        Assert.Equal(1f, hud.transitionOverlay!.Alpha);
        Assert.False(hud.phaseDisplayPanel!.ActiveSelf);
        // The corner label and the clock are filled in by the first step, before the cycle has
        // started, while the overlay still covers the scene.
        _t.Step();
        Assert.Equal("Night 1", hud.phaseCornerLabel!.Text);
        Assert.Equal("12:00 AM", hud.timeDisplayText!.Text);

        Assert.True(_t.RunUntil(() => hud.CurrentState == State.Starting, 2f));
        Assert.True(hud.phaseDisplayPanel.ActiveSelf);
        Assert.Equal("Night 1", hud.phaseDisplayText!.Text);
        Assert.Equal(1f, hud.transitionOverlay.Alpha);
        // The title lasts about 4 s and the overlay clears during its last second, so 3.5 s lands
        // near an alpha of 0.5.
        _t.Run(3.5f);   // halfway through the fade
        Assert.InRange(hud.transitionOverlay.Alpha, 0.3f, 0.7f);
        Assert.Equal("Night 1", hud.phaseDisplayText.Text);

        RunToGameplay();
        Assert.Equal(0f, hud.transitionOverlay.Alpha);
        Assert.False(hud.phaseDisplayPanel.ActiveSelf);
        Assert.Equal("", hud.phaseDisplayText.Text);

        hud.EndCurrentPhase();
        _t.Run(0.5f);
        Assert.InRange(hud.transitionOverlay.Alpha, 0.3f, 0.7f);   // fading in
        Assert.True(_t.RunUntil(() => hud.CurrentPhase == Phase.Nightmare, 2f));
        Assert.Equal("Nightmare", hud.phaseCornerLabel.Text);
        Assert.Equal("Nightmare", hud.phaseDisplayText.Text);
        // The end of the Night faded to full cover, and the Nightmare's title begins under that
        // same cover, so the scene does not show in between.
        Assert.Equal(1f, hud.transitionOverlay.Alpha);
    }

    /// <summary>
    /// A phase covers six game hours from midnight. A fraction of 0.26 is hour 1.56, shown as 1:30,
    /// and 0.74 is hour 4.44, shown as 4:00. Hour zero reads 12 on the twelve-hour clock and 00 on
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(0.10f, true, "12:30 AM")]
    [InlineData(0.26f, true, "1:30 AM")]
    [InlineData(0.52f, true, "3:00 AM")]
    [InlineData(0.74f, true, "4:00 AM")]
    [InlineData(0.95f, true, "5:30 AM")]
    [InlineData(0.10f, false, "00:30")]
    [InlineData(0.52f, false, "03:00")]
    [InlineData(0.90f, false, "05:00")]
    public void The_clock_shows_the_game_hour_rounded_down_to_the_half_hour(float fraction, bool twelveHour, string expected)
    {
        Night.use12HourFormat = twelveHour;
        RunToGameplay();
        // RunToGameplay stops as the timer begins, so this many seconds lead to the wanted
        // fraction of the 180 s night. The chosen fractions keep clear of the half-hour marks, so
        // a frame more or less does not change the text.
        _t.Run(180f * fraction);
        Assert.Equal(expected, Night.timeDisplayText!.Text);
        Assert.Equal(fraction * 6f, Night.CurrentGameHour, 0.01f);
    }

    [Fact]
    public void The_title_and_the_phase_label_are_translated_when_a_translation_exists()
    {
        var loc = Localization.Current!;
        loc.SetTable("Testish", new Dictionary<string, string> { ["NightLabel/Night"] = "Nuit {0}", ["NightLabel/Nightmare"] = "Cauchemar" });
        // Switched before the title appears, because the texts are compared as soon as the phase
        // is Starting. The night number fills {0}, while the Nightmare text has no place for one.
        loc.CurrentLanguage = "Testish";
        Assert.True(_t.RunUntil(() => Night.CurrentState == State.Starting, 2f));
        Assert.Equal("Nuit 1", Night.phaseDisplayText!.Text);
        Assert.Equal("Nuit 1", Night.phaseCornerLabel!.Text);
        RunToGameplay();
        Night.EndCurrentPhase();
        Assert.True(_t.RunUntil(() => Night.CurrentPhase == Phase.Nightmare, 2f));
        Assert.Equal("Cauchemar", Night.phaseDisplayText.Text);
        Assert.Equal("Cauchemar", Night.phaseCornerLabel.Text);
    }

    [Fact]
    public void A_malformed_translated_format_falls_back_to_the_English_title_and_the_night_goes_on()
    {
        var loc = Localization.Current!;
        // The missing closing brace makes string formatting throw. The title and the corner label
        // each fall back on their own, which is why two different warnings are expected.
        loc.SetTable("Broken", new Dictionary<string, string> { ["NightLabel/Night"] = "Nuit {0" });
        loc.CurrentLanguage = "Broken";
        Assert.True(_t.RunUntil(() => Night.CurrentState == State.Starting, 2f));
        Assert.Equal("Night 1", Night.phaseDisplayText!.Text);
        Assert.Equal("Night 1", Night.phaseCornerLabel!.Text);
        Assert.Contains(_t.Lines(LogLevel.Warning), m => m.StartsWith("[NightSystem] Localization error (non-critical, using fallback): ", StringComparison.Ordinal));
        Assert.Contains(_t.Lines(LogLevel.Warning), m => m.StartsWith("[NightSystem] UpdateCornerLabel error: ", StringComparison.Ordinal));
        // Reaching InProgress shows that the formatting error did not stop the phase sequence.
        RunToGameplay();
    }

    /// <summary>
    /// At 0.05 s a frame the cycle starts after about 13 frames and phase 3 after about 23. So 8
    /// frames (0.4 s) fall before the cycle and 17 frames (0.85 s) between the two.
    /// </summary>
    [Theory]
    [InlineData(1)]    // the frame wait before phase 2
    [InlineData(8)]    // the second before phase 3, before the cycle has started
    [InlineData(17)]   // the second before phase 3, after the cycle has started
    public void Leaving_the_scene_during_a_boot_wait_cancels_the_boot(int frames)
    {
        // Taken before the scene changes, because a lookup afterwards could no longer find it and
        // its final phase is checked below.
        var boot = Boot;
        _t.Step(frames);
        Assert.True(_t.Host.Scenes.Load("Menu"));
        // Longer than what is left of the boot's waits, so a wait that survived the scene change
        // would have logged phase 3 by now.
        _t.Run(3f);
        Assert.Equal(BootOrchestrator.BootPhase.Cancelled, boot.CurrentPhase);
        Assert.DoesNotContain(BootTag + "── Phase 3: Non-Critical Systems ──", _t.Lines(LogLevel.Info));
        Assert.Null(NightSystem.Instance);
        // True for the 17 frame case alone: there the cycle had started before leaving, and in the
        // other two the pending start must have been dropped.
        Assert.Equal(frames >= 15, _t.Logged(BootTag + "Game cycle started."));
    }
}
