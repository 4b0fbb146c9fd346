using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The shadow: a still figure the director places at a stare spot. It fades in, turns to the player and stares
/// for a few seconds, then fades out and switches itself off. While it sees the player it drains sanity at a
/// steady rate, and a player standing near loses more the closer they are; one who comes within reach gets its
/// jumpscare. Held in the flashlight's beam it is driven off before its stare is over. It never walks: its
/// agent only keeps it on the navigation mesh.
/// </summary>
public sealed class ShadowEnemy : Behaviour, IEnemyActivatable, IEnemySpawnProvider, IDifficultyAwareEnemy, IEnemyDirectorAware
{
    public enum ShadowState { Hidden = 0, Spawning = 1, Staring = 2, Despawning = 3 }

    private const string PlayerTag = "Player";
    /// <summary>The vignette while it drains by sight alone, however far the player stands.</summary>
    private const float SeenVignetteIntensity = 0.3f;

    public Transform? player;
    public ShadowDissolveController? dissolveController;
    public AudioSource? audioSource;
    public Animator? animator;
    public EnemyAnimationController? enemyAnimation;
    public LineOfSightSensor? visionSensor;
    public LineOfSightSensor? backSensor;
    /// <summary>A head-turn behaviour, on only while it stares at a player it sees.</summary>
    public Behaviour? lookAnimator;
    public PlayerDarknessDetector? darknessDetector;
    /// <summary>Sanity per second of scaled time while it sees the player.</summary>
    public float sanityDrainPerSecond = 5f;
    public AudioClip? sanityDrainSound;
    public float sanityDrainVolume = 0.5f;
    /// <summary>Metres within which the player loses sanity whether seen or not.</summary>
    public float proximityDrainRange = 3f;
    /// <summary>The proximity drain at contact is <see cref="sanityDrainPerSecond"/> times this.</summary>
    public float proximitySanityMultiplier = 5f;
    public LowHealthVignetteController? vignetteController;
    /// <summary>Seconds of scaled time it stares before it goes.</summary>
    public float stareDuration = 5f;
    public bool hasJumpscare = true;
    /// <summary>Metres: a player this near gets the jumpscare.</summary>
    public float jumpscareDistance = 2f;
    public SceneObject? jumpscareCamera;
    /// <summary>Seconds of scaled time from the jumpscare to the death sequence.</summary>
    public float jumpscareDuration = 2f;
    public bool debugMode;
    /// <summary>Despawning goes straight to Hidden with the object left on.</summary>
    public bool preventDespawn;
    /// <summary>Where the director placed it (stored only: it stays where it was put).</summary>
    public Transform? spawnPointTransform;
    /// <summary>The player's flashlight; the first in the scene when unset.</summary>
    public FlashlightController? flashlight;
    /// <summary>Seconds of scaled time in the lit beam that drive it off; 0 or less drives it off at the first lit frame.</summary>
    public float lightDispelTime = 0.75f;
    /// <summary>Layers whose colliders keep the beam off it.</summary>
    public int lightBlockingLayers = Physics.DefaultRaycastLayers;

    [NonSerialized] private ShadowState _currentState = ShadowState.Hidden;
    [NonSerialized] private float _stareTimer, _litTimer;
    [NonSerialized] private bool _playerInVision;
    [NonSerialized] private NavigationAgent? _agent;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private bool _isDrainingSoundPlaying, _jumpscareTriggered;
    [NonSerialized] private bool _difficultyDefaultsCached;
    [NonSerialized] private float _baseSanityDrainPerSecond, _baseProximityDrainRange, _baseProximitySanityMultiplier, _baseStareDuration, _baseJumpscareDistance;
    [NonSerialized] private JumpscareDeath? _death;
    [NonSerialized] private Func<bool>? _deathCallMade;

    public ShadowState CurrentState => _currentState;
    /// <summary>Whether it saw the player this frame.</summary>
    public bool PlayerInVision => _playerInVision;
    /// <summary>A jumpscare has fired since the last activation.</summary>
    public bool JumpscareTriggered => _jumpscareTriggered;

    // ---- the contract ----

    public SceneObject? JumpscareCamera => jumpscareCamera;
    public Transform? SpawnPointTransform { get => spawnPointTransform; set => spawnPointTransform = value; }

