/*
 * Runs a scene's start-up as one routine, begun in Start and driven by BootRoutine. Each phase
 * goes through RunPhase, which logs an exception and lets the boot go on, with a wait in frames
 * and then one in unscaled seconds between phases. The night cycle and the boot advertisement are
 * only scheduled by the phases; the delayed methods check for cancellation again when they run.
 * The static _hasBooted is shared by all instances and set on completion, so ResetForNextScene
 * must run before a scene change or the next orchestrator destroys itself in Awake.
 */
using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// Brings the gameplay scene up once per scene load, in three guarded phases: critical checks and the
/// scene's transition guard, then the night cycle, then the non-critical services. Any scene unload
/// cancels a boot in progress.
/// </summary>
public sealed class BootOrchestrator : Behaviour
{
    /// <summary>
    /// The numbers rise in boot order, so phases can be compared as a minimum. Cancelled is the
    /// highest of them, so a plain "at least" comparison also accepts a cancelled boot.
    /// </summary>
    public enum BootPhase
    {
        NotStarted = 0,
        Phase1_Critical = 1,
        Phase2_Gameplay = 2,
        Phase3_NonCritical = 3,
        Complete = 4,
        Cancelled = 5,
    }

    private const string LogTag = "[BootOrchestrator] ";

    /// <summary>Frames waited between phase 1 and phase 2.</summary>
    public int phase2FrameDelay = 3;
    /// <summary>Seconds of unscaled time waited between phase 2 and phase 3.</summary>
    public float phase3SecondDelay = 1f;
    public bool autoStartGameCycle = true;
    /// <summary>Seconds of scaled time before "SafeStartGameCycle" runs.</summary>
    public float gameCycleStartDelay = 0.5f;
    public bool makeAdsEligibleOnBoot;
    /// <summary>Seconds of scaled time before "SafeShowBootAd" runs.</summary>
    public float bootAdDelay = 2f;
    public bool debugLogging = true;

    private static bool _hasBooted;

    /// <summary>Phase 1's question whether the scene has a level manager; tests replace it to make the phase fail.</summary>
    internal static Func<bool> LevelManagerPresent = HasLevelManager;

    private static bool HasLevelManager() => LevelManager.Instance != null;

    private bool _cancelled;
    private Routine? _bootRoutine;
    /// <summary>
    /// Kept from Awake so that OnDestroy unsubscribes from the same object it subscribed to. It
    /// stays null in a duplicate, which returns from Awake before subscribing, and when there is no
    /// current engine.
    /// </summary>
    private SceneManager? _scenes;

    /// <summary>The phase reached.</summary>
    public BootPhase CurrentPhase { get; private set; } = BootPhase.NotStarted;

    /// <summary>Raised once when the boot completes.</summary>
    public event Action? OnBootComplete;

    /// <summary>Lets the next scene's orchestrator boot again; call before every scene change.</summary>
    public static void ResetForNextScene() => _hasBooted = false;

    /// <summary>
    /// Restores the replaceable level manager check along with the flag, so a test's substitute
    /// does not outlive the reset.
    /// </summary>
    [ResetStatics]
    public static void ResetStatics()
    {
        _hasBooted = false;
        LevelManagerPresent = HasLevelManager;
    }

    protected override void Awake()
    {
        if (_hasBooted)
        {
            if (debugLogging) Log.Warning(LogTag + "Already booted this scene. Duplicate destroyed.", this);
            Destroy(this);
            return;
        }
        _scenes = Engine.Current?.Scenes;
        if (_scenes is not null) _scenes.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void Start() => _bootRoutine = StartRoutine(BootRoutine());

    protected override void OnDestroy()
    {
        if (_scenes is not null) { _scenes.SceneUnloaded -= OnSceneUnloaded; _scenes = null; }
        // A delayed call that still arrives after destruction sees this flag and returns without
        // touching the night cycle or the advertisements.
        _cancelled = true;
    }

    private IEnumerator BootRoutine()
    {
        Debug("═══ BOOT SEQUENCE STARTING ═══");
        CurrentPhase = BootPhase.Phase1_Critical;
        Debug("── Phase 1: Critical Systems ──");
        RunPhase(1, Phase1Critical);
        if (_cancelled) yield break;

        Debug(Log.Format($"Waiting {phase2FrameDelay} frames before Phase 2..."));
        // One frame passes per turn: with the default 3 the routine yields three times and phase 2
        // runs on the third resume. Zero or a negative value runs phase 2 in the same frame as
        // phase 1.
        for (int i = 0; i < phase2FrameDelay; i++)
        {
            if (_cancelled) yield break;
            yield return null;
        }

        // The phase is published before its work runs, so a reader seeing Phase2_Gameplay knows
        // that phase 2 has begun, not that it succeeded. A phase that throws still leaves its
        // number here.
        CurrentPhase = BootPhase.Phase2_Gameplay;
        Debug("── Phase 2: Gameplay Systems ──");
        RunPhase(2, Phase2Gameplay);
        if (_cancelled) yield break;

        Debug(Log.Format($"Waiting {phase3SecondDelay}s before Phase 3..."));
        // Unscaled time: a paused game does not stretch the boot.
        float elapsed = 0f;
        // The current frame's delta is added before the first yield. With a delay of 1 s and
        // steady frames of 0.25 s, elapsed reaches 1 on the fourth turn and phase 3 starts after
        // four yields. A delay of zero skips the loop.
        while (elapsed < phase3SecondDelay)
        {
            if (_cancelled) yield break;
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }

        CurrentPhase = BootPhase.Phase3_NonCritical;
        Debug("── Phase 3: Non-Critical Systems ──");
        RunPhase(3, Phase3NonCritical);

        // Phase and flag are set before the event is raised, so listeners already see a completed
        // boot, and a listener that throws cannot undo it.
        CurrentPhase = BootPhase.Complete;
        _hasBooted = true;
        Debug("═══ BOOT SEQUENCE COMPLETE ═══");
        if (OnBootComplete is not null)
        {
            // The handlers run as one delegate call, so the first one to throw keeps those after
            // it from being called; the boot still counts as complete.
            try { OnBootComplete(); }
            catch (Exception e) { Log.Warning(LogTag + "OnBootComplete listener error: " + e.Message, this); }
        }
        _bootRoutine = null;
    }

    private void RunPhase(int number, Action phase)
    {
        // Catching here confines a failure to the rest of its own phase. Without it, an exception
        // would leave BootRoutine and the later phases would not run.
        try { phase(); }
        catch (Exception e)
        {
            Log.Error(LogTag + "Phase " + number + " FAILED: " + e.Message + "\n" + e.StackTrace, this);
        }
    }

    private void Phase1Critical()
    {
        var camera = Camera.Main;
        if (camera != null) camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);

        // Missing managers are only reported. Phase 1 never stops the boot, so later phases look
        // their managers up again and test them for null.
        if (NightSystem.Instance == null) Log.Warning(LogTag + "Phase 1: NightSystem not found! Night flow will not work.", this);
        else Debug("Phase 1: NightSystem OK.");

        if (!LevelManagerPresent()) Log.Warning(LogTag + "Phase 1: LevelManager not found!", this);
        else Debug("Phase 1: LevelManager OK.");

        if (SceneTransitionGuard.Current != null) Debug("Phase 1: SceneTransitionGuard OK.");
        Debug("Phase 1 complete.");
    }

