using System.Globalization;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The hunter of the Nightmare: a pre-placed figure woken by the task manager or the baby room (to chase), by the
/// player's room (to check its door) or by the director once per Nightmare (to patrol). It fades in, chases, opens
/// closed doors and bangs on locked ones, and kills with its jumpscare; a chase that runs long or loses the player
/// turns into a patrol, and a finished patrol or banging fades it out again. It cries while it chases or bangs,
/// and now and then while it is out.
/// This file holds the scene values, creation, the requests and the director's contract; JesterEnemyAI.States.cs
/// the state machine and the frame; JesterEnemyAI.Routines.cs the fades, the patrol, the banging and the cries.
/// </summary>
public sealed partial class JesterEnemyAI : Behaviour, IEnemyActivatable, IEnemySpawnProvider, IDifficultyAwareEnemy,
    IEnemyDirectorAware, INightmareJester
{
    public enum JesterState
    {
        Hidden = 0,
        Spawning = 1,
        ChasingPlayer = 2,
        Patrolling = 3,
        MovingToDoor = 4,
        BangingOnDoor = 5,
        Jumpscare = 6,
        Despawning = 7,
    }

    public const string PlayerTag = "Player";
    private const float MovingSpeed = 0.1f;
    private const float DoorReachRange = 2f;
    private const float DoorCloseEnoughRange = 3f;
    private const float PatrolArrivalThreshold = 2f;
    private const float ArrivalTimeout = 30f;

    // ---- scene values ----

    /// <summary>Found by the tag "Player" at creation when unset.</summary>
    public Transform? player;
    public ShadowDissolveController? dissolveController;
    public Animator? animator;
    public EnemyAnimationController? enemyAnimation;
    /// <summary>Forward and backward sight.</summary>
    public LineOfSightSensor? visionSensor, backSensor;
    /// <summary>Head-turn component, on while a sensor sees the player.</summary>
    public Behaviour? lookAnimator;
    public DoorCheckerV2? doorCheckerV2;
    /// <summary>The door to check after <see cref="RequestDoorCheck"/>.</summary>
    public Transform? doorTarget;
    public LowHealthVignetteController? vignetteController;
    /// <summary>Seconds of scaled time the spawn fade takes.</summary>
    public float spawnDissolveDuration = 10f;
    public Transform? spawnPointTransform;
    public bool useCustomSpawnLogic = true;
    /// <summary>Game hour from which the director may spawn it.</summary>
    public float customSpawnHour = 2f;
    public bool _customSpawnUsed;
    /// <summary>Metres per second.</summary>
    public float chaseSpeed = 6f;
    /// <summary>Seconds of scaled time.</summary>
    public float maxChaseDuration = 30f;
    /// <summary>Metres.</summary>
    public float jumpscareDistance = 1.5f;
    public Transform?[] patrolPoints = Array.Empty<Transform?>();
    /// <summary>Seconds at each patrol point.</summary>
    public float patrolIdleTime = 5f;
    public float patrolSpeed = 3.5f;
    /// <summary>Seconds of banging on a locked door before giving up.</summary>
    public float doorBangDuration = 15f;
    /// <summary>Seconds between bangs.</summary>
    public float doorShakeInterval = 2f;
    public float doorApproachSpeed = 3.5f;
    /// <summary>Seconds of scaled time at the door target without finding a door before it gives up and patrols.</summary>
    public float doorSearchTimeout = 3f;
    /// <summary>Footsteps, crying loops, the spawn cry and the jumpscare when it has no source of its own.</summary>
    public AudioSource? audioSourceSFX;
    public AudioSource? audioSourceBanging;
    public AudioClip?[] cryingClips = Array.Empty<AudioClip?>();
    public AudioClip?[] doorBangClips = Array.Empty<AudioClip?>();
    public AudioClip?[] footstepSounds = Array.Empty<AudioClip?>();
    /// <summary>Seconds between footsteps at the base speeds.</summary>
    public float footstepInterval = 0.5f;
    public float footstepVolume = 0.5f;
    public AudioSource? ambientAudioSource;
    /// <summary>Seconds of scaled time between ambient cries.</summary>
    public float ambientCryMinInterval = 10f;
    public float ambientCryMaxInterval = 30f;
    /// <summary>The jumpscare view.</summary>
    public SceneObject? jumpscareObject;
    /// <summary>Seconds of scaled time from the jumpscare to the death sequence.</summary>
    public float jumpscareDuration = 2f;
    public AudioSource? jumpscareAudioSource;
    public AudioClip? jumpscareSound;
    public float jumpscareVolume = 1f;
    public bool debugMode;
    /// <summary>Despawning goes straight to Hidden, visible and in place.</summary>
    public bool preventDespawn;

    // ---- run-time state ----

    [NonSerialized] private float _footstepTimer;
    [NonSerialized] private bool _isChaseCrying;
    [NonSerialized] private JesterState _currentState = JesterState.Hidden;
    [NonSerialized] private NavigationAgent? _agent;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private Vector3 _fallbackSpawnPoint;
    [NonSerialized] private bool _jumpscareTriggered;
    [NonSerialized] private bool _deathDelivered;
    [NonSerialized] private float _chaseTimer;
    [NonSerialized] private float _doorSearchTimer;
    [NonSerialized] private bool _patrolOnSpawn;
    [NonSerialized] private bool _initialized;
    [NonSerialized] private float _dissolveDurationToRestore = float.NaN;
    [NonSerialized] private Routine? _stateRoutine, _ambientRoutine, _deathRoutine;

    [NonSerialized] private bool _difficultyDefaultsCached;
    [NonSerialized] private float _baseSpawnDissolveDuration, _baseCustomSpawnHour, _baseChaseSpeed, _baseMaxChaseDuration,
        _baseJumpscareDistance, _basePatrolIdleTime, _basePatrolSpeed, _baseDoorBangDuration, _baseDoorApproachSpeed,
        _baseAmbientCryMinInterval, _baseAmbientCryMaxInterval, _baseFootstepInterval;

    public JesterState CurrentState => _currentState;
    /// <summary>The jumpscare has fired since the last activation.</summary>
    public bool HasJumpscareTriggered => _jumpscareTriggered;

    // ---- creation ----

    protected override void Awake() => Initialize();

    // Also run from the requests: a jester first switched on under a room that is still off has had no Awake.
    private void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        CacheDifficultyDefaults();
        _agent = GetComponent<NavigationAgent>();
        _collider = GetComponent<Collider>();
        if (animator == null) animator = GetComponent<Animator>();
        enemyAnimation = EnemyPlacement.Animation(this, enemyAnimation, animator, "[JesterEnemyAI] ");
        enemyAnimation.ConfigurePlantedMovementProfile(EnemyAnimationController.MovementSyncProfile.Patrol, _basePatrolSpeed, _basePatrolSpeed, _baseFootstepInterval);
        enemyAnimation.ConfigurePlantedMovementProfile(EnemyAnimationController.MovementSyncProfile.Chase, _baseChaseSpeed, _basePatrolSpeed, _baseFootstepInterval);
        enemyAnimation.ConfigurePlantedMovementProfile(EnemyAnimationController.MovementSyncProfile.Approach, _baseDoorApproachSpeed, _basePatrolSpeed, _baseFootstepInterval);
        if (dissolveController == null) dissolveController = GetComponent<ShadowDissolveController>();
        if (player == null)
        {
            var tagged = Engine.Current?.Scenes.FindWithTag(PlayerTag);
            if (tagged != null) player = tagged.Transform;
        }
        _fallbackSpawnPoint = Transform.Position;
        if (vignetteController == null) vignetteController = Engine.Current?.Scenes.FindFirst<LowHealthVignetteController>(includeInactive: true);
    }

    // The ambient cries belong to the jester's time in the scene: from switching on to switching off.
    protected override void OnEnable()
    {
        if (_ambientRoutine is null) _ambientRoutine = StartRoutine(AmbientCryRoutine());
    }

    protected override void OnDisable()
    {
        StopRoutine(_ambientRoutine);
        _ambientRoutine = null;
        HideVignette();
    }

    private void CacheDifficultyDefaults()
    {
        if (_difficultyDefaultsCached) return;
        _difficultyDefaultsCached = true;
        _baseSpawnDissolveDuration = spawnDissolveDuration;
        _baseCustomSpawnHour = customSpawnHour;
        _baseChaseSpeed = chaseSpeed;
        _baseMaxChaseDuration = maxChaseDuration;
        _baseJumpscareDistance = jumpscareDistance;
        _basePatrolIdleTime = patrolIdleTime;
        _basePatrolSpeed = patrolSpeed;
        _baseDoorBangDuration = doorBangDuration;
        _baseDoorApproachSpeed = doorApproachSpeed;
        _baseAmbientCryMinInterval = ambientCryMinInterval;
        _baseAmbientCryMaxInterval = ambientCryMaxInterval;
        _baseFootstepInterval = footstepInterval;
    }

    // ---- requests ----

    /// <summary>Wakes the jester to chase the player (the task manager, the baby room); ignored unless Hidden.</summary>
    public void RequestSpawn() => Request(false, "RequestSpawn — Spawning to chase player.", "RequestSpawn");

    /// <summary>Wakes the jester to patrol; ignored unless Hidden.</summary>
    public void RequestPatrol() => Request(true, "RequestPatrol — Spawning for patrol only.", "RequestPatrol");

    private void Request(bool patrol, string line, string name)
    {
        if (_currentState != JesterState.Hidden)
        {
            if (debugMode) DebugLog(name + " ignored — Jester is not Hidden (current: " + _currentState + ")");
            return;
        }
        DebugLog(line);
        _customSpawnUsed = true;
        _patrolOnSpawn = patrol;
        SceneObject.SetActive(true);
        ActivateEnemy();
    }

    /// <summary>Sends the jester to check <see cref="doorTarget"/> (the player's room); ignored unless Hidden.</summary>
    public void RequestDoorCheck()
    {
        if (_currentState != JesterState.Hidden)
        {
            if (debugMode) DebugLog("RequestDoorCheck ignored — Jester is not Hidden (current: " + _currentState + ")");
            return;
        }
        if (doorTarget == null)
        {
            DebugLog("RequestDoorCheck ignored — no DoorTarget assigned.");
            return;
        }
        DebugLog("RequestDoorCheck — Spawning to check door.");
        _customSpawnUsed = true;
        _patrolOnSpawn = false;
        SceneObject.SetActive(true);
        Initialize();
        ResetRunState();
        Place();
        if (debugMode) DebugLog("Jester AI Activated (DoorCheck) at " + Transform.Position);
        _stateRoutine = StartRoutine(DoorCheckSpawnRoutine());
    }

    /// <summary>Re-arms the director's once-per-Nightmare spawn.</summary>
    public void ResetCustomSpawn() => _customSpawnUsed = false;

    // ---- the contract ----

    public SceneObject? JumpscareCamera => jumpscareObject;

    public Transform? SpawnPointTransform
    {
        get => spawnPointTransform;
        set => spawnPointTransform = value;
    }

    public void ActivateEnemy()
    {
        Initialize();
        if (enemyAnimation != null) enemyAnimation.ResetAnimationState();
        ResetRunState();
        // A watched presence on the jester starts each appearance whole again.
        var presence = GetComponent<MonsterPresence>();
        if (presence != null) presence.ResetToVisible();
        Place();
        if (debugMode) DebugLog("Jester AI Activated at " + Transform.Position);
        EnterState(JesterState.Spawning);
    }

    private void ResetRunState()
    {
        _jumpscareTriggered = false;
        _deathDelivered = false;
        _chaseTimer = 0f;
        _doorSearchTimer = 0f;
        _isChaseCrying = false;
        if (_collider != null) _collider.Enabled = true;
        if (_agent != null) _agent.Enabled = true;
    }

    // At the spawn point (or where it was made), on the walkable grid when one is near.
    private void Place()
    {
        var spawn = spawnPointTransform;
        var position = spawn != null ? spawn.Position : _fallbackSpawnPoint;
        EnemyPlacement.PlaceAt(Transform, _agent, position);
        if (spawn != null) Transform.Rotation = spawn.Rotation;
    }

    public void DeactivateEnemy()
    {
        EnemyPlacement.PutAway(this, enemyAnimation, vignetteController, jumpscareObject, lookAnimator, _collider, _agent);
        _stateRoutine = _ambientRoutine = _deathRoutine = null;
        // Put away between the jumpscare and its death call: the player is given back rather than left switched off.
        if (_jumpscareTriggered && !_deathDelivered) RestorePlayer();
        ReleasePlayerControls();
        _jumpscareTriggered = false;
        _deathDelivered = false;
        RestoreDissolveDuration();
        if (audioSourceSFX != null) audioSourceSFX.Stop();
        if (audioSourceBanging != null) audioSourceBanging.Stop();
        _isChaseCrying = false;
        _currentState = JesterState.Hidden;
        SceneObject.SetActive(false);
    }

    private void RestorePlayer()
    {
        if (player != null && player.IsAlive) player.SceneObject.SetActive(true);
    }

    private void ReleasePlayerControls()
    {
        var level = LevelManager.Instance;
        if (level != null) level.SetPlayerControls(this, true);
    }

    // ---- the director ----

    public bool HasCustomSpawnLogic => useCustomSpawnLogic;

    public bool ShouldSpawnNow(float gameHour, int night)
    {
        if (_customSpawnUsed || _currentState != JesterState.Hidden || gameHour < customSpawnHour) return false;
        if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Custom spawn triggered at hour {0:F1} (threshold: {1}).", gameHour, customSpawnHour));
        return true;
    }

    /// <summary>A director spawn uses up the Nightmare's custom spawn and makes the jester patrol.</summary>
    public void OnSpawnApproved(float gameHour, int night)
    {
        _customSpawnUsed = true;
        _patrolOnSpawn = true;
    }

    public void OnSkippedNight() { }

    public void ModifySpawnChance(ref float chance) { }

    public void ApplyDifficulty(GameplayDifficulty.DifficultySnapshot snapshot)
    {
        CacheDifficultyDefaults();
        float Scale(float b, float es, float ee, float ms, float me, float hs, float he) => b * GameplayDifficulty.Evaluate(snapshot, es, ee, ms, me, hs, he);
        spawnDissolveDuration = Scale(_baseSpawnDissolveDuration, 1.1f, 1f, 1f, 0.85f, 0.75f, 0.5f);
        customSpawnHour = GameplayDifficulty.GetAdjustedPreferredSpawnHour((int)MathF.Round(_baseCustomSpawnHour, MidpointRounding.ToEven), snapshot);
        chaseSpeed = Scale(_baseChaseSpeed, 0.95f, 1f, 1f, 1.2f, 1.25f, 1.6f);
        maxChaseDuration = Scale(_baseMaxChaseDuration, 0.9f, 1f, 1f, 1.2f, 1.25f, 1.6f);
        jumpscareDistance = Scale(_baseJumpscareDistance, 0.9f, 1f, 1f, 1.1f, 1.15f, 1.3f);
        patrolIdleTime = Scale(_basePatrolIdleTime, 1.15f, 1f, 1f, 0.8f, 0.75f, 0.45f);
        patrolSpeed = Scale(_basePatrolSpeed, 0.95f, 1.05f, 1f, 1.2f, 1.2f, 1.5f);
        doorBangDuration = Scale(_baseDoorBangDuration, 0.9f, 1f, 1f, 1.2f, 1.3f, 1.7f);
        doorApproachSpeed = Scale(_baseDoorApproachSpeed, 0.95f, 1.05f, 1f, 1.2f, 1.2f, 1.5f);
        ambientCryMinInterval = Scale(_baseAmbientCryMinInterval, 1.1f, 1f, 1f, 0.85f, 0.75f, 0.5f);
        ambientCryMaxInterval = Scale(_baseAmbientCryMaxInterval, 1.1f, 1f, 1f, 0.85f, 0.75f, 0.5f);
        // Every Nightmare start re-arms the once-per-Nightmare spawn.
        if (snapshot.Phase == NightSystem.GamePhase.Nightmare) _customSpawnUsed = false;
    }

    public EnemyDirectorRole DirectorRole => EnemyDirectorRole.NightmareHunter;

    public EnemyDirectorThreatLevel DirectorThreatLevel
    {
        get
        {
            if (_jumpscareTriggered) return EnemyDirectorThreatLevel.Critical;
            return _currentState switch
            {
                JesterState.Hidden => EnemyDirectorThreatLevel.Hidden,
                JesterState.ChasingPlayer or JesterState.Jumpscare => EnemyDirectorThreatLevel.Critical,
                JesterState.Despawning => EnemyDirectorThreatLevel.Setup,
                _ => EnemyDirectorThreatLevel.Active,
            };
        }
    }

    public bool IsReadyForDirectorSpawn => _currentState == JesterState.Hidden;
    public bool BlocksOtherSpawns => DirectorThreatLevel != EnemyDirectorThreatLevel.Hidden;
    public float DirectorPreferredSpawnWindowStart => Math.Clamp(customSpawnHour, 0.5f, 5.25f);
    public float DirectorPreferredSpawnWindowEnd => MathF.Min(DirectorPreferredSpawnWindowStart + 1.75f, 5.9f);
    public float DirectorSpawnBias => 1.25f;
    public float DirectorRecoverySeconds => 20f;
    public string DirectorStateLabel => StateNames<JesterState>.Of(_currentState);

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info("[JesterEnemyAI '" + SceneObject.Name + "']: " + message, this);
    }
}
