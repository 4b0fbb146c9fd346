/*
 * Drives GameplayManager through pause, death, revive, restart and the return to the menu, on a
 * small scene built in code. Build registers the scenes, loads a first one and then the gameplay
 * scene, whose setup fills the fields the tests use, so it has to run before anything else in a
 * test. From there a test usually waits for the night to be in progress, calls the manager and
 * checks time scale, panels, cursor, controls and night timer together. Game time moves on as the
 * test steps or runs the host, in frames of a twentieth of a second.
 */
using Lantern;
using Lantern.Ads;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests;

public sealed class GameplayManagerTests : IDisposable
{
    private const string Tag = "[GameplayManager] ";
    private TestHost _t = null!;
    /// <summary>
    /// This field and those below are null until Build has loaded the gameplay scene. Its setup
    /// runs again on a restart and then points them at the new objects.
    /// </summary>
    private GameplayManager _gm = null!;
    private NightSystem _night = null!;
    private Vantor.Player _player = null!;
    private SceneObject _pausePanel = null!, _deathPanel = null!;
    private Slider _slider = null!;
    private Vantor.Inventory.InventoryHand _hand = null!;

    private void Build(bool withBoot = false, bool withAds = false, string menu = "Menu", bool startCycle = true)
    {
        _t = new TestHost(1f / 20f);
        _t.Host.Scenes.Register("First", _ => new SceneObject("Splash"));
        _t.Host.Scenes.Register("Gameplay", _ =>
        {
            _night = new SceneObject("Night System").AddComponent<NightSystem>();
            // The long phases keep the clock from ending one during a test, while the short title
            // keeps the wait for InProgress brief.
            _night.nightDurationSeconds = 45f;
            _night.nightmareDurationSeconds = 45f;
            _night.phaseStartDisplayDuration = 0.5f;
            var playerObject = new SceneObject("Player") { Tag = "Player" };
            _player = playerObject.AddComponent<Vantor.Player>();
            _hand = new SceneObject("Hand", playerObject.Transform).AddComponent<Vantor.Inventory.InventoryHand>();
            new SceneObject("Level Manager").AddComponent<LevelManager>().player = _player;
            var canvas = Ui.CreateCanvas("HUD");
            _pausePanel = Ui.CreateRect("Pause Panel", canvas.Transform).SceneObject;
            _slider = Ui.CreateRect("Sensitivity", _pausePanel.Transform).SceneObject.AddComponent<Slider>();
            _deathPanel = Ui.CreateRect("Death Screen", canvas.Transform).SceneObject;
            _gm = new SceneObject("Gameplay Manager").AddComponent<GameplayManager>();
            _gm.configPanel = _pausePanel;
            _gm.deathScreenPanel = _deathPanel;
            _gm.sensitivitySlider = _slider;
            _gm.menuSceneName = menu;
            // The advertisement tests turn this off, so no phase change mixes with the death and
            // revive they look at.
            _gm.autoStartGameCycle = startCycle;
            if (withBoot) new SceneObject("Boot").AddComponent<BootOrchestrator>();
            if (withAds) new SceneObject("Ads").AddComponent<NewAdSystem>();
        });
        _t.Host.Scenes.Register("Menu", _ => new SceneObject("Menu Root"));
        // The statics are cleared before the first scene, so the ad settings come after it.
        _t.Load("First");
        if (withAds)
        {
            var net = _t.Host.Engine.Service<AdNetwork>();
            // An ad is ready about 0.15 s after the start, so the 0.5 s those tests run first is
            // enough. AutoClose is off: a shown ad stays until the test calls CloseShowingAd,
            // which lets it look at the state in between.
            net.Settings = new AdSimulationSettings { InitDelaySeconds = 0.05f, LoadDelaySeconds = 0.1f, ShowSeconds = 1f, AutoClose = false };
            NewAdSystem.EnvironmentReader = name => name switch
            {
                "HOLLOWHOURS_AD_APP_KEY" => "0a1b2c3d4",
                "HOLLOWHOURS_AD_REWARDED_ID" => "rewardedunit0001",
                "HOLLOWHOURS_AD_INTERSTITIAL_ID" => "interstitial0001",
                "HOLLOWHOURS_AD_BANNER_ID" => "bannerunit000001",
                _ => null,
            };
        }
        _t.Load("Gameplay");
        _t.Step();
    }