    public EnemyDirectorRole DirectorRole => EnemyDirectorRole.Ambush;
    public EnemyDirectorThreatLevel DirectorThreatLevel => ThreatOf(_currentState);
    public bool IsReadyForDirectorSpawn => _currentState == ShadowState.Hidden;
    public bool BlocksOtherSpawns => _currentState is ShadowState.Spawning or ShadowState.Staring or ShadowState.Despawning;
    public float DirectorPreferredSpawnWindowStart => 0.5f;
    public float DirectorPreferredSpawnWindowEnd => 5.25f;
    public float DirectorSpawnBias => 0.9f;
    public float DirectorRecoverySeconds => 12f;
    public string DirectorStateLabel => StateNames<ShadowState>.Of(_currentState);

    public bool HasCustomSpawnLogic => false;
    public bool ShouldSpawnNow(float gameHour, int night) => false;
    public void OnSpawnApproved(float gameHour, int night) { }
    public void OnSkippedNight() { }
    public void ModifySpawnChance(ref float chance) { }

    public static EnemyDirectorThreatLevel ThreatOf(ShadowState state) => state switch
    {
        ShadowState.Spawning or ShadowState.Despawning => EnemyDirectorThreatLevel.Setup,
        ShadowState.Staring => EnemyDirectorThreatLevel.Active,
        _ => EnemyDirectorThreatLevel.Hidden,
    };


    // ---- life ----

    protected override void Awake()
    {
        CacheDifficultyDefaults();
        _death = new JumpscareDeath();
        _deathCallMade = () => _death is null || !_death.IsPending;
        _agent = GetComponent<NavigationAgent>();
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        if (animator == null) animator = GetComponent<Animator>();
        enemyAnimation = EnemyPlacement.Animation(this, enemyAnimation, animator, "[ShadowEnemy] ");
        _collider = GetComponent<Collider>();
        if (player == null)
        {
            var tagged = Engine.Current?.Scenes.FindWithTag(PlayerTag);
            if (tagged != null) player = tagged.Transform;
        }
        if (darknessDetector == null) darknessDetector = Engine.Current?.Scenes.FindFirst<PlayerDarknessDetector>();
        if (vignetteController == null) vignetteController = Engine.Current?.Scenes.FindFirst<LowHealthVignetteController>();
        if (dissolveController == null) dissolveController = GetComponent<ShadowDissolveController>();
        if (flashlight == null) flashlight = Engine.Current?.Scenes.FindFirst<FlashlightController>();
    }

    protected override void Start()
    {
        if (_agent != null)
        {
            _agent.Speed = 0f;
            _agent.Velocity = Vector3.Zero;
        }
        // Woken by the director this frame already: a second activation would restart the fade-in.
        if (SceneObject.ActiveInHierarchy && _currentState == ShadowState.Hidden) ActivateEnemy();
    }

    protected override void OnDisable()
    {
        StopDrainSound();
        if (vignetteController != null) vignetteController.ForceHide(this);
    }

    // ---- activation ----

    public void ActivateEnemy()
    {
        StopAllRoutines();
        if (enemyAnimation != null) enemyAnimation.ResetAnimationState();
        _jumpscareTriggered = false;
        if (_collider != null) _collider.Enabled = true;
        if (_agent != null)
        {
            _agent.Enabled = true;
            _agent.Speed = 0f;
            _agent.IsStopped = true;
        }
        // The director has placed it already: it stays, only set onto the mesh.
        EnemyPlacement.PlaceAt(Transform, _agent, Transform.Position);
        _stareTimer = 0f;
        _litTimer = 0f;
        DebugLog("Enemy activated at current position");
        SetState(ShadowState.Spawning);
    }

    public void DeactivateEnemy()
    {
        EnemyPlacement.PutAway(this, enemyAnimation, vignetteController, jumpscareCamera, lookAnimator, _collider, _agent);
        StopDrainSound();
        _death?.PutAway();
        _jumpscareTriggered = false;
        _currentState = ShadowState.Hidden;
        SceneObject.SetActive(false);
    }

    private void SetState(ShadowState next)
    {
        if (debugMode) DebugLog(EnemyPlacement.StateChange(_currentState, next));
        _currentState = next;
        switch (next)
        {
            case ShadowState.Hidden:
                StopDrainSound();
                DebugLog("Enemy is now hidden/inactive.");
                break;
            case ShadowState.Spawning:
                StartRoutine(SpawnRoutine());
                break;
            case ShadowState.Staring:
                _stareTimer = 0f;
                DebugLog("Staring at player...");
                break;
            case ShadowState.Despawning:
                StopDrainSound();
                if (preventDespawn)
                {
                    DebugLog("preventDespawn is ON. Enemy will NOT disappear.");
                    SetState(ShadowState.Hidden);
                }
                else StartRoutine(DespawnRoutine());
                break;
        }
    }

