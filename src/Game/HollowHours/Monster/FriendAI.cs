/*
 * Drives the friend as a state machine. ActivateEnemy resets a run and enters Spawning; from there
 * SetState does the entry work of a state, while Update refreshes what each side can see, raises
 * the rage and calls the handler of the current state. Spawning, searching and despawning are
 * carried by coroutines instead, which test the current state after waiting. Rage links the parts:
 * gaze and sensors raise it, RushRoll turns it into a chance to rush, and a failed rush caps it.
 * DeactivateEnemy puts the friend away from whatever state it is in, and ApplyDifficulty rescales
 * the tuning fields from values cached once.
 */
using System.Globalization;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The stalking friend: woken by the director, it fades in at its spawn point and waits; spotted either way it
/// follows, and when the wait runs out it seeks the player. Rage builds while it hunts; past a threshold each
/// frame may start a rush that ends in its jumpscare (or, without one, in the player's collapse). A hidden
/// player sends it to two search points and away. The player's gaze, through its watched presence, builds its
/// rage and, held long enough, dissolves it.
/// </summary>
public sealed partial class FriendAI : Behaviour, IEnemyActivatable, IEnemySpawnProvider, IDifficultyAwareEnemy, IEnemyDirectorAware
{
    /// <summary>
    /// WaitingAtSpawn, SeekingPlayer, FollowingPlayer and JumpscareApproach have a handler in
    /// Update; Spawning, SearchingForPlayer and Despawning advance through their routines. Hidden
    /// and Jumpscare have neither, so the friend stays in them until it is activated or deactivated
    /// from outside the state handlers.
    /// </summary>
    public enum FriendState
    {
        Hidden = 0,
        Spawning = 1,
        WaitingAtSpawn = 2,
        SeekingPlayer = 3,
        FollowingPlayer = 4,
        JumpscareApproach = 5,
        Jumpscare = 6,
        SearchingForPlayer = 7,
        Despawning = 8,
    }

    private const string PlayerTag = "Player";
    private const float ArrivalThreshold = 2f;
    private const float ArrivalTimeout = 30f;

    /// <summary>
    /// The hunted object. Left empty, it is looked up by tag in Awake; its active flag doubles as
    /// the sign that the player is not hiding.
    /// </summary>
    public Transform? player;
    /// <summary>
    /// When assigned, this module wins over whatever ResolveVisionModule found before.
    /// </summary>
    public PlayerVisionModule? playerVisionModule;
    public ShadowDissolveController? dissolveController;
    public AudioSource? audioSource;
    public Animator? animator;
    public EnemyAnimationController? enemyAnimation;
    public LineOfSightSensor? visionSensor;
    public LineOfSightSensor? backSensor;
    public PlayerDarknessDetector? darknessDetector;
    public DoorCheckerV2? doorCheckerV2;
    /// <summary>A head-turn behaviour, only switched on and off.</summary>
    public Behaviour? lookAnimator;
    public LowHealthVignetteController? vignetteController;
    /// <summary>Metres over which the danger vignette grows toward contact.</summary>
    public float vignetteProximityRange = 2f;
    /// <summary>Seconds of scaled time at the spawn point before it goes looking.</summary>
    public float spawnWaitDuration = 30f;
    /// <summary>
    /// Seconds into the wait at which halfWaitAudioClip plays. ApplyDifficulty keeps its proportion
    /// to spawnWaitDuration.
    /// </summary>
    public float halfWaitWarningTime = 15f;
    public AudioClip? halfWaitAudioClip;
    public AudioClip? playerSpottedClip;
    /// <summary>Agent speed in every moving state, metres per second.</summary>
    public float walkSpeed = 3.5f;
    /// <summary>Following stops within this distance plus half a metre.</summary>
    public float followDistance = 2f;
    /// <summary>
    /// Kept across state changes and cleared by ActivateEnemy. UpdateRage adds to it, the back
    /// sensor can lift it to the threshold at once, and a rush that times out cuts it back to the
    /// threshold.
    /// </summary>
    [NonSerialized] private float _rage;
    /// <summary>Rage per second while it does not see the player.</summary>
    public float rageBaseRate = 0.8f;
    /// <summary>Rage per second while the player looks at it.</summary>
    public float ragePlayerLookingRate = 2f;
    /// <summary>Extra rage per second while the player looks at it from within <see cref="rageProximityRange"/>.</summary>
    public float rageProximityRate = 8f;
    /// <summary>Metres: the rage's proximity range and the jumpscare's reach.</summary>
    public float rageProximityRange = 1.3f;
    /// <summary>Rage (0..100) from which the rush may start.</summary>
    public float jumpscareThresholdMin = 80f;
    /// <summary>
    /// Decides how a rush ends at contact: with the jumpscare and its death countdown, or with the
    /// collapse followed by despawning.
    /// </summary>
    public bool hasJumpscare = true;
    public SceneObject? jumpscareCamera;
    /// <summary>Seconds of scaled time from the jumpscare to the death sequence.</summary>
    public float jumpscareDuration = 2f;
    public AudioSource? jumpscareAudioSource;
    public AudioClip? jumpscareSound;
    public float jumpscareVolume = 1f;
    /// <summary>Candidate search points; entries may be empty.</summary>
    public Transform?[] searchSpawnPoints = Array.Empty<Transform?>();
    public float searchIdleTime = 3f;
    public AudioClip? searchingAudioClip;
    public AudioClip?[] footstepSounds = Array.Empty<AudioClip?>();
    /// <summary>Seconds between footsteps at the base walk speed.</summary>
    public float footstepInterval = 0.5f;
    public float footstepVolume = 0.5f;
    public bool debugMode;
    /// <summary>Never fade out: despawning goes straight to Hidden with the object left on.</summary>
    public bool preventDespawn;
    /// <summary>
    /// Gives both position and rotation on activation. Without it the friend returns to where it
    /// stood in Awake and keeps the rotation it has.
    /// </summary>
    public Transform? spawnPointTransform;
    /// <summary>
    /// Seconds of scaled time a rush may last without reaching the player (a door it cannot pass, a player
    /// out of reach); then it falls back to following with its rage at the threshold.
    /// </summary>
    public float jumpscareApproachTimeout = 8f;

