using System.Collections;
using System.Globalization;
using System.Text;
using Lantern;

namespace HollowHours;

/// <summary>A peephole or monitor view that the night system hands back to the player at every phase end.</summary>
public interface INightPeepholeView
{
    void ReturnToPlayer();
}

/// <summary>A house door that the night system resets at every phase end.</summary>
public interface INightDoor
{
    void ResetDoor();
}

/// <summary>
/// The gameplay scene's main loop: each night is a Night phase (the house) then a Nightmare phase, each
/// started behind the black overlay with its title, timed by the difficulty, and ended by its timer or by
/// the tasks. The end of a Nightmare stores the next night and starts its Night.
/// This file holds the phases and their transitions; NightSystem.Clock.cs the clock, labels and night number.
/// </summary>
public sealed partial class NightSystem : SceneSingleton<NightSystem>
{
    public enum GamePhase
    {
        Night = 0,
        Nightmare = 1,
    }

    public enum PhaseState
    {
        Idle = 0,
        Starting = 1,
        InProgress = 2,
        Ending = 3,
    }

    private const string LogTag = "[NightSystem] ";
    private const float WatchdogSeconds = 15f;


    // ---- links to systems built later: each is unset until that system exists, and its step is skipped ----

    /// <summary>Replaces the phase-start advertisement (eligibility on, an interstitial asked for); unset uses the coordinator.</summary>
    public static Action? RequestPhaseStartAd;

    private static void ShowPhaseStartAd()
    {
        var coordinator = AdFlowCoordinator.Instance;
        if (coordinator != null)
        {
            coordinator.SetAdEligible(true);
            coordinator.TryShowInterstitial();
        }
        else if (NewAdSystem._instance != null) NewAdSystem._instance.OnShow_Interstitial();
    }
    /// <summary>Replaces the danger vignette's reset at every phase start and at a forced end; unset resets the scene's vignette.</summary>
    public static Action? ResetDangerVignette;
    /// <summary>Replaces the reset of the invader's shared door-break strength at every Night start; unset resets it.</summary>
    public static Action<GameplayDifficulty.DifficultySnapshot>? ResetInvaderBreakStrength;

    private static void ResetVignette()
    {
        if (ResetDangerVignette is not null) { ResetDangerVignette(); return; }
        var vignette = LowHealthVignetteController.Instance;
        if (vignette != null) vignette.ResetVignette();
    }

    private static void ResetBreakStrength(GameplayDifficulty.DifficultySnapshot snapshot)
    {
        if (ResetInvaderBreakStrength is not null) ResetInvaderBreakStrength(snapshot);
        else SpawnableEnemyAI.ResetBreakStrength(snapshot);
    }

    // ---- scene values ----

    /// <summary>Base length of the Night phase, seconds of scaled time before difficulty scaling.</summary>
    public float nightDurationSeconds = 180f;
    /// <summary>Base length of the Nightmare phase, seconds of scaled time before difficulty scaling.</summary>
    public float nightmareDurationSeconds = 120f;
    /// <summary>Full-screen black group: alpha 1 hides the scene, 0 shows it.</summary>
    public CanvasGroup? transitionOverlay;
    /// <summary>The title panel object, shown while a phase starts.</summary>
    public SceneObject? phaseDisplayPanel;
    /// <summary>The title's text label.</summary>
    public TextGraphic? phaseDisplayText;
    /// <summary>Length of every overlay fade, seconds of unscaled time.</summary>
    public float fadeDuration = 1f;
    /// <summary>How long the title stays, seconds of real time.</summary>
    public float phaseStartDisplayDuration = 3f;
    public string nightStartFormat = "Night {0}";
    public string nightmareStartText = "Nightmare";
    public string nightLabelTerm = "NightLabel/Night";
    public string nightmareLabelTerm = "NightLabel/Nightmare";
    public bool useTypewriterEffect;
    /// <summary>Characters per second of real time; a speed of 0 or less shows the whole title at once.</summary>
    public float typewriterSpeed = 20f;
    /// <summary>Played once per character the typewriter writes.</summary>
    public AudioClip? typewriterClip;
    public bool enableFadeTransition = true;
    public AudioSource? sfxSource;
    /// <summary>Played once at each Night start.</summary>
    public AudioClip? nightStartClip;
    public bool debugMode;

    // ---- events ----

