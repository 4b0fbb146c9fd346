/*
 * Tests the simulated ad network on a headless host: start-up, loading, showing and closing ads,
 * the placeholder screen and the simulation settings. The usual path is Host, Started, create an
 * ad, subscribe, Load and Show, with the host run in between because results arrive on later
 * frames. A show takes over the game's time scale, audio, keys and cursor, and several tests check
 * that these are handed back when it ends. Run times are chosen against the delays set in Host, so
 * the two must change together.
 */
using Lantern.Ads;

namespace Lantern.Tests.Ads;

public class AdNetworkTests
{
    /// <summary>
    /// Nine lower-case hexadecimal digits, the form the network accepts. Within this class the name
    /// hides the Lantern.Key type, which is why key codes below carry their namespace.
    /// </summary>
    private const string Key = "0a1b2c3d4";
    private const string Unit = "abcdefgh12345678";

    /// <summary>
    /// The caller must dispose the host. The callback adjusts the settings after the test values
    /// are in and before the network is initialized.
    /// </summary>
    private static HeadlessHost Host(Action<AdSimulationSettings>? configure = null)
    {
        var host = new HeadlessHost(new HostOptions { RandomSeed = 7 });
        var net = host.Engine.Service<AdNetwork>();
        // Start-up and loads take 0.1 s, so the runs of 0.15 s and 0.2 s below cover them. A show
        // counts down for 1 s and then stays open until closed, which lets a test act on either
        // side of the countdown.
        net.Settings = new AdSimulationSettings { LoadDelaySeconds = 0.1f, InitDelaySeconds = 0.1f, ShowSeconds = 1f, AutoClose = false };
        configure?.Invoke(net.Settings);
        return host;
    }

    /// <summary>
    /// Initialization is answered later, so the host has to run past the delay before an ad can
    /// load.
    /// </summary>
    private static AdNetwork Started(HeadlessHost host)
    {
        var net = host.Engine.Service<AdNetwork>();
        net.Initialize(Key, "12345678");
        host.Run(0.2f);
        Assert.True(net.IsStarted);
        return net;
    }

    /// <summary>
    /// The bad rows break the key's letter case, length or digit set; the empty key is the shortest
    /// case.
    /// </summary>
    [Theory]
    [InlineData(Key, true)]
    [InlineData("0A1B2C3D4", false)]   // upper case
    [InlineData("0a1b2c3d", false)]    // too short
    [InlineData("0a1b2c3d4e", false)]  // too long
    [InlineData("0a1b2c3dz", false)]   // not hexadecimal
    [InlineData("", false)]
    public void The_network_starts_only_with_a_well_formed_application_key(string key, bool starts)
    {
        using var host = Host();
        var net = host.Engine.Service<AdNetwork>();
        // Two flags rather than one, so that a start raising both events, or neither, fails the
        // test.
        bool ok = false, failed = false;
        net.InitSucceeded += _ => ok = true;
        net.InitFailed += _ => failed = true;
        net.Initialize(key, "12345678");
        Assert.False(ok || failed);   // never answered inside the call
        host.Run(0.2f);
        Assert.Equal(starts, ok);
        Assert.Equal(!starts, failed);
        Assert.Equal(starts, net.IsStarted);
    }

    [Fact]
    public void A_load_before_the_start_fails_as_not_initialized()
    {
        using var host = Host();
        var ad = new RewardedAd(Unit);
        AdError? error = null;
        ad.LoadFailed += e => error = e;
        ad.Load();
        host.Step();
        Assert.Equal(AdError.NotInitialized, error?.Code);
        Assert.False(ad.IsReady());
    }

    [Fact]
    public void Forced_failures_come_first_then_the_fill_rate_applies()
    {
        using var host = Host(s => s.FailFirstLoads = 2);
        Started(host);
        var ad = new InterstitialAd(Unit);
        var results = new List<string>();
        ad.Loaded += _ => results.Add("loaded");
        ad.LoadFailed += e => results.Add(e.Code.ToString());
        // Each load finishes before the next begins. The first two use up the forced failures; the
        // third meets the default fill rate of 1 and succeeds.
        for (int i = 0; i < 3; i++) { ad.Load(); host.Run(0.15f); }
        Assert.Equal(new[] { "509", "509", "loaded" }, results);
        Assert.True(ad.IsReady());
    }