    public void Dispose() => _t?.Dispose();

    private bool ControlsOn => _player.Controls.ControlsEnabled;

    /// <summary>
    /// Ten seconds leave ample room for the half-second start delay and the half-second title; a
    /// cycle that never starts fails here and not in a later check.
    /// </summary>
    private void RunToInProgress() => Assert.True(_t.RunUntil(() => _night.CurrentState == State.InProgress, 10f));

    /// <summary>
    /// Build already takes one step of 0.05 s, so the checks fall at about 0.45 s and 0.65 s, on
    /// either side of the half second.
    /// </summary>
    [Fact]
    public void Without_a_boot_orchestrator_it_starts_the_night_cycle_half_a_second_after_it_starts()
    {
        Build();
        Assert.True(_gm.IsInvoking("StartGameCycle"));
        _t.Run(0.4f);
        Assert.Equal(State.Idle, _night.CurrentState);
        _t.Run(0.2f);
        Assert.Equal(State.Starting, _night.CurrentState);
    }

    [Fact]
    public void With_a_boot_orchestrator_it_never_schedules_the_start()
    {
        Build(withBoot: true);
        Assert.False(_gm.IsInvoking("StartGameCycle"));
    }

    [Fact]
    public void Pause_freezes_the_game_behind_its_panel_and_resume_lets_it_run_again()
    {
        Build();
        RunToInProgress();
        _gm.PauseGame();
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.True(_pausePanel.ActiveSelf);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        Assert.False(ControlsOn);
        Assert.False(_night.IsTimerRunning);
        float left = _night.GetRemainingTime();
        // Exact equality is meant below: a paused timer must not lose even one of these 40 frames.
        _t.Run(2f);
        Assert.Equal(left, _night.GetRemainingTime());

        _gm.ResumeGame();
        Assert.Equal(1f, _t.Time.TimeScale);
        Assert.False(_pausePanel.ActiveSelf);
        Assert.True(ControlsOn);
        Assert.True(_night.IsTimerRunning);
        Assert.False(Input.CursorHolds.IsHeld);   // the player's look locks it again (this fixture's player has no body)
    }

    [Fact]
    public void Escape_toggles_the_pause()
    {
        Build();
        _t.Host.Input.SetKey(Key.Escape, true);
        _t.Step();
        Assert.True(_gm.isPaused);
        // The key has to be seen released for a frame, or the second press would be the same one
        // still held down.
        _t.Host.Input.SetKey(Key.Escape, false);
        _t.Step();
        _t.Host.Input.SetKey(Key.Escape, true);
        _t.Step();
        Assert.False(_gm.isPaused);
    }

    /// <summary>
    /// A pause must not stop the title, yet the phase may not begin under it either. The start
    /// therefore waits in Starting until the resume, and one step later the timer runs.
    /// </summary>
    [Fact]
    public void A_pause_during_the_title_lets_the_title_run_but_holds_the_start_until_resume()
    {
        Build();
        Assert.True(_t.RunUntil(() => _night.CurrentState == State.Starting, 2f));
        _gm.PauseGame();
        _t.Run(20f);   // longer than the title, its fade and the start's watchdog
        Assert.Equal(State.Starting, _night.CurrentState);
        Assert.DoesNotContain(_t.Lines(LogLevel.Error), m => m.Contains("WATCHDOG"));
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.False(_night.IsTimerRunning);

        _gm.ResumeGame();
        _t.Step();
        Assert.Equal(State.InProgress, _night.CurrentState);
        Assert.True(_night.IsTimerRunning);
        // The full 45 s are left, less the frame just stepped: none of the 20 paused seconds
        // counted.
        Assert.Equal(45f, _night.GetRemainingTime(), 0.1f);
    }

