/*
 * Checks how AdFlowCoordinator guards interstitial and rewarded ads with eligibility, one lock for
 * each kind, and timeouts. Each test builds its own host, takes the coordinator from Instance,
 * asks for a show and then drives the host's clock. Callbacks raise local counters, and the log
 * lines and the ad network's CurrentShow tell what happened in between. A lock is taken inside the
 * request itself, while the ad appears only some frames later, so tests run the host briefly
 * before they look for a show.
 */
using HollowHours;
using Lantern;
using Lantern.Ads;

namespace Game.Tests.Shell;

public class AdFlowCoordinatorTests
{
    private static AdNetwork Net(HeadlessHost host) => host.Engine.Service<AdNetwork>();

    /// <summary>
    /// Waits up to three seconds for the countdown to end, because an ad closed before that gives
    /// no reward. The extra frame after the close lets its results begin to arrive.
    /// </summary>
    private static void CloseWhenPossible(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Net(host).CurrentShow is { CountdownDone: true }, 3f));
        Assert.True(Net(host).CloseShowingAd());
        host.Step();
    }

    [Fact]
    public void An_interstitial_needs_eligibility_and_is_locked_for_two_real_seconds()
    {
        using var host = ShellHost.WithAds(s => s.AutoClose = true);
        var coord = AdFlowCoordinator.Instance!;
        coord.debugLogging = true;
        Assert.Same(coord, AdFlowCoordinator.Instance);
        // The request after this load is refused, as a new scene starts without eligibility.
        host.Scenes.Load("Other");
        coord.TryShowInterstitial();
        Assert.Equal(1, host.Count(LogLevel.Info, "Ads not eligible yet (night panel not complete)."));
        coord.SetAdEligible(true);
        coord.TryShowInterstitial();
        host.Run(0.1f);
        Assert.NotNull(Net(host).CurrentShow);
        host.Time.TimeScale = 0;   // the lock runs on real time
        coord.TryShowInterstitial();
        Assert.Equal(1, host.Count(LogLevel.Info, "Interstitial already in progress, skipping."));
        // With the 0.1 s above this makes 2.2 s since the show was asked for, just past the
        // two-second lock.
        host.Run(2.1f);
        Assert.False(coord.IsInterstitialInProgress);
        Assert.True(coord.IsAdEligible);   // a show does not use eligibility up
        host.Run(0.5f);   // the ad reloads after its close
        coord.TryShowInterstitial();
        Assert.True(coord.IsInterstitialInProgress);
    }

    [Fact]
    public void A_scene_load_ends_eligibility_and_frees_both_locks()
    {
        using var host = ShellHost.WithAds();
        var coord = AdFlowCoordinator.Instance!;
        coord.SetAdEligible(true);
        coord.TryShowInterstitial();
        coord.TryShowRewarded(() => { });
        // Both locks are held at once: a running interstitial does not keep a rewarded request
        // out.
        Assert.True(coord.IsInterstitialInProgress && coord.IsRewardedInProgress);
        host.Scenes.Load("Other");
        Assert.False(coord.IsAdEligible || coord.IsInterstitialInProgress || coord.IsRewardedInProgress);
    }

    [Fact]
    public void A_rewarded_request_while_one_runs_is_told_none_is_available()
    {
        using var host = ShellHost.WithAds();
        var coord = AdFlowCoordinator.Instance!;
        int notAvailable = 0;
        coord.TryShowRewarded(() => { }, () => notAvailable++);
        coord.TryShowRewarded(() => { }, () => notAvailable++);
        // Both requests share the counter, and no frame has run yet. The one call is the second
        // request's refusal, made before TryShowRewarded returns.
        Assert.Equal(1, notAvailable);
        host.Run(0.2f);
        // The refused request leaves the first one alone, which still gets its ad.
        Assert.NotNull(Net(host).CurrentShow);
    }

    [Fact]
    public void A_watched_rewarded_ad_rewards_once_and_asks_for_a_medium_cleanup()
    {
        using var host = ShellHost.WithAds();
        var coord = AdFlowCoordinator.Instance!;
        MemoryCleanupService.Instance!.debugLogging = true;
        int rewarded = 0, notAvailable = 0;
        coord.TryShowRewarded(() => rewarded++, () => notAvailable++);
        CloseWhenPossible(host);
        host.Run(0.1f);
        // Compares both counters together: a reward excludes the none-available answer, so a
        // caller gets only one of the two.
        Assert.Equal((1, 0), (rewarded, notAvailable));
        Assert.False(coord.IsRewardedInProgress);
        Assert.Equal(1, host.Count(LogLevel.Info, "Starting MEDIUM cleanup (ad return)..."));
    }

    /// <summary>
    /// The close comes after 0.2 s, before the countdown has ended. The answer must come from the
    /// close itself and not from the thirty-second timeout, which is why the timeout warning is
    /// counted as zero.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_closed_without_a_reward_frees_the_lock_and_reports_none_available_at_once()
    {
        using var host = ShellHost.WithAds();
        var coord = AdFlowCoordinator.Instance!;
        int rewarded = 0, notAvailable = 0;
        coord.TryShowRewarded(() => rewarded++, () => notAvailable++);
        host.Run(0.2f);
        Assert.True(Net(host).CloseShowingAd());   // early: no reward
        host.Run(1f);
        Assert.Equal((0, 1), (rewarded, notAvailable));
        Assert.False(coord.IsRewardedInProgress);
        Assert.Equal(0, host.Count(LogLevel.Warning, "Rewarded ad timed out!"));
    }

    [Fact]
    public void A_rewarded_show_that_fails_to_display_reports_none_available()
    {
        // A rate of 1 makes each display fail, so the result does not hang on chance.
        using var host = ShellHost.WithAds(s => s.DisplayFailRate = 1);
        var coord = AdFlowCoordinator.Instance!;
        int notAvailable = 0;
        coord.TryShowRewarded(() => { }, () => notAvailable++);
        host.Run(0.2f);
        Assert.Equal(1, notAvailable);
        Assert.False(coord.IsRewardedInProgress);
    }

    [Fact]
    public void A_reward_that_arrives_after_a_scene_change_calls_nothing()
    {
        using var host = ShellHost.WithAds();
        var coord = AdFlowCoordinator.Instance!;
        coord.debugLogging = true;
        MemoryCleanupService.Instance!.debugLogging = true;
        int calls = 0;
        // Both callbacks raise the same counter, so zero proves that neither ran. They may hold
        // objects of the scene that has gone.
        coord.TryShowRewarded(() => calls++, () => calls++);
        host.Run(0.2f);
        host.Scenes.Load("Other");
        // The ad itself outlives the scene change and can still be watched to its end. Its reward
        // then arrives with no one left to take it, and no cleanup follows.
        CloseWhenPossible(host);
        host.Run(1f);
        Assert.Equal(0, calls);
        Assert.Equal(1, host.Count(LogLevel.Info, "Rewarded callback discarded — scene changed."));
        Assert.Equal(0, host.Count(LogLevel.Info, "MEDIUM cleanup"));
    }

    /// <summary>
    /// Nothing here closes the ad, so only the timeout can free the lock. The two checks stand at
    /// 29.5 s and 30.5 s, and with frames of 0.05 s that takes 610 frames. Time scale 0 shows that
    /// real time is counted.
    /// </summary>
    [Fact]
    public void Without_any_answer_the_rewarded_lock_is_released_after_thirty_real_seconds()
    {
        using var host = ShellHost.WithAds(frameTime: 0.05f);
        var coord = AdFlowCoordinator.Instance!;
        int calls = 0;
        coord.TryShowRewarded(() => calls++, () => calls++);
        host.Time.TimeScale = 0;
        host.Run(29.5f);
        Assert.True(coord.IsRewardedInProgress);
        host.Run(1f);
        Assert.False(coord.IsRewardedInProgress);
        Assert.Equal(1, host.Count(LogLevel.Warning, "[AdFlowCoordinator] Rewarded ad timed out! Releasing lock."));
        // The timeout only frees the lock. It calls neither callback, so a caller must not wait
        // for an answer in this case.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Without_a_wrapper_the_revive_goes_ahead_at_once()
    {
        using var host = ShellHost.Create();
        var coord = AdFlowCoordinator.Instance!;
        int notAvailable = 0;
        coord.TryShowRewarded(() => { }, () => notAvailable++);
        // The answer comes inside the call, with no frame run, so a caller can go on at once when
        // there are no ads.
        Assert.Equal(1, notAvailable);
        coord.TryShowRewarded(() => { });   // no callback: nothing at all
        Assert.False(coord.IsRewardedInProgress);
    }

    [Fact]
    public void A_throwing_reward_callback_is_logged_and_the_cleanup_still_follows()
    {
        using var host = ShellHost.WithAds();
        var coord = AdFlowCoordinator.Instance!;
        MemoryCleanupService.Instance!.debugLogging = true;
        // The exception must stay inside the coordinator. If it escaped, the steps after the
        // callback, such as the cleanup request, would be lost.
        coord.TryShowRewarded(() => throw new InvalidOperationException("boom"));
        CloseWhenPossible(host);
        host.Run(0.1f);
        Assert.Equal(1, host.Count(LogLevel.Warning, "[AdFlowCoordinator] Callback error: boom"));
        Assert.Equal(1, host.Count(LogLevel.Info, "Starting MEDIUM cleanup (ad return)..."));
    }

    [Fact]
    public void A_coordinator_already_in_the_scene_is_the_instance()
    {
        var host = ShellHost.Create(scenes: ("Placed", _ => new SceneObject("placed").AddComponent<AdFlowCoordinator>()));
        using var _ = host;
        // Forgets the instance known so far, so that the next use of Instance has to find the one
        // placed in the scene. Its object name tells it from one the coordinator would make for
        // itself.
        AdFlowCoordinator.ResetStatics();
        host.Scenes.Load("Placed");
        Assert.Equal("placed", AdFlowCoordinator.Instance!.SceneObject.Name);
    }
}