    /// <summary>
    /// Seconds left until the next footstep; it counts down while the friend walks.
    /// </summary>
    [NonSerialized] private float _footstepTimer;
    [NonSerialized] private FriendState _currentState = FriendState.Hidden;
    [NonSerialized] private NavigationAgent? _agent;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private Vector3 _fallbackSpawnPoint;
    [NonSerialized] private bool _jumpscareTriggered, _halfWaitAudioPlayed, _playerSpottedDuringWait;
    /// <summary>
    /// _waitTimer restarts on entering WaitingAtSpawn and _approachTimer on entering
    /// JumpscareApproach, so each wait and each rush has its full time.
    /// </summary>
    [NonSerialized] private float _waitTimer, _approachTimer;
    [NonSerialized] private PlayerVisionModule? _playerVisionModule;
    [NonSerialized] private MonsterPresence? _monsterPresence;
    [NonSerialized] private bool _enemyCanSeePlayer, _playerCanSeeEnemy;
    [NonSerialized] private readonly List<Transform> _selectedSearchPoints = new(2);
    [NonSerialized] private bool _difficultyDefaultsCached;
    /// <summary>
    /// Tuning values as they stood before any difficulty was applied. ApplyDifficulty multiplies
    /// these and not the live fields, so applying it twice does not compound the factors.
    /// </summary>
    [NonSerialized] private float _baseSpawnWaitDuration, _baseHalfWaitWarningTime, _baseWalkSpeed, _baseFollowDistance,
        _baseRageBaseRate, _baseRagePlayerLookingRate, _baseRageProximityRate, _baseRageProximityRange,
        _baseJumpscareThresholdMin, _baseSearchIdleTime, _baseVignetteProximityRange, _baseFootstepInterval;
    [NonSerialized] private JumpscareDeath? _death;
    /// <summary>
    /// Held so that OnDestroy removes the same delegate Awake added; it stays null when no presence
    /// was found.
    /// </summary>
    [NonSerialized] private Action? _onPresenceDissolved;

    public FriendState CurrentState => _currentState;
    /// <summary>Rage, 0..100.</summary>
    public float Rage => _rage;
    /// <summary>A jumpscare has fired since the last activation.</summary>
    public bool JumpscareTriggered => _jumpscareTriggered;

    // ---- the contract ----

    public SceneObject? JumpscareCamera => jumpscareCamera;
    public Transform? SpawnPointTransform { get => spawnPointTransform; set => spawnPointTransform = value; }

    public EnemyDirectorRole DirectorRole => EnemyDirectorRole.Stalker;
    public EnemyDirectorThreatLevel DirectorThreatLevel => ThreatOf(_currentState);
    public bool IsReadyForDirectorSpawn => _currentState == FriendState.Hidden;
    /// <summary>
    /// Follows ThreatOf, so every state but Hidden holds other spawns back, the fades included.
    /// </summary>
    public bool BlocksOtherSpawns => DirectorThreatLevel != EnemyDirectorThreatLevel.Hidden;
    public float DirectorPreferredSpawnWindowStart => 1f;
    public float DirectorPreferredSpawnWindowEnd => 4f;
    public float DirectorSpawnBias => 1.15f;
    public float DirectorRecoverySeconds => 18f;
    public string DirectorStateLabel => StateNames<FriendState>.Of(_currentState);

