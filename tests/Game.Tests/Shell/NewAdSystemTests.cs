/*
 * Tests the advertising wrapper against a simulated network: retry timing, enabling and disabling,
 * configuration checks, the single instance and the reward callbacks. Tests of running ads use
 * ShellHost.WithAds, while those about startup register their own scenes and set the static
 * EnvironmentReader before loading one. AdConfig is also tested directly on temporary folders. Two
 * statics, EnvironmentReader and AdConfig.DefaultsFolder, outlive a single host, so their values
 * matter to whatever runs next.
 */
using HollowHours;
using Lantern;
using Lantern.Ads;

namespace Game.Tests.Shell;

public class NewAdSystemTests
{
    private static AdNetwork Net(HeadlessHost host) => host.Engine.Service<AdNetwork>();

    /// <summary>
    /// The delay is 2 to the power of the attempt, reaching the 64 s cap at attempt 6. Attempts 31
    /// and 32 are where a 32-bit shift of 1 would turn negative and then wrap back to 1; the larger
    /// ones would overflow a plain power of two.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(31, 64f)]
    [InlineData(32, 64f)]
    [InlineData(1000, 64f)]
    [InlineData(int.MaxValue, 64f)]
    public void The_retry_delay_doubles_up_to_sixty_four_seconds_and_never_overflows(int attempt, float seconds)
        => Assert.Equal(seconds, NewAdSystem.RetryDelay(attempt));

    [Fact]
    public void Consecutive_load_failures_retry_after_growing_delays_and_a_success_resets_them()
    {
        using var host = ShellHost.WithAds(s => { s.FailFirstLoads = 1000; s.LoadDelaySeconds = 0; }, frameTime: 0.05f);
        var ads = NewAdSystem._instance!;
        ads.Enabled = false;   // start over on fresh objects, listening from their first load
        ads.Enabled = true;
        var ad = ads.interstitialAd!;
        var loadTimes = new List<float>();
        ad.LoadFailed += _ => loadTimes.Add(host.Time.RealtimeSinceStartup);
        // The seven expected gaps add up to 190 s, so eight failures fit into this run and the
        // eighth gap is still open at its end.
        host.Run(200f);
        // Pairs each failure with the next one; rounding to whole seconds absorbs the delay added
        // by the frame length.
        var gaps = loadTimes.Zip(loadTimes.Skip(1), (a, b) => MathF.Round(b - a)).Take(7).ToArray();
        Assert.Equal(new float[] { 2, 4, 8, 16, 32, 64, 64 }, gaps);
        Net(host).Settings.FailFirstLoads = 0;
        // The pending retry is due 64 s after the failure at about 190 s, so 65 s more is sure to
        // include it. Its success sets the attempt count back to 0.
        host.Run(65f);
        Assert.True(ad.IsReady());
        Assert.Equal(0, ads.interstitialRetryAttempt);
    }

    [Fact]
    public void A_disable_and_enable_cycle_brings_up_fresh_ad_objects()
    {
        using var host = ShellHost.WithAds();
        var ads = NewAdSystem._instance!;
        var oldRewarded = ads.rewardedVideoAd!;
        ads.Enabled = false;
        // Disabling must both destroy the old object and clear the field, or later calls could
        // reach a destroyed ad. The warning count at the end checks that none did.
        Assert.True(oldRewarded.IsDestroyed);
        Assert.Null(ads.rewardedVideoAd);
        ads.Enabled = true;
        host.Run(0.3f);
        Assert.NotNull(ads.rewardedVideoAd);
        Assert.NotSame(oldRewarded, ads.rewardedVideoAd);
        Assert.True(ads.rewardedVideoAd!.IsReady());
        Assert.True(ads.interstitialAd!.IsReady());
        Assert.Equal(0, host.Count(LogLevel.Warning, "destroyed"));
    }

