using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The encounter director: the enemies stand switched off in the scene, and each phase it rolls which of them may
/// appear, wakes at most one at a time when its hour comes, and puts them all away when the phase ends.
/// This file holds the phase life (rolls, queues, clean-up); EnemyControllerSystem.Scoring.cs the evaluation,
/// the choice of a candidate and the spawn.
/// </summary>
public sealed partial class EnemyControllerSystem : Behaviour
{
    private const string LogTag = "[EnemyControllerSystem] ";
    /// <summary>The spawn key of a config without an enemy object.</summary>
    public const string UnknownEnemyKey = "UnknownEnemy";
    private const float MinimumEvaluationInterval = 0.2f;

    /// <summary>One enemy of a phase's list; compared by identity, so two entries are two configs even when equal.</summary>
    [Serializable]
    public sealed class EnemySpawnConfig
    {
        /// <summary>The enemy's pre-placed scene object; switched on and off, never copied.</summary>
        public SceneObject? enemyObject;
        /// <summary>The spawn key; empty or white space uses the object's name.</summary>
        public string enemyName = "";
        /// <summary>Percent chance to qualify in a phase, before difficulty scaling.</summary>
        public float spawnChance = 50f;
        /// <summary>Game hour around which the enemy should appear; negative for none.</summary>
        public int preferredSpawnHour = -1;
        /// <summary>First night on which the enemy is rolled, before difficulty adjustment.</summary>
        public int minNight = 1;
        /// <summary>Candidate spawn points, one drawn per spawn; an entry may be empty.</summary>
        public Transform?[] spawnPoints = [];
    }

    /// <summary>An enemy that qualified for the phase and waits for its hour.</summary>
    public readonly record struct PendingSpawnRequest(EnemySpawnConfig Config, int PreferredSpawnHour, float EffectiveChance);

    /// <summary>One enemy that could spawn at this evaluation, with its score.</summary>
    public readonly record struct SpawnCandidate(EnemySpawnConfig Config, IEnemySpawnProvider? SpawnProvider,
        IEnemyDirectorAware? DirectorAware, bool IsCustom, float Score, float EffectiveChance, int PreferredSpawnHour);

    /// <summary>The enemies as one evaluation counts them.</summary>
    public readonly record struct DirectorSnapshot(int ActiveEnemies, int BlockingThreats, int CriticalThreats);

    // ---- scene values ----

    /// <summary>The enemies of the Night phase.</summary>
    public List<EnemySpawnConfig> houseEnemies = new();
    /// <summary>The enemies of the Nightmare phase.</summary>
    public List<EnemySpawnConfig> nightmareEnemies = new();
    /// <summary>Found on the first frame when unset.</summary>
    public NightSystem? nightSystem;
    /// <summary>Seconds of scaled time between evaluations; below 0.2 acts as 0.2.</summary>
    public float directorEvaluationInterval = 1f;
    /// <summary>Seconds of quiet after a threat ends, before difficulty scaling.</summary>
    public float minimumRecoveryAfterThreat = 10f;
    /// <summary>Cap on active enemies; below 1 acts as 1.</summary>
    public int maxSimultaneousEnemies = 1;
    /// <summary>Percent added to an enemy's chance each time it misses, before difficulty scaling.</summary>
    public float spawnChanceIncrement = 15f;
    public bool debugMode;

    // ---- run-time state ----

    private readonly List<PendingSpawnRequest> _pendingSpawns = new();
    private readonly List<EnemySpawnConfig> _customSpawnEnemies = new();
    private readonly Dictionary<string, float> _spawnChanceBonuses = new(StringComparer.Ordinal);
    private int _currentNight = 1;
    private GameplayDifficulty.DifficultySnapshot _currentDifficultySnapshot;
    private bool _deferHouseEnemySetupUntilTutorialEnds;
    private float _nextDirectorEvaluationTime;
    private float _lastThreatEndedRealtime = float.NegativeInfinity;
    private bool _hadBlockingThreatLastEvaluation;
    private EnemyDirectorRole _lastSpawnedRole;
    private int _phaseSpawnCount;