    [Fact]
    public void A_phase_that_starts_behind_the_death_screen_keeps_the_game_frozen_until_the_revive()
    {
        Build();
        RunToInProgress();
        _gm.TriggerDeathSequence();
        _night.EndCurrentPhase();   // the Night ends on its own while the death screen is up
        // Three seconds outlast the half-second title, so what still holds the Nightmare in
        // Starting is the death screen.
        _t.Run(3f);
        Assert.Equal(NightSystem.GamePhase.Nightmare, _night.CurrentPhase);
        Assert.Equal(State.Starting, _night.CurrentState);
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.True(_gm.isDead);

        _gm.RevivePlayer();
        _t.Step();
        Assert.False(_gm.isDead);
        Assert.Equal(State.InProgress, _night.CurrentState);
        Assert.Equal(1f, _t.Time.TimeScale);
    }

    [Fact]
    public void The_death_sequence_runs_once_per_life()
    {
        Build();
        RunToInProgress();
        _hand.currentItem = new SceneObject("Handle").AddComponent<Vantor.Inventory.InventoryItem>();
        _gm.TriggerDeathSequence();
        Assert.Null(_hand.currentItem);
        // A fresh item in the hand is the probe: had the sequence run again, it would be null like
        // the first.
        _hand.currentItem = new SceneObject("Second Handle").AddComponent<Vantor.Inventory.InventoryItem>();
        _gm.TriggerDeathSequence();
        Assert.NotNull(_hand.currentItem);   // a second death in the same life drops nothing more
        Assert.Single(_t.Lines(LogLevel.Info), m => m == Tag + "Player Died. Showing Death Screen.");
        Assert.True(_deathPanel.ActiveSelf);
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.False(ControlsOn);
        Assert.True(Input.CursorVisible);
        // Only frozen: the timer is not paused.
        Assert.True(_night.IsTimerRunning);
    }

    [Fact]
    public void Pause_resume_and_the_pause_toggle_are_ignored_while_the_player_is_dead()
    {
        Build();
        RunToInProgress();
        _gm.TriggerDeathSequence();
        _gm.ResumeGame();
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.True(_deathPanel.ActiveSelf);
        Assert.False(ControlsOn);
        _gm.PauseGame();
        _gm.TogglePause();
        Assert.False(_gm.isPaused);
        Assert.False(_pausePanel.ActiveSelf);
    }

    [Fact]
    public void A_revive_without_a_rewarded_advertisement_brings_the_player_back_at_once()
    {
        // No ad system is in this scene, so the manager falls back to reviving within the same
        // call, and no step is needed before the checks.
        Build();
        RunToInProgress();
        float left = _night.GetRemainingTime();
        _gm.TriggerDeathSequence();
        _player.SceneObject.SetActive(false);   // as a jumpscare leaves it
        _gm.RevivePlayer();
        Assert.Contains(Tag + "Watching Ad to Revive...", _t.Lines(LogLevel.Info));
        Assert.Contains(Tag + "Rewarded ad not available. Reviving anyway as fallback.", _t.Lines(LogLevel.Warning));
        Assert.False(_gm.isDead);
        Assert.Equal(1f, _t.Time.TimeScale);
        Assert.False(_deathPanel.ActiveSelf);
        Assert.True(_player.SceneObject.ActiveSelf);
        Assert.True(ControlsOn);
        Assert.Equal(left, _night.GetRemainingTime(), 0.01f);
        Assert.False(Input.CursorHolds.IsHeld);
    }

    [Fact]
    public void A_watched_rewarded_advertisement_revives_once_and_a_second_press_asks_for_nothing()
    {
        Build(withAds: true, startCycle: false);
        _t.Run(0.5f);
        _gm.TriggerDeathSequence();
        _gm.RevivePlayer();
        Assert.True(_gm.IsRevivePending);
        var net = _t.Host.Engine.Service<AdNetwork>();
        // This press comes while the first request is pending. The single log line shows that it
        // did not ask for a second ad, and the player stays dead until the reward.
        _gm.RevivePlayer();
        Assert.True(_gm.IsRevivePending);
        Assert.Single(_t.Lines(LogLevel.Info), m => m == Tag + "Watching Ad to Revive...");
        Assert.True(_gm.isDead);

        // Runs past the 1 s show time before closing, so the ad counts as watched; the next 0.2 s
        // let the result reach the manager.
        _t.Run(1.2f);
        Assert.True(net.CloseShowingAd());
        _t.Run(0.2f);
        Assert.False(_gm.isDead);
        Assert.False(_gm.IsRevivePending);
        Assert.Single(_t.Lines(LogLevel.Info), m => m == Tag + "Ad Complete. Reviving Player.");
    }

