using System.Globalization;
using Lantern;

namespace HollowHours;

/// <summary>
/// The baby room: a first, unbroken stay of <see cref="spawnDelay"/> seconds in a Nightmare wakes the jester to
/// chase. Once the player has left the room, it does nothing more until the next Nightmare.
/// </summary>
public sealed class JesterBabyRoomTrigger : JesterRoomTrigger
{
    /// <summary>Seconds of physics time before the jester comes, before the difficulty scales it.</summary>
    public float spawnDelay = 15f;

    [NonSerialized] private bool _hasPlayerExitedOnce;
    [NonSerialized] private float _baseSpawnDelay;

    public bool HasPlayerExitedOnce => _hasPlayerExitedOnce;

    protected override string LinePrefix => "[JesterBabyRoomTrigger]: ";

    protected override void CacheBaseDelay() => _baseSpawnDelay = spawnDelay;

    protected override void ApplyDelay(GameplayDifficulty.DifficultySnapshot snapshot)
        => spawnDelay = _baseSpawnDelay * GameplayDifficulty.Evaluate(snapshot, 1.25f, 1.05f, 1f, 0.75f, 0.6f, 0.35f);

    protected override void ResetTrigger()
    {
        _hasPlayerExitedOnce = _hasTriggered = _playerInside = false;
        _timer = 0f;
        DebugLog("Reset.");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_hasTriggered || !IsPlayer(other)) return;
        _playerInside = true;
        DebugLog("Player entered Baby_Room.");
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_hasTriggered || _hasPlayerExitedOnce || !IsPlayer(other)) return;
        _timer += Time.FixedDeltaTime;
        if (_timer < spawnDelay) return;
        _hasTriggered = true;
        if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Player stayed {0}s! Spawning Jester.", spawnDelay));
        var j = JesterOrError();
        if (j != null) j.RequestSpawn();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        _playerInside = false;
        _timer = 0f;
        if (_hasPlayerExitedOnce) return;
        _hasPlayerExitedOnce = true;
        DebugLog("Player exited Baby_Room for the first time. Auto-spawn disabled.");
    }
}