    /// <summary>
    /// Opts out of custom spawn logic: the approval and skip callbacks do nothing, and the chance
    /// passed by reference is left as it was.
    /// </summary>
    public bool HasCustomSpawnLogic => false;
    public bool ShouldSpawnNow(float gameHour, int night) => false;
    public void OnSpawnApproved(float gameHour, int night) { }
    public void OnSkippedNight() { }
    public void ModifySpawnChance(ref float chance) { }

    /// <summary>The director's threat level of each state; Hidden for any value outside the table.</summary>
    public static EnemyDirectorThreatLevel ThreatOf(FriendState state) => state switch
    {
        FriendState.Spawning or FriendState.WaitingAtSpawn or FriendState.Despawning => EnemyDirectorThreatLevel.Setup,
        FriendState.SeekingPlayer or FriendState.FollowingPlayer or FriendState.SearchingForPlayer => EnemyDirectorThreatLevel.Active,
        FriendState.JumpscareApproach or FriendState.Jumpscare => EnemyDirectorThreatLevel.Critical,
        _ => EnemyDirectorThreatLevel.Hidden,
    };

    // Enum names without a string built per call.

    // ---- life ----

    protected override void Awake()
    {
        // Must come first: the movement profile configured below reads _baseWalkSpeed and
        // _baseFootstepInterval, which are zero until they are cached.
        CacheDifficultyDefaults();
        _death = new JumpscareDeath();
        _agent = GetComponent<NavigationAgent>();
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        if (animator == null) animator = GetComponent<Animator>();
        enemyAnimation = EnemyPlacement.Animation(this, enemyAnimation, animator, "[FriendAI] ");
        enemyAnimation.ConfigurePlantedMovementProfile(EnemyAnimationController.MovementSyncProfile.Default, _baseWalkSpeed, _baseWalkSpeed, _baseFootstepInterval);
        _collider = GetComponent<Collider>();
        if (player == null)
        {
            var tagged = Engine.Current?.Scenes.FindWithTag(PlayerTag);
            if (tagged != null) player = tagged.Transform;
        }
        if (dissolveController == null) dissolveController = GetComponent<ShadowDissolveController>();
        if (darknessDetector == null) darknessDetector = Engine.Current?.Scenes.FindFirst<PlayerDarknessDetector>();
        if (vignetteController == null) vignetteController = Engine.Current?.Scenes.FindFirst<LowHealthVignetteController>();
        ResolveVisionModule();
        _monsterPresence = GetComponent<MonsterPresence>();
        // The presence may sit on a parent, and that parent may still be inactive.
        if (_monsterPresence == null) _monsterPresence = GetComponentInParent<MonsterPresence>(includeInactive: true);
        if (_monsterPresence != null)
        {
            // A presence looked at until it dissolves takes the friend with it: put away, not left blocking the director.
            _onPresenceDissolved = OnPresenceDissolved;
            _monsterPresence.onFullyDissolved.AddListener(_onPresenceDissolved);
        }
        // Taken before Start can activate the friend and move it; otherwise the fallback would be
        // wherever it had wandered.
        _fallbackSpawnPoint = Transform.Position;
    }

    protected override void Start()
    {
        ResolveVisionModule();
        // The director may already have woken it this frame; a second activation would restart its fade-in.
        if (SceneObject.ActiveInHierarchy && _currentState == FriendState.Hidden) ActivateEnemy();
    }

    protected override void OnDisable()
    {
        // Releases this friend's hold on the vignette, since UpdateVignette does not run to do it
        // while the component is disabled.
        if (vignetteController != null) vignetteController.ForceHide(this);
    }

    protected override void OnDestroy()
    {
        if (_monsterPresence != null && _onPresenceDissolved is not null) _monsterPresence.onFullyDissolved.RemoveListener(_onPresenceDissolved);
    }

    private void OnPresenceDissolved()
    {
        // Already put away, so there is nothing to undo. With preventDespawn the friend can be
        // Hidden while its object is still on; then it goes on and is switched off.
        if (_currentState == FriendState.Hidden && !SceneObject.ActiveSelf) return;
        DebugLog("Watched presence dissolved. Deactivating.");
        DeactivateEnemy();
    }

    private void ResolveVisionModule()
    {
        // Tried in order: the assigned module, the one found earlier, one under the player, the
        // shared instance, and last a search of the scene. UpdateVision calls this every frame, so
        // a module that appears late is still picked up, and the search repeats until one is
        // found.
        if (playerVisionModule != null) { _playerVisionModule = playerVisionModule; return; }
        if (_playerVisionModule != null) return;
        if (player != null) _playerVisionModule = player.SceneObject.GetComponentInChildren<PlayerVisionModule>(includeInactive: true);
        if (_playerVisionModule == null) _playerVisionModule = PlayerVisionModule.Instance;
        if (_playerVisionModule == null) _playerVisionModule = Engine.Current?.Scenes.FindFirst<PlayerVisionModule>();
    }

