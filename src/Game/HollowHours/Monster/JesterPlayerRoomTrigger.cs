using System.Globalization;
using Lantern;

namespace HollowHours;

/// <summary>
/// The player's room: any unbroken stay of <see cref="doorCheckDelay"/> seconds sends the jester to check the
/// room's door, once per Nightmare. Leaving starts the count again.
/// </summary>
public sealed class JesterPlayerRoomTrigger : JesterRoomTrigger
{
    /// <summary>Seconds of physics time before the jester comes to the door, before the difficulty scales it.</summary>
    public float doorCheckDelay = 60f;

    [NonSerialized] private float _baseDoorCheckDelay;

    protected override string LinePrefix => "[JesterPlayerRoomTrigger]: ";

    protected override void CacheBaseDelay() => _baseDoorCheckDelay = doorCheckDelay;

    protected override void ApplyDelay(GameplayDifficulty.DifficultySnapshot snapshot)
        => doorCheckDelay = _baseDoorCheckDelay * GameplayDifficulty.Evaluate(snapshot, 1.2f, 1f, 1f, 0.7f, 0.65f, 0.4f);

    protected override void ResetTrigger()
    {
        _hasTriggered = _playerInside = false;
        _timer = 0f;
        DebugLog("Reset.");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        _playerInside = true;
        DebugLog("Player entered Player_Room.");
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_hasTriggered || !IsPlayer(other)) return;
        _timer += Time.FixedDeltaTime;
        if (_timer < doorCheckDelay) return;
        _hasTriggered = true;
        if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Player stayed {0}s! Jester will check the door.", doorCheckDelay));
        var j = JesterOrError();
        if (j != null) j.RequestDoorCheck();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        _playerInside = false;
        _timer = 0f;
        DebugLog("Player exited Player_Room. Timer reset.");
    }
}
