/*
 * Runs the game's advertisements from SDK start to reward callback. Start loads the configuration,
 * subscribes to the SDK's start events and initializes it; success sets isAdsEnabled, creates the
 * ad objects and loads them. A show request starts a routine that presents the ad and arms a
 * display timeout, and the ad's own events then clear the show state, pay the reward and load the
 * next ad. The in-progress flags, the two reward callbacks and the routine handles are shared by
 * all these paths, so each path that ends a show has to leave them consistent. Disabling destroys
 * the ad objects, and a later enable builds new ones.
 */
using System.Collections;
using System.Globalization;
using Lantern;
using Lantern.Ads;

namespace HollowHours;

/// <summary>
/// Wrapper of the advertising SDK, placed in a scene; the first one becomes the static instance and survives
/// scene changes. It starts the SDK with the configured application key and a one-time user id, creates and
/// loads the rewarded, interstitial and banner advertisements, retries failed loads after 2, 4, ... 64 s,
/// reloads every closed advertisement, and runs the shows. Without a valid configuration advertising stays off.
/// </summary>
public sealed class NewAdSystem : Behaviour
{
    public const float MaxRetryDelay = 64f;
    public const float DisplayTimeoutSeconds = 5f;
    /// <summary>Real seconds a closed rewarded show waits for a late reward before it counts as unrewarded.</summary>
    public const float LateRewardGraceSeconds = 0.5f;
    public const string UserIdKey = "UserID";
    /// <summary>
    /// Upper limit of the failure counters and of the exponent in RetryDelay. The delay reaches its
    /// 64 s cap at attempt 6, so counting further would change nothing.
    /// </summary>
    private const int MaxCountedAttempts = 30;

    /// <summary>The wrapper other components read directly; null when none lives.</summary>
    public static NewAdSystem? _instance;
    /// <summary>
    /// Static, so the missing-configuration warning is given once per run and not again by a later
    /// instance.
    /// </summary>
    private static bool _configWarningGiven;

    public BannerAd? bannerAd;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedVideoAd;
    /// <summary>
    /// Pending callbacks of the current rewarded show. Whichever outcome comes first clears both
    /// before invoking one, which is what keeps the other from running afterwards.
    /// </summary>
    public Action? currentRewardCallback;
    private Action? _currentNoRewardCallback;
    /// <summary>
    /// Set when the SDK reports a successful start; loads and retries are skipped until then. It
    /// stays set through a disable, so OnEnable can tell that the ad objects may be rebuilt.
    /// </summary>
    public bool isAdsEnabled;
    public bool debugLogging;
    /// <summary>
    /// The first flag spans the show from its routine's start to its close, failure or timeout, and
    /// refuses a second request meanwhile. The second records that the ad really appeared, which
    /// makes the display timeout harmless.
    /// </summary>
    public bool rewardedShowInProgress, rewardedDisplayed;
    private Routine? rewardedDisplayTimeoutRoutine;
    public bool interstitialShowInProgress, interstitialDisplayed;
    private Routine? interstitialDisplayTimeoutRoutine;
    private Routine? rewardedRetryRoutine, interstitialRetryRoutine, _lateRewardRoutine;
    public int rewardedRetryAttempt, interstitialRetryAttempt;
    /// <summary>
    /// True while the component is disabled. Retry routines and the SDK start handler check it so
    /// that they do not load or create ads after OnDisable.
    /// </summary>
    public bool shuttingDown;

    private AdConfig? _config;
    /// <summary>
    /// True once Start has attached the SDK handlers. OnDestroy uses it to skip detaching when
    /// there was no valid configuration.
    /// </summary>
    private bool _sdkSubscribed;

    /// <summary>Reads the environment; tests replace it.</summary>
    internal static Func<string, string?> EnvironmentReader = Environment.GetEnvironmentVariable;

    /// <summary>Seconds before the reload after the given count of consecutive failed loads: 2, 4, 8 ... capped at 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Min(MathF.Pow(2f, Math.Clamp(attempt, 1, MaxCountedAttempts)), MaxRetryDelay);

