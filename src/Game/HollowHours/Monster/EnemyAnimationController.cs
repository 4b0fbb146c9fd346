using System.Globalization;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// Animates an enemy's rig with three clips (idle, walk, jumpscare) played straight on the playback component,
/// bypassing the animator's own state machine. The walk clip's speed and the footstep interval follow the enemy's
/// movement speed through four profiles; once a jumpscare starts nothing but a reset can interrupt it.
/// </summary>
public sealed class EnemyAnimationController : Behaviour
{
    public enum MovementSyncProfile { Default = 0, Patrol = 1, Chase = 2, Approach = 3 }

    /// <summary>How one kind of movement maps to clip speed and footstep rate.</summary>
    [Serializable]
    public sealed class MovementSyncSettings
    {
        public string label = "Default";
        /// <summary>World units per second at which the walk clip plays at <see cref="baseAnimationSpeed"/>.</summary>
        public float baseMovementSpeed = 1f;
        public float baseAnimationSpeed = 1f;
        /// <summary>Seconds between footsteps at <see cref="baseMovementSpeed"/>.</summary>
        public float baseFootstepInterval = 0.8f;
        /// <summary>Cross-fade into the walk clip, seconds.</summary>
        public float blendDuration = 0.15f;
        public float minAnimationSpeed = 0.25f;
        public float maxAnimationSpeed = 3f;
        public float minFootstepInterval = 0.08f;
        public float maxFootstepInterval = 2f;

        public MovementSyncSettings() { }
        public MovementSyncSettings(string label) { this.label = label; }
    }

    /// <summary>An agent moving faster than this (metres per second) counts as moving.</summary>
    public const float MovingSpeedThreshold = 0.1f;

    private const string ClassTag = "[EnemyAnimationController] ";
    private const string NoneName = "None";

    // ---- scene values ----

    public Animator? animator;
    public AnimationPlayer? playbackComponent;
    public AnimationClip? idleClip;
    public AnimationClip? walkClip;
    public AnimationClip? jumpscareClip;
    public float idleBlendDuration = 0.15f;
    public float jumpscareBlendDuration = 0.05f;
    public MovementSyncSettings defaultMovement = new("Default");
    public MovementSyncSettings patrolMovement = new("Patrol");
    public MovementSyncSettings chaseMovement = new("Chase");
    public MovementSyncSettings approachMovement = new("Approach");
    public bool debugLogging;

    // ---- run-time ----

    [NonSerialized] private AnimationClip? _currentClip;
    [NonSerialized] private string _currentStateName = NoneName;
    [NonSerialized] private bool _initialized, _legacyControllerCleared, _jumpscareLocked;
    [NonSerialized] private ClipState? _currentState;
    [NonSerialized] private bool _warnedMissingMovementClip, _warnedMissingJumpscareClip;

    public Animator? Animator => animator;
    public AnimationPlayer? PlaybackComponent => playbackComponent;
    public bool HasMovementClips => idleClip is not null || walkClip is not null;
    public bool HasJumpscareClip => jumpscareClip is not null;
    public bool IsJumpscareLocked => _jumpscareLocked;
    /// <summary>The clip last started, or null.</summary>
    public AnimationClip? CurrentClip => _currentClip;
    /// <summary>The playing clip's name, "None" when nothing plays.</summary>
    public string CurrentStateName => _currentStateName;
    /// <summary>The state of the clip last started, or null.</summary>
    public ClipState? CurrentState => _currentState;

    protected override void Awake()
    {
        CacheReferences(null);
        ValidateSettings();
        Initialize(animator);
    }

    protected override void OnEnable()
    {
        _jumpscareLocked = false;
        _currentClip = null;
        _currentState = null;
        _currentStateName = NoneName;
    }

    // ---- set-up ----