    [Fact]
    public void A_load_failure_while_disabled_schedules_no_retry()
    {
        using var host = ShellHost.WithAds(s => s.FillRate = 0);
        var ads = NewAdSystem._instance!;
        host.Run(1f);
        int before = Net(host).LoadRequests;
        ads.Enabled = false;
        // Seventy seconds outlasts the longest retry delay of 64 s, so a retry left pending from
        // before the disable would be counted too.
        host.Run(70f);
        Assert.Equal(before, Net(host).LoadRequests);
    }

    [Fact]
    public void The_application_key_is_never_written_to_the_log()
    {
        using var host = ShellHost.WithAds();
        // Logging is turned up and a show is requested so that as many messages as possible are
        // searched for the key.
        NewAdSystem._instance!.debugLogging = true;
        NewAdSystem._instance.OnShow_Interstitial();
        host.Run(2f);
        Assert.DoesNotContain(host.LogLines, l => l.Message.Contains(ShellHost.AppKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each bad key breaks one rule, against an accepted form of nine lowercase hexadecimal digits.
    /// The null row stands for an environment with nothing set.
    /// </summary>
    public static TheoryData<string, string?> BadConfigs => new()
    {
        { "no configuration", null },
        { "key too short", "0a1b2c3d" },
        { "key upper case", "0A1B2C3D4" },
        { "key not hexadecimal", "0a1b2c3dz" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void Without_a_valid_configuration_advertising_is_off_with_one_warning(string _, string? key)
    {
        var host = ShellHost.Create(scenes: [("Ads", _ => new SceneObject("Ads").AddComponent<NewAdSystem>()), ("Again", _ => new SceneObject("Ads").AddComponent<NewAdSystem>())]);
        using var __ = host;
        // Only the key's variable is replaced and the other names still give valid values, so the
        // key alone can be the reason for refusal.
        NewAdSystem.EnvironmentReader = key is null ? ShellHost.NoEnvironment : n => n == "HOLLOWHOURS_AD_APP_KEY" ? key : ShellHost.ValidAdEnvironment(n);
        host.Scenes.Load("Ads");
        host.Run(1f);
        // A second scene with its own wrapper must not repeat the warning, hence the count of one
        // below.
        host.Scenes.Load("Again");
        host.Run(1f);
        var ads = NewAdSystem._instance!;
        Assert.False(ads.isAdsEnabled);
        Assert.Null(ads.rewardedVideoAd);
        Assert.Equal(1, host.Count(LogLevel.Warning, "[NewAdSystem] Advertising is off"));
        if (key is not null) Assert.DoesNotContain(host.LogLines, l => l.Message.Contains(key, StringComparison.Ordinal));
        int notAvailable = 0;
        AdFlowCoordinator.Instance!.TryShowRewarded(() => { }, () => notAvailable++);
        // With advertising off, a reward request must still answer through its second callback,
        // exactly once, so the caller is not left waiting.
        Assert.Equal(1, notAvailable);
    }

    /// <summary>
    /// The refused files are, in order: a unit id in upper case, missing unit ids, an array instead
    /// of an object, broken JSON, a repeated property and an empty file.
    /// </summary>
    [Theory]
    [InlineData("""{ "appKey": "0a1b2c3d4", "rewardedAdUnitId": "rewardedunit0001", "interstitialAdUnitId": "interstitial0001", "bannerAdUnitId": "bannerunit000001" }""", true)]
    [InlineData("""{ "appKey": "0a1b2c3d4", "rewardedAdUnitId": "REWARDEDUNIT0001", "interstitialAdUnitId": "interstitial0001", "bannerAdUnitId": "bannerunit000001" }""", false)]
    [InlineData("""{ "appKey": "0a1b2c3d4" }""", false)]
    [InlineData("""[1, 2]""", false)]
    [InlineData("""{ broken""", false)]
    [InlineData("""{ "appKey": "0a1b2c3d4", "appKey": "0a1b2c3d4", "rewardedAdUnitId": "rewardedunit0001", "interstitialAdUnitId": "interstitial0001", "bannerAdUnitId": "bannerunit000001" }""", false)]
    [InlineData("", false)]
    public void The_configuration_file_is_checked_before_use(string json, bool valid)
    {
        var dir = Directory.CreateTempSubdirectory("adcfg").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, AdConfig.FileName), json);
            var cfg = AdConfig.Load(dir, ShellHost.NoEnvironment, out string reason);
            Assert.Equal(valid, cfg is not null);
            // The reason is empty exactly when a configuration is returned, and it must not quote
            // the key.
            Assert.Equal(valid, reason.Length == 0);
            Assert.DoesNotContain("0a1b2c3d4", reason);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_shipped_configuration_is_well_formed_and_stands_only_when_the_user_sets_nothing()
    {
        Assert.True(File.Exists(Path.Combine(AdConfig.ShippedFolder, AdConfig.FileName)));
        var dir = Directory.CreateTempSubdirectory("adcfg").FullName;
        try
        {
            // With an empty folder, no environment and no defaults folder there is nothing to
            // load. Setting the defaults folder is the only change before the next call succeeds.
            Assert.Null(AdConfig.Load(dir, ShellHost.NoEnvironment, out _));
            AdConfig.DefaultsFolder = AdConfig.ShippedFolder;
            Assert.NotNull(AdConfig.Load(dir, ShellHost.NoEnvironment, out _));
            // A user's own file, even a broken one, wins over the shipped one.
            File.WriteAllText(Path.Combine(dir, AdConfig.FileName), "{ \"appKey\": \"nothex!!!\" }");
            Assert.Null(AdConfig.Load(dir, ShellHost.NoEnvironment, out _));
        }
        finally { AdConfig.DefaultsFolder = null; Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_second_wrapper_destroys_its_own_object_and_the_user_id_stays()
    {
        var host = ShellHost.Create(scenes: [("Ads", _ => new SceneObject("Ads").AddComponent<NewAdSystem>()), ("Again", _ => new SceneObject("Ads2").AddComponent<NewAdSystem>())]);
        using var _ = host;
        host.Scenes.Load("Ads");
        // Read straight after the load with no frame run, so the id must already be stored by
        // then.
        int id = host.Settings.GetInt(NewAdSystem.UserIdKey);
        Assert.InRange(id, 10000000, 99999998);
        var first = NewAdSystem._instance;
        host.Scenes.Load("Again");
        // The duplicate's object is looked for only after a frame has passed. Its different name,
        // Ads2, keeps the lookup from finding the first wrapper.
        host.Step();
        Assert.Same(first, NewAdSystem._instance);
        Assert.Null(host.Scenes.Find("Ads2"));
        Assert.Equal(id, host.Settings.GetInt(NewAdSystem.UserIdKey));
    }

    [Fact]
    public void A_reward_request_while_a_show_runs_keeps_the_first_callback()
    {
        using var host = ShellHost.WithAds(s => s.AutoClose = true);
        var ads = NewAdSystem._instance!;
        var calls = new List<string>();
        ads.OnShow_Reward(() => calls.Add("first"));
        ads.OnShow_Reward(() => calls.Add("second"), () => calls.Add("second refused"));
        host.Run(2f);
        // The refusal arrives while the first show is still running, so it comes before the first
        // reward, and the second request's reward callback is not called at all.
        Assert.Equal(new[] { "second refused", "first" }, calls);
    }

    [Fact]
    public void Loading_all_ads_before_the_start_does_nothing()
    {
        var host = ShellHost.Create(scenes: ("Ads", _ => new SceneObject("Ads").AddComponent<NewAdSystem>()));
        using var _ = host;
        NewAdSystem.EnvironmentReader = ShellHost.ValidAdEnvironment;
        host.Scenes.Load("Ads");
        // No frame has run since the load, and the configuration is valid, so the missing start is
        // what keeps the request count at 0.
        NewAdSystem._instance!.LoadAllAds();
        Assert.Equal(0, Net(host).LoadRequests);
    }
}
