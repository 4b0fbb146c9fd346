using Lantern;

namespace HollowHours;

/// <summary>
/// What the player does in the house outside the night cycle itself: pause with the settings panel and the
/// sensitivity slider, the single death sequence with its death screen, the revive after a rewarded
/// advertisement, the restart of the night and the return to the menu. Without a boot orchestrator in the
/// scene it also starts the night cycle.
/// </summary>
public sealed class GameplayManager : SceneSingleton<GameplayManager>
{
    private const string LogTag = "[GameplayManager] ";


    public string menuSceneName = "Menu";
    public SceneObject? configPanel;
    public SceneObject? deathScreenPanel;
    /// <summary>The player's sanity module, recovered at every revive; taken from the player when not set.</summary>
    public Vantor.Modules.InsanitySanityModule? insanityModule;
    public Slider? sensitivitySlider;
    public float minSensitivity = 0.1f;
    public float maxSensitivity = 5f;
    public float defaultSensitivity = 1f;
    public bool autoStartGameCycle = true;
    /// <summary>Seconds of scaled time before the fallback start of the night cycle.</summary>
    public float startDelay = 0.5f;
    /// <summary>The desktop key that toggles the pause (the on-screen button calls <see cref="TogglePause"/>).</summary>
    public Key pauseKey = Key.Escape;

    public bool isPaused;
    public bool isDead;
    /// <summary>Raised when the death screen comes up, and when a revive has brought the player back.</summary>
    public EventList onPlayerDied = new(), onPlayerRevived = new();

    private bool _revivePending;
    // The pause and the death screen each hold time, the controls and the cursor under their own name,
    // so neither gives back what the other, a task or an advertisement still holds.
    [NonSerialized] private readonly object _pauseHold = new(), _deathHold = new();
    private Vantor.Player? _cachedPlayer;
    private Vantor.Modules.GrabModule? _cachedGrabModule;
    private Vantor.Inventory.InventoryHand? _cachedInventoryHand;
    private readonly List<IEnemyActivatable> _enemies = new();



    public bool IsPaused => isPaused;
    public bool IsDead => isDead;
    /// <summary>A rewarded advertisement for the revive has been asked for and has not answered yet.</summary>
    public bool IsRevivePending => _revivePending;

    /// <summary>Paused or dead: the game's time stands still until the player resumes or is revived.</summary>
    public static bool IsHoldingTime => Instance is { } g && (g.isPaused || g.isDead);

    [ResetStatics]
    public static void ResetStatics()
    {
        ResetInstance();
    }

    // ---- life ----

    protected override void Awake()
    {
        if (!RegisterInstance()) return;
    }

    protected override void Start()
    {
        try
        {
            var cam = Camera.Main;
            if (cam != null)
            {
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Color.Black;
            }
            if (configPanel != null) configPanel.SetActive(false);
            if (deathScreenPanel != null) deathScreenPanel.SetActive(false);
            CachePlayer();
            if (insanityModule == null && _cachedPlayer != null) insanityModule = _cachedPlayer.GetComponent<Vantor.Modules.InsanitySanityModule>();
            if (sensitivitySlider != null)
            {
                sensitivitySlider.MinValue = minSensitivity;
                sensitivitySlider.MaxValue = maxSensitivity;
                if (_cachedPlayer != null) _cachedPlayer.LinkSensitivitySlider(sensitivitySlider);
            }
            if (autoStartGameCycle && Engine.Current?.Scenes.FindFirst<BootOrchestrator>(includeInactive: true) == null)
                Invoke(nameof(StartGameCycle), startDelay);
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Start failed: " + e.Message + "\n" + e.StackTrace, this);
        }
    }

    protected override void Update()
    {
        if (pauseKey == Key.None || !Input.GetKeyDown(pauseKey)) return;
        // Escape first backs out of a note or a view; the pause menu comes on the next press.
        if (!isPaused && !isDead && PlayerViews.CloseNewest()) return;
        TogglePause();
    }

    protected override void OnDestroy()
    {
        MarkDestroyed();
        CancelInvoke();
        // Time and the cursor outlive the scene: what this manager holds goes with it.
        ReleaseHolds(_pauseHold);
        ReleaseHolds(_deathHold);
        UnregisterInstance();
    }

    private void CachePlayer()
    {
        var level = LevelManager.Instance;
        _cachedPlayer = level != null && level.Player != null ? level.Player : Engine.Current?.Scenes.FindFirst<Vantor.Player>();
        if (_cachedPlayer == null) return;
        _cachedGrabModule = _cachedPlayer.GetComponent<Vantor.Modules.GrabModule>();
        if (_cachedGrabModule == null) _cachedGrabModule = _cachedPlayer.GetComponentInChildren<Vantor.Modules.GrabModule>(includeInactive: true);
        _cachedInventoryHand = _cachedPlayer.GetComponent<Vantor.Inventory.InventoryHand>();
        if (_cachedInventoryHand == null) _cachedInventoryHand = _cachedPlayer.GetComponentInChildren<Vantor.Inventory.InventoryHand>(includeInactive: true);
    }

