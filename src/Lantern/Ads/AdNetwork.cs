namespace Lantern.Ads;

/// <summary>
/// The local simulated mediation network of one engine. It starts with an application key and a user id,
/// fills loads after a delay with the configured fill rate and forced failures, and shows full-screen
/// placeholders with a countdown. While a placeholder shows, the game is suspended as a phone suspends an
/// app behind a full-screen advertisement: time, the game's input and the cursor held and the listener paused,
/// all given back when it closes.
/// Every notification is delivered on the main thread in a later frame.
/// </summary>
public sealed class AdNetwork : IEngineService, IDisposable
{
    public const string NetworkName = "Lantern Local Network";

    private Engine _engine = null!;
    private RealtimeCallQueue _queue = null!;
    private readonly List<AdUnit> _units = new();
    private bool _starting;
    private int _forcedFailuresUsed;
    private int _creativeCounter;
    private bool _audioPausedBeforeShow;

    public AdSimulationSettings Settings { get; set; } = new();
    /// <summary>The start succeeded.</summary>
    public bool IsStarted { get; private set; }
    /// <summary>Whether the network should pause the game itself; the placeholder suspends the game either way.</summary>
    public bool PauseGame { get; set; }
    public string UserId { get; private set; } = "";
    public int IntegrationChecks { get; private set; }
    /// <summary>Loads asked for since the engine started (all slots).</summary>
    public int LoadRequests { get; private set; }
    public AdShow? CurrentShow { get; private set; }
    /// <summary>Puts the full-screen placeholder on screen while an advertisement shows.</summary>
    public bool ShowPlaceholder { get; set; } = true;
    /// <summary>The placeholder on screen now, if any.</summary>
    public AdPlaceholderView? Placeholder => _view != null ? _view : null;
    private AdPlaceholderView? _view;
    public IReadOnlyList<AdUnit> Units => _units;

    public event Action<AdConfiguration>? InitSucceeded;
    public event Action<AdError>? InitFailed;
    public event Action<ImpressionData>? ImpressionDataReady;
    /// <summary>A placeholder went on screen (the view builds itself from it).</summary>
    public event Action<AdShow>? ShowStarted;
    public event Action<AdShow>? ShowEnded;
    /// <summary>The game was suspended (true) or resumed (false) around a full-screen show; audio listens.</summary>
    public event Action<bool>? GameSuspended;

    public void Attach(Engine engine)
    {
        _engine = engine;
        _queue = new RealtimeCallQueue(engine.Clock);
        Settings = AdSimulationSettings.Load(engine.App.PersistentDataPath, engine.Options.Headless, engine.App.EnvironmentPrefix);
        engine.LateFrameSystems += Tick;
    }