    // ---- activation ----

    public void ActivateEnemy()
    {
        // A routine left from the previous run could pass its own state test. Woken again in the
        // middle of a fade, the old SpawnRoutine would find Spawning still set and end the new
        // fade early.
        StopAllRoutines();
        if (enemyAnimation != null) enemyAnimation.ResetAnimationState();
        _halfWaitAudioPlayed = _playerSpottedDuringWait = _jumpscareTriggered = false;
        _rage = 0f;
        _waitTimer = 0f;
        _approachTimer = 0f;
        if (lookAnimator != null) lookAnimator.Enabled = false;
        // A presence dissolved last time starts watchable again.
        if (_monsterPresence != null) _monsterPresence.ResetToVisible();
        if (_collider != null) _collider.Enabled = true;
        if (_agent != null) _agent.Enabled = true;
        // Read on each activation, so a spawn point assigned through SpawnPointTransform
        // beforehand takes effect here.
        var position = spawnPointTransform != null ? spawnPointTransform.Position : _fallbackSpawnPoint;
        EnemyPlacement.PlaceAt(Transform, _agent, position);
        if (spawnPointTransform != null) Transform.Rotation = spawnPointTransform.Rotation;
        DebugLog("Friend AI Activated at " + Transform.Position.ToString());
        if (dissolveController != null) dissolveController.StartAppear();
        SetState(FriendState.Spawning);
    }

    public void DeactivateEnemy()
    {
        EnemyPlacement.PutAway(this, enemyAnimation, vignetteController, jumpscareCamera, lookAnimator, _collider, _agent);
        if (audioSource != null) audioSource.Stop();
        // A jumpscare cut short gives the player back; the death screen, if it came, holds its own controls.
        _death?.PutAway();
        _jumpscareTriggered = false;
        // Set directly and not through SetState, as no entry work is wanted. Routines still
        // waiting find Hidden after their wait and stop without changing the state.
        _currentState = FriendState.Hidden;
        SceneObject.SetActive(false);
    }

    // ---- states ----

    private void SetState(FriendState next)
    {
        if (debugMode) DebugLog(EnemyPlacement.StateChange(_currentState, next));
        // Assigned before the entry work, because the routines started below test it and because
        // Despawning may call SetState again: with preventDespawn on, the inner call leaves the
        // state at Hidden before the outer one returns. Nothing runs on leaving a state, so
        // whatever a state switched on must be undone by the next one's entry or by
        // DeactivateEnemy.
        _currentState = next;
        switch (next)
        {
            case FriendState.Hidden:
                DebugLog("Friend is now hidden/inactive.");
                break;
            case FriendState.Spawning:
                StartRoutine(SpawnRoutine());
                break;
            case FriendState.WaitingAtSpawn:
                StopAgent();
                _waitTimer = 0f;
                _halfWaitAudioPlayed = _playerSpottedDuringWait = false;
                if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Waiting at spawn for {0}s...", spawnWaitDuration));
                break;
            case FriendState.SeekingPlayer:
                ResumeAgent();
                // Gives the agent a target at once; HandleSeeking renews it every frame as the
                // player moves.
                if (IsPlayerPresent && CanSteer)
                {
                    _agent!.SetDestination(player!.Position);
                    DebugLog("Seeking player at: " + player.Position.ToString());
                }
                break;
            case FriendState.FollowingPlayer:
                ResumeAgent();
                DebugLog("Following player.");
                break;
            case FriendState.JumpscareApproach:
                ResumeAgent();
                // Without this reset a second rush would inherit the time of the first and give up
                // early.
                _approachTimer = 0f;
                DebugLog("Approaching player for jumpscare!");
                break;
            case FriendState.SearchingForPlayer:
                ResumeAgent();
                StartRoutine(SearchRoutine());
                break;
            case FriendState.Despawning:
                StopAgent();
                if (preventDespawn)
                {
                    DebugLog("preventDespawn is ON. Enemy will NOT fade out.");
                    SetState(FriendState.Hidden);
                }
                else StartRoutine(DespawnRoutine());
                break;
        }
    }

    protected override void Update()
    {
        // The order matters. Vision comes before rage and the handlers, which read its flags; rage
        // comes before HandleFollowing rolls against it; the vignette comes after the handlers, so
        // it follows the state they have just chosen. The death sequence ticks in whatever state
        // the friend is in, which is how its countdown runs on during Jumpscare, a state without a
        // handler.
        float dt = Time.DeltaTime;
        UpdateAnimation();
        UpdateFootsteps(dt);
        UpdateVision();
        if (_currentState is FriendState.SeekingPlayer or FriendState.FollowingPlayer or FriendState.JumpscareApproach) UpdateRage(dt);
        switch (_currentState)
        {
            case FriendState.WaitingAtSpawn: HandleWaiting(dt); break;
            case FriendState.SeekingPlayer: HandleSeeking(); break;
            case FriendState.FollowingPlayer: HandleFollowing(dt); break;
            case FriendState.JumpscareApproach: HandleApproach(dt); break;
        }
        UpdateVignette();
        _death?.Tick();
    }