    // Reused by the walks over distinct objects and configs, so an evaluation allocates nothing.
    private readonly HashSet<SceneObject> _seenObjects = new();
    private readonly HashSet<EnemySpawnConfig> _seenConfigs = new(ReferenceEqualityComparer.Instance);
    private readonly List<EnemySpawnConfig> _allConfigs = new();
    private bool _subscribed, _tutorialSubscribed;
    private readonly Action<int> _onNightStarted, _onNightmareStarted, _onNightCompleted;
    private readonly Action<string> _onTimeChanged;
    private readonly Action<NightSystem.PhaseState> _onStateChanged;
    private readonly Action _onNightmareCompleted, _onTutorialReleased;

    /// <summary>The rolls' source; the application's generator unless a test sets its own.</summary>
    internal Random? random;

    public EnemyControllerSystem()
    {
        _onNightStarted = OnNightStarted;
        _onNightmareStarted = OnNightmareStarted;
        _onNightCompleted = OnNightCompleted;
        _onTimeChanged = OnTimeChanged;
        _onStateChanged = OnStateChanged;
        _onNightmareCompleted = OnNightmareCompleted;
        _onTutorialReleased = HandleTutorialBlockingReleased;
    }

    // ---- read-outs (diagnostics and tests) ----

    /// <summary>The requests that qualified this phase and have not spawned, in queue order.</summary>
    public IReadOnlyList<PendingSpawnRequest> PendingSpawns => _pendingSpawns;
    /// <summary>The custom-timed enemies of this phase that have not spawned.</summary>
    public IReadOnlyList<EnemySpawnConfig> CustomSpawnEnemies => _customSpawnEnemies;
    /// <summary>The bonus of a spawn key in percent, 0 when it has none.</summary>
    public float GetSpawnChanceBonus(string key) => _spawnChanceBonuses.TryGetValue(key, out var b) ? b : 0f;
    /// <summary>House enemies wait for the first-night tutorial.</summary>
    public bool IsDeferringHouseEnemies => _deferHouseEnemySetupUntilTutorialEnds;
    /// <summary>Spawns in the running phase.</summary>
    public int PhaseSpawnCount => _phaseSpawnCount;
    public EnemyDirectorRole LastSpawnedRole => _lastSpawnedRole;

    // ---- life ----

