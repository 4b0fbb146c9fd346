using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// Loads one scene at a time behind a simulated progress display: the real load runs with its activation
/// held while the shown progress climbs at a randomised pace (stutters, small jumps), never ahead of the real
/// progress; at 90 % both ways it eases to 100 %, the scene activates, and the service can wait for the new
/// scene's boot before it hides its views. A load that stalls ends as failed after a real-time timeout.
/// All its timing is unscaled or real time.
/// </summary>
public sealed partial class SceneLoadingService : PersistentService<SceneLoadingService>
{
    [ResetStatics]
    private static void ClearStatics() => ResetStatics();

    private const string LogTag = "[SceneLoadingService] ";
    /// <summary>The fake loading time never goes below this many seconds, so the time fraction stays finite.</summary>
    public const float MinFakeLoadingSeconds = 0.01f;

    /// <summary>What a caller asks for; the defaults are the usual load.</summary>
    public sealed class LoadRequest
    {
        public string? SceneName;
        public SceneObject? ExternalLoadingScreenPanel;
        public Slider? ExternalLoadingProgressBar;
        public TextLabel? ExternalLoadingPercentageText;
        public bool UsePersistentOverlay;
        public SceneObject? PersistentOverlayPrototype;
        public bool ResetBootState = true;
        public float MinLoadingDuration = 2f;
        public float MaxLoadingDuration = 4f;
        public float StutterChance = 0.3f;
        public float MaxStutterDuration = 0.5f;
        public float JumpChance = 0.15f;
        public float MaxJumpAmount = 0.1f;
        public bool WaitForBootOrchestrator;
        public BootOrchestrator.BootPhase MinimumBootPhase = BootOrchestrator.BootPhase.Phase2_Gameplay;
        public float BootOrchestratorTimeoutSeconds = 5f;
        public int PostActivationHoldFrames = 2;
        public float PostActivationHoldSeconds;
        /// <summary>Real seconds the load may go without any progress (or without activating once asked) before it fails.</summary>
        public float StallTimeoutSeconds = 15f;
        public Action? OnLoadStarted;
        public Action? OnLoadFailedBeforeActivation;
    }

    private sealed class LoadState
    {
        public bool ActivationRequested;
        public bool FailureReported;
    }

    private static readonly string[] PercentTexts = MakePercentTexts();

    private bool _isLoading;
    private Routine? _activeLoadRoutine;

    /// <summary>The service, created on first use; null once the application is quitting.</summary>
    public static SceneLoadingService? Instance => GetOrCreate();

    public bool IsLoading => _isLoading;

    protected override void OnServiceDestroy()
    {
        _isLoading = false;
        _activeLoadRoutine = null;
        if (_persistentOverlayRoot != null) Destroy(_persistentOverlayRoot);
    }

    /// <summary>Starts a load. False when one already runs, the request is invalid, or the load could not even start.</summary>
    public bool TryLoadScene(LoadRequest? request)
    {
        if (_isLoading)
        {
            Log.Warning(LogTag + "Scene load ignored because another load is already in progress.");
            return false;
        }
        if (request is null || string.IsNullOrWhiteSpace(request.SceneName))
        {
            Log.Error(LogTag + "Invalid scene load request.");
            return false;
        }
        var state = new LoadState();
        var routine = StartRoutine(LoadRoutine(request, state));
        // A load that already ended inside its first step could not start.
        if (state.FailureReported || !routine.IsRunning)
        {
            _activeLoadRoutine = null;
            return false;
        }
        _activeLoadRoutine = routine;
        return true;
    }

    private IEnumerator LoadRoutine(LoadRequest request, LoadState state)
    {
        _isLoading = true;
        var core = CoreRoutine(request, state);
        while (true)
        {
            object? step;
            try
            {
                if (!core.MoveNext()) break;
                step = core.Current;
            }
            catch (Exception e)
            {
                Log.Error(LogTag + "Scene load routine failed for '" + request.SceneName + "': " + e.Message + "\n" + e.StackTrace);
                if (!state.ActivationRequested) ReportFailure(request, state);
                break;
            }
            yield return step;
        }
        HideViews(request);
        _activeLoadRoutine = null;
        _isLoading = false;
    }

    private static void ReportFailure(LoadRequest request, LoadState state)
    {
        if (state.FailureReported) return;
        state.FailureReported = true;
        request.OnLoadFailedBeforeActivation?.Invoke();
    }

