using Lantern;

namespace HollowHours;

/// <summary>
/// The invader: the Night phase's exterior hunter. Kept switched off in the yard until the director wakes it;
/// it walks to a house door, waits at a closed one and opens it, rattles and tries to break a locked one,
/// patrols inside, chases the player on sight and kills with a jumpscare.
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

    // Shared by every invader for the whole run: each locked attempt raises it, a broken door drops it.
    private static int _breakStrength = DefaultBreakStrength;
    private static int _breakStrengthIncrement = DefaultBreakIncrement;

    /// <summary>The shared door-break strength, percent 0..100.</summary>
    public static int BreakStrength => _breakStrength;
    /// <summary>What each locked attempt adds to <see cref="BreakStrength"/>, percent.</summary>
    public static int BreakStrengthIncrement => _breakStrengthIncrement;

    public Transform? spawnPointTransform;
    public SceneObject? jumpscareCamera;

    private EnemyState _currentState = EnemyState.Hidden;
    private bool _jumpscareTriggered;
    private int _spawnNightInterval = 2;
    private float _customSpawnHour = 3f;
    private int _lastCustomSpawnNight = -1;

    public EnemyState CurrentState => _currentState;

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

    // ---- contract ----

    public SceneObject? JumpscareCamera => jumpscareCamera;
    public Transform? SpawnPointTransform { get => spawnPointTransform; set => spawnPointTransform = value; }

    public void ActivateEnemy() => _jumpscareTriggered = false;
    public void DeactivateEnemy() { }

    public bool HasCustomSpawnLogic => true;

    public bool ShouldSpawnNow(float gameHour, int night)
        => night != _lastCustomSpawnNight
           && (_spawnNightInterval < 2 || night % _spawnNightInterval == 0)
           && gameHour >= _customSpawnHour;

    public void OnSpawnApproved(float gameHour, int night) => _lastCustomSpawnNight = night;
    public void OnSkippedNight() { }
    public void ModifySpawnChance(ref float chance) { }

    public void ApplyDifficulty(GameplayDifficulty.DifficultySnapshot snapshot) { }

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
    public string DirectorStateLabel => StateNames[(int)_currentState];

    private static readonly string[] StateNames = Enum.GetNames<EnemyState>();
}