    // ---- every frame ----

    /// <summary>The player is there to be seen and reached: its object is active (switched off, it is hiding).</summary>
    private bool IsPlayerPresent => player != null && player.SceneObject.ActiveInHierarchy;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (enemyAnimation != null) enemyAnimation.PlayIdle();

        bool present = IsPlayerPresent;
        _playerInVision = present && (Sees(visionSensor) || Sees(backSensor));
        if (lookAnimator != null) lookAnimator.Enabled = _playerInVision && _currentState == ShadowState.Staring;

        bool drainingBySight = _playerInVision && _currentState is ShadowState.Spawning or ShadowState.Staring;
        if (drainingBySight)
        {
            if (darknessDetector != null) darknessDetector.DamageSanity(sanityDrainPerSecond * dt);
            StartDrainSound();
        }
        else StopDrainSound();

        if (_currentState == ShadowState.Staring)
        {
            if (player != null) EnemyPlacement.TurnToward(Transform, player.Position, dt);
            _stareTimer += dt;
            if (_stareTimer >= stareDuration)
            {
                DebugLog("Stare duration finished. Despawning.");
                SetState(ShadowState.Despawning);
            }
        }

        if (_currentState is ShadowState.Spawning or ShadowState.Staring && UpdateLight(dt))
        {
            DebugLog("Driven off by the light. Despawning.");
            SetState(ShadowState.Despawning);
        }