    /// <summary>The player is there to hunt: its object exists and is active (switched off, it is hiding).</summary>
    private bool IsPlayerPresent => player != null && player.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Guards the movement calls: the agent exists, is switched on and stands on the navigation
    /// mesh. The null-forgiving uses of _agent in the handlers rest on this test.
    /// </summary>
    private bool CanSteer => _agent != null && _agent.Enabled && _agent.IsOnNavMesh;

    /// <summary>
    /// Straight-line distance, not path length. With no player it is infinite, so every "within
    /// range" comparison fails without a null check of its own.
    /// </summary>
    private float DistanceToPlayer => player != null ? Vector3.Distance(Transform.Position, player.Position) : float.PositiveInfinity;

    private void UpdateVision()
    {
        ResolveVisionModule();
        // Cleared every frame, so a hiding or missing player counts as unseen even if a sensor had
        // it a moment ago.
        _enemyCanSeePlayer = false;
        if (IsPlayerPresent)
        {
            var target = player!.SceneObject;
            // The back sensor is asked only when the front one misses, so a player seen from the
            // front does not cause the jump in rage below.
            if (visionSensor != null && visionSensor.IsDetected(target)) _enemyCanSeePlayer = true;
            else if (backSensor != null && backSensor.IsDetected(target))
            {
                _enemyCanSeePlayer = true;
                // Lifts the rage but never lowers it: with a threshold of 80, 20 becomes 80 and 90
                // stays 90. This runs in the waiting state too, so a player who comes up from
                // behind can start the following with the threshold already reached.
                if (_rage < jumpscareThresholdMin)
                {
                    _rage = jumpscareThresholdMin;
                    DebugLog("Back sensor detected player! Rage accelerated to threshold.");
                }
            }
        }
        _playerCanSeeEnemy = _playerVisionModule != null && _monsterPresence != null && _playerVisionModule.IsMonsterVisible(_monsterPresence);
    }

    private void UpdateRage(float dt)
    {
        if (!IsPlayerPresent) return;
        // Rates per second, summed. With the default values a friend that neither sees the player
        // nor is looked at gains 0.8, so reaching 80 takes 100 s. Seeing the player and being
        // looked at from within 1.3 m it gains 0 + 2 + 8 = 10, and 80 takes 8 s. Seeing the player
        // without being looked at adds nothing.
        float rate = (_enemyCanSeePlayer ? 0f : rageBaseRate)
            + (_playerCanSeeEnemy ? ragePlayerLookingRate + (DistanceToPlayer <= rageProximityRange ? rageProximityRate : 0f) : 0f);
        _rage = Math.Clamp(_rage + rate * dt, 0f, 100f);
    }

    private void HandleWaiting(float dt)
    {
        _waitTimer += dt;
        // Tested before the timeout below, so a warning set at the very end of the wait still
        // plays before the state changes.
        if (!_halfWaitAudioPlayed && _waitTimer >= halfWaitWarningTime)
        {
            _halfWaitAudioPlayed = true;
            PlayClip(halfWaitAudioClip);
            if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Half-wait warning at {0:F1}s", _waitTimer));
        }
        // Either direction of sight is enough here, whereas HandleSeeking asks for the friend's
        // own sensors. The return that follows keeps an expired wait in the same frame from
        // replacing FollowingPlayer with SeekingPlayer.
        if (!_playerSpottedDuringWait && (_playerCanSeeEnemy || _enemyCanSeePlayer))
        {
            _playerSpottedDuringWait = true;
            PlayClip(playerSpottedClip);
            DebugLog("Spotted during wait (player sees friend OR friend sees player)! Following immediately.");
            if (lookAnimator != null) lookAnimator.Enabled = true;
            SetState(FriendState.FollowingPlayer);
            return;
        }
        if (_waitTimer >= spawnWaitDuration)
        {
            DebugLog("Wait timeout. Seeking player.");
            SetState(FriendState.SeekingPlayer);
        }
    }

    private void HandleSeeking()
    {
        if (!IsPlayerPresent)
        {
            DebugLog("Player not active during seek. Starting search.");
            SetState(FriendState.SearchingForPlayer);
            return;
        }
        // Renewed every frame, so the path keeps up with a moving player even while neither sensor
        // detects it.
        if (CanSteer) _agent!.SetDestination(player!.Position);
        OpenClosedDoor();
        if (_enemyCanSeePlayer)
        {
            PlayClip(playerSpottedClip);
            DebugLog("Enemy sensor found the player! Starting to follow.");
            if (lookAnimator != null) lookAnimator.Enabled = true;
            SetState(FriendState.FollowingPlayer);
        }
    }