    public EventList<GamePhase> onPhaseChanged = new();
    public EventList<PhaseState> onStateChanged = new();
    public EventList<int> onNightStarted = new();
    public EventList<int> onNightmareStarted = new();
    public EventList<int> onNightCompleted = new();
    public EventList onNightmareCompleted = new();
    public EventList<float> onTimerProgress = new();
    public EventList<string> onTimeChanged = new();
    public EventList<int> onNightChanged = new();

    // ---- run-time state ----

    private int _currentNight = 1;
    private GamePhase _currentPhase = GamePhase.Night;
    private PhaseState _currentState = PhaseState.Idle;
    private float _phaseTimer;
    private float _currentPhaseDuration;
    private bool _timerRunning;
    // The pause, the tutorial and the views stop the phase timer by owner; the phase's own run is _timerRunning.
    [NonSerialized] private readonly Holds _timerHolds = new();
    private bool _finalizeDeferred;

    private Routine? _phaseStartRoutine, _phaseEndRoutine, _nightmareDeathRoutine, _watchdogRoutine, _typewriterRoutine, _fadeRoutine;

    private List<INightPeepholeView>? _cachedFisheyes;
    private List<INightDoor>? _cachedDoors;
    private bool _fisheyesCached, _doorsCached;
    private readonly StringBuilder _typewriterBuilder = new(64);


    public int CurrentNight => _currentNight;
    public GamePhase CurrentPhase => _currentPhase;
    public PhaseState CurrentState => _currentState;
    /// <summary>True whenever the state is not Idle.</summary>
    public bool IsPhaseActive => _currentState != PhaseState.Idle;
    public bool IsNightPhase => _currentPhase == GamePhase.Night;
    public bool IsNightmarePhase => _currentPhase == GamePhase.Nightmare;
    /// <summary>The phase timer runs: the phase is in progress and no one holds the timer.</summary>
    public bool IsTimerRunning => _timerRunning && !_timerHolds.IsHeld;
    /// <summary>Fraction of the running phase elapsed, 0..1.</summary>
    public float TimerProgress => _currentPhaseDuration > 0f ? Clamp01(_phaseTimer / _currentPhaseDuration) : 0f;
    public GameplayDifficulty.DifficultySnapshot CurrentDifficultySnapshot => GameplayDifficulty.CreateSnapshot(_currentNight, _currentPhase);

    [ResetStatics]
    public static void ResetStatics()
    {
        ResetInstance();
        RequestPhaseStartAd = null;
        ResetDangerVignette = null;
        ResetInvaderBreakStrength = null;
    }

    // ---- life ----