    /// <summary>
    /// Clears the state that outlives an instance, and puts the real environment reader back in
    /// case a test replaced it.
    /// </summary>
    [ResetStatics]
    public static void ResetStatics()
    {
        _instance = null;
        _configWarningGiven = false;
        EnvironmentReader = Environment.GetEnvironmentVariable;
    }

    protected override void Awake()
    {
        if (_instance == null)
        {
            _instance = this;
            SceneObject.KeepAcrossScenes();
        }
        else
        {
            // A duplicate takes its whole scene object with it. The return keeps it from touching
            // the stored user id, and _instance still points to the first wrapper.
            DestroyImmediate(SceneObject);
            return;
        }
        // The id is drawn once and stored, so later runs report the same user. The range gives an
        // eight-digit number.
        if (!Settings.HasKey(UserIdKey))
        {
            Settings.SetInt(UserIdKey, Application.Random.Next(10000000, 99999999));
            Settings.Save();
        }
    }

    protected override void Start()
    {
        // Loaded in Start, so the ad objects cannot exist before this point. The reason text names
        // no configured value and can be logged.
        _config = AdConfig.Load(Application.PersistentDataPath, EnvironmentReader, out string reason);
        if (_config is null)
        {
            if (!_configWarningGiven)
            {
                _configWarningGiven = true;
                Log.Warning("[NewAdSystem] Advertising is off: " + reason + ".");
            }
            return;
        }
        if (debugLogging) Log.Info("[NewAdSystem] Running the SDK integration check...");
        AdMediation.ValidateIntegration();
        if (debugLogging) Log.Info("[NewAdSystem] Integration check done on " + Application.EngineVersion + ".");
        // The handlers are attached before Initialize, so a result reported during that call is
        // not missed.
        AdMediation.InitSucceeded += OnSdkInitSucceeded;
        AdMediation.InitFailed += OnSdkInitFailed;
        _sdkSubscribed = true;
        // The invariant culture keeps the id's text the same whatever the player's regional
        // settings are.
        string userId = Settings.GetInt(UserIdKey).ToString(CultureInfo.InvariantCulture);
        AdMediation.SetPauseGame(false);
        if (debugLogging) Log.Info("[NewAdSystem] Starting the SDK with user id " + userId + ".");
        AdMediation.Initialize(_config.AppKey, userId);
    }

    protected override void OnEnable()
    {
        shuttingDown = false;
        // A disable destroyed the ad objects; bring up fresh ones rather than touching the destroyed ones.
        if (isAdsEnabled && rewardedVideoAd is null && interstitialAd is null && bannerAd is null)
        {
            CreateAdObjects();
            LoadAllAds();
        }
    }

    protected override void OnDisable()
    {
        // Set before the no-reward callback and the teardown below, so whatever they trigger
        // already sees the component as shutting down.
        shuttingDown = true;
        StopHandle(ref rewardedRetryRoutine);
        StopHandle(ref interstitialRetryRoutine);
        // A caller still waiting for an outcome gets its no-reward callback now, because the ad
        // events that would have settled the show are detached below. This also covers a show that
        // has closed and is in its late-reward wait.
        if (rewardedShowInProgress || _currentNoRewardCallback is not null) ReportNoReward();
        rewardedShowInProgress = interstitialShowInProgress = false;
        DestroyAdObjects();
    }

