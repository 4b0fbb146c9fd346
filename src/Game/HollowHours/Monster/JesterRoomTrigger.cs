using Lantern;

namespace HollowHours;

/// <summary>
/// A trigger volume over one of the nightmare's rooms that wakes the jester when the player stays in it long
/// enough. Each Nightmare start resets it and scales its delay by the difficulty; only colliders tagged "Player"
/// count, timed in physics steps.
/// </summary>
public abstract class JesterRoomTrigger : Behaviour
{
    public const string PlayerTag = "Player";

    public JesterEnemyAI? jester;
    public bool debugMode;

    [NonSerialized] protected bool _hasTriggered, _playerInside;
    [NonSerialized] protected float _timer;
    [NonSerialized] private Action<int>? _onNightmareStartedAction;
    [NonSerialized] private NightSystem? _subscribedNight;

    public bool HasTriggered => _hasTriggered;
    public bool PlayerInside => _playerInside;
    /// <summary>Seconds of physics time the player has stayed so far.</summary>
    public float Timer => _timer;

    /// <summary>"[TypeName]: ", the start of every line.</summary>
    protected abstract string LinePrefix { get; }
    protected abstract void CacheBaseDelay();
    protected abstract void ApplyDelay(GameplayDifficulty.DifficultySnapshot snapshot);
    protected abstract void ResetTrigger();

    protected override void Awake()
    {
        CacheBaseDelay();
        _onNightmareStartedAction = OnNightmareStarted;
    }

    // Rooms are switched on with the Nightmare, so the first frame may come after its start event.
    protected override void Start()
    {
        var night = NightSystem.Instance;
        if (night == null) return;
        NullSafeEvents.SafeSubscribe(night.onNightmareStarted, _onNightmareStartedAction);
        _subscribedNight = night;
        if (night.IsNightmarePhase) OnNightmareStarted(night.CurrentNight);
    }

    protected override void OnDestroy()
    {
        if (_subscribedNight != null) NullSafeEvents.SafeUnsubscribe(_subscribedNight.onNightmareStarted, _onNightmareStartedAction);
        _subscribedNight = null;
    }

    /// <summary>The night listener: a fresh count for the new Nightmare, its delay scaled for night <paramref name="night"/>.</summary>
    public void OnNightmareStarted(int night)
    {
        ResetTrigger();
        ApplyDelay(GameplayDifficulty.CreateSnapshot(night, NightSystem.GamePhase.Nightmare));
    }

    protected static bool IsPlayer(Collider? other) => other != null && other.SceneObject.CompareTag(PlayerTag);

    /// <summary>The jester to wake, or null after writing the error (the trigger stays triggered either way).</summary>
    protected JesterEnemyAI? JesterOrError()
    {
        if (jester != null) return jester;
        Log.Error(LinePrefix + "No JesterEnemyAI assigned!", this);
        return null;
    }

    protected void DebugLog(string message)
    {
        if (debugMode) Log.Info(LinePrefix + message, this);
    }
}