    private void Phase2Gameplay()
    {
        if (GameplayManager.Instance != null) Debug("Phase 2: GameplayManager OK.");

        var night = NightSystem.Instance;
        if (autoStartGameCycle && night != null)
        {
            // Only an idle night is scheduled, so a cycle that something else has already started
            // is not started a second time.
            if (night.CurrentState == NightSystem.PhaseState.Idle)
            {
                Debug(Log.Format($"Phase 2: Starting game cycle in {gameCycleStartDelay}s..."));
                Invoke(nameof(SafeStartGameCycle), gameCycleStartDelay);
            }
            else Debug("Phase 2: Game cycle already in progress, skipping auto-start.");
        }
        Debug("Phase 2 complete.");
    }

    private void Phase3NonCritical()
    {
        var coordinator = AdFlowCoordinator.Instance;
        if (coordinator != null)
        {
            if (makeAdsEligibleOnBoot)
            {
                Debug("Phase 3: makeAdsEligibleOnBoot=true, enabling ad eligibility now.");
                coordinator.SetAdEligible(true);
                // Eligibility is granted just above, ahead of the delayed call that tries to show
                // the interstitial. This delay runs beside the boot, which completes without
                // waiting for it.
                Invoke(nameof(SafeShowBootAd), bootAdDelay);
            }
            else Debug("Phase 3: AdFlowCoordinator OK (eligibility waiting for night panel).");
        }

        // This inner guard keeps a preload failure down to a warning and lets the phase reach its
        // end. An exception from the coordinator calls above is not caught here: RunPhase logs it
        // as an error and the preload is skipped.
        try
        {
            var ads = NewAdSystem._instance;
            if (ads != null)
            {
                ads.LoadAllAds();
                Debug("Phase 3: Ad preload triggered.");
            }
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Phase 3: Ad preload error (non-critical): " + e.Message, this);
        }

        if (MemoryCleanupService.Instance != null) Debug("Phase 3: MemoryCleanupService OK.");
        Debug("Phase 3 complete.");
    }

    /// <summary>Starts the night cycle when it is idle; reached by the delayed call "SafeStartGameCycle".</summary>
    public void SafeStartGameCycle()
    {
        if (_cancelled) return;
        try
        {
            var night = NightSystem.Instance;
            // The state is read again because the night may have started or disappeared during the
            // delay.
            if (night == null || night.CurrentState != NightSystem.PhaseState.Idle) return;
            night.StartGameCycle();
            Debug("Game cycle started.");
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Failed to start game cycle: " + e.Message, this);
        }
    }

    /// <summary>Shows the boot interstitial; reached by the delayed call "SafeShowBootAd".</summary>
    public void SafeShowBootAd()
    {
        if (_cancelled) return;
        try
        {
            var coordinator = AdFlowCoordinator.Instance;
            if (coordinator != null)
            {
                coordinator.TryShowInterstitial();
                Debug("Boot ad shown via AdFlowCoordinator.");
            }
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Boot ad error (non-critical): " + e.Message, this);
        }
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (_cancelled) return;
        Debug("Scene unloading — cancelling boot.");
        // The flag is never cleared, so this instance cannot boot again. The subscription lasts
        // until destruction, so an unload after completion also turns Complete into Cancelled and
        // disarms delayed calls still waiting.
        _cancelled = true;
        CurrentPhase = BootPhase.Cancelled;
        if (_bootRoutine is not null)
        {
            // An error while stopping can be dropped because the flag is already set and
            // BootRoutine checks it between its steps.
            try { _bootRoutine.Stop(); } catch (Exception) { }
            _bootRoutine = null;
        }
    }

    private void Debug(string message)
    {
        if (debugLogging) Log.Info(LogTag + message, this);
    }
}