    private void HandleFollowing(float dt)
    {
        if (!IsPlayerPresent)
        {
            DebugLog("Player hid while following.");
            // A friend at the threshold starts searching at once. Below it, it goes back to
            // seeking; if the player is still absent on the next frame, HandleSeeking turns that
            // into a search, and if the player has returned the hunt simply goes on.
            SetState(_rage >= jumpscareThresholdMin ? FriendState.SearchingForPlayer : FriendState.SeekingPlayer);
            return;
        }
        if (CanSteer)
        {
            // With the default 2 m the friend walks while the player is more than 2.5 m away.
            // Nearer than that it stands, and it is turned by hand to keep facing the player.
            if (DistanceToPlayer > followDistance + 0.5f)
            {
                _agent!.IsStopped = false;
                _agent.SetDestination(player!.Position);
            }
            else
            {
                _agent!.IsStopped = true;
                EnemyPlacement.TurnToward(Transform, player!.Position, dt);
            }
        }
        OpenClosedDoor();
        if (RushRoll(_rage, jumpscareThresholdMin, dt, Application.Random.NextSingle()))
        {
            if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Jumpscare roll succeeded! Rage: {0:F1}, Approaching player...", _rage));
            SetState(FriendState.JumpscareApproach);
        }
    }

    /// <summary>
    /// Whether this frame's roll starts the rush: from the threshold the chance per second grows linearly to 1 at
    /// full rage, so a roll below chance x <paramref name="dt"/> succeeds (a rush after about a second at full
    /// rage). Below the threshold, at a threshold of 100 or more, or with no time passing, never.
    /// </summary>
    public static bool RushRoll(float rage, float threshold, float dt, float roll)
    {
        // Written as negated comparisons so that a NaN in any of the three values also returns
        // false. A threshold of 100 or more is refused here, which keeps the divisor below
        // positive.
        if (!(rage >= threshold) || !(threshold < 100f) || !(dt > 0f)) return false;
        // Rage 90 with a threshold of 80 gives 10 / 20 = 0.5 per second; in a frame of 0.02 s a
        // roll below 0.01 succeeds. Exactly at the threshold the chance is still 0. Scaling by dt
        // keeps the odds per second about the same at different frame rates.
        float p = MathUtil.Clamp01((rage - threshold) / (100f - threshold));
        return roll < p * dt;
    }

    private void HandleApproach(float dt)
    {
        if (!IsPlayerPresent)
        {
            DebugLog("Player hid during jumpscare approach. Starting search.");
            SetState(FriendState.SearchingForPlayer);
            return;
        }
        if (CanSteer)
        {
            _agent!.IsStopped = false;
            _agent.SetDestination(player!.Position);
        }
        // Measured in a straight line, with the same range that adds the proximity rage. It is
        // tested before the timeout, so contact on the last frame still counts.
        if (DistanceToPlayer <= rageProximityRange)
        {
            DebugLog("Within jumpscare range! Triggering!");
            if (hasJumpscare) TriggerJumpscare();
            else
            {
                TriggerCollapse();
                // Without a jumpscare there is no death countdown to wait for, so the friend fades
                // out directly after the collapse.
                SetState(FriendState.Despawning);
            }
            return;
        }
        _approachTimer += dt;
        if (_approachTimer >= jumpscareApproachTimeout)
        {
            DebugLog("Jumpscare approach timed out. Following again.");
            // A rage of 95 falls back to a threshold of 80, where RushRoll gives no chance, so the
            // next rush needs fresh rage. A rage already lower is left alone.
            _rage = MathF.Min(_rage, jumpscareThresholdMin);
            SetState(FriendState.FollowingPlayer);
        }
    }

    private void OpenClosedDoor()
    {
        // Acts only when a door is in range and its state is 0, the one treated as closed. Seeking
        // and following call this; the rush does not, and relies on its timeout when a door stops
        // it.
        if (doorCheckerV2 == null || !doorCheckerV2.HasDoorInRange() || doorCheckerV2.GetNearestDoorState() != 0) return;
        DebugLog("Opening closed door via DoorCheckerV2.");
        doorCheckerV2.TryOpenNearestDoor();
    }

    private void UpdateVignette()
    {
        var v = vignetteController;
        if (v == null) return;
        if (_currentState is FriendState.FollowingPlayer or FriendState.JumpscareApproach)
        {
            if (!IsPlayerPresent) return;
            if (_playerCanSeeEnemy)
            {
                float d = DistanceToPlayer;
                // At the edge of the range the strength is 0.3, the same as farther out, so
                // nothing jumps on crossing it. With a range of 2 m, a distance of 0.5 m gives 0.3
                // + 0.7 x (1 - 0.25) = 0.825, and contact gives 1.
                v.ForceShow(this, d <= vignetteProximityRange ? 0.3f + 0.7f * (1f - MathUtil.Clamp01(d / vignetteProximityRange)) : 0.3f);
                return;
            }
        }
        // Reached in the other states, and while hunting whenever the player is not looking at the
        // friend.
        v.ForceHide(this);
    }