    public static bool IsWellFormedAppKey(string? key)
    {
        if (key is null || key.Length != 9) return false;
        foreach (char c in key) if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public static bool IsWellFormedAdUnitId(string? id)
    {
        if (id is null || id.Length != 16) return false;
        foreach (char c in id) if (!(c is >= '0' and <= '9' or >= 'a' and <= 'z')) return false;
        return true;
    }

    /// <summary>Logs what the network is set up to do.</summary>
    public void ValidateIntegration()
    {
        IntegrationChecks++;
        Log.Info(Log.Format($"[AdNetwork] Integration check: {NetworkName}, fill rate {Settings.FillRate:0.##}, load delay {Settings.LoadDelaySeconds:0.##}s, show {Settings.ShowSeconds:0.##}s."));
    }

    /// <summary>Starts the network; answered by <see cref="InitSucceeded"/> or <see cref="InitFailed"/>. The key is never logged.</summary>
    public void Initialize(string appKey, string userId)
    {
        if (IsStarted || _starting) { Log.Warning("[AdNetwork] Already started; second start ignored."); return; }
        _starting = true;
        UserId = userId ?? "";
        AdError? error = !IsWellFormedAppKey(appKey)
            ? new AdError(AdError.InvalidAppKey, "The application key is not well formed.")
            : Settings.InitFails ? new AdError(AdError.InitFailed, "The network could not start (simulated failure).") : null;
        Post(Settings.InitDelaySeconds, () =>
        {
            _starting = false;
            if (error is not null) { InitFailed?.Invoke(error); return; }
            IsStarted = true;
            InitSucceeded?.Invoke(new AdConfiguration("ZZ", true));
        });
    }

    internal void Register(AdUnit u) => _units.Add(u);
    internal void Unregister(AdUnit u) => _units.Remove(u);

    internal void BeginLoad(AdUnit unit)
    {
        LoadRequests++;
        if (unit.Loading) return;
        unit.Loading = true;
        if (!IsStarted)
        {
            Post(0, () => { unit.Loading = false; unit.RaiseLoadFailed(new AdError(AdError.NotInitialized, "The network has not started.")); });
            return;
        }
        if (!IsWellFormedAdUnitId(unit.AdUnitId))
        {
            Post(Settings.LoadDelaySeconds, () => { unit.Loading = false; unit.RaiseLoadFailed(new AdError(AdError.InvalidAdUnit, "The ad unit id is not well formed.")); });
            return;
        }
        Post(Settings.LoadDelaySeconds, () =>
        {
            if (unit.IsDestroyed) return;
            unit.Loading = false;
            bool fill;
            if (_forcedFailuresUsed < Settings.FailFirstLoads) { _forcedFailuresUsed++; fill = false; }
            else fill = _engine.App.Random.NextDouble() < Settings.FillRate;
            if (!fill) { unit.RaiseLoadFailed(new AdError(AdError.NoFill, "No fill.")); return; }
            unit.Ready = true;
            unit.Info = new AdInfo(unit.AdUnitId, unit.AdFormat, NetworkName, "placeholder-" + (++_creativeCounter), 0.001);
            unit.RaiseLoaded(unit.Info);
        });
    }

    internal void BeginShow(FullscreenAd ad)
    {
        var info = ad.CurrentInfo;
        if (CurrentShow is not null)
        {
            Post(0, () => ad.RaiseDisplayFailed(info, new AdError(AdError.AnotherAdShowing, "Another advertisement is showing.")));
            return;
        }
        if (!ad.Ready)
        {
            Post(0, () => ad.RaiseDisplayFailed(info, new AdError(AdError.NotReady, "The advertisement is not ready.")));
            return;
        }
        ad.Ready = false;
        if (Settings.DisplayFailRate > 0 && _engine.App.Random.NextDouble() < Settings.DisplayFailRate)
        {
            Post(0, () => ad.RaiseDisplayFailed(info, new AdError(AdError.DisplayFailed, "The advertisement could not be shown (simulated failure).")));
            return;
        }
        var show = new AdShow(ad, info, _engine.Clock.RealtimeSinceStartupPrecise, Settings.ShowSeconds);
        CurrentShow = show;
        Log.Info(Log.Format($"[AdNetwork] Showing a placeholder {ad.AdFormat.ToLowerInvariant()} advertisement ({Settings.ShowSeconds:0.#}s)."));
        Suspend(true);
        if (ShowPlaceholder)
        {
            try { _view = AdPlaceholderView.Open(this, show); }
            catch (Exception e) { Log.Exception(e); }
        }
        try { ShowStarted?.Invoke(show); } catch (Exception e) { Log.Exception(e); }
        Post(0, () =>
        {
            ad.RaiseDisplayed(info);
            ImpressionDataReady?.Invoke(new ImpressionData(info.AdUnitId, info.AdFormat, info.NetworkName, info.Revenue));
        });
    }

    /// <summary>The close button: false while an interstitial's countdown runs. A rewarded one closed early earns nothing.</summary>
    public bool CloseShowingAd()
    {
        var show = CurrentShow;
        if (show is null || show.IsOver || !show.CanClose) return false;
        EndShow(show, notify: true);
        return true;
    }

    /// <summary>A click on the placeholder's body.</summary>
    public void ClickShowingAd()
    {
        var show = CurrentShow;
        if (show is null || show.IsOver) return;
        Post(0, () => show.Ad.RaiseClicked(show.Info));
    }

    internal void AbandonShow(FullscreenAd ad)
    {
        if (CurrentShow is { } s && ReferenceEquals(s.Ad, ad)) EndShow(s, notify: false);
    }

    private void EndShow(AdShow show, bool notify)
    {
        show.IsOver = true;
        CurrentShow = null;
        if (notify) Log.Info("[AdNetwork] Placeholder " + show.Ad.AdFormat.ToLowerInvariant() + " advertisement closed" + (show.CountdownDone ? "." : " early."));
        if (_view != null) EngineObject.Destroy(_view.SceneObject);
        _view = null;
        Suspend(false);
        try { ShowEnded?.Invoke(show); } catch (Exception e) { Log.Exception(e); }
        if (!notify) return;
        bool earned = show.CountdownDone;
        Post(0, () =>
        {
            if (earned && show.Ad is RewardedAd r) r.RaiseRewarded(show.Info, new AdReward("Revive", 1));
            show.Ad.RaiseClosed(show.Info);
        });
    }

    internal void ShowBanner(BannerAd banner)
    {
        if (!banner.Ready)
        {
            if (!banner.Loading) BeginLoad(banner);
            var info = banner.CurrentInfo;
            Post(0, () => banner.RaiseDisplayFailed(info, new AdError(AdError.NotReady, "The banner is not loaded yet.")));
            return;
        }
        if (banner.IsVisible) return;
        banner.IsVisible = true;
        var shown = banner.CurrentInfo;
        Post(0, () => banner.RaiseDisplayed(shown));
    }

    /// <summary>A click on a visible banner.</summary>
    public void ClickBanner(BannerAd banner)
    {
        if (banner.IsDestroyed || !banner.IsVisible) return;
        var info = banner.CurrentInfo;
        Post(0, () => { banner.RaiseClicked(info); banner.RaiseLeftApplication(info); });
    }

    // Time, the game's input and the cursor are held by the network, so nothing the game does under the
    // advertisement (a pause, a resume, a scene that starts) can run the game behind it.
    private void Suspend(bool on)
    {
        var input = _engine.Input;
        var audio = _engine.Service<AudioSystem>();
        _engine.Clock.Holds.Set(this, on);
        input.Holds.Set(this, on);
        input.CursorHolds.Set(this, on);
        if (on)
        {
            _audioPausedBeforeShow = audio.ListenerPaused;
            audio.ListenerPaused = true;
        }
        else audio.ListenerPaused = _audioPausedBeforeShow;
        try { GameSuspended?.Invoke(on); } catch (Exception e) { Log.Exception(e); }
    }

    private void Post(float delaySeconds, Action action) => _queue.Post(delaySeconds, action);

    private void Tick()
    {
        if (CurrentShow is { } show)
        {
            double elapsed = _engine.Clock.RealtimeSinceStartupPrecise - show.StartedAt;
            show.Remaining = (float)Math.Max(0, show.Length - elapsed);
            if (show.CountdownDone && Settings.AutoClose) CloseShowingAd();
        }
        _queue.RunDue();
    }

    public void Dispose()
    {
        if (_engine is not null) _engine.LateFrameSystems -= Tick;
        _queue?.Clear();
        _units.Clear();
        CurrentShow = null;
        InitSucceeded = null; InitFailed = null; ImpressionDataReady = null;
        ShowStarted = null; ShowEnded = null; GameSuspended = null;
    }
}
