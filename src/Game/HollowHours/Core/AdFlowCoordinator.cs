using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// The game's advertising policy between the game and <see cref="NewAdSystem"/>. Interstitials show only
/// while advertising is eligible (every scene load ends it) and never twice within 2 s of real time; one
/// rewarded advertisement runs at a time under a 30 s real-time safety timeout; a reward that arrives after a
/// scene change is dropped; each advertisement is followed by a medium memory cleanup.
/// </summary>
public sealed class AdFlowCoordinator : PersistentService<AdFlowCoordinator>
{
    [ResetStatics]
    private static void ClearStatics() => ResetStatics();

    public const float REWARDED_TIMEOUT_SECONDS = 30f;
    public const float InterstitialLockSeconds = 2f;

    private bool _adEligible;
    private bool _interstitialInProgress;
    private bool _rewardedInProgress;
    private long _sceneToken;
    private Routine? _rewardedTimeoutRoutine;
    private int _rewardedRequest;
    private SceneManager? _scenes;

    public bool debugLogging;

    /// <summary>The coordinator: the registered one, else one already in the loaded scenes, else a new persistent one. Null once quitting.</summary>
    public static AdFlowCoordinator? Instance
    {
        get
        {
            if (Registered == null && !Application.IsQuitting)
            {
                var existing = Engine.Current!.Scenes.FindFirst<AdFlowCoordinator>();
                if (existing != null) Adopt(existing);
            }
            return GetOrCreate();
        }
    }

    public bool IsAdEligible => _adEligible;
    public bool IsInterstitialInProgress => _interstitialInProgress;
    public bool IsRewardedInProgress => _rewardedInProgress;

    protected override void OnServiceAwake()
    {
        _sceneToken = Time.FrameCount;
        _scenes = Engine.Current!.Scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnServiceDestroy()
    {
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
        _scenes = null;
    }

    public void SetAdEligible(bool eligible)
    {
        _adEligible = eligible;
        if (debugLogging) Log.Info("[AdFlowCoordinator] Ad eligibility set to: " + (eligible ? "True" : "False"));
    }

    public void TryShowInterstitial()
    {
        if (_interstitialInProgress)
        {
            if (debugLogging) Log.Info("[AdFlowCoordinator] Interstitial already in progress, skipping.");
            return;
        }
        if (!_adEligible)
        {
            if (debugLogging) Log.Info("[AdFlowCoordinator] Ads not eligible yet (night panel not complete).");
            return;
        }
        try
        {
            var ads = NewAdSystem._instance;
            if (ads == null)
            {
                if (debugLogging) Log.Info("[AdFlowCoordinator] NewAdSystem not available.");
                return;
            }
            _interstitialInProgress = true;
            long token = _sceneToken;
            ads.OnShow_Interstitial();
            StartRoutine(ReleaseInterstitialLock(token));
        }
        catch (Exception e)
        {
            Log.Warning("[AdFlowCoordinator] Interstitial error (non-critical): " + e.Message);
            _interstitialInProgress = false;
        }
    }

    private IEnumerator ReleaseInterstitialLock(long token)
    {
        yield return Wait.Realtime(InterstitialLockSeconds);
        if (_sceneToken != token) yield break;
        _interstitialInProgress = false;
        var cleanup = MemoryCleanupService.Instance;
        if (cleanup != null) cleanup.CleanupAfterAdDisplay();
    }

    /// <summary>
    /// Shows a rewarded advertisement: <paramref name="onRewarded"/> once the reward is earned in this scene,
    /// else <paramref name="onAdNotAvailable"/> when none is ready, another runs, or the show ends without a reward.
    /// </summary>
    public void TryShowRewarded(Action? onRewarded, Action? onAdNotAvailable = null)
    {
        if (_rewardedInProgress)
        {
            if (debugLogging) Log.Info("[AdFlowCoordinator] Rewarded ad already in progress.");
            SafeCall(onAdNotAvailable);
            return;
        }
        try
        {
            var ads = NewAdSystem._instance;
            if (ads == null)
            {
                if (debugLogging) Log.Info("[AdFlowCoordinator] NewAdSystem not available for rewarded.");
                SafeCall(onAdNotAvailable);
                return;
            }
            var ad = ads.rewardedVideoAd;
            if (ad is not null && ad.IsReady())
            {
                _rewardedInProgress = true;
                long token = _sceneToken;
                int request = ++_rewardedRequest;
                ads.OnShow_Reward(() => OnRewardEarned(token, request, onRewarded), () => OnRewardMissed(token, request, onAdNotAvailable));
                if (_rewardedTimeoutRoutine is not null) _rewardedTimeoutRoutine.Stop();
                _rewardedTimeoutRoutine = StartRoutine(RewardedTimeout());
            }
            else
            {
                if (debugLogging) Log.Info("[AdFlowCoordinator] Rewarded ad not ready.");
                SafeCall(onAdNotAvailable);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[AdFlowCoordinator] Rewarded error (non-critical): " + e.Message);
            _rewardedInProgress = false;
            SafeCall(onAdNotAvailable);
        }
    }

    private void OnRewardEarned(long token, int request, Action? onRewarded)
    {
        if (request != _rewardedRequest) return;
        _rewardedInProgress = false;
        StopRewardedTimeout();
        if (_sceneToken != token)
        {
            if (debugLogging) Log.Info("[AdFlowCoordinator] Rewarded callback discarded — scene changed.");
            return;
        }
        SafeCall(onRewarded);
        var cleanup = MemoryCleanupService.Instance;
        if (cleanup != null) cleanup.CleanupAfterAdDisplay();
    }

    // The show failed or closed without a reward: free the lock now rather than after the timeout,
    // so the caller (the revive button) can go on at once.
    private void OnRewardMissed(long token, int request, Action? onAdNotAvailable)
    {
        if (request != _rewardedRequest || !_rewardedInProgress) return;
        _rewardedInProgress = false;
        StopRewardedTimeout();
        if (_sceneToken != token) return;
        if (debugLogging) Log.Info("[AdFlowCoordinator] Rewarded ad ended without a reward.");
        SafeCall(onAdNotAvailable);
    }

    private void StopRewardedTimeout()
    {
        if (_rewardedTimeoutRoutine is null) return;
        _rewardedTimeoutRoutine.Stop();
        _rewardedTimeoutRoutine = null;
    }

    private IEnumerator RewardedTimeout()
    {
        yield return Wait.Realtime(REWARDED_TIMEOUT_SECONDS);
        if (_rewardedInProgress)
        {
            Log.Warning("[AdFlowCoordinator] Rewarded ad timed out! Releasing lock.");
            _rewardedInProgress = false;
        }
        _rewardedTimeoutRoutine = null;
    }

    private static void SafeCall(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Warning("[AdFlowCoordinator] Callback error: " + e.Message); }
    }

    private void OnSceneLoaded(Scene scene)
    {
        _adEligible = false;
        _interstitialInProgress = false;
        _rewardedInProgress = false;
        _sceneToken = Time.FrameCount;
        StopRewardedTimeout();
    }
}