        float closeness = 0f;
        bool near = false;
        if (present && _currentState is not (ShadowState.Hidden or ShadowState.Despawning))
        {
            float d = Vector3.Distance(Transform.Position, player!.Position);
            if (d <= proximityDrainRange)
            {
                near = true;
                closeness = proximityDrainRange > 0f ? 1f - MathUtil.Clamp01(d / proximityDrainRange) : 1f;
                if (darknessDetector != null) darknessDetector.DamageSanity(dt * closeness * sanityDrainPerSecond * proximitySanityMultiplier);
            }
            if (d <= jumpscareDistance && !_jumpscareTriggered)
            {
                if (hasJumpscare) TriggerJumpscare(); else TriggerCollapse();
                SetState(ShadowState.Despawning);
                near = false;
                drainingBySight = false;
            }
        }
        UpdateVignette(drainingBySight && _currentState is ShadowState.Spawning or ShadowState.Staring, near, closeness);
        _death?.Tick();
    }

    private bool Sees(LineOfSightSensor? sensor) => sensor != null && sensor.IsDetected(player!.SceneObject);

    /// <summary>Every frame the vignette shows the stronger of the sight drain's 0.3 and the closeness, or nothing.</summary>
    private void UpdateVignette(bool seen, bool near, float closeness)
    {
        var v = vignetteController;
        if (v == null) return;
        if (seen || near) v.ForceShow(this, MathF.Max(seen ? SeenVignetteIntensity : 0f, closeness));
        else v.ForceHide(this);
    }

    // True once it has stood in the lit beam long enough.
    private bool UpdateLight(float dt)
    {
        if (!IsInBeam())
        {
            _litTimer = 0f;
            return false;
        }
        _litTimer += dt;
        return _litTimer >= lightDispelTime;
    }

    private bool IsInBeam()
    {
        if (flashlight == null || !flashlight.IsOn) return false;
        var light = flashlight.FlashlightLight;
        if (light == null || !light.IsActiveAndEnabled) return false;
        var point = _collider != null && _collider.Enabled ? _collider.Bounds.Center : Transform.Position + Vector3.UnitY;
        var from = point - light.Transform.Position;
        float distance = from.Length();
        if (distance > light.Range) return false;
        if (light.Type == LightType.Spot && distance > 1e-4f && MathUtil.Angle(light.Transform.Forward, from) > light.SpotAngle * 0.5f) return false;
        return !LightOcclusion.IsOccluded(light, point, lightBlockingLayers, light.Range, Transform);
    }

    private void StartDrainSound()
    {
        if (_isDrainingSoundPlaying || audioSource == null || sanityDrainSound is null) return;
        audioSource.Clip = sanityDrainSound;
        audioSource.Loop = true;
        audioSource.Volume = sanityDrainVolume;
        audioSource.Play();
        _isDrainingSoundPlaying = true;
    }

    private void StopDrainSound()
    {
        if (!_isDrainingSoundPlaying) return;
        _isDrainingSoundPlaying = false;
        if (audioSource != null) audioSource.Stop();
    }

    // ---- jumpscare and collapse ----

    private void TriggerJumpscare()
    {
        _jumpscareTriggered = true;
        DebugLog("TRIGGERING JUMPSCARE CAMERA SEQUENCE!");
        StopDrainSound();
        _death!.Begin(player != null ? player.SceneObject : null, jumpscareDuration);
        if (jumpscareCamera != null) jumpscareCamera.SetActive(true);
        if (enemyAnimation != null) enemyAnimation.PlayJumpscare();
    }

    private void TriggerCollapse()
    {
        DebugLog("TRIGGERING COLLAPSE!");
        if (vignetteController != null) vignetteController.ForceHide(this);
        if (darknessDetector != null) darknessDetector.DamageSanity(darknessDetector.GetSanity());
    }

    // ---- routines ----

    private IEnumerator SpawnRoutine()
    {
        DebugLog("Spawning... (fade in)");
        if (dissolveController != null)
        {
            dissolveController.SetDissolveInstant(1f);
            yield return null;
            dissolveController.StartAppear();
            yield return Wait.Seconds(dissolveController.dissolveDuration);
        }
        else yield return Wait.Seconds(1f);
        if (_currentState != ShadowState.Spawning) yield break;
        DebugLog("Spawn complete. Starting to stare.");
        SetState(ShadowState.Staring);
    }

    private IEnumerator DespawnRoutine()
    {
        // A jumpscare under way keeps it standing in view until the death screen and the revive put it away.
        if (hasJumpscare && jumpscareCamera != null && jumpscareCamera.ActiveSelf) yield break;
        DebugLog("Despawning... (fade out)");
        if (dissolveController != null)
        {
            dissolveController.StartDissolve();
            yield return Wait.Seconds(dissolveController.dissolveDuration);
        }
        // Faded out but still on, so its own frame still makes a death call that is due.
        if (_death is { IsPending: true }) yield return Wait.Until(_deathCallMade!);
        if (_currentState != ShadowState.Despawning) yield break;
        EnemyPlacement.Stow(_collider, _agent);
        SetState(ShadowState.Hidden);
        DebugLog("Enemy despawned and its object was switched off.");
        SceneObject.SetActive(false);
    }

    // ---- difficulty ----

    private void CacheDifficultyDefaults()
    {
        if (_difficultyDefaultsCached) return;
        _difficultyDefaultsCached = true;
        _baseSanityDrainPerSecond = sanityDrainPerSecond;
        _baseProximityDrainRange = proximityDrainRange;
        _baseProximitySanityMultiplier = proximitySanityMultiplier;
        _baseStareDuration = stareDuration;
        _baseJumpscareDistance = jumpscareDistance;
    }

    public void ApplyDifficulty(GameplayDifficulty.DifficultySnapshot snapshot)
    {
        CacheDifficultyDefaults();
        sanityDrainPerSecond = _baseSanityDrainPerSecond * GameplayDifficulty.Evaluate(snapshot, 0.7f, 0.95f, 1f, 1.35f, 1.45f, 2f);
        proximityDrainRange = _baseProximityDrainRange * GameplayDifficulty.Evaluate(snapshot, 0.9f, 1f, 1f, 1.2f, 1.15f, 1.5f);
        proximitySanityMultiplier = _baseProximitySanityMultiplier * GameplayDifficulty.Evaluate(snapshot, 0.85f, 1f, 1f, 1.3f, 1.3f, 1.8f);
        stareDuration = _baseStareDuration * GameplayDifficulty.Evaluate(snapshot, 0.8f, 0.95f, 1f, 1.1f, 1.2f, 1.4f);
        jumpscareDistance = _baseJumpscareDistance * GameplayDifficulty.Evaluate(snapshot, 0.9f, 1f, 1f, 1.1f, 1.15f, 1.3f);
    }

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info("[ShadowEnemy '" + SceneObject.Name + "']: " + message, this);
    }
}