    [Fact]
    public void A_fill_rate_of_zero_never_fills()
    {
        using var host = Host(s => s.FillRate = 0);
        Started(host);
        var ad = new RewardedAd(Unit);
        int failures = 0;
        ad.LoadFailed += _ => failures++;
        // Repeated five times, since a single failure would also fit a low rate above zero.
        for (int i = 0; i < 5; i++) { ad.Load(); host.Run(0.15f); }
        Assert.Equal(5, failures);
    }

    [Fact]
    public void A_malformed_ad_unit_id_fails_to_load()
    {
        using var host = Host();
        // Started first, so the failure must come from the id and not from a missing
        // initialization.
        Started(host);
        var ad = new RewardedAd("not-an-ad-unit");
        AdError? error = null;
        ad.LoadFailed += e => error = e;
        ad.Load();
        host.Run(0.15f);
        Assert.Equal(AdError.InvalidAdUnit, error?.Code);
    }

    /// <summary>
    /// Returns a ready ad whose show events go into the list in the order they arrive. Loading is
    /// not recorded, so the list is still empty on return; a failed load shows up in the IsReady
    /// check.
    /// </summary>
    private static RewardedAd LoadedRewarded(HeadlessHost host, List<string> events)
    {
        Started(host);
        var ad = new RewardedAd(Unit);
        ad.Displayed += _ => events.Add("displayed");
        ad.DisplayFailed += (_, e) => events.Add("display failed " + e.Code);
        ad.Rewarded += (_, _) => events.Add("rewarded");
        ad.Closed += _ => events.Add("closed");
        ad.Load();
        host.Run(0.15f);
        Assert.True(ad.IsReady());
        return ad;
    }