    protected override void OnDestroy()
    {
        if (_sdkSubscribed)
        {
            AdMediation.InitSucceeded -= OnSdkInitSucceeded;
            AdMediation.InitFailed -= OnSdkInitFailed;
            // This handler is attached only after a successful SDK start. Removing one that was
            // not attached does nothing, so no separate flag is needed.
            AdMediation.ImpressionDataReady -= OnImpressionData;
            _sdkSubscribed = false;
        }
        // The reference test matters when a duplicate is destroyed from Awake: it must not clear
        // the instance that belongs to the surviving wrapper.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- SDK start ----

    private void OnSdkInitSucceeded(AdConfiguration configuration)
    {
        if (debugLogging) Log.Info("[NewAdSystem] SDK started: " + configuration + ".");
        // Set before the shuttingDown test. If the SDK finishes starting while the component is
        // disabled, the next OnEnable finds this flag set and creates the objects itself.
        isAdsEnabled = true;
        AdMediation.ImpressionDataReady += OnImpressionData;
        if (shuttingDown) return;   // a later enable creates the objects
        CreateAdObjects();
        LoadAllAds();
    }

    private void OnSdkInitFailed(AdError error)
    {
        if (debugLogging) Log.Info("[NewAdSystem] SDK start failed: " + error + ".");
    }

    private void OnImpressionData(ImpressionData data)
    {
        if (debugLogging) Log.Info(Log.Format($"[NewAdSystem] Impression: {data.AdFormat} from {data.NetworkName}, revenue {data.Revenue}."));
    }

    /// <summary>
    /// Builds the three ads with fresh retry counters and attaches their handlers; loading is left
    /// to LoadAllAds, which both callers run next. A handler added here needs its matching removal
    /// in DestroyAdObjects.
    /// </summary>
    private void CreateAdObjects()
    {
        if (_config is null) return;
        rewardedRetryAttempt = interstitialRetryAttempt = 0;
        rewardedVideoAd = new RewardedAd(_config.RewardedAdUnitId);
        rewardedVideoAd.Loaded += OnRewardedLoaded;
        rewardedVideoAd.LoadFailed += OnRewardedLoadFailed;
        rewardedVideoAd.Displayed += OnRewardedDisplayed;
        rewardedVideoAd.DisplayFailed += OnRewardedDisplayFailed;
        rewardedVideoAd.Rewarded += OnRewardedRewarded;
        rewardedVideoAd.Clicked += OnAdClicked;
        rewardedVideoAd.Closed += OnRewardedClosed;
        rewardedVideoAd.InfoChanged += OnAdInfoChanged;

        bannerAd = new BannerAd(_config.BannerAdUnitId);
        bannerAd.Loaded += OnBannerLoaded;
        bannerAd.LoadFailed += OnBannerLoadFailed;
        bannerAd.Displayed += OnBannerDisplayed;
        bannerAd.DisplayFailed += OnBannerDisplayFailed;
        bannerAd.Clicked += OnAdClicked;
        bannerAd.Collapsed += OnBannerCollapsed;
        bannerAd.LeftApplication += OnBannerLeftApplication;
        bannerAd.Expanded += OnBannerExpanded;

        interstitialAd = new InterstitialAd(_config.InterstitialAdUnitId);
        interstitialAd.Loaded += OnInterstitialLoaded;
        interstitialAd.LoadFailed += OnInterstitialLoadFailed;
        interstitialAd.Displayed += OnInterstitialDisplayed;
        interstitialAd.DisplayFailed += OnInterstitialDisplayFailed;
        interstitialAd.Clicked += OnAdClicked;
        interstitialAd.Closed += OnInterstitialClosed;
        interstitialAd.InfoChanged += OnAdInfoChanged;
    }

    /// <summary>
    /// Detaches the handlers before destroying each ad, so events raised by the destruction or
    /// later cannot reach this component. The fields become null, which OnEnable needs in order to
    /// rebuild and which the show methods treat as no ad.
    /// </summary>
    private void DestroyAdObjects()
    {
        if (rewardedVideoAd is not null)
        {
            rewardedVideoAd.Loaded -= OnRewardedLoaded;
            rewardedVideoAd.LoadFailed -= OnRewardedLoadFailed;
            rewardedVideoAd.Displayed -= OnRewardedDisplayed;
            rewardedVideoAd.DisplayFailed -= OnRewardedDisplayFailed;
            rewardedVideoAd.Rewarded -= OnRewardedRewarded;
            rewardedVideoAd.Clicked -= OnAdClicked;
            rewardedVideoAd.Closed -= OnRewardedClosed;
            rewardedVideoAd.InfoChanged -= OnAdInfoChanged;
            rewardedVideoAd.Destroy();
            rewardedVideoAd = null;
        }
        if (interstitialAd is not null)
        {
            interstitialAd.Loaded -= OnInterstitialLoaded;
            interstitialAd.LoadFailed -= OnInterstitialLoadFailed;
            interstitialAd.Displayed -= OnInterstitialDisplayed;
            interstitialAd.DisplayFailed -= OnInterstitialDisplayFailed;
            interstitialAd.Clicked -= OnAdClicked;
            interstitialAd.Closed -= OnInterstitialClosed;
            interstitialAd.InfoChanged -= OnAdInfoChanged;
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        if (bannerAd is not null)
        {
            bannerAd.Loaded -= OnBannerLoaded;
            bannerAd.LoadFailed -= OnBannerLoadFailed;
            bannerAd.Displayed -= OnBannerDisplayed;
            bannerAd.DisplayFailed -= OnBannerDisplayFailed;
            bannerAd.Clicked -= OnAdClicked;
            bannerAd.Collapsed -= OnBannerCollapsed;
            bannerAd.LeftApplication -= OnBannerLeftApplication;
            bannerAd.Expanded -= OnBannerExpanded;
            bannerAd.Destroy();
            bannerAd = null;
        }
    }

    // ---- public surface ----

    public void LoadAllAds()
    {
        if (!isAdsEnabled) return;
        if (debugLogging) Log.Info("[NewAdSystem] Loading all ads.");
        // The pattern also fails on null, so this covers both an ad that was not created and one
        // that was destroyed.
        if (interstitialAd is { IsDestroyed: false }) interstitialAd.Load();
        if (rewardedVideoAd is { IsDestroyed: false }) rewardedVideoAd.Load();
    }

    public void OnShow_Interstitial()
    {
        if (interstitialShowInProgress) return;
        if (debugLogging) Log.Info("Showing Interstitial Ad");
        StartRoutine(ShowInterstitialRoutine());
    }

    /// <summary>Shows the rewarded advertisement; <paramref name="callback"/> runs on the reward.</summary>
    public void OnShow_Reward(Action? callback) => OnShow_Reward(callback, null);

    /// <summary>
    /// Shows the rewarded advertisement: <paramref name="callback"/> runs on the reward, <paramref name="onNoReward"/>
    /// when the show is refused, fails, times out or closes without a reward. Exactly one of them runs, once.
    /// </summary>
    public void OnShow_Reward(Action? callback, Action? onNoReward)
    {
        // A refused request is answered at once through its own callback. The stored callbacks
        // belong to the running show and must not be overwritten.
        if (rewardedShowInProgress)
        {
            onNoReward?.Invoke();
            return;
        }
        currentRewardCallback = callback;
        _currentNoRewardCallback = onNoReward;
        if (debugLogging) Log.Info("Showing Rewarded Ad");
        StartRoutine(ShowRewardedRoutine());
    }

    public void OnShow_Banner_Top()
    {
        if (bannerAd is null) return;
        if (debugLogging) Log.Info("[NewAdSystem] Showing banner.");
        bannerAd.ShowAd();
    }

    public void OnHide_Banner()
    {
        if (bannerAd is null) return;
        if (debugLogging) Log.Info("[NewAdSystem] Hiding banner.");
        bannerAd.HideAd();
    }

    /// <summary>
    /// False also when there is no ad object, as before the SDK has started or while the component
    /// is disabled.
    /// </summary>
    public bool IsRewardedAvailable() => rewardedVideoAd is not null && rewardedVideoAd.IsReady();

    // ---- shows ----

    private IEnumerator ShowRewardedRoutine()
    {
        rewardedShowInProgress = true;
        rewardedDisplayed = false;
        // Lets the current frame finish before the banner is hidden and the ad is shown. Readiness
        // is tested after this wait, so a component disabled meanwhile is seen as having no ad.
        yield return null;
        yield return Wait.EndOfFrame;
        bannerAd?.HideAd();
        if (rewardedVideoAd is not null && rewardedVideoAd.IsReady())
        {
            rewardedVideoAd.Show();
            // A timer left from an earlier show would otherwise fire during this one and reset its
            // state.
            StopHandle(ref rewardedDisplayTimeoutRoutine);
            rewardedDisplayTimeoutRoutine = StartRoutine(DisplayTimeout(DisplayTimeoutSeconds, RewardedDisplayTimedOut));
        }
        else
        {
            if (debugLogging) Log.Info("[NewAdSystem] Rewarded ad not ready; loading it again.");
            rewardedVideoAd?.Load();
            // Cleared before the callback runs, so a callback that asks for another show at once
            // is not refused.
            rewardedShowInProgress = false;
            ReportNoReward();
        }
    }

    private IEnumerator ShowInterstitialRoutine()
    {
        interstitialShowInProgress = true;
        interstitialDisplayed = false;
        yield return null;
        yield return Wait.EndOfFrame;
        bannerAd?.HideAd();
        if (interstitialAd is not null && interstitialAd.IsReady())
        {
            interstitialAd.Show();
            StopHandle(ref interstitialDisplayTimeoutRoutine);
            interstitialDisplayTimeoutRoutine = StartRoutine(DisplayTimeout(DisplayTimeoutSeconds, InterstitialDisplayTimedOut));
        }
        else
        {
            if (debugLogging) Log.Info("[NewAdSystem] Interstitial ad not ready; loading it again.");
            interstitialAd?.Load();
            interstitialShowInProgress = false;
        }
    }

    /// <summary>
    /// Ends a show whose Displayed event did not arrive within 5 s, so the in-progress flag cannot
    /// block later requests for good. If the ad did appear, the close or failure event settles the
    /// show instead.
    /// </summary>
    private void RewardedDisplayTimedOut()
    {
        // The handle refers to the routine that is calling this method, so it is dropped rather
        // than stopped.
        rewardedDisplayTimeoutRoutine = null;
        if (rewardedDisplayed) return;
        if (debugLogging) Log.Info("[NewAdSystem] Rewarded display timed out; show state reset.");
        rewardedShowInProgress = false;
        ReportNoReward();
    }

    private void InterstitialDisplayTimedOut()
    {
        interstitialDisplayTimeoutRoutine = null;
        if (interstitialDisplayed) return;
        if (debugLogging) Log.Info("[NewAdSystem] Interstitial display timed out; show state reset.");
        interstitialShowInProgress = false;
    }

    /// <summary>
    /// Adds up unscaled frame time until the limit is reached, then runs the action. Unscaled time
    /// keeps it counting when the game's time scale is 0. At 60 frames per second, 5 s takes about
    /// 300 frames.
    /// </summary>
    private static IEnumerator DisplayTimeout(float seconds, Action action)
    {
        float total = 0f;
        while (total < seconds)
        {
            yield return null;
            total += Time.UnscaledDeltaTime;
        }
        action();
    }

    /// <summary>
    /// Waits in unscaled time, giving up as soon as shutdown is seen, then reloads. The conditions
    /// are tested again at the end because the last wait may have spanned a disable.
    /// </summary>
    private IEnumerator RetryRoutine(float delay, Action reload)
    {
        float elapsed = 0f;
        while (elapsed < delay)
        {
            if (shuttingDown) yield break;
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!shuttingDown && isAdsEnabled) reload();
    }

    /// <summary>
    /// Started by OnRewardedClosed. A reward arriving within 0.5 s stops this routine through
    /// OnRewardedRewarded; otherwise the show is reported as unrewarded.
    /// </summary>
    private IEnumerator WaitForLateReward()
    {
        yield return Wait.Realtime(LateRewardGraceSeconds);
        // Cleared first because ReportNoReward stops whatever this handle holds, which would be
        // the routine now running.
        _lateRewardRoutine = null;
        if (_currentNoRewardCallback is not null) ReportNoReward();
    }

    private void ReportNoReward()
    {
        // The callback is copied and the fields are cleared before it is invoked. It may request a
        // new show, which stores its own callbacks, and clearing afterwards would wipe those. A
        // second call finds null and does nothing.
        var missed = _currentNoRewardCallback;
        currentRewardCallback = null;
        _currentNoRewardCallback = null;
        StopHandle(ref _lateRewardRoutine);
        missed?.Invoke();
    }

    /// <summary>
    /// Stops a routine and clears the caller's field in one step, hence the ref parameter. A null
    /// handle is accepted, so callers need not check.
    /// </summary>
    private static void StopHandle(ref Routine? handle)
    {
        if (handle is null) return;
        handle.Stop();
        handle = null;
    }

    // ---- rewarded notifications ----

    private void OnRewardedLoaded(AdInfo info)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Rewarded loaded: " + info);
        // A successful load ends the run of failures, so the next failure waits 2 s again. A
        // pending retry is cancelled because it would load an ad that is already there.
        rewardedRetryAttempt = 0;
        StopHandle(ref rewardedRetryRoutine);
    }

    private void OnRewardedLoadFailed(AdError error)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Rewarded load failed: " + error);
        rewardedShowInProgress = false;
        // With ads off or the component disabled no retry is scheduled; OnEnable loads everything
        // again later.
        if (!isAdsEnabled || shuttingDown) return;
        // The count is raised before the delay is taken: the first failure in a row waits 2 s, the
        // third 8 s, the sixth and later ones 64 s.
        rewardedRetryAttempt = Math.Min(rewardedRetryAttempt + 1, MaxCountedAttempts);
        float delay = RetryDelay(rewardedRetryAttempt);
        StopHandle(ref rewardedRetryRoutine);
        rewardedRetryRoutine = StartRoutine(RetryRoutine(delay, ReloadRewarded));
    }