    /// <summary>Binds the animator (<paramref name="fallbackAnimator"/> when none is set) and the playback component.</summary>
    public void Initialize(Animator? fallbackAnimator)
    {
        CacheReferences(fallbackAnimator);
        if (animator == null)
        {
            Log.Warning(ClassTag + "Missing Animator on '" + SceneObject.Name + "'.", this);
            return;
        }
        if (playbackComponent == null)
        {
            playbackComponent = GetComponent<AnimationPlayer>();
            if (playbackComponent == null) playbackComponent = SceneObject.AddComponent<AnimationPlayer>();
        }
        if (playbackComponent == null) return;
        playbackComponent.Bind(animator);
        animator.ApplyRootMotion = false;
        DetachLegacyController();
        _initialized = true;
    }

    /// <summary>Initialises and reports whether the clips the caller needs are there.</summary>
    public bool Configure(Animator? fallbackAnimator, bool requiresMovement, bool requiresJumpscare)
    {
        Initialize(fallbackAnimator);
        if (animator == null || playbackComponent == null) return false;
        if (requiresMovement && !HasMovementClips) return false;
        if (requiresJumpscare && !HasJumpscareClip) return false;
        DetachLegacyController();
        return true;
    }

    /// <summary>Writes a profile's base values; a negative <paramref name="blendDuration"/> keeps the profile's blend.</summary>
    public void ConfigureMovementProfile(MovementSyncProfile profile, float baseMovementSpeed, float baseAnimationSpeed, float baseFootstepInterval, float blendDuration)
    {
        var s = GetMovementSettings(profile);
        if (s is null) return;
        s.baseMovementSpeed = MathF.Max(0.01f, baseMovementSpeed);
        s.baseAnimationSpeed = MathF.Max(0.01f, baseAnimationSpeed);
        s.baseFootstepInterval = MathF.Max(0.01f, baseFootstepInterval);
        if (blendDuration >= 0f) s.blendDuration = blendDuration;
        if (debugLogging)
            DebugLog("Configured profile '" + s.label + "' "
                + string.Format(CultureInfo.InvariantCulture, "Move={0:F2}, Anim={1:F2}, ", s.baseMovementSpeed, s.baseAnimationSpeed)
                + string.Format(CultureInfo.InvariantCulture, "Footsteps={0:F2}, Blend={1:F2}s.", s.baseFootstepInterval, s.blendDuration));
    }

    /// <summary>
    /// Configures a profile so the walk clip keeps its feet planted: when the clip knows its ground speed that is the
    /// profile's base, so the clip plays at the movement speed over it (a 6 m/s chase on a 3.5 m/s walk at 1.7) and
    /// the footsteps keep pace with its feet. A clip without one keeps <paramref name="profileSpeed"/> as the base.
    /// </summary>
    /// <param name="profileSpeed">The enemy's base speed in this profile, metres per second.</param>
    /// <param name="walkSpeed">The enemy's base walk speed, at which <paramref name="walkFootstepInterval"/> (seconds) holds.</param>
    public void ConfigurePlantedMovementProfile(MovementSyncProfile profile, float profileSpeed, float walkSpeed, float walkFootstepInterval)
    {
        float ground = walkClip is { GroundSpeed: > 0f } clip ? clip.GroundSpeed : 0f;
        if (ground > 0f) ConfigureMovementProfile(profile, ground, 1f, walkFootstepInterval * MathF.Max(walkSpeed, 0.01f) / ground, -1f);
        else ConfigureMovementProfile(profile, profileSpeed, 1f, walkFootstepInterval, -1f);
    }

    // ---- synchronisation ----

    /// <summary>The walk clip's speed for <paramref name="currentMovementSpeed"/> (world units per second) in a profile.</summary>
    public float GetSynchronizedAnimationSpeed(MovementSyncProfile profile, float currentMovementSpeed)
    {
        var s = GetMovementSettings(profile);
        return ClampLowFirst(s.baseAnimationSpeed * GetMovementRatio(s, currentMovementSpeed), s.minAnimationSpeed, s.maxAnimationSpeed);
    }