    [Fact]
    public void A_show_suspends_the_game_and_a_watched_rewarded_ad_rewards_before_it_closes()
    {
        using var host = Host();
        var events = new List<string>();
        var ad = LoadedRewarded(host, events);
        var net = host.Engine.Service<AdNetwork>();
        // A value other than 1 proves that the earlier scale is restored and not a fixed one.
        host.Time.TimeScale = 0.5f;
        ad.Show();
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.True(AudioListener.Pause);
        host.Step();
        Assert.Equal(new[] { "displayed" }, events);
        // The 1 s countdown ends although the time scale is 0, so it cannot depend on scaled time.
        host.Run(1.1f);
        Assert.True(net.CurrentShow!.CountdownDone);
        Assert.True(net.CloseShowingAd());
        host.Step();
        Assert.Equal(new[] { "displayed", "rewarded", "closed" }, events);
        Assert.Equal(0.5f, host.Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(ad.IsReady());   // used up: the wrapper reloads
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_countdown_ends_closes_without_a_reward()
    {
        using var host = Host();
        var events = new List<string>();
        var ad = LoadedRewarded(host, events);
        ad.Show();
        // Well inside the 1 s countdown. A rewarded ad accepts the close here and gives no reward,
        // whereas an interstitial refuses it.
        host.Run(0.3f);
        Assert.True(host.Engine.Service<AdNetwork>().CloseShowingAd());
        host.Step();
        Assert.Equal(new[] { "displayed", "closed" }, events);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_until_its_countdown_has_run_out()
    {
        using var host = Host();
        Started(host);
        var net = host.Engine.Service<AdNetwork>();
        var ad = new InterstitialAd(Unit);
        int closed = 0;
        ad.Closed += _ => closed++;
        ad.Load();
        host.Run(0.15f);
        ad.Show();
        host.Run(0.5f);
        Assert.False(net.CloseShowingAd());
        // Brings the total to 1.1 s, just past the countdown, so the close refused at 0.5 s is now
        // accepted.
        host.Run(0.6f);
        Assert.True(net.CloseShowingAd());
        host.Step();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Auto_close_ends_the_show_when_the_countdown_runs_out()
    {
        using var host = Host(s => s.AutoClose = true);
        var events = new List<string>();
        var ad = LoadedRewarded(host, events);
        ad.Show();
        // No close call is made; the events still come in the same order as after a manual close.
        host.Run(1.2f);
        Assert.Equal(new[] { "displayed", "rewarded", "closed" }, events);
        Assert.Null(host.Engine.Service<AdNetwork>().CurrentShow);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_ready_fails_to_display_and_keeps_the_game_running()
    {
        using var host = Host();
        Started(host);
        var ad = new RewardedAd(Unit);
        AdError? error = null;
        ad.DisplayFailed += (_, e) => error = e;
        ad.Show();
        host.Step();
        Assert.Equal(AdError.NotReady, error?.Code);
        // A failed show must leave the time scale alone, because no close would follow to restore
        // it.
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_and_gives_back_a_suspended_game()
    {
        using var host = Host();
        var events = new List<string>();
        var ad = LoadedRewarded(host, events);
        ad.Show();
        // Destroyed right after Show, before Displayed has been delivered. That pending event is
        // dropped, and the time scale comes back without a close.
        ad.Destroy();
        host.Run(0.2f);
        Assert.Empty(events);
        Assert.Equal(1f, host.Time.TimeScale);
        ad.Load();
        host.Run(0.2f);
        Assert.False(ad.IsReady());
        Assert.DoesNotContain(ad, host.Engine.Service<AdNetwork>().Units);
    }

    [Fact]
    public void A_time_scale_set_by_the_game_during_a_show_is_kept_afterwards()
    {
        using var host = Host();
        var ad = LoadedRewarded(host, new List<string>());
        ad.Show();
        // The write is remembered while the show holds the scale at 0. After the close it reads
        // 0.25, not the 1 from before the show, and no further step is needed.
        host.Time.TimeScale = 0.25f;
        Assert.Equal(0f, host.Time.TimeScale);   // still held by the show
        host.Run(1.1f);
        host.Engine.Service<AdNetwork>().CloseShowingAd();
        Assert.Equal(0.25f, host.Time.TimeScale);
    }

    [Fact]
    public void A_show_takes_the_keys_and_the_buttons_from_the_game_and_frees_the_cursor_yet_its_close_button_answers_the_pointer()
    {
        using var host = Host();
        var net = host.Engine.Service<AdNetwork>();
        var ad = LoadedRewarded(host, new List<string>());
        var input = host.Input;
        // Locked and hidden is the opposite of what the show sets, so both the change and the
        // later restore are visible.
        input.CursorLocked = true;
        input.CursorVisible = false;
        ad.Show();
        input.SetKey(Lantern.Key.Escape, true);
        input.SetKey(Lantern.Key.W, true);
        input.Press("Jump");
        host.Step();
        Assert.False(input.GetKeyDown(Lantern.Key.Escape));
        Assert.False(input.GetKey(Lantern.Key.W));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.False(input.GetButtonDown("Jump"));
        Assert.False(input.CursorLocked);
        Assert.True(input.CursorVisible);

        var close = net.Placeholder!.CloseButton!;
        var at = close.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
        input.SetMousePosition(at);
        // Press and release go into separate frames at the button's centre, so the close passes
        // through the pointer handling and not through a direct call.
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.Null(net.CurrentShow);
        Assert.True(input.GetKey(Lantern.Key.W));   // a key still down is the game's again, with no new press
        Assert.False(input.GetKeyDown(Lantern.Key.Escape));
        Assert.True(input.CursorLocked);
        Assert.False(input.CursorVisible);
    }

    /// <summary>
    /// The last three columns are the expected fill rate, load delay and forced failures, with
    /// defaults 1, 0.5 and 0. Numbers out of range move to the limit (7 to 1, -3 to 0); "lots" and
    /// NaN leave the default.
    /// </summary>
    [Theory]
    [InlineData("GAME_ADSIM_FILL_RATE", "0.25", 0.25f, 0.5f, 0)]
    [InlineData("GAME_ADSIM_FILL_RATE", "7", 1f, 0.5f, 0)]
    [InlineData("GAME_ADSIM_FILL_RATE", "lots", 1f, 0.5f, 0)]
    [InlineData("GAME_ADSIM_LOAD_DELAY", "-3", 1f, 0f, 0)]
    [InlineData("GAME_ADSIM_LOAD_DELAY", "NaN", 1f, 0.5f, 0)]
    [InlineData("GAME_ADSIM_FAIL_LOADS", "3", 1f, 0.5f, 3)]
    public void Simulation_settings_from_the_environment_are_checked_and_clamped(string name, string value, float fill, float delay, int failLoads)
    {
        var s = new AdSimulationSettings();
        // The lookup is passed in, so the real environment is not read; it returns null for every
        // name but the tested one.
        s.ApplyEnvironment(n => n == name ? value : null, "GAME_");
        s.Clamp();
        Assert.Equal(fill, s.FillRate);
        Assert.Equal(delay, s.LoadDelaySeconds);
        Assert.Equal(failLoads, s.FailFirstLoads);
    }

    [Fact]
    public void The_simulation_file_sets_the_network_up_and_a_broken_one_keeps_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("adsim").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, AdSimulationSettings.FileName), """{ "fillRate": 0.5, "showSeconds": 3, "initFails": true }""");
            var s = AdSimulationSettings.Load(dir, headless: true, "GAME_");
            Assert.Equal(0.5f, s.FillRate);
            Assert.Equal(3f, s.ShowSeconds);
            Assert.True(s.InitFails);
            // Malformed JSON, a repeated property and an empty file each give the default rate of
            // 1. With the repeated property, neither 0.5 nor 0.25 may get through.
            foreach (var broken in new[] { "{ not json", """{ "fillRate": 0.5, "fillRate": 0.25 }""", "" })
            {
                File.WriteAllText(Path.Combine(dir, AdSimulationSettings.FileName), broken);
                s = AdSimulationSettings.Load(dir, headless: true, "GAME_");
                Assert.Equal(1f, s.FillRate);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_placeholder_covers_the_screen_and_its_close_button_appears_when_an_interstitial_may_close()
    {
        using var host = Host();
        Started(host);
        var net = host.Engine.Service<AdNetwork>();
        var ad = new InterstitialAd(Unit);
        int closed = 0;
        ad.Closed += _ => closed++;
        ad.Load();
        host.Run(0.15f);
        ad.Show();
        var view = net.Placeholder!;
        Assert.Equal(AdPlaceholderView.ObjectName, view.SceneObject.Name);
        // The highest sorting order puts the placeholder above canvases with a lower one.
        Assert.Equal(Canvas.MaxSortingOrder, view.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        host.Step();
        Assert.False(view.CloseButton!.SceneObject.ActiveSelf);
        host.Run(1.1f);
        Assert.True(view.CloseButton.SceneObject.ActiveSelf);
        // Invokes the click directly, without the pointer; one step later the ad has closed and
        // the view is destroyed.
        view.CloseButton.OnClick.Invoke();
        host.Step();
        Assert.Equal(1, closed);
        Assert.False(view.IsAlive);
    }

    /// <summary>
    /// Covers both kinds of ad because CloseShowingAd treats them differently during the countdown,
    /// while Enter must not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_closes_the_placeholder_once_its_countdown_is_over(bool rewarded)
    {
        using var host = Host();
        Started(host);
        var net = host.Engine.Service<AdNetwork>();
        FullscreenAd ad = rewarded ? new RewardedAd(Unit) : new InterstitialAd(Unit);
        int closed = 0;
        ad.Closed += _ => closed++;
        ad.Load();
        host.Run(0.15f);
        ad.Show();
        host.Step();
        Tap(host);
        Assert.Equal(0, closed);   // during the countdown Enter does nothing, not even skip a rewarded one
        host.Run(1.1f);
        Tap(host);
        Assert.Equal(1, closed);
        Assert.Null(net.Placeholder);

        // The key goes down and up before the host runs, so the whole tap falls between two frames
        // and must still be noticed.
        static void Tap(HeadlessHost h)
        {
            h.Input.SetKey(Lantern.Key.Enter, true);
            h.Input.SetKey(Lantern.Key.Enter, false);
            h.Run(0.1f);
        }
    }
}
