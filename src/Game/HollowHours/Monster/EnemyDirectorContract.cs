using Lantern;

namespace HollowHours;

/// <summary>An enemy's role for the director: a candidate of the same role as the phase's last spawn is scored down.</summary>
public enum EnemyDirectorRole { None = 0, ExteriorHunter = 1, Stalker = 2, Ambush = 3, NightmareHunter = 4 }

/// <summary>How dangerous an enemy is in its current state; anything but Hidden counts as active.</summary>
public enum EnemyDirectorThreatLevel { Hidden = 0, Setup = 1, Active = 2, Critical = 3 }

/// <summary>
/// Every enemy: placed in the scene switched off, woken and put away by the director and by the revive.
/// Activating resets its run-time state, places it at <see cref="SpawnPointTransform"/> (or its own fallback)
/// and starts its appearance; deactivating stops everything it runs, returns it to Hidden and switches it off.
/// </summary>
public interface IEnemyActivatable
{
    void ActivateEnemy();
    void DeactivateEnemy();
    /// <summary>The scene object of the enemy's jumpscare view.</summary>
    SceneObject? JumpscareCamera { get; }
    /// <summary>Where the director placed the enemy, or none.</summary>
    Transform? SpawnPointTransform { get; set; }
}

/// <summary>An enemy with its own timing instead of (or beside) the director's phase roll.</summary>
public interface IEnemySpawnProvider
{
    bool HasCustomSpawnLogic { get; }
    bool ShouldSpawnNow(float gameHour, int night);
    void OnSpawnApproved(float gameHour, int night);
    void OnSkippedNight();
    void ModifySpawnChance(ref float chance);
}

/// <summary>Rescales an enemy's tuning from base values cached at creation, so applying twice does not compound.</summary>
public interface IDifficultyAwareEnemy
{
    void ApplyDifficulty(GameplayDifficulty.DifficultySnapshot snapshot);
}

/// <summary>What the director reads of an enemy to schedule it.</summary>
public interface IEnemyDirectorAware
{
    EnemyDirectorRole DirectorRole { get; }
    EnemyDirectorThreatLevel DirectorThreatLevel { get; }
    /// <summary>True exactly while the enemy is in its Hidden state.</summary>
    bool IsReadyForDirectorSpawn { get; }
    bool BlocksOtherSpawns { get; }
    /// <summary>Game hours, 0 = 12 AM.</summary>
    float DirectorPreferredSpawnWindowStart { get; }
    float DirectorPreferredSpawnWindowEnd { get; }
    float DirectorSpawnBias { get; }
    float DirectorRecoverySeconds { get; }
    /// <summary>The current state's name, for diagnostics only.</summary>
    string DirectorStateLabel { get; }
}