    // ---- animation and sounds ----

    private bool IsMoving => _agent != null && _agent.Enabled && _agent.Velocity.Length() > 0.1f;

    private void UpdateAnimation()
    {
        // The agent's actual speed, not the nominal one: slowed at a door or a corner, the stride slows too.
        if (enemyAnimation != null) enemyAnimation.PlayMovement(IsMoving, EnemyAnimationController.MovementSyncProfile.Default, EnemyAnimationController.ActualSpeed(_agent));
    }

    private void UpdateFootsteps(float dt)
    {
        // An agent told to stop may still be sliding; it makes no footsteps then. While it is not
        // walking the timer is cut to at most 0.1 s, so the first step sounds soon after it sets
        // off again.
        if (IsMoving && !_agent!.IsStopped)
        {
            _footstepTimer -= dt;
            if (_footstepTimer > 0f) return;
            if (audioSource != null && footstepSounds.Length > 0)
            {
                var clip = footstepSounds[Application.Random.Next(footstepSounds.Length)];
                // An empty entry makes a silent step; the timer below restarts all the same.
                if (clip is not null) audioSource.PlayOneShot(clip, footstepVolume);
            }
            // The interval comes from the animation so that the sound matches the stride;
            // footstepInterval is used only when there is no animation controller.
            _footstepTimer = enemyAnimation != null
                ? enemyAnimation.GetSynchronizedFootstepInterval(EnemyAnimationController.MovementSyncProfile.Default, _agent)
                : footstepInterval;
        }
        else if (_footstepTimer > 0.1f) _footstepTimer = 0.1f;
    }

    private void PlayClip(AudioClip? clip)
    {
        if (audioSource != null && clip is not null) audioSource.PlayOneShot(clip);
    }

    private void StopAgent()
    {
        if (CanSteer) _agent!.IsStopped = true;
    }

    private void ResumeAgent()
    {
        if (_agent == null) return;
        // Walk speed is copied on entering a moving state, so a change made by ApplyDifficulty
        // reaches the agent at the next such entry or at the next search point.
        _agent.Speed = walkSpeed;
        if (CanSteer) _agent.IsStopped = false;
    }

    // ---- jumpscare and collapse ----

    private void TriggerJumpscare()
    {
        _jumpscareTriggered = true;
        // Set here and not through SetState, which has no entry work for this state. From now on
        // Update calls no handler, so no movement order or rush roll follows.
        _currentState = FriendState.Jumpscare;
        DebugLog("TRIGGERING JUMPSCARE!");
        if (jumpscareSound is not null)
        {
            // Uses the general audio source when no separate one is assigned. Stopping it first
            // cuts off whatever it was playing, and ignoring the listener pause keeps the scream
            // audible if the game's audio is paused.
            var source = jumpscareAudioSource != null ? jumpscareAudioSource : audioSource;
            if (source != null)
            {
                source.Stop();
                source.IgnoreListenerPause = true;
                source.PlayOneShot(jumpscareSound, jumpscareVolume);
            }
        }
        // Starts the countdown that Update advances through Tick; the player's object may be
        // passed as null.
        _death!.Begin(player != null ? player.SceneObject : null, jumpscareDuration);
        // Caught: a dissolve the player's gaze began goes no further, or it would take the friend, and the death, away mid-jumpscare.
        if (_monsterPresence != null && _monsterPresence.IsDissolving) _monsterPresence.ResetToVisible();
        // DespawnRoutine looks at this camera's active flag to leave a running jumpscare alone.
        if (jumpscareCamera != null) jumpscareCamera.SetActive(true);
        else Log.Error("FriendAI: Jumpscare Camera is missing!", this);
        if (enemyAnimation != null) enemyAnimation.PlayJumpscare();
        if (_agent != null)
        {
            // Stopping the path alone could leave some speed; with the velocity zeroed IsMoving is
            // false, so the walk and its footsteps cease.
            if (CanSteer) _agent.IsStopped = true;
            _agent.Velocity = Vector3.Zero;
        }
        if (lookAnimator != null) lookAnimator.Enabled = false;
    }

    private void TriggerCollapse()
    {
        DebugLog("TRIGGERING COLLAPSE!");
        // The collapse is reached through one large sanity hit, so it depends on the detector.
        // Without one only the error is logged, and HandleApproach still goes on to despawn the
        // friend.
        if (darknessDetector != null) darknessDetector.DamageSanity(1000f);
        else Log.Error("FriendAI: No PlayerDarknessDetector found to trigger collapse!", this);
    }

    // ---- difficulty ----