    [Fact]
    public void A_rewarded_advertisement_shown_for_someone_else_is_waited_for_not_taken_as_unavailable()
    {
        Build(withAds: true, startCycle: false);
        _t.Run(0.5f);
        // The other caller takes the rewarded ad with a callback that does nothing. The revive
        // then neither registers as pending nor uses the fallback, so the player stays dead.
        AdFlowCoordinator.Instance!.TryShowRewarded(() => { });
        Assert.True(AdFlowCoordinator.Instance.IsRewardedInProgress);
        _gm.TriggerDeathSequence();
        _gm.RevivePlayer();
        Assert.True(_gm.isDead);
        Assert.False(_gm.IsRevivePending);
        Assert.DoesNotContain(Tag + "Rewarded ad not available. Reviving anyway as fallback.", _t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_reward_that_arrives_while_the_player_is_alive_changes_nothing()
    {
        Build();
        RunToInProgress();
        // Pausing first makes a wrong revive visible: it would set the time scale back to 1.
        _gm.PauseGame();
        _gm.OnAdWatchComplete();
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.True(_pausePanel.ActiveSelf);
        Assert.DoesNotContain(Tag + "Ad Complete. Reviving Player.", _t.Lines(LogLevel.Info));
    }

    [Fact]
    public void Restart_loads_the_house_again_at_full_speed_with_the_stored_night()
    {
        Build();
        RunToInProgress();
        _gm.TriggerDeathSequence();
        // The scene is replaced within this call, with no step in between. The step further down
        // lets the new objects start, and they are then read through Instance.
        _gm.RestartNight();
        Assert.Equal("Gameplay", _t.Host.Scenes.ActiveSceneName);
        Assert.Equal(1f, _t.Time.TimeScale);
        Assert.Contains(Tag + "Restarting Night...", _t.Lines(LogLevel.Info));
        _t.Step();
        Assert.False(GameplayManager.Instance!.isDead);
        Assert.Equal(1, NightSystem.Instance!.CurrentNight);
    }

    [Fact]
    public void Return_to_the_menu_ends_the_phase_and_loads_the_menu()
    {
        Build();
        RunToInProgress();
        var night = _night;
        _gm.PauseGame();
        _gm.ReturnToMenu();
        Assert.Equal(State.Idle, night.CurrentState);
        Assert.Equal("Menu", _t.Host.Scenes.ActiveSceneName);
        Assert.Equal(1f, _t.Time.TimeScale);
        // The fallback is 1 as well, so this holds whether the key was written or not; leaving
        // midway must not move on to night 2.
        Assert.Equal(1, _t.Settings.GetInt("CurrentNight", 1));
    }

    [Fact]
    public void A_menu_that_cannot_be_loaded_is_tried_once_more_and_then_the_first_scene_loads()
    {
        // No scene is registered under this name, so loading it fails. First is the scene
        // registered and loaded before the others, and the last resort.
        Build(menu: "No Such Menu");
        _gm.ReturnToMenu();
        Assert.True(_t.LoggedStartingWith(LogLevel.Error, Tag + "ReturnToMenu failed: "));
        Assert.Equal("First", _t.Host.Scenes.ActiveSceneName);
        Assert.Equal(1f, _t.Time.TimeScale);
    }

    [Fact]
    public void The_slider_gets_the_sensitivity_range_and_reset_puts_it_back_to_the_default()
    {
        Build();
        Assert.Equal((0.1f, 5f), (_slider.MinValue, _slider.MaxValue));
        _slider.Value = 3f;
        _gm.ResetSensitivity();
        Assert.Equal(1f, _slider.Value);
    }
}
