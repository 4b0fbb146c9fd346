/*
 * Runs the real gameplay scene and checks that several owners can freeze time or hold the controls
 * at once without undoing each other. The constructor loads the scene and waits for the Night to
 * be in progress; xUnit creates the class anew for each case, so no state carries over. The tests
 * then overlap a pause, a death, a hold task or a reload with one another or with an interstitial.
 * ShowInterstitial must come before CloseInterstitial, which waits out the countdown and closes it
 * by hand.
 */
using HollowHours.Content;
using Lantern;
using Lantern.Ads;
using Phase = HollowHours.NightSystem.GamePhase;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests;

/// <summary>
/// Who holds time, the controls and the night timer on the real "Gameplay" scene, headless: the pause, the death
/// screen, a hold task and an advertisement shown over them.
/// </summary>
public sealed class HoldsInTheHouseTests : IDisposable
{
    private readonly TestHost _t;

    public HoldsInTheHouseTests()
    {
        _t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        _t.Load("Gameplay");
        _t.Find<TaskManager>()!.useFixedHouseTasks = true;   // every task tonight, so the holds are among them
        // The phase start takes time, so the host runs until the Night is in progress and fails
        // the test after 20 s.
        Assert.True(_t.RunUntil(() => Night.CurrentPhase == Phase.Night && Night.CurrentState == State.InProgress, 20f));
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looked up on each use instead of stored, so that after RestartNight the tests read the
    /// current instances.
    /// </summary>
    private NightSystem Night => NightSystem.Instance!;
    private GameplayManager Gameplay => GameplayManager.Instance!;
    private Vantor.Player Player => LevelManager.Instance!.Player!;
    private AdNetwork Network => _t.Host.Engine.Service<AdNetwork>();

    /// <summary>Starts the simulated network (the scene's wrapper has no configuration here) and puts an interstitial on screen.</summary>
    private void ShowInterstitial()
    {
        var net = Network;
        // With AutoClose off the advertisement stays up until CloseShowingAd, so a test decides
        // how long the overlap lasts.
        net.Settings = new AdSimulationSettings { InitDelaySeconds = 0.05f, LoadDelaySeconds = 0.05f, ShowSeconds = 1f, AutoClose = false };
        net.Initialize("0a1b2c3d4", "12345678");
        // Twice the 0.05 s initialisation delay, so the network is ready before the load is asked
        // for.
        _t.Run(0.1f);
        var ad = new InterstitialAd("interstitial0001");
        ad.Load();
        Assert.True(_t.RunUntil(ad.IsReady, 1f));
        ad.Show();
        Assert.NotNull(net.CurrentShow);
    }

    private void CloseInterstitial()
    {
        // Must outlast ShowSeconds, which is 1 s, and it passes although the time scale is zero.
        _t.Run(1.1f);   // its countdown
        Assert.True(Network.CloseShowingAd());
    }

    private void Tap(Key key)
    {
        // The key is down for one frame and up for the next, so a second Tap counts as a new
        // press.
        _t.Host.Input.SetKey(key, true);
        _t.Step();
        _t.Host.Input.SetKey(key, false);
        _t.Step();
    }

    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.Escape, true)]
    [InlineData(GameplayTaskRig.DebugDeathKey, false)]
    [InlineData(GameplayTaskRig.DebugDeathKey, true)]
    public void Keys_pressed_under_an_advertisement_reach_nothing_and_time_waits_for_it_to_close(Key key, bool pausedBefore)
    {
        if (pausedBefore) Gameplay.PauseGame();
        ShowInterstitial();
        float now = _t.Time.Time;
        Tap(key);
        Tap(key);
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.Equal(now, _t.Time.Time);
        Assert.Equal(pausedBefore, Gameplay.isPaused);
        Assert.False(Gameplay.isDead);

        CloseInterstitial();
        // Closing the advertisement ends only its own freeze. With a pause underneath, time stays
        // at 0 until the pause ends as well.
        Assert.Equal(pausedBefore ? 0f : 1f, _t.Time.TimeScale);
        Assert.Equal(pausedBefore, Gameplay.isPaused);
        Assert.Equal(pausedBefore, Gameplay.configPanel!.ActiveSelf);
        Assert.Equal(!pausedBefore, Player.Controls.ControlsEnabled);
        Assert.Equal(!pausedBefore, Night.IsTimerRunning);
        Assert.False(Gameplay.isDead);

        // The keys are the game's again.
        Tap(Key.Escape);
        // Escape toggles the pause, so the expected state is the opposite of the one before.
        Assert.Equal(!pausedBefore, Gameplay.isPaused);
    }

    [Fact]
    public void A_resume_under_an_advertisement_leaves_the_game_frozen_until_it_closes()
    {
        Gameplay.PauseGame();
        ShowInterstitial();
        Gameplay.ResumeGame();   // the pause's own button, say, answered under it
        _t.Run(0.5f);
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.False(Input.CursorLocked);
        CloseInterstitial();
        Assert.Equal(1f, _t.Time.TimeScale);
        // Time runs again as soon as the advertisement closes, but the cursor is checked only
        // after a frame has given the player's look a chance to lock it.
        _t.Step();
        Assert.True(Input.CursorLocked);   // the player's look has the cursor again
    }

    [Fact]
    public void The_house_loaded_again_under_an_advertisement_starts_frozen_and_runs_once_it_closes()
    {
        ShowInterstitial();
        Gameplay.RestartNight();
        float now = _t.Time.Time;
        _t.Run(3f);   // the new scene's start, its title and the phase start all run on real time
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.Equal(now, _t.Time.Time);
        Assert.Equal(0f, Night.TimerProgress);

        CloseInterstitial();
        Assert.Equal(1f, _t.Time.TimeScale);
        Assert.True(_t.RunUntil(() => Night.IsTimerRunning, 10f));
    }

    [Fact]
    public void A_pause_during_a_hold_task_resumes_into_the_hold_with_its_bar_and_the_timer_as_they_were()
    {
        var task = FirstHold();
        var item = (HoldTask)task.taskEntries[0].taskItem!;
        item.SceneObject.SendMessage("Interaction");
        _t.Run(1f);
        // Taken with the remaining time just before the pause. Neither may move while time is
        // frozen, so both are compared for exact equality afterwards.
        float bar = item.loadingImage!.FillAmount;
        float left = Night.GetRemainingTime();
        Assert.InRange(bar, 0.01f, 0.99f);

        Gameplay.PauseGame();
        _t.Run(2f);
        Gameplay.ResumeGame();
        Assert.False(Player.Controls.ControlsEnabled);   // still the task's
        Assert.True(Night.IsTimerRunning);
        Assert.Equal(bar, item.loadingImage.FillAmount);
        Assert.Equal(left, Night.GetRemainingTime());
        Assert.True(item.loadingUIRoot!.ActiveSelf);

        // Waits for the hold to finish by itself, which proves it was still running after the
        // resume; the controls come back only then.
        Assert.True(_t.RunUntil(() => task.taskEntries[0].isCompleted || task.isCompleted, 15f));
        Assert.True(Player.Controls.ControlsEnabled);
        Assert.True(Night.GetRemainingTime() < left);
    }

    [Fact]
    public void A_hold_cut_short_by_the_end_of_the_phase_gives_the_controls_back()
    {
        var item = (HoldTask)FirstHold().taskEntries[0].taskItem!;
        item.SceneObject.SendMessage("Interaction");
        _t.Run(0.5f);
        Night.EndCurrentPhase();
        Assert.True(_t.RunUntil(() => Night.CurrentPhase == Phase.Nightmare && Night.CurrentState == State.InProgress, 20f));
        // A few more frames, so that anything the new phase does on its first frames is included
        // in the check.
        _t.Step(3);
        Assert.True(Player.Controls.ControlsEnabled);
    }

    [Fact]
    public void A_revive_gives_back_what_the_death_screen_took_and_leaves_a_running_hold_its_controls()
    {
        var item = (HoldTask)FirstHold().taskEntries[0].taskItem!;
        item.SceneObject.SendMessage("Interaction");
        _t.Run(0.5f);
        Gameplay.TriggerDeathSequence();
        // Stands for the end of a rewarded advertisement and revives the player. The death
        // screen's hold goes, while the task's own hold keeps the controls off.
        Gameplay.OnAdWatchComplete();
        Assert.Equal(1f, _t.Time.TimeScale);
        Assert.False(Player.Controls.ControlsEnabled);
    }

    /// <summary>
    /// Looks only at each task's first entry, and First throws if no active task begins with a
    /// hold; the fixed house tasks set in the constructor make sure one is there.
    /// </summary>
    private TaskManager.Task FirstHold() => _t.Find<TaskManager>()!.activeTasks.First(t => t.taskEntries[0].taskItem is HoldTask);
}