    /// <summary>Seconds between footsteps at <paramref name="currentMovementSpeed"/> (world units per second) in a profile.</summary>
    public float GetSynchronizedFootstepInterval(MovementSyncProfile profile, float currentMovementSpeed)
    {
        var s = GetMovementSettings(profile);
        return ClampLowFirst(s.baseFootstepInterval / GetMovementRatio(s, currentMovementSpeed), s.minFootstepInterval, s.maxFootstepInterval);
    }

    /// <summary>Seconds between footsteps at the agent's actual speed.</summary>
    public float GetSynchronizedFootstepInterval(MovementSyncProfile profile, NavigationAgent? agent)
        => GetSynchronizedFootstepInterval(profile, ActualSpeed(agent));

    /// <summary>
    /// The agent's actual ground speed, metres per second (0 without an enabled agent): what the clip and the
    /// footsteps follow, so an enemy slowed by a door or a corner does not skate at its nominal speed.
    /// </summary>
    public static float ActualSpeed(NavigationAgent? agent)
    {
        if (agent == null || !agent.IsActiveAndEnabled) return 0f;
        var v = agent.Velocity;
        return new Vector2(v.X, v.Z).Length();
    }

    // ---- play requests ----

    /// <summary>Plays the idle clip (the walk clip when there is none) at speed 1; nothing while a jumpscare holds.</summary>
    public void PlayIdle()
    {
        if (_jumpscareLocked) return;
        var clip = idleClip ?? walkClip;
        if (clip is null) { WarnMissingMovementClip(); return; }
        var state = PlayClip(clip, idleBlendDuration, restart: false);
        if (state is not null) state.Speed = 1f;
    }

    /// <summary>
    /// Walks (moving) or idles, the walk clip's speed following <paramref name="currentMovementSpeed"/> in the
    /// profile; call every frame. Nothing while a jumpscare holds.
    /// </summary>
    public void PlayMovement(bool isMoving, MovementSyncProfile profile, float currentMovementSpeed)
    {
        if (_jumpscareLocked) return;
        var clip = isMoving ? walkClip ?? idleClip : idleClip ?? walkClip;
        if (clip is null) { WarnMissingMovementClip(); return; }
        float speed = isMoving ? GetSynchronizedAnimationSpeed(profile, currentMovementSpeed) : 1f;
        float fade = isMoving ? GetMovementSettings(profile).blendDuration : idleBlendDuration;
        var state = PlayClip(clip, fade, restart: false);
        if (state is not null) state.Speed = speed;
    }

    /// <summary>Walks or idles by the agent's actual speed (moving above <see cref="MovingSpeedThreshold"/>).</summary>
    public void PlayMovement(MovementSyncProfile profile, NavigationAgent? agent)
    {
        float speed = ActualSpeed(agent);
        PlayMovement(speed > MovingSpeedThreshold, profile, speed);
    }

    /// <summary>Locks out idle and walk and plays the jumpscare clip from its start.</summary>
    public void PlayJumpscare()
    {
        _jumpscareLocked = true;
        if (jumpscareClip is null) { WarnMissingJumpscareClip(); return; }
        var state = PlayClip(jumpscareClip, jumpscareBlendDuration, restart: true);
        if (state is not null) state.Speed = 1f;
    }

    /// <summary>Clears the jumpscare lock and the current clip and stops all playback.</summary>
    public void ResetAnimationState()
    {
        _jumpscareLocked = false;
        _currentClip = null;
        _currentState = null;
        _currentStateName = NoneName;
        _warnedMissingMovementClip = false;
        _warnedMissingJumpscareClip = false;
        if (playbackComponent != null && playbackComponent.IsGraphCreated) playbackComponent.Stop();
    }

    // ---- internals ----

    internal MovementSyncSettings GetMovementSettings(MovementSyncProfile profile) => profile switch
    {
        MovementSyncProfile.Patrol => patrolMovement,
        MovementSyncProfile.Chase => chaseMovement,
        MovementSyncProfile.Approach => approachMovement,
        _ => defaultMovement,
    };