    private void ReloadRewarded()
    {
        // The retry routine is still running at this point. With the handle dropped, a load that
        // fails or succeeds during the call below cannot stop the routine that made it.
        rewardedRetryRoutine = null;
        if (rewardedVideoAd is { IsDestroyed: false }) rewardedVideoAd.Load();
    }

    private void OnRewardedDisplayed(AdInfo info)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Rewarded displayed: " + info);
        rewardedDisplayed = true;
    }

    /// <summary>
    /// A failed display counts as an answer: the timeout is stopped so it cannot act on a later
    /// show, and the caller is told there is no reward.
    /// </summary>
    private void OnRewardedDisplayFailed(AdInfo info, AdError error)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Rewarded display failed: " + error);
        rewardedShowInProgress = false;
        rewardedDisplayed = false;
        StopHandle(ref rewardedDisplayTimeoutRoutine);
        ReportNoReward();
    }

    private void OnRewardedRewarded(AdInfo info, AdReward reward)
    {
        if (debugLogging) Log.Info(Log.Format($"[NewAdSystem] Rewarded: {reward.Name} x{reward.Amount}."));
        // Both callbacks are cleared before the reward is paid, so a repeated reward event pays
        // nothing and the close that follows starts no late-reward wait. The in-progress flag is
        // left for OnRewardedClosed, since the ad may still be on screen.
        var callback = currentRewardCallback;
        currentRewardCallback = null;
        _currentNoRewardCallback = null;
        StopHandle(ref _lateRewardRoutine);
        callback?.Invoke();
    }

    private void OnRewardedClosed(AdInfo info)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Rewarded closed.");
        rewardedShowInProgress = false;
        rewardedDisplayed = false;
        StopHandle(ref rewardedDisplayTimeoutRoutine);
        rewardedRetryAttempt = 0;
        // An ad is loaded again right after its close, so the next one can be ready before it is
        // requested.
        if (rewardedVideoAd is { IsDestroyed: false }) rewardedVideoAd.Load();
        // Some networks report the reward just after the close: give it a moment before calling the show unrewarded.
        if (_currentNoRewardCallback is not null && _lateRewardRoutine is null)
            _lateRewardRoutine = StartRoutine(WaitForLateReward());
    }

    // ---- interstitial notifications ----

    private void OnInterstitialLoaded(AdInfo info)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Interstitial loaded: " + info);
        interstitialRetryAttempt = 0;
        StopHandle(ref interstitialRetryRoutine);
    }

    /// <summary>
    /// Follows the same retry scheme as the rewarded ad, with its own counter and routine, so
    /// failures of one kind do not lengthen the delay of the other.
    /// </summary>
    private void OnInterstitialLoadFailed(AdError error)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Interstitial load failed: " + error);
        interstitialShowInProgress = false;
        if (!isAdsEnabled || shuttingDown) return;
        interstitialRetryAttempt = Math.Min(interstitialRetryAttempt + 1, MaxCountedAttempts);
        float delay = RetryDelay(interstitialRetryAttempt);
        StopHandle(ref interstitialRetryRoutine);
        interstitialRetryRoutine = StartRoutine(RetryRoutine(delay, ReloadInterstitial));
    }

    private void ReloadInterstitial()
    {
        // Dropped before the load for the same reason as in ReloadRewarded.
        interstitialRetryRoutine = null;
        if (interstitialAd is { IsDestroyed: false }) interstitialAd.Load();
    }

    private void OnInterstitialDisplayed(AdInfo info)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Interstitial displayed: " + info);
        // InterstitialDisplayTimedOut reads this and leaves the show alone once the ad has
        // appeared.
        interstitialDisplayed = true;
    }

    private void OnInterstitialDisplayFailed(AdInfo info, AdError error)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Interstitial display failed: " + error);
        interstitialShowInProgress = false;
        interstitialDisplayed = false;
    }

    /// <summary>
    /// Ends the show, cancels its timeout and loads the next ad. There is no reward to settle, so
    /// no callback or grace period is involved.
    /// </summary>
    private void OnInterstitialClosed(AdInfo info)
    {
        if (debugLogging) Log.Info("[NewAdSystem] Interstitial closed.");
        interstitialShowInProgress = false;
        interstitialDisplayed = false;
        StopHandle(ref interstitialDisplayTimeoutRoutine);
        interstitialRetryAttempt = 0;
        if (interstitialAd is { IsDestroyed: false }) interstitialAd.Load();
    }

    // ---- shared and banner notifications (log lines only) ----

    private void OnAdClicked(AdInfo info) { if (debugLogging) Log.Info("[NewAdSystem] Clicked: " + info); }
    private void OnAdInfoChanged(AdInfo info) { if (debugLogging) Log.Info("[NewAdSystem] Info changed: " + info); }
    private void OnBannerLoaded(AdInfo info) { if (debugLogging) Log.Info("[NewAdSystem] Banner loaded: " + info); }
    private void OnBannerLoadFailed(AdError error) { if (debugLogging) Log.Info("[NewAdSystem] Banner load failed: " + error); }
    private void OnBannerDisplayed(AdInfo info) { if (debugLogging) Log.Info("[NewAdSystem] Banner displayed: " + info); }
    private void OnBannerDisplayFailed(AdInfo info, AdError error) { if (debugLogging) Log.Info("[NewAdSystem] Banner display failed: " + error); }
    private void OnBannerCollapsed(AdInfo info) { if (debugLogging) Log.Info("[NewAdSystem] Banner collapsed: " + info); }
    private void OnBannerLeftApplication(AdInfo info) { if (debugLogging) Log.Info("[NewAdSystem] Banner left the application: " + info); }
    private void OnBannerExpanded(AdInfo info) { if (debugLogging) Log.Info("[NewAdSystem] Banner expanded: " + info); }
}