    // ---- the night cycle ----

    /// <summary>The delayed call "StartGameCycle": starts the night cycle when the scene has no boot orchestrator.</summary>
    public void StartGameCycle()
    {
        try
        {
            var night = NightSystem.Instance;
            if (night != null) night.StartGameCycle();
            else Log.Warning(LogTag + "NightSystem not found!", this);
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "StartGameCycle failed: " + e.Message, this);
        }
    }

    public int GetCurrentNight()
    {
        var night = NightSystem.Instance;
        return night != null ? night.CurrentNight : Settings.GetInt("CurrentNight", 1);
    }

    public NightSystem.GamePhase GetCurrentPhase()
    {
        var night = NightSystem.Instance;
        return night != null ? night.CurrentPhase : NightSystem.GamePhase.Night;
    }

    // ---- pause ----

    public void TogglePause()
    {
        if (isDead) return;
        if (isPaused) ResumeGame(); else PauseGame();
    }

    /// <summary>Freezes the game behind the settings panel: holds time, the night timer, the controls and the cursor. Ignored while the death screen is up.</summary>
    public void PauseGame()
    {
        if (isDead) return;
        isPaused = true;
        if (configPanel != null) configPanel.SetActive(true);
        TakeHolds(_pauseHold);
        var night = NightSystem.Instance;
        if (night != null) night.PauseTimer(_pauseHold);
    }

    /// <summary>Gives back exactly what the pause took; whatever others hold stays held. Ignored while the death screen is up.</summary>
    public void ResumeGame()
    {
        if (isDead) return;
        isPaused = false;
        if (configPanel != null) configPanel.SetActive(false);
        ReleaseHolds(_pauseHold);
    }

    public void ResetSensitivity()
    {
        if (sensitivitySlider != null) sensitivitySlider.Value = defaultSensitivity;
    }

    // ---- death and revive ----

    /// <summary>The single entry for the player's death; once per life.</summary>
    public void TriggerDeathSequence()
    {
        if (isDead) return;
        isDead = true;
        Log.Info(LogTag + "Player Died. Showing Death Screen.", this);
        try { ForceDropHeldItemsOnDeath(); }
        catch (Exception e) { Log.Warning(LogTag + "ForceDropHeldItemsOnDeath error: " + e.Message, this); }
        if (deathScreenPanel != null) deathScreenPanel.SetActive(true);
        // The night timer is only frozen with time, not paused.
        TakeHolds(_deathHold);
        onPlayerDied.Invoke();
    }

    private void ForceDropHeldItemsOnDeath()
    {
        if (_cachedPlayer == null) CachePlayer();
        if (_cachedGrabModule != null && _cachedGrabModule.IsGrabbing) _cachedGrabModule.ReleaseGrab();
        if (_cachedInventoryHand != null && _cachedInventoryHand.currentItem != null) _cachedInventoryHand.Drop();
    }

    /// <summary>The death screen's Revive: a rewarded advertisement, then the revive (at once when none can play).</summary>
    public void RevivePlayer()
    {
        if (!isDead || _revivePending) return;
        Log.Info(LogTag + "Watching Ad to Revive...", this);
        try
        {
            var ads = Application.IsQuitting ? null : AdFlowCoordinator.Instance;
            if (ads != null)
            {
                // Another rewarded show is running: wait for it rather than take its answer as "none available".
                if (ads.IsRewardedInProgress) return;
                _revivePending = true;
                ads.TryShowRewarded(OnAdWatchComplete, OnRewardedAdUnavailable);
                return;
            }
            var sdk = NewAdSystem._instance;
            if (sdk != null)
            {
                _revivePending = true;
                sdk.OnShow_Reward(OnAdWatchComplete, OnRewardedAdUnavailable);
                return;
            }
            Log.Warning(LogTag + "No ad system available. Reviving without ad.", this);
            OnAdWatchComplete();
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Revive ad error: " + e.Message + ". Reviving without ad.", this);
            OnAdWatchComplete();
        }
    }

    /// <summary>The callback for a rewarded advertisement that cannot be shown.</summary>
    public void OnRewardedAdUnavailable()
    {
        _revivePending = false;
        if (!IsAlive || !isDead) return;
        Log.Warning(LogTag + "Rewarded ad not available. Reviving anyway as fallback.", this);
        OnAdWatchComplete();
    }

    /// <summary>The revive: only while the player is dead.</summary>
    public void OnAdWatchComplete()
    {
        _revivePending = false;
        if (!IsAlive || !isDead) return;
        Log.Info(LogTag + "Ad Complete. Reviving Player.", this);
        isDead = false;
        if (deathScreenPanel != null) deathScreenPanel.SetActive(false);
        try { DespawnAllEnemies(); }
        catch (Exception e) { Log.Warning(LogTag + "DespawnAllEnemies error: " + e.Message, this); }
        // The sanity value is left as it is: the detector ends its own blackout.
        if (insanityModule != null)
        {
            try { insanityModule.ForceRecovery(); }
            catch (Exception e) { Log.Warning(LogTag + "ForceRecovery error: " + e.Message, this); }
        }
        try
        {
            var vignette = LowHealthVignetteController.Instance;
            if (vignette != null) vignette.ResetVignette();
        }
        catch (Exception e) { Log.Warning(LogTag + "Vignette reset error: " + e.Message, this); }
        try { ReactivatePlayer(); }
        catch (Exception e) { Log.Warning(LogTag + "Player reactivation error: " + e.Message, this); }
        ReleaseHolds(_deathHold);
        // The jumpscare that killed took the controls under its own name; the revive gives them back too.
        var level = LevelManager.Instance;
        if (level != null) level.SetPlayerControls(EnemyControllerSystem.JumpscareControlsOwner, true);
        onPlayerRevived.Invoke();
    }

    // Every enemy of the scene, the switched-off ones too: its jumpscare view off, and put away when it is on.
    private void DespawnAllEnemies()
    {
        _enemies.Clear();
        Engine.Current?.Scenes.FindAll(_enemies, includeInactive: true);
        foreach (var enemy in _enemies)
        {
            try
            {
                var view = enemy.JumpscareCamera;
                if (view != null) view.SetActive(false);
                if (enemy is Component c && c.IsAlive && c.SceneObject.ActiveSelf) enemy.DeactivateEnemy();
            }
            catch (Exception e)
            {
                Log.Warning(LogTag + "DespawnEnemy error: " + e.Message, this);
            }
        }
        _enemies.Clear();
    }

    private void ReactivatePlayer()
    {
        var player = _cachedPlayer;
        if (player == null && LevelManager.Instance is { } level) player = level.Player;
        if (player == null) player = Engine.Current?.Scenes.FindFirst<Vantor.Player>(includeInactive: true);
        if (player != null) player.SceneObject.SetActive(true);
    }

    // ---- leaving ----

    /// <summary>Loads the house again: the night restarts from the stored night.</summary>
    public void RestartNight()
    {
        Log.Info(LogTag + "Restarting Night...", this);
        LetGo();
        BootOrchestrator.ResetForNextScene();
        var cleanup = MemoryCleanupService.Instance;
        if (cleanup != null) cleanup.CleanupAfterSceneTransition();
        var scenes = Engine.Current!.Scenes;
        scenes.Load(scenes.ActiveSceneName);
    }

    /// <summary>Ends the running phase and loads the menu; a failed load is tried once more, then the first scene.</summary>
    public void ReturnToMenu()
    {
        try
        {
            var night = NightSystem.Instance;
            if (night != null) night.ForceEndPhase();
            LetGo();
            BootOrchestrator.ResetForNextScene();
            var cleanup = MemoryCleanupService.Instance;
            if (cleanup != null) cleanup.CleanupAfterSceneTransition();
            if (!Engine.Current!.Scenes.Load(menuSceneName))
                throw new InvalidOperationException("Scene '" + menuSceneName + "' could not be loaded.");
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "ReturnToMenu failed: " + e.Message, this);
            LetGo();
            RetryMenuLoad();
        }
    }

    private void RetryMenuLoad()
    {
        var scenes = Engine.Current?.Scenes;
        if (scenes is null) return;
        try
        {
            if (scenes.Load(menuSceneName)) return;
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Menu load retry failed: " + e.Message, this);
        }
        try
        {
            Log.Warning(LogTag + "Menu unavailable. Loading the first scene.", this);
            scenes.LoadFirst();
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "First scene load failed: " + e.Message, this);
        }
    }

    // ---- helpers ----

    private static void TakeHolds(object owner)
    {
        Time.Holds.Hold(owner);
        Input.CursorHolds.Hold(owner);
        var level = LevelManager.Instance;
        if (level != null) level.SetPlayerControls(owner, false);
    }

    // Every hold of the owner, the night timer's too; safe for one it never took.
    private static void ReleaseHolds(object owner)
    {
        if (Engine.Current is null) return;
        Time.Holds.Release(owner);
        Input.CursorHolds.Release(owner);
        var level = LevelManager.Instance;
        if (level != null) level.SetPlayerControls(owner, true);
        var night = NightSystem.Instance;
        if (night != null) night.ResumeTimer(owner);
    }

    // Leaving the house: the pause and the death screen let go before the next scene starts.
    private void LetGo()
    {
        isPaused = false;
        ReleaseHolds(_pauseHold);
        ReleaseHolds(_deathHold);
    }
}