    private void CacheReferences(Animator? fallbackAnimator)
    {
        if (animator == null) animator = fallbackAnimator != null ? fallbackAnimator : GetComponent<Animator>();
        if (playbackComponent == null) playbackComponent = GetComponent<AnimationPlayer>();
    }

    internal void ValidateSettings()
    {
        if (idleBlendDuration < 0f) idleBlendDuration = 0f;
        if (jumpscareBlendDuration < 0f) jumpscareBlendDuration = 0f;
        ValidateMovementSettings(defaultMovement);
        ValidateMovementSettings(patrolMovement);
        ValidateMovementSettings(chaseMovement);
        ValidateMovementSettings(approachMovement);
    }

    internal static void ValidateMovementSettings(MovementSyncSettings? s)
    {
        if (s is null) return;
        s.minAnimationSpeed = MathF.Max(0.01f, s.minAnimationSpeed);
        s.maxAnimationSpeed = MathF.Max(s.maxAnimationSpeed, s.minAnimationSpeed);
        s.minFootstepInterval = MathF.Max(0.01f, s.minFootstepInterval);
        s.baseMovementSpeed = MathF.Max(0.01f, s.baseMovementSpeed);
        s.baseAnimationSpeed = MathF.Max(0.01f, s.baseAnimationSpeed);
        s.baseFootstepInterval = MathF.Max(0.01f, s.baseFootstepInterval);
        s.blendDuration = MathF.Max(0f, s.blendDuration);
        s.maxFootstepInterval = MathF.Max(s.maxFootstepInterval, s.minFootstepInterval);
    }

    private void DetachLegacyController()
    {
        if (_legacyControllerCleared || animator == null) return;
        if (animator.Controller is not null)
        {
            animator.Controller = null;
            _legacyControllerCleared = true;
            DebugLog("Cleared the animator's own controller; the playback component now drives this enemy.");
            return;
        }
        _legacyControllerCleared = true;
    }

    private ClipState? PlayClip(AnimationClip? clip, float fadeDuration, bool restart)
    {
        if (!_initialized || animator == null || playbackComponent == null) Initialize(animator);
        if (clip is null || playbackComponent == null) return null;
        if (!restart && ReferenceEquals(clip, _currentClip) && _currentState is not null) return _currentState;
        if (fadeDuration < 0f) fadeDuration = 0f;
        var state = playbackComponent.Play(clip, fadeDuration);
        if (restart) state.Time = 0f;
        _currentClip = clip;
        _currentState = state;
        _currentStateName = GetStateName(state);
        if (debugLogging)
            DebugLog(string.Format(CultureInfo.InvariantCulture, "Animation '{0}' playing with fade {1:F2}s (Restart={2}).", GetClipName(clip), fadeDuration, restart));
        return state;
    }

    internal static float GetMovementRatio(MovementSyncSettings s, float currentMovementSpeed)
        => MathF.Max(float.IsNaN(currentMovementSpeed) ? 0f : currentMovementSpeed, 0.01f) / MathF.Max(s.baseMovementSpeed, 0.01f);

    private static float ClampLowFirst(float v, float min, float max) => v < min ? min : v > max ? max : v;

    private static string GetStateName(ClipState? state) => state is null ? NoneName : GetClipName(state.Clip);

    private static string GetClipName(AnimationClip? clip) => clip is null ? NoneName : clip.Name;

    private void DebugLog(string line)
    {
        if (debugLogging) Log.Info("[EnemyAnimationController '" + SceneObject.Name + "'] " + line, this);
    }

    private void WarnMissingMovementClip()
    {
        if (_warnedMissingMovementClip) return;
        _warnedMissingMovementClip = true;
        Log.Warning(ClassTag + "No idle/walk clip configured for '" + SceneObject.Name + "'.", this);
    }

    private void WarnMissingJumpscareClip()
    {
        if (_warnedMissingJumpscareClip) return;
        _warnedMissingJumpscareClip = true;
        Log.Warning(ClassTag + "No jumpscare clip configured for '" + SceneObject.Name + "'.", this);
    }
}