    protected override void Awake()
    {
        if (!RegisterInstance()) return;
        LoadNightProgress();
        _currentGameHour = startHour;
        if (HasOverlay) SetOverlayAlpha(1f);
        else Log.Error(LogTag + "transitionOverlay is NULL! Blue screen may appear on load.", this);
        var camera = Camera.Main;
        if (camera != null)
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        }
        DebugLog(Log.Format($"NightSystem: Initialized at Night {_currentNight}"));
    }

    protected override void Start()
    {
        SetTitleText("");
        try
        {
            CheckNightlyItems();
            UpdateTimeDisplay();
            UpdateCornerLabel();
            CacheFisheyes();
            CacheDoors();
            ConnectNightConditionals();
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Start initialization warning: " + e.Message, this);
        }
    }

    protected override void Update()
    {
        if (_finalizeDeferred) FinishDeferredStart();
        if (!IsTimerRunning || _currentState != PhaseState.InProgress) return;
        _phaseTimer += Time.DeltaTime;
        float p = Clamp01(_phaseTimer / _currentPhaseDuration);
        AdvanceGameClock(p);
        Raise(onTimerProgress, p, "onTimerProgress");
        if (_phaseTimer >= _currentPhaseDuration)
        {
            _timerRunning = false;
            DebugLog(Log.Format($"NightSystem: {_currentPhase} timer complete"));
            EndCurrentPhase();
        }
    }

    private void FinishDeferredStart()
    {
        if (_currentState != PhaseState.Starting) _finalizeDeferred = false;
        else if (!GameplayManager.IsHoldingTime) FinalizePhaseStart();
    }

    protected override void OnDestroy()
    {
        MarkDestroyed();
        StopAllTrackedRoutines();
        UnregisterInstance();
    }

    // ---- operations ----

    /// <summary>Starts the Night phase of the current night; only while Idle.</summary>
    public void StartGameCycle()
    {
        if (_currentState != PhaseState.Idle)
        {
            DebugWarning("NightSystem: Cannot start - already in progress");
            return;
        }
        StartNightPhase();
    }

    /// <summary>Ends the running phase (fade in, clean-up, next phase); only while InProgress.</summary>
    public void EndCurrentPhase()
    {
        if (_currentState != PhaseState.InProgress)
        {
            DebugWarning("NightSystem: Cannot end phase - not in progress");
            return;
        }
        _timerRunning = false;
        SafeStop(ref _phaseEndRoutine);
        _phaseEndRoutine = StartRoutine(PhaseEndSequence());
    }

    /// <summary>Holds the phase timer for <paramref name="owner"/> (the pause, the tutorial, a view).</summary>
    public void PauseTimer(object owner) => _timerHolds.Hold(owner);

    /// <summary>Lets go of <paramref name="owner"/>'s hold; the timer runs again once no one holds it and the phase is in progress.</summary>
    public void ResumeTimer(object owner) => _timerHolds.Release(owner);

    /// <summary>Seconds of scaled time left in the running phase.</summary>
    public float GetRemainingTime() => MathF.Max(0f, _currentPhaseDuration - _phaseTimer);

    /// <summary>The player died in the Nightmare: end it and go on to the next night.</summary>
    public void OnNightmareDeath()
    {
        if (_currentPhase != GamePhase.Nightmare)
        {
            DebugWarning("NightSystem: OnNightmareDeath called but not in nightmare phase");
            return;
        }
        DebugLog("NightSystem: Nightmare death - skipping to next night");
        _timerRunning = false;
        SafeStop(ref _phaseStartRoutine);
        SafeStop(ref _phaseEndRoutine);
        SafeStop(ref _watchdogRoutine);
        SafeStop(ref _typewriterRoutine);
        SafeStop(ref _fadeRoutine);
        SafeStop(ref _nightmareDeathRoutine);
        _nightmareDeathRoutine = StartRoutine(NightmareDeathSequence());
    }

    /// <summary>
    /// Stops everything and goes Idle behind an opaque overlay (before leaving for the menu). No completion event is
    /// raised, as the phase did not complete: what cleans up after a phase (the director) hears the state go Idle.
    /// </summary>
    public void ForceEndPhase()
    {
        StopAllTrackedRoutines();
        _finalizeDeferred = false;
        _timerRunning = false;
        SetState(PhaseState.Idle);
        try { ResetVignette(); } catch (Exception) { }
        CloseAllFisheyeViews();
        ResetAllDoors();
        SetOverlayAlpha(1f);
        ShowPanel(false);
    }

    public void StartNightPhase() => StartPhase(GamePhase.Night);
    public void StartNightmarePhase() => StartPhase(GamePhase.Nightmare);

    public void DebugSetNight1() => SetNight(1);
    public void DebugSetNight2() => SetNight(2);
    public void DebugSetNight3() => SetNight(3);
    public void DebugAdvanceNight() => AdvanceNight();

    public void DebugSkipToNightmare()
    {
        if (_currentPhase == GamePhase.Night && _currentState == PhaseState.InProgress) EndCurrentPhase();
    }

    public void DebugNightmareDeath()
    {
        if (_currentPhase == GamePhase.Nightmare) OnNightmareDeath();
    }

    public void DebugLogState()
    {
        string extra = _currentState == PhaseState.InProgress
            ? Log.Format($", Time={CurrentTimeString}, Progress={TimerProgress:P0}")
            : "";
        Log.Info(Log.Format($"NightSystem: Night={_currentNight}, Phase={_currentPhase}, State={_currentState}{extra}"), this);
    }

    // ---- phase start ----

    private void StartPhase(GamePhase phase)
    {
        if (!IsAlive) return;
        _currentPhase = phase;
        float baseSeconds = phase == GamePhase.Night ? nightDurationSeconds : nightmareDurationSeconds;
        _currentPhaseDuration = GameplayDifficulty.GetPhaseDurationSeconds(baseSeconds, GameplayDifficulty.CreateSnapshot(_currentNight, phase));
        // Still Idle here, so a listener that ends the phase at once is refused.
        Raise(onPhaseChanged, phase, "onPhaseChanged");
        UpdateCornerLabel();
        SafeStop(ref _phaseStartRoutine);
        _phaseStartRoutine = StartRoutine(PhaseStartSequence());
    }

    private IEnumerator PhaseStartSequence()
    {
        // A paused game, a death screen or an advertisement holds time; the start waits for the first two below.
        SetState(PhaseState.Starting);
        SafeStop(ref _watchdogRoutine);
        _watchdogRoutine = StartRoutine(Watchdog());

        try { if (RequestPhaseStartAd is not null) RequestPhaseStartAd(); else ShowPhaseStartAd(); }
        catch (Exception e) { Log.Warning(LogTag + "Ad system error (non-critical): " + e.Message, this); }

        try { ResetVignette(); }
        catch (Exception e) { Log.Warning(LogTag + "Vignette reset error (non-critical): " + e.Message, this); }

        string title = ChoosePhaseTitle();
        DebugLog(Log.Format($"NightSystem: Starting {_currentPhase} - {title}"));

        if (_currentPhase == GamePhase.Night)
        {
            try
            {
                if (sfxSource != null && nightStartClip is not null) sfxSource.PlayOneShot(nightStartClip);
            }
            catch (Exception e) { Log.Warning(LogTag + "Audio error (non-critical): " + e.Message, this); }
        }

        try { CheckNightlyItems(); }
        catch (Exception e) { Log.Warning(LogTag + "CheckNightlyItems error (non-critical): " + e.Message, this); }

        _phaseTimer = 0f;
        _currentGameHour = startHour;

        SetOverlayAlpha(1f);
        ShowPanel(true);
        if (HasTitleLabel)
        {
            if (useTypewriterEffect)
            {
                SafeStop(ref _typewriterRoutine);
                _typewriterRoutine = StartRoutine(Typewriter(title));
                yield return _typewriterRoutine;
            }
            else SetTitleText(title);
        }

        yield return Wait.Realtime(phaseStartDisplayDuration);
        if (_currentState != PhaseState.Starting) yield break;

        if (enableFadeTransition && HasOverlay)
        {
            SafeStop(ref _fadeRoutine);
            _fadeRoutine = StartRoutine(FadeOverlay(transitionOverlay, 1f, 0f));
            yield return _fadeRoutine;
            if (_currentState == PhaseState.Starting) FinalizePhaseStart();
        }
        else
        {
            SetOverlayAlpha(0f);
            FinalizePhaseStart();
        }
    }

    private string ChoosePhaseTitle()
    {
        string title = _currentPhase == GamePhase.Night ? GetNightDisplayString(_currentNight) : nightmareStartText;
        try
        {
            if (_currentPhase == GamePhase.Night)
            {
                string format = Translate(nightLabelTerm);
                // A malformed translation throws here and the English title stands.
                if (!string.IsNullOrEmpty(format)) title = string.Format(CultureInfo.InvariantCulture, format, _currentNight);
            }
            else
            {
                string text = Translate(nightmareLabelTerm);
                if (!string.IsNullOrEmpty(text)) title = text;
            }
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Localization error (non-critical, using fallback): " + e.Message, this);
        }
        return title;
    }

    private IEnumerator Watchdog()
    {
        yield return Wait.Realtime(WatchdogSeconds);
        // A start that only waits for the pause or the death screen to end is not stuck.
        if (_currentState != PhaseState.Starting || _finalizeDeferred) yield break;
        Log.Error(LogTag + "WATCHDOG: Phase start timed out after 15s! Force-advancing to gameplay.", this);
        FinalizePhaseStart();
    }

    private void FinalizePhaseStart()
    {
        if (GameplayManager.IsHoldingTime)
        {
            // Finished on the first frame after the resume or the revive (see Update).
            _finalizeDeferred = true;
            return;
        }
        _finalizeDeferred = false;
        ShowPanel(false);
        SetTitleText("");
        SetOverlayAlpha(0f);
        SetState(PhaseState.InProgress);
        _timerRunning = true;
        try
        {
            if (_currentPhase == GamePhase.Nightmare) onNightmareStarted.Invoke(_currentNight);
            else
            {
                ResetBreakStrength(GameplayDifficulty.CreateSnapshot(_currentNight, GamePhase.Night));
                onNightStarted.Invoke(_currentNight);
            }
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Event/reset error (non-critical): " + e.Message, this);
        }
        DebugLog(Log.Format($"NightSystem: {_currentPhase} started. Duration: {_currentPhaseDuration}s"));
        EndIfTasksAlreadyDone();
    }

    // The end of a phase is refused until it is InProgress, so tasks finished during the title would be lost.
    private void EndIfTasksAlreadyDone()
    {
        if (_currentState != PhaseState.InProgress) return;
        bool done;
        try
        {
            var tasks = Engine.Current?.Scenes.FindFirst<TaskManager>();
            done = tasks != null && tasks.HasFinishedPhaseTasks;
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Task check error (non-critical): " + e.Message, this);
            return;
        }
        if (!done) return;
        DebugLog("NightSystem: Every task was done before the phase began - ending it");
        EndCurrentPhase();
    }

    private IEnumerator Typewriter(string title)
    {
        if (!HasTitleLabel) yield break;
        _typewriterBuilder.Clear();
        SetTitleText("");
        if (typewriterSpeed <= 0f)
        {
            SetTitleText(title);
            yield break;
        }
        float step = 1f / typewriterSpeed;
        for (int i = 0; i < title.Length; i++)
        {
            _typewriterBuilder.Append(title[i]);
            SetTitleText(_typewriterBuilder.ToString());
            if (sfxSource != null && typewriterClip is not null) sfxSource.PlayOneShot(typewriterClip);
            yield return Wait.Realtime(step);
        }
    }

    private IEnumerator FadeOverlay(CanvasGroup? group, float from, float to)
    {
        if (group == null) yield break;
        float t = 0f;
        while (t < fadeDuration)
        {
            t += Time.UnscaledDeltaTime;
            if (group == null) yield break;
            group.Alpha = from + (to - from) * Clamp01(t / fadeDuration);
            yield return null;
        }
        if (group != null) group.Alpha = to;
    }

    // ---- phase end ----

    private IEnumerator PhaseEndSequence()
    {
        SetState(PhaseState.Ending);
        _timerRunning = false;
        DebugLog(Log.Format($"NightSystem: Ending {_currentPhase}"));

        if (enableFadeTransition && HasOverlay)
        {
            SafeStop(ref _fadeRoutine);
            _fadeRoutine = StartRoutine(FadeOverlay(transitionOverlay, 0f, 1f));
            yield return _fadeRoutine;
        }
        else SetOverlayAlpha(1f);

        var ended = _currentPhase;
        int endedNight = _currentNight;
        try
        {
            CloseAllFisheyeViews();
            ResetAllDoors();
            if (ended == GamePhase.Night) onNightCompleted.Invoke(endedNight);
            else onNightmareCompleted.Invoke();
            GoToNextPhase(ended, endedNight);
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "PhaseEndSequence error: " + e.Message + ". Attempting recovery.", this);
            Recover(ended, endedNight);
        }
    }

    private IEnumerator NightmareDeathSequence()
    {
        SetState(PhaseState.Ending);
        try
        {
            CloseAllFisheyeViews();
            ResetAllDoors();
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Fisheye/Door cleanup error (non-critical): " + e.Message, this);
        }

        if (enableFadeTransition && HasOverlay)
        {
            SafeStop(ref _fadeRoutine);
            _fadeRoutine = StartRoutine(FadeOverlay(transitionOverlay, 0f, 1f));
            yield return _fadeRoutine;
        }
        else SetOverlayAlpha(1f);

        try { onNightmareCompleted.Invoke(); }
        catch (Exception e) { Log.Warning(LogTag + "NightmareCompleted event error (non-critical): " + e.Message, this); }

        int endedNight = _currentNight;
        try { GoToNextPhase(GamePhase.Nightmare, endedNight); }
        catch (Exception e)
        {
            Log.Error(LogTag + "PhaseEndSequence error: " + e.Message + ". Attempting recovery.", this);
            Recover(GamePhase.Nightmare, endedNight);
        }
    }

    /// <summary>
    /// The steps after a phase has ended that are still missing: the night advanced (after a Nightmare),
    /// Idle, and the next phase started. Each is skipped when already done, so a retry never repeats one.
    /// </summary>
    private void GoToNextPhase(GamePhase ended, int endedNight)
    {
        if (ended == GamePhase.Nightmare)
        {
            if (_currentNight == endedNight) AdvanceNight();
            // A failure inside SetNight leaves the night stored but the highest night not yet raised.
            else RaiseHighestNight();
        }
        if (_currentState == PhaseState.Starting || _currentState == PhaseState.InProgress) return;   // next phase already under way
        SetState(PhaseState.Idle);
        if (ended == GamePhase.Night) StartNightmarePhase();
        else StartNightPhase();
    }

    private void Recover(GamePhase ended, int endedNight)
    {
        try { GoToNextPhase(ended, endedNight); }
        catch (Exception e)
        {
            Log.Error(LogTag + "Recovery error: " + e.Message + "\n" + e.StackTrace, this);
            // The night is stored by now; what is left is to start the next phase.
            if (_currentState == PhaseState.Starting || _currentState == PhaseState.InProgress) return;
            SetState(PhaseState.Idle);
            if (ended == GamePhase.Night) StartNightmarePhase();
            else StartNightPhase();
        }
    }

    // ---- peephole views and doors ----

    private void CacheFisheyes()
    {
        try
        {
            _cachedFisheyes ??= new List<INightPeepholeView>();
            _cachedFisheyes.Clear();
            // Inactive too: the nightmare map's views are switched off when the scene starts.
            Engine.Current?.Scenes.FindAll(_cachedFisheyes, includeInactive: true);
            _fisheyesCached = Engine.Current is not null;
        }
        catch (Exception)
        {
            _fisheyesCached = false;
        }
    }

    private void CacheDoors()
    {
        try
        {
            _cachedDoors ??= new List<INightDoor>();
            _cachedDoors.Clear();
            Engine.Current?.Scenes.FindAll(_cachedDoors, includeInactive: true);
            _doorsCached = Engine.Current is not null;
        }
        catch (Exception)
        {
            _doorsCached = false;
        }
    }

    private void CloseAllFisheyeViews()
    {
        try
        {
            if (_cachedFisheyes is null || !_fisheyesCached) CacheFisheyes();
            if (_cachedFisheyes is null) return;
            for (int i = 0; i < _cachedFisheyes.Count; i++)
                if (Exists(_cachedFisheyes[i])) _cachedFisheyes[i].ReturnToPlayer();
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "CloseAllFisheyeViews error: " + e.Message, this);
        }
    }

    private void ResetAllDoors()
    {
        try
        {
            if (_cachedDoors is null || !_doorsCached) CacheDoors();
            if (_cachedDoors is null) return;
            for (int i = 0; i < _cachedDoors.Count; i++)
                if (Exists(_cachedDoors[i])) _cachedDoors[i].ResetDoor();
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "ResetAllDoors error: " + e.Message, this);
        }
    }

    private static bool Exists(object? o) => o is EngineObject e ? e.IsAlive : o is not null;

    // ---- state, events, routines ----

    private void SetState(PhaseState state)
    {
        if (_currentState == state) return;
        _currentState = state;
        Raise(onStateChanged, state, "onStateChanged");
        DebugLog(Log.Format($"NightSystem: State changed to {state}"));
    }

    private void Raise<T>(EventList<T> evt, T arg, string name)
    {
        try { evt.Invoke(arg); }
        catch (Exception e) { Log.Warning(LogTag + name + " error: " + e.Message, this); }
    }

    private void StopAllTrackedRoutines()
    {
        SafeStop(ref _phaseStartRoutine);
        SafeStop(ref _phaseEndRoutine);
        SafeStop(ref _nightmareDeathRoutine);
        SafeStop(ref _watchdogRoutine);
        SafeStop(ref _typewriterRoutine);
        SafeStop(ref _fadeRoutine);
    }

    private static void SafeStop(ref Routine? routine)
    {
        try { routine?.Stop(); } catch (Exception) { }
        routine = null;
    }

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info(message, this);
    }

    private void DebugWarning(string message)
    {
        if (debugMode) Log.Warning(message, this);
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    // ---- HUD ----

    private bool HasOverlay => transitionOverlay != null;
    private bool HasTitleLabel => phaseDisplayText != null;

    private void SetOverlayAlpha(float alpha)
    {
        if (transitionOverlay != null) transitionOverlay.Alpha = alpha;
    }

    private void ShowPanel(bool shown)
    {
        if (phaseDisplayPanel != null) phaseDisplayPanel.SetActive(shown);
    }

    private void SetTitleText(string text)
    {
        if (phaseDisplayText != null) phaseDisplayText.Text = text;
    }
}