    protected override void Start()
    {
        if (nightSystem == null)
        {
            nightSystem = NightSystem.Instance;
            if (nightSystem == null) nightSystem = Engine.Current?.Scenes.FindFirst<NightSystem>(includeInactive: true);
        }
        if (nightSystem != null)
        {
            nightSystem.onNightStarted.AddListener(_onNightStarted);
            nightSystem.onNightmareStarted.AddListener(_onNightmareStarted);
            nightSystem.onTimeChanged.AddListener(_onTimeChanged);
            nightSystem.onNightCompleted.AddListener(_onNightCompleted);
            // Every other way a phase ends clears the queues too, so nothing of it spawns in the next.
            nightSystem.onNightmareCompleted.AddListener(_onNightmareCompleted);
            nightSystem.onStateChanged.AddListener(_onStateChanged);
            _subscribed = true;
        }
        FirstNightTutorial.TutorialBlockingStateReleased -= _onTutorialReleased;
        FirstNightTutorial.TutorialBlockingStateReleased += _onTutorialReleased;
        _tutorialSubscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_tutorialSubscribed) FirstNightTutorial.TutorialBlockingStateReleased -= _onTutorialReleased;
        _tutorialSubscribed = false;
        if (!_subscribed || nightSystem == null) return;
        _subscribed = false;
        nightSystem.onNightStarted.RemoveListener(_onNightStarted);
        nightSystem.onNightmareStarted.RemoveListener(_onNightmareStarted);
        nightSystem.onTimeChanged.RemoveListener(_onTimeChanged);
        nightSystem.onNightCompleted.RemoveListener(_onNightCompleted);
        nightSystem.onNightmareCompleted.RemoveListener(_onNightmareCompleted);
        nightSystem.onStateChanged.RemoveListener(_onStateChanged);
    }

    protected override void Update()
    {
        if (!IsPhaseInProgress) return;
        if (_deferHouseEnemySetupUntilTutorialEnds && nightSystem!.IsNightPhase && !ShouldDelayHouseEnemiesForTutorial())
        {
            _deferHouseEnemySetupUntilTutorialEnds = false;
            DebugLog("Tutorial finished during runtime update. Applying deferred house enemy setup.");
            ConfigureCurrentPhaseEnemies();
        }
        float now = Time.Now;
        if (now >= _nextDirectorEvaluationTime)
        {
            _nextDirectorEvaluationTime = now + MathF.Max(directorEvaluationInterval, MinimumEvaluationInterval);
            EvaluateDirectorSpawns();
        }
    }

    // Only a running phase is evaluated: during a phase's title and its closing fade nothing wakes.
    private bool IsPhaseInProgress => nightSystem != null && nightSystem.IsAlive && nightSystem.CurrentState == NightSystem.PhaseState.InProgress;

    // ---- night system listeners ----

    private void OnNightStarted(int night)
    {
        _currentNight = night;
        _currentDifficultySnapshot = GameplayDifficulty.CreateSnapshot(night, NightSystem.GamePhase.Night);
        DebugLog(Log.Format($"Night {night} started. Preparing house encounter director."));
        // The invader's door-break strength was reset by the night system just before it raised this.
        ResetPhaseRuntimeState();
        if (ShouldDelayHouseEnemiesForTutorial())
        {
            _deferHouseEnemySetupUntilTutorialEnds = true;
            DebugLog("House enemy setup deferred until the first-night tutorial finishes.");
            return;
        }
        ConfigureCurrentPhaseEnemies();
    }

    private void OnNightmareStarted(int night)
    {
        _currentNight = night;
        _currentDifficultySnapshot = GameplayDifficulty.CreateSnapshot(night, NightSystem.GamePhase.Nightmare);
        DebugLog(Log.Format($"Nightmare for night {night} started. Preparing nightmare encounter director."));
        ResetPhaseRuntimeState();
        ConfigureCurrentPhaseEnemies();
    }

    private void OnTimeChanged(string clock)
    {
        if (IsPhaseInProgress) _nextDirectorEvaluationTime = Time.Now;
    }

    private void OnNightCompleted(int night) => EndPhase();

    private void OnNightmareCompleted() => EndPhase();

    // Between two phases and at a forced end the night system is Idle: nothing of the old phase stays queued.
    private void OnStateChanged(NightSystem.PhaseState state)
    {
        if (state == NightSystem.PhaseState.Idle) EndPhase();
    }

    private void HandleTutorialBlockingReleased()
    {
        if (!_deferHouseEnemySetupUntilTutorialEnds || nightSystem == null || !nightSystem.IsAlive) return;
        if (!nightSystem.IsPhaseActive || !nightSystem.IsNightPhase) return;
        _deferHouseEnemySetupUntilTutorialEnds = false;
        DebugLog("Tutorial completion event received. Applying deferred house enemy setup.");
        ConfigureCurrentPhaseEnemies();
    }

    // ---- phase life ----

    /// <summary>The end of a phase: the bonuses of what never came, every enemy put away, the queues emptied.</summary>
    private void EndPhase()
    {
        _deferHouseEnemySetupUntilTutorialEnds = false;
        AwardMissedSelectionBonuses();
        ClearAllConfiguredEnemies();
        _pendingSpawns.Clear();
        _customSpawnEnemies.Clear();
    }

    private void ResetPhaseRuntimeState()
    {
        AwardMissedSelectionBonuses();
        ClearAllConfiguredEnemies();
        _pendingSpawns.Clear();
        _customSpawnEnemies.Clear();
        _deferHouseEnemySetupUntilTutorialEnds = false;
        _hadBlockingThreatLastEvaluation = false;
        _nextDirectorEvaluationTime = Time.Now;
        _lastSpawnedRole = EnemyDirectorRole.None;
        _phaseSpawnCount = 0;
        _lastThreatEndedRealtime = float.NegativeInfinity;
    }

    private void ConfigureCurrentPhaseEnemies()
    {
        var configs = GetCurrentPhaseConfigs();
        for (int i = 0; i < configs.Count; i++)
        {
            var config = configs[i];
            if (config == null || config.enemyObject == null) continue;
            if (_currentNight < GameplayDifficulty.GetAdjustedMinimumNight(config.minNight, _currentDifficultySnapshot)) continue;
            ApplyDifficultyToEnemy(config);
            ProcessEnemySpawnConfig(config);
        }
        EvaluateDirectorSpawns();
    }

    // The phase roll.
    private void ProcessEnemySpawnConfig(EnemySpawnConfig config)
    {
        var provider = GetSpawnProvider(config);
        if (provider != null && provider.HasCustomSpawnLogic)
        {
            if (!_customSpawnEnemies.Contains(config)) _customSpawnEnemies.Add(config);
            DebugLog(GetSpawnKey(config) + " registered as a custom-timed encounter.");
            return;
        }
        string key = GetSpawnKey(config);
        if (!_spawnChanceBonuses.TryGetValue(key, out float bonus)) _spawnChanceBonuses[key] = bonus = 0f;
        float chance = config.spawnChance * GameplayDifficulty.GetSpawnChanceMultiplier(_currentDifficultySnapshot) + bonus;
        provider?.ModifySpawnChance(ref chance);
        chance = Math.Clamp(chance, 0f, 100f);
        float roll = RollPercent();
        if (roll <= chance)
        {
            _pendingSpawns.Add(new PendingSpawnRequest(config,
                GameplayDifficulty.GetAdjustedPreferredSpawnHour(config.preferredSpawnHour, _currentDifficultySnapshot), chance));
            DebugLog(Log.Format($"{key} qualified for this phase (roll {roll:F1} <= {chance:F1}) and was queued for director timing."));
            return;
        }
        float raised = bonus + BonusIncrement;
        _spawnChanceBonuses[key] = raised;
        DebugLog(Log.Format($"{key} skipped this phase (roll {roll:F1} > {chance:F1}). Bonus increased {bonus:F1} -> {raised:F1}."));
        provider?.OnSkippedNight();
    }

    private float BonusIncrement => spawnChanceIncrement * GameplayDifficulty.GetSpawnBonusIncrementMultiplier(_currentDifficultySnapshot);

    // Uniform over 0..100 with both ends possible.
    private float RollPercent() => (random ?? Application.Random).Next(0, 1_000_001) / 10_000f;

    private void AwardMissedSelectionBonuses()
    {
        if (_pendingSpawns.Count == 0 && _customSpawnEnemies.Count == 0) return;
        _seenConfigs.Clear();
        for (int i = 0; i < _pendingSpawns.Count; i++)
        {
            var config = _pendingSpawns[i].Config;
            if (config == null || !_seenConfigs.Add(config)) continue;
            string key = GetSpawnKey(config);
            float old = GetSpawnChanceBonus(key);
            float raised = old + BonusIncrement;
            _spawnChanceBonuses[key] = raised;
            DebugLog(Log.Format($"{key} stayed queued until the phase ended without being selected. Bonus increased {old:F1} -> {raised:F1}."));
            GetSpawnProvider(config)?.OnSkippedNight();
        }
        _seenConfigs.Clear();
        for (int i = 0; i < _customSpawnEnemies.Count; i++)
        {
            var config = _customSpawnEnemies[i];
            if (config == null || !_seenConfigs.Add(config)) continue;
            DebugLog(GetSpawnKey(config) + " custom encounter was not selected before phase end.");
            GetSpawnProvider(config)?.OnSkippedNight();
        }
        _seenConfigs.Clear();
    }

    private void ClearAllConfiguredEnemies()
    {
        bool playerLeftOff = false;
        _seenObjects.Clear();
        foreach (var config in EnumerateAllConfiguredEnemies())
        {
            var obj = config.enemyObject!;
            if (!_seenObjects.Add(obj)) continue;
            var aware = GetDirectorAware(config);
            if (!obj.ActiveSelf && (aware == null || aware.DirectorThreatLevel == EnemyDirectorThreatLevel.Hidden)) continue;
            var activatable = GetActivatable(config);
            if (activatable == null) { obj.SetActive(false); continue; }
            playerLeftOff |= PutAway(activatable, this);
        }
        _seenObjects.Clear();
        if (playerLeftOff) RestorePlayerAfterJumpscare(this);
    }

    /// <summary>
    /// Deactivates an enemy and switches its jumpscare view off; true when that view was on, that is when the
    /// enemy's jumpscare had switched the player off and its death call may never come.
    /// </summary>
    private static bool PutAway(IEnemyActivatable enemy, EngineObject? context)
    {
        bool jumpscareShown = false;
        try
        {
            var view = enemy.JumpscareCamera;
            jumpscareShown = view != null && view.ActiveSelf;
            // Also when switched off: deactivating is what clears a fired jumpscare's hold on the director.
            enemy.DeactivateEnemy();
            if (view != null && view.ActiveSelf) view.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "DeactivateEnemy error: " + e.Message, context);
        }
        return jumpscareShown;
    }

    /// <summary>
    /// A jumpscare cut short before its death call: the player's object back on and the controls given back to
    /// the jumpscares (every enemy takes them under <see cref="JumpscareControlsOwner"/>).
    /// </summary>
    private static void RestorePlayerAfterJumpscare(EngineObject? context)
    {
        try
        {
            var level = LevelManager.Instance;
            Vantor.Player? player = level != null ? level.Player : null;
            if (player == null) player = Engine.Current?.Scenes.FindFirst<Vantor.Player>(includeInactive: true);
            if (player == null) return;
            if (GameplayManager.Instance is { IsDead: true }) return;   // the death screen owns the player now
            if (!player.SceneObject.ActiveSelf) player.SceneObject.SetActive(true);
            if (level != null) level.SetPlayerControls(EnemyControllerSystem.JumpscareControlsOwner, true);
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Player restore error: " + e.Message, context);
        }
    }


    /// <summary>
    /// The owner under which every enemy's jumpscare takes the player's controls; the revive and the end of a phase
    /// give them back under it when an enemy is put away between its jumpscare and its death call.
    /// </summary>
    public static readonly object JumpscareControlsOwner = new();

    private void ApplyDifficultyToEnemy(EnemySpawnConfig config)
    {
        var obj = config.enemyObject;
        if (obj == null) return;
        var target = obj.GetComponent<IDifficultyAwareEnemy>();
        target?.ApplyDifficulty(_currentDifficultySnapshot);
    }

    // ---- lookups ----

    private List<EnemySpawnConfig> GetCurrentPhaseConfigs()
        => nightSystem != null && nightSystem.IsNightmarePhase ? nightmareEnemies : houseEnemies;

    /// <summary>The config's spawn key: its name, else its object's name, else "UnknownEnemy".</summary>
    public static string GetSpawnKey(EnemySpawnConfig config)
    {
        if (!string.IsNullOrWhiteSpace(config.enemyName)) return config.enemyName;
        return config.enemyObject != null ? config.enemyObject.Name : UnknownEnemyKey;
    }

    // Every config with an object, house list then nightmare list, in list order.
    private List<EnemySpawnConfig> EnumerateAllConfiguredEnemies()
    {
        _allConfigs.Clear();
        Collect(houseEnemies);
        Collect(nightmareEnemies);
        return _allConfigs;

        void Collect(List<EnemySpawnConfig> list)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && list[i].enemyObject != null) _allConfigs.Add(list[i]);
        }
    }

    private static bool ShouldDelayHouseEnemiesForTutorial()
    {
        var tutorial = FirstNightTutorial.Instance;
        return tutorial != null && tutorial.IsBlockingEnemySpawns;
    }

    private static IEnemySpawnProvider? GetSpawnProvider(EnemySpawnConfig? c) => c?.enemyObject is { } o && o.IsAlive ? o.GetComponent<IEnemySpawnProvider>() : null;
    private static IEnemyDirectorAware? GetDirectorAware(EnemySpawnConfig? c) => c?.enemyObject is { } o && o.IsAlive ? o.GetComponent<IEnemyDirectorAware>() : null;
    private static IEnemyActivatable? GetActivatable(EnemySpawnConfig? c) => c?.enemyObject is { } o && o.IsAlive ? o.GetComponent<IEnemyActivatable>() : null;

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info(LogTag + message, this);
    }
}
