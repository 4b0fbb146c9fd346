using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The invader: the Night phase's exterior hunter. Kept switched off in the yard until the director wakes it;
/// it walks to a house door, waits at a closed one and opens it, rattles and tries to break a locked one,
/// patrols inside, chases the player on sight and kills with a jumpscare.
/// This file holds its fields, creation, the director's contract and the difficulty; SpawnableEnemyAI.States.cs
/// the state machine and its routines; SpawnableEnemyAI.Navigation.cs its destinations, doors and watchdog.
/// </summary>
public sealed partial class SpawnableEnemyAI : Behaviour, IEnemyActivatable, IEnemySpawnProvider,
    IDifficultyAwareEnemy, IEnemyDirectorAware
{
    public enum EnemyState
    {
        Hidden = 0, Spawning = 1, MovingToDoor = 2, CheckingDoor = 3, MovingToWaitPoint = 4, WaitingAtDoor = 5,
        EnteringHouse = 6, Searching = 7, PatrollingInside = 8, ChasingPlayer = 9, Jumpscare = 10,
        ReactingToLocked = 11, BreakingDoor = 12, ReturningToSpawn = 13, WaitingAtSpawn = 14, Despawning = 15,
    }

    public const int STRENGTH_MAX = 100;
    public const int STRENGTH_ACCELERATE_THRESHOLD = 60;

    private const int DefaultBreakStrength = 50;
    private const int DefaultBreakIncrement = 10;
    private const float BaseSpawnHour = 3f;
    private const string PlayerTag = "Player";

    // Shared by every invader for the whole run: each locked attempt raises it, a broken door drops it.
    private static int _breakStrength = DefaultBreakStrength;
    private static int _breakStrengthIncrement = DefaultBreakIncrement;

    /// <summary>The shared door-break strength, percent 0..100.</summary>
    public static int BreakStrength => _breakStrength;
    /// <summary>What each locked attempt adds to <see cref="BreakStrength"/>, percent.</summary>
    public static int BreakStrengthIncrement => _breakStrengthIncrement;

    public DoorCheckerV2? doorCheckerV2;
    public Transform? waitDoorTransform;
    public Transform? insideSearchPoint;
    public Transform? player;
    public ShadowDissolveController? dissolveController;
    public AudioSource? audioSource;
    public Animator? animator;
    public EnemyAnimationController? enemyAnimation;
    public LineOfSightSensor? visionSensor, backSensor;
    public LowHealthVignetteController? vignetteController;
    /// <summary>A look-at behaviour, switched on exactly while the player is seen.</summary>
    public Behaviour? lookAnimator;
    /// <summary>Scaled seconds after the fade-in before walking.</summary>
    public float spawnDelay = 3f;
    public float waitTimeAtClosedDoor = 5f;
    /// <summary>Scaled seconds of chase before giving up; 0 or less: no limit.</summary>
    public float maxChaseTime = 15f;
    /// <summary>Metres; a target this close (plus 0.75) is accepted even when it gives no movement.</summary>
    public float arrivalDistance = 1f;
    public float searchWaitTime = 3f;
    public Transform?[] patrolPoints = [];
    public float patrolIdleTime = 3f;
    public AudioClip? playerDetectedClip;
    /// <summary>Agent speed outside a chase, metres per second.</summary>
    public float walkSpeed = 3.5f;
    public float chaseSpeed = 6f;
    public AudioClip[] lockedDoorSounds = [];
    public AudioClip[] breakDoorSounds = [];
    /// <summary>Scaled seconds of wind-up before a door breaks.</summary>
    public float breakDoorDuration = 2f;
    public bool debugBreakChance;
    public AudioClip[] footstepSounds = [];
    /// <summary>Seconds between footsteps when there is no animation controller to pace them.</summary>
    public float footstepInterval = 0.5f;
    public float footstepVolume = 0.5f;
    /// <summary>Locked-door attempts per wake.</summary>
    public int maxInvasionAttempts = 3;
    public float spawnWaitTime = 20f;
    public Transform? spawnPointTransform;
    public bool debugMode;
    /// <summary>Skip the fade-out: go Hidden where it stands.</summary>
    public bool preventDisappear;
    public bool debugControlForce;
    /// <summary>Break strength (percent) used instead of the shared one while <see cref="debugControlForce"/> is on.</summary>
    public int debugForceValue = 10;
    /// <summary>Kill with a jumpscare; off, a catch empties the player's sanity instead.</summary>
    public bool hasJumpscare = true;
    /// <summary>Catch distance, metres.</summary>
    public float jumpscareDistance = 1.5f;
    public PlayerDarknessDetector? darknessDetector;
    public SceneObject? jumpscareCamera;
    /// <summary>Scaled seconds from the catch to the death sequence.</summary>
    public float jumpscareDuration = 2f;
    public AudioSource? jumpscareAudioSource;
    public AudioClip? jumpscareSound;
    public float jumpscareVolume = 1f;

    [NonSerialized] private EnemyState _currentState = EnemyState.Hidden;
    [NonSerialized] private NavigationAgent? _agent;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private float _chaseTimer;
    [NonSerialized] private float _footstepTimer;
    [NonSerialized] private int _invasionAttempts;
    [NonSerialized] private bool _jumpscareTriggered;
    // Set while a jumpscare's death call is still owed, so a deactivation in between can deliver it.
    [NonSerialized] private bool _deathPending;
    // The player's controls are held under the jumpscare's name from the catch until the death call or a put-away.
    [NonSerialized] private bool _holdsControls;
    [NonSerialized] private Vector3 _fallbackSpawnPoint;
    [NonSerialized] private int _spawnNightInterval = 2;
    [NonSerialized] private float _customSpawnHour = BaseSpawnHour;
    [NonSerialized] private int _lastCustomSpawnNight = -1;
    [NonSerialized] private DoorChecker? _legacyDoorChecker;
    [NonSerialized] private float _stateEnteredTime;
    [NonSerialized] private Routine? _stateRoutine, _deathRoutine;
    [NonSerialized] private bool _created;

    [NonSerialized] private float _baseSpawnDelay, _baseWaitTimeAtClosedDoor, _baseMaxChaseTime, _baseSearchWaitTime,
        _baseWalkSpeed, _baseChaseSpeed, _baseBreakDoorDuration, _baseSpawnWaitTime, _baseJumpscareDistance, _baseFootstepInterval;
    [NonSerialized] private int _baseMaxInvasionAttempts;
    [NonSerialized] private bool _difficultyDefaultsCached;

    public EnemyState CurrentState => _currentState;
    /// <summary>Locked-door attempts since the last activation.</summary>
    public int InvasionAttempts => _invasionAttempts;
    /// <summary>Whether this activation's jumpscare has fired.</summary>
    public bool JumpscareTriggered => _jumpscareTriggered;
    /// <summary>Scaled seconds since the current state was entered.</summary>
    public float GetStateElapsedTime() => Time.Now - _stateEnteredTime;
    /// <summary>The game hour from which it comes, after the difficulty.</summary>
    public float CustomSpawnHour => _customSpawnHour;
    /// <summary>It comes on nights that are multiples of this (every night below 2).</summary>
    public int SpawnNightInterval => _spawnNightInterval;
    public NavigationAgent? Agent => _agent;

    // ---- the shared break strength ----

    /// <summary>Sets the shared strength and increment from the difficulty; the night system and director call it at every Night start.</summary>
    public static void ResetBreakStrength(GameplayDifficulty.DifficultySnapshot snapshot)
    {
        _breakStrength = GameplayDifficulty.GetSpawnableBreakStartStrength(snapshot);
        _breakStrengthIncrement = GameplayDifficulty.GetSpawnableBreakIncrement(snapshot);
        Log.Info(Log.Format($"[SpawnableEnemyAI]: Break strength reset to {_breakStrength}% (increment {_breakStrengthIncrement}%)."));
    }

    /// <summary>Back to the program-start values, 50 % and 10 %.</summary>
    public static void ResetBreakStrength()
    {
        _breakStrength = DefaultBreakStrength;
        _breakStrengthIncrement = DefaultBreakIncrement;
        Log.Info("[SpawnableEnemyAI]: Break strength reset to 50%");
    }

    [ResetStatics]
    private static void ResetStatics()
    {
        _breakStrength = DefaultBreakStrength;
        _breakStrengthIncrement = DefaultBreakIncrement;
    }

    // ---- creation ----

    protected override void Awake() => Create();

    private void Create()
    {
        if (_created) return;
        _created = true;
        CacheDifficultyDefaults();
        _agent = GetComponent<NavigationAgent>();
        _collider = GetComponent<Collider>();
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        if (animator == null) animator = GetComponent<Animator>();
        if (dissolveController == null) dissolveController = GetComponent<ShadowDissolveController>();
        if (enemyAnimation == null) enemyAnimation = GetComponent<EnemyAnimationController>();
        if (enemyAnimation == null) enemyAnimation = SceneObject.AddComponent<EnemyAnimationController>();
        if (!enemyAnimation.Configure(animator, true, true))
            Log.Warning("[SpawnableEnemyAI '" + Name + "']: Required movement or jumpscare clips are missing on the animation controller.", this);
        enemyAnimation.ConfigurePlantedMovementProfile(EnemyAnimationController.MovementSyncProfile.Default, _baseWalkSpeed, _baseWalkSpeed, _baseFootstepInterval);
        enemyAnimation.ConfigurePlantedMovementProfile(EnemyAnimationController.MovementSyncProfile.Chase, _baseChaseSpeed, _baseWalkSpeed, _baseFootstepInterval);
        var scenes = Engine.Current?.Scenes;
        if (player == null && scenes?.FindWithTag(PlayerTag) is { } p) player = p.Transform;
        if (darknessDetector == null) darknessDetector = scenes?.FindFirst<PlayerDarknessDetector>(includeInactive: true);
        if (vignetteController == null) vignetteController = scenes?.FindFirst<LowHealthVignetteController>(includeInactive: true);
        ResolveReferences(now: true);
        _fallbackSpawnPoint = Transform.Position;
    }

    protected override void Start()
    {
        if (_currentState == EnemyState.Hidden && SceneObject.ActiveSelf) HideSelf();
    }

    protected override void OnDisable()
    {
        if (vignetteController != null) vignetteController.ForceHide(this);
    }

    private void HideSelf()
    {
        if (jumpscareCamera != null) jumpscareCamera.SetActive(false);
        if (_collider != null) _collider.Enabled = false;
        if (_agent != null)
        {
            if (_agent.IsOnNavMesh)
            {
                _agent.IsStopped = true;
                _agent.ResetPath();
            }
            _agent.Enabled = false;
        }
        SceneObject.SetActive(false);
    }

    // ---- contract ----

    public SceneObject? JumpscareCamera => jumpscareCamera;
    public Transform? SpawnPointTransform { get => spawnPointTransform; set => spawnPointTransform = value; }

    /// <summary>Wakes it at its spawn point (or where it was made): fade in, then the walk to the house.</summary>
    public void ActivateEnemy()
    {
        Create();
        ResolveReferences(now: true);
        StopStateRoutine();
        if (_deathRoutine is not null) StopRoutine(_deathRoutine);
        _deathRoutine = null;
        if (enemyAnimation != null) enemyAnimation.ResetAnimationState();
        _jumpscareTriggered = false;
        _deathPending = false;
        _invasionAttempts = 0;
        ResetMovementWatchdog();
        if (_collider != null) _collider.Enabled = true;
        if (_agent != null)
        {
            _agent.Enabled = true;
            if (_agent.IsActiveAndEnabled)
            {
                _agent.IsStopped = true;
                if (_agent.IsOnNavMesh) _agent.ResetPath();
            }
        }

        var spawn = spawnPointTransform;
        var p = spawn != null ? spawn.Position : _fallbackSpawnPoint;
        if (_agent == null || !_agent.IsOnNavMesh || !_agent.Warp(p))
        {
            Transform.Position = p;
            if (NavMesh.SampleNearest(p, 5f, out var onMesh))
            {
                Transform.Position = onMesh;
                if (_agent != null && _agent.IsActiveAndEnabled) _agent.Warp(onMesh);
            }
        }
        if (spawn != null) Transform.Rotation = spawn.Rotation;

        if (debugMode) DebugLog(Log.Format($"Enemy Activated at {Transform.Position}"));
        if (dissolveController != null) dissolveController.StartAppear();
        // Entered afresh even when it was already spawning: its routine was stopped above.
        _currentState = EnemyState.Hidden;
        SetState(EnemyState.Spawning);
    }

    /// <summary>
    /// Puts it away: every routine, sound, clip, the vignette and the jumpscare view stopped, state Hidden,
    /// object off. A death call still owed by a jumpscare is delivered first, so a catch always ends in death.
    /// </summary>
    public void DeactivateEnemy()
    {
        if (_deathPending) DeliverDeath();
        ReleaseControls();
        EnemyPlacement.PutAway(this, enemyAnimation, vignetteController, jumpscareCamera, lookAnimator, _collider, _agent);
        _stateRoutine = null;
        _deathRoutine = null;
        ResetMovementWatchdog();
        if (audioSource != null) audioSource.Stop();
        _currentState = EnemyState.Hidden;
        // Put away, it is no longer a threat: the director may wake the next enemy.
        _jumpscareTriggered = false;
        SceneObject.SetActive(false);
    }

    public bool HasCustomSpawnLogic => true;

    public bool ShouldSpawnNow(float gameHour, int night)
        => night != _lastCustomSpawnNight
           && (_spawnNightInterval < 2 || night % _spawnNightInterval == 0)
           && gameHour >= _customSpawnHour;

    public void OnSpawnApproved(float gameHour, int night) => _lastCustomSpawnNight = night;
    public void OnSkippedNight() { }
    public void ModifySpawnChance(ref float chance) { }

    // ---- difficulty ----

    private void CacheDifficultyDefaults()
    {
        if (_difficultyDefaultsCached) return;
        _difficultyDefaultsCached = true;
        _baseSpawnDelay = spawnDelay;
        _baseWaitTimeAtClosedDoor = waitTimeAtClosedDoor;
        _baseMaxChaseTime = maxChaseTime;
        _baseSearchWaitTime = searchWaitTime;
        _baseWalkSpeed = walkSpeed;
        _baseChaseSpeed = chaseSpeed;
        _baseBreakDoorDuration = breakDoorDuration;
        _baseMaxInvasionAttempts = maxInvasionAttempts;
        _baseSpawnWaitTime = spawnWaitTime;
        _baseJumpscareDistance = jumpscareDistance;
        _baseFootstepInterval = footstepInterval;
    }

    /// <summary>Rescales the tuning from the values it was made with, and takes its night interval and hour from the difficulty.</summary>
    public void ApplyDifficulty(GameplayDifficulty.DifficultySnapshot snapshot)
    {
        CacheDifficultyDefaults();
        spawnDelay = _baseSpawnDelay * GameplayDifficulty.Evaluate(snapshot, 1.15f, 1.0f, 1.0f, 0.8f, 0.6f, 0.4f);
        waitTimeAtClosedDoor = _baseWaitTimeAtClosedDoor * GameplayDifficulty.Evaluate(snapshot, 1.2f, 1.0f, 1.0f, 0.75f, 0.45f, 0.25f);
        maxChaseTime = _baseMaxChaseTime * GameplayDifficulty.Evaluate(snapshot, 0.9f, 1.0f, 1.0f, 1.15f, 1.35f, 1.8f);
        searchWaitTime = _baseSearchWaitTime * GameplayDifficulty.Evaluate(snapshot, 0.9f, 1.0f, 1.0f, 1.15f, 1.25f, 1.65f);
        walkSpeed = _baseWalkSpeed * GameplayDifficulty.Evaluate(snapshot, 0.95f, 1.05f, 1.0f, 1.2f, 1.2f, 1.55f);
        chaseSpeed = _baseChaseSpeed * GameplayDifficulty.Evaluate(snapshot, 0.95f, 1.1f, 1.0f, 1.3f, 1.4f, 1.85f);
        breakDoorDuration = _baseBreakDoorDuration * GameplayDifficulty.Evaluate(snapshot, 1.15f, 1.0f, 1.0f, 0.85f, 0.6f, 0.4f);
        float attempts = _baseMaxInvasionAttempts * GameplayDifficulty.Evaluate(snapshot, 0.8f, 1.0f, 1.0f, 1.25f, 1.5f, 2.0f);
        maxInvasionAttempts = Math.Max(1, (int)MathF.Round(attempts, MidpointRounding.ToEven));
        spawnWaitTime = _baseSpawnWaitTime * GameplayDifficulty.Evaluate(snapshot, 1.25f, 1.0f, 1.0f, 0.8f, 0.45f, 0.3f);
        jumpscareDistance = _baseJumpscareDistance * GameplayDifficulty.Evaluate(snapshot, 0.9f, 1.0f, 1.0f, 1.15f, 1.25f, 1.4f);
        _spawnNightInterval = GameplayDifficulty.GetSpawnableNightInterval(snapshot);
        _customSpawnHour = GameplayDifficulty.GetAdjustedPreferredSpawnHour((int)BaseSpawnHour, snapshot);
    }

    // ---- what the director reads ----

    public EnemyDirectorRole DirectorRole => EnemyDirectorRole.ExteriorHunter;

    public EnemyDirectorThreatLevel DirectorThreatLevel
    {
        get
        {
            if (_jumpscareTriggered) return EnemyDirectorThreatLevel.Critical;
            switch (_currentState)
            {
                case EnemyState.Hidden: return EnemyDirectorThreatLevel.Hidden;
                case EnemyState.EnteringHouse:
                case EnemyState.Searching:
                case EnemyState.PatrollingInside: return EnemyDirectorThreatLevel.Active;
                case EnemyState.ChasingPlayer:
                case EnemyState.Jumpscare:
                case EnemyState.BreakingDoor: return EnemyDirectorThreatLevel.Critical;
                default: return EnemyDirectorThreatLevel.Setup;
            }
        }
    }

    public bool IsReadyForDirectorSpawn => _currentState == EnemyState.Hidden;
    public bool BlocksOtherSpawns => DirectorThreatLevel != EnemyDirectorThreatLevel.Hidden;
    public float DirectorPreferredSpawnWindowStart => Math.Clamp(_customSpawnHour - 0.75f, 0.75f, 5.25f);

    public float DirectorPreferredSpawnWindowEnd
    {
        get
        {
            float start = DirectorPreferredSpawnWindowStart;
            float end = _customSpawnHour + 1.75f;
            return end < start + 0.5f ? start + 0.5f : MathF.Min(end, 5.9f);
        }
    }

    public float DirectorSpawnBias => 1.35f;
    public float DirectorRecoverySeconds => 22f;
    public string DirectorStateLabel => StateNames<EnemyState>.Of(_currentState);

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info("[SpawnableEnemyAI '" + Name + "']: " + message, this);
    }
}