    private void CacheDifficultyDefaults()
    {
        // Called from both Awake and ApplyDifficulty, since either may come first. The flag makes
        // the first call the only one that counts; a later one would record values that are
        // already scaled.
        if (_difficultyDefaultsCached) return;
        _difficultyDefaultsCached = true;
        _baseSpawnWaitDuration = spawnWaitDuration;
        _baseHalfWaitWarningTime = halfWaitWarningTime;
        _baseWalkSpeed = walkSpeed;
        _baseFollowDistance = followDistance;
        _baseRageBaseRate = rageBaseRate;
        _baseRagePlayerLookingRate = ragePlayerLookingRate;
        _baseRageProximityRate = rageProximityRate;
        _baseRageProximityRange = rageProximityRange;
        _baseJumpscareThresholdMin = jumpscareThresholdMin;
        _baseSearchIdleTime = searchIdleTime;
        _baseVignetteProximityRange = vignetteProximityRange;
        _baseFootstepInterval = footstepInterval;
    }

    public void ApplyDifficulty(GameplayDifficulty.DifficultySnapshot snapshot)
    {
        CacheDifficultyDefaults();
        spawnWaitDuration = _baseSpawnWaitDuration * GameplayDifficulty.Evaluate(snapshot, 1.25f, 1.05f, 1f, 0.8f, 0.65f, 0.45f);
        // Keeps the warning at the same fraction of the wait. With 15 of 30 s the ratio is 0.5, so
        // a wait factor of 0.45 gives a wait of 13.5 s and a warning at 6.75 s. A base wait near
        // zero would make the division meaningless, so half is used instead.
        float halfRatio = _baseSpawnWaitDuration <= 0.01f ? 0.5f : _baseHalfWaitWarningTime / _baseSpawnWaitDuration;
        halfWaitWarningTime = ClampHalfWait(spawnWaitDuration * halfRatio, spawnWaitDuration);
        walkSpeed = _baseWalkSpeed * GameplayDifficulty.Evaluate(snapshot, 0.95f, 1.05f, 1f, 1.2f, 1.2f, 1.5f);
        followDistance = _baseFollowDistance * GameplayDifficulty.Evaluate(snapshot, 1.15f, 1f, 1f, 0.9f, 0.8f, 0.6f);
        rageBaseRate = _baseRageBaseRate * GameplayDifficulty.Evaluate(snapshot, 0.85f, 1f, 1f, 1.25f, 1.3f, 1.8f);
        ragePlayerLookingRate = _baseRagePlayerLookingRate * GameplayDifficulty.Evaluate(snapshot, 0.8f, 1f, 1f, 1.35f, 1.35f, 1.9f);
        rageProximityRate = _baseRageProximityRate * GameplayDifficulty.Evaluate(snapshot, 0.8f, 1f, 1f, 1.3f, 1.35f, 1.9f);
        rageProximityRange = _baseRageProximityRange * GameplayDifficulty.Evaluate(snapshot, 0.9f, 1f, 1f, 1.15f, 1.15f, 1.4f);
        // Held between 50 and 95: a factor of 0.65 turns 80 into 52, and 1.1 turns it into 88. The
        // upper limit stays under 100, where RushRoll would refuse every roll.
        jumpscareThresholdMin = Math.Clamp(_baseJumpscareThresholdMin * GameplayDifficulty.Evaluate(snapshot, 1.1f, 1f, 1f, 0.9f, 0.85f, 0.65f), 50f, 95f);
        searchIdleTime = _baseSearchIdleTime * GameplayDifficulty.Evaluate(snapshot, 1.1f, 1f, 1f, 0.85f, 0.8f, 0.55f);
        vignetteProximityRange = _baseVignetteProximityRange * GameplayDifficulty.Evaluate(snapshot, 0.95f, 1f, 1f, 1.1f, 1.1f, 1.35f);
    }

    /// <summary>
    /// The warning time kept within 1 s and the wait; a wait shorter than a second keeps the warning at the wait's
    /// end rather than after it.
    /// </summary>
    public static float ClampHalfWait(float halfWait, float wait)
    {
        // A negative wait counts as zero. The lower limit is then capped by the upper one, because
        // Math.Clamp throws when its minimum exceeds its maximum: a wait of 0.4 s gives 0.4 for
        // both, and the warning falls at 0.4. A warning time that is NaN or infinite falls at the
        // end of the wait.
        float max = MathF.Max(0f, wait);
        float min = MathF.Min(1f, max);
        return float.IsFinite(halfWait) ? Math.Clamp(halfWait, min, max) : max;
    }

    private void DebugLog(string message)
    {
        // The switch is tested after the caller has built its message, which is why calls that
        // format numbers usually test debugMode themselves first.
        if (debugMode) Log.Info("[FriendAI '" + SceneObject.Name + "']: " + message, this);
    }
}