    private IEnumerator CoreRoutine(LoadRequest request, LoadState state)
    {
        string name = request.SceneName!;
        if (request.ResetBootState) BootOrchestrator.ResetForNextScene();
        request.OnLoadStarted?.Invoke();
        if (request.UsePersistentOverlay) ShowPersistentOverlay(request);
        if (request.ExternalLoadingScreenPanel != null) request.ExternalLoadingScreenPanel.SetActive(true);
        Display(request, 0f);

        IAsyncSceneLoad? load = null;
        try { load = SceneLoads.StartAsync(name); }
        catch (Exception e) { Log.Error(LogTag + "Failed to start async load of '" + name + "': " + e.Message); }
        if (load is null)
        {
            ReportFailure(request, state);
            yield break;
        }

        load.AllowActivation = false;
        float fake = FakeLoadingSeconds(request.MinLoadingDuration, request.MaxLoadingDuration, Application.Random.NextSingle());
        float elapsed = 0f, displayed = 0f;
        float lastReal = RealProgress(load);
        float lastChangeAt = Time.RealtimeSinceStartup;
        float stallTimeout = MathF.Max(0.5f, request.StallTimeoutSeconds);

        while (true)
        {
            float dt = Time.UnscaledDeltaTime;
            elapsed += dt;
            float real = RealProgress(load);
            if (real != lastReal) { lastReal = real; lastChangeAt = Time.RealtimeSinceStartup; }
            else if (real < 0.9f && Time.RealtimeSinceStartup - lastChangeAt >= stallTimeout)
            {
                Log.Error(Log.Format($"{LogTag}Loading '{name}' made no progress for {stallTimeout}s; giving up."));
                ReportFailure(request, state);
                yield break;
            }
            float timeFraction = Math.Clamp(elapsed / fake, 0f, 1f);
            float actual = Math.Clamp(real / 0.9f, 0f, 1f);
            float target = MathF.Min(timeFraction, actual) * 0.9f;

            if (Application.Random.NextSingle() < request.StutterChance * dt)
                yield return Wait.Realtime(Uniform(0.1f, MathF.Max(0.1f, request.MaxStutterDuration)));

            if (Application.Random.NextSingle() < request.JumpChance * dt && displayed < 0.7f)
                displayed = MathF.Min(displayed + Uniform(0.03f, MathF.Max(0.03f, request.MaxJumpAmount)), MathF.Min(actual * 0.9f, 0.85f));

            displayed = MathUtil.MoveTowards(displayed, target, Uniform(0.3f, 1.5f) * dt);
            Display(request, displayed);
            yield return null;
            if (displayed >= 0.9f && RealProgress(load) >= 0.9f) break;
        }

        yield return Wait.Realtime(Uniform(0.2f, 0.5f));

        float finishing = displayed;
        while (true)
        {
            finishing += 2f * Time.UnscaledDeltaTime;
            Display(request, MathF.Min(finishing, 1f));
            yield return null;
            if (finishing >= 1f) break;
        }
        yield return Wait.Realtime(0.3f);

        state.ActivationRequested = true;
        load.AllowActivation = true;
        float askedAt = Time.RealtimeSinceStartup;
        while (!load.IsDone)
        {
            if (Time.RealtimeSinceStartup - askedAt >= stallTimeout)
            {
                Log.Error(Log.Format($"{LogTag}'{name}' did not activate within {stallTimeout}s; giving up."));
                // The scene never came: for the caller this is a failure before activation.
                ReportFailure(request, state);
                yield break;
            }
            yield return null;
        }

        if (request.WaitForBootOrchestrator)
        {
            float timeout = MathF.Max(0f, request.BootOrchestratorTimeoutSeconds);
            float waited = 0f;
            bool ended = false;
            while (waited < timeout)
            {
                var boot = Engine.Current!.Scenes.FindFirst<BootOrchestrator>();
                if (boot != null && boot.CurrentPhase == BootOrchestrator.BootPhase.Cancelled)
                {
                    Log.Warning(LogTag + "BootOrchestrator cancelled while loading '" + name + "'.");
                    ended = true;
                    break;
                }
                if (boot != null && boot.CurrentPhase != BootOrchestrator.BootPhase.Cancelled && (int)boot.CurrentPhase >= (int)request.MinimumBootPhase)
                {
                    ended = true;
                    break;
                }
                waited += Time.UnscaledDeltaTime;
                yield return null;
            }
            if (!ended) Log.Warning(LogTag + "Timed out waiting for BootOrchestrator while loading '" + name + "'.");
        }

        for (int i = Math.Max(0, request.PostActivationHoldFrames); i > 0; i--) yield return null;
        if (request.PostActivationHoldSeconds > 0f) yield return Wait.Realtime(request.PostActivationHoldSeconds);
    }

    /// <summary>
    /// The fake loading time for a uniform draw <paramref name="r"/> in [0, 1): between max(0.1, min) and
    /// max(min, max), whichever is larger, and never below <see cref="MinFakeLoadingSeconds"/>.
    /// </summary>
    internal static float FakeLoadingSeconds(float min, float max, float r)
    {
        if (!float.IsFinite(min)) min = 0f;
        if (!float.IsFinite(max)) max = min;
        float a = MathF.Max(0.1f, min), b = MathF.Max(min, max);
        return MathF.Max(MinFakeLoadingSeconds, a + (b - a) * r);
    }

    private static float RealProgress(IAsyncSceneLoad load)
    {
        float p = load.Progress;
        return float.IsFinite(p) ? p : 0f;
    }

    /// <summary>A uniform value between two bounds, whichever is larger.</summary>
    private static float Uniform(float a, float b) => a + (b - a) * Application.Random.NextSingle();

    /// <summary>"{0}%" of the progress, rounded to the nearest whole percent with halves to even.</summary>
    public static string PercentText(float progress)
    {
        float p = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
        return PercentTexts[(int)MathF.Round(p * 100f, MidpointRounding.ToEven)];
    }

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    private void Display(LoadRequest request, float p)
    {
        if (!float.IsFinite(p)) p = 0f;
        if (request.ExternalLoadingProgressBar != null) request.ExternalLoadingProgressBar.Value = p;
        if (request.ExternalLoadingPercentageText != null) request.ExternalLoadingPercentageText.Text = PercentText(p);
        if (request.UsePersistentOverlay) UpdateOverlay(p);
    }

    private void HideViews(LoadRequest request)
    {
        if (request.ExternalLoadingScreenPanel != null) request.ExternalLoadingScreenPanel.SetActive(false);
        HidePersistentOverlay();
    }
}
