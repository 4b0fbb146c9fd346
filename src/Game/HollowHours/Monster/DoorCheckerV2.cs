using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// An enemy's door sensor: every <see cref="checkInterval"/> seconds of scaled time it finds the nearest house
/// door within <see cref="checkRadius"/>; callers read the kept answer. Its polling starts again whenever its
/// object comes back on, and the answer is dropped while it is off, so a woken enemy never reads a stale door.
/// </summary>
public sealed class DoorCheckerV2 : Behaviour
{
    /// <summary>Radius of the search sphere in metres.</summary>
    public float checkRadius = 3f;
    /// <summary>Seconds of scaled time between searches.</summary>
    public float checkInterval = 0.3f;
    public bool debugMode;

    private DoorSystemCallback? _nearestDoor;
    private float _nearestDoorDistance;

    private Collider[] _hits = new Collider[32];
    private Routine? _polling;
    private bool _started;
    private WaitSeconds? _wait;
    private float _waitFor = float.NaN;

    /// <summary>The last search found a door (one destroyed since reads as none).</summary>
    public bool HasDoorInRange() => _nearestDoor != null;

    public DoorSystemCallback? GetNearestDoor() => _nearestDoor != null ? _nearestDoor : null;

    /// <summary>Metres to the nearest door's collider; the largest float when the last search found none.</summary>
    public float GetNearestDoorDistance() => _nearestDoorDistance;

    /// <summary>-1 without a door, else its state code (see <see cref="DoorChecker"/>).</summary>
    public int GetNearestDoorState() => DoorChecker.StateOf(GetNearestDoor());

    /// <summary>False without a door or at a locked one; true at an unlocked one, which is asked to open when closed.</summary>
    public bool TryOpenNearestDoor()
    {
        var door = GetNearestDoor();
        if (door == null)
        {
            DebugLog("TryOpenNearestDoor: No door found.");
            return false;
        }
        if (door.locked)
        {
            DebugLog("Cannot open door '" + door.Name + "' — it is locked.");
            return false;
        }
        if (door.isOpen)
        {
            DebugLog("Door '" + door.Name + "' is already open.");
            return true;
        }
        DebugLog("Opening door '" + door.Name + "'.");
        door.OpenDoor();
        return true;
    }

    /// <summary>Breaks the nearest door; false without one.</summary>
    public bool TryBreakNearestDoor()
    {
        var door = GetNearestDoor();
        if (door == null)
        {
            DebugLog("TryBreakNearestDoor: No door found.");
            return false;
        }
        DebugLog("Breaking door '" + door.Name + "'!");
        door.BreakDoor();
        return true;
    }

    protected override void Awake() => ClearResult();

    protected override void Start()
    {
        _started = true;
        StartPolling();
    }

    protected override void OnEnable()
    {
        // The first frame starts it; after that every return of the object does.
        if (_started) StartPolling();
    }

    protected override void OnDisable()
    {
        if (_polling is not null) StopRoutine(_polling);
        _polling = null;
        ClearResult();
    }

    private void StartPolling()
    {
        if (_polling is not null) StopRoutine(_polling);
        _polling = StartRoutine(CheckForDoorsRoutine());
    }

    private IEnumerator CheckForDoorsRoutine()
    {
        while (true)
        {
            Search();
            if (debugMode && _nearestDoor != null)
                Log.Info(Log.Format($"[DoorCheckerV2 '{Name}']: Nearest door: '{_nearestDoor.Name}' at {_nearestDoorDistance:F1}m — State: {DoorChecker.StateName(GetNearestDoorState())}"), this);
            if (_wait is null || _waitFor != checkInterval)
            {
                _waitFor = checkInterval;
                _wait = Wait.Seconds(checkInterval);
            }
            yield return _wait;
        }
    }

    /// <summary>One search now: the nearest door whose collider lies within the radius.</summary>
    internal void Search()
    {
        ClearResult();
        Vector3 origin = Transform.Position;
        int n = Physics.OverlapSphereNonAlloc(origin, checkRadius, _hits, Physics.AllLayers, QueryTriggers.Collide);
        while (n == _hits.Length)
        {
            _hits = new Collider[_hits.Length * 2];
            n = Physics.OverlapSphereNonAlloc(origin, checkRadius, _hits, Physics.AllLayers, QueryTriggers.Collide);
        }
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            _hits[i] = null!;
            if (hit == null || !hit.SceneObject.CompareTag(DoorSystemCallback.DoorTag)) continue;
            var door = hit.GetComponent<DoorSystemCallback>();
            if (door == null) door = hit.GetComponentInParent<DoorSystemCallback>(includeInactive: true);
            if (door == null) continue;
            float d = Vector3.Distance(origin, hit.Transform.Position);
            if (d < _nearestDoorDistance)
            {
                _nearestDoor = door;
                _nearestDoorDistance = d;
            }
        }
    }

    private void ClearResult()
    {
        _nearestDoor = null;
        _nearestDoorDistance = float.MaxValue;
    }

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info("[DoorCheckerV2 '" + Name + "']: " + message, this);
    }
}
