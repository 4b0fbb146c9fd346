using System.Numerics;
using Lantern;

namespace HollowHours;

public sealed partial class SpawnableEnemyAI
{
    public const float MOVE_STUCK_SECONDS = 1.75f;
    public const float MOVE_SAMPLE_DISTANCE = 0.12f;
    public const float MOVE_STATE_TIMEOUT = 12f;
    public const float DOOR_APPROACH_OFFSET = 1.25f;
    public const float MIN_USEFUL_PATH_ADVANCE = 0.45f;
    /// <summary>Recoveries a state gets before it takes its way out instead of trying the same walk again.</summary>
    public const int MaxRecoveriesPerState = 3;
    /// <summary>Scaled seconds between searches of the scene while it has no doors (or player) to find.</summary>
    private const float SceneSearchInterval = 1f;

    [NonSerialized] private float _stuckTimer;
    [NonSerialized] private Vector3 _lastMoveSamplePosition;
    [NonSerialized] private bool _hasMoveSample;
    [NonSerialized] private int _recoveriesInState;
    [NonSerialized] private readonly List<DoorSystemCallback> _sceneDoorsCache = new();
    [NonSerialized] private float _nextSceneSearchTime = float.NegativeInfinity;
    [NonSerialized] private readonly NavigationPath _pathScratch = new();
    // Every door link among its children: a door it meets on the way has its own wait and search points.
    [NonSerialized] private DoorChecker[] _doorLinks = [];
    [NonSerialized] private DoorSystemCallback? _doorAtHand;

    /// <summary>Recoveries run in the current state so far.</summary>
    public int RecoveriesInState => _recoveriesInState;
    /// <summary>The doors of the scene, found once (again at most once a second while there are none).</summary>
    public IReadOnlyList<DoorSystemCallback> SceneDoors => _sceneDoorsCache;

    // ---- references ----

    /// <summary>
    /// Takes what is missing: the door sensor and links among its children, their points, the player and the scene's
    /// doors. Every frame it only checks; a search runs at activation and at most once a second while something
    /// is still missing.
    /// </summary>
    private void ResolveReferences(bool now = false)
    {
        if (doorCheckerV2 != null && _legacyDoorChecker != null && player != null && _sceneDoorsCache.Count > 0) return;
        float time = Time.Now;
        if (!now && time < _nextSceneSearchTime) return;
        _nextSceneSearchTime = time + SceneSearchInterval;
        if (doorCheckerV2 == null) doorCheckerV2 = GetComponentInChildren<DoorCheckerV2>(includeInactive: true);
        if (_legacyDoorChecker == null)
        {
            _legacyDoorChecker = GetComponentInChildren<DoorChecker>(includeInactive: true);
            _doorLinks = GetComponentsInChildren<DoorChecker>(includeInactive: true);
        }
        if (_legacyDoorChecker != null)
        {
            if (waitDoorTransform == null) waitDoorTransform = _legacyDoorChecker.waitDoorTransform;
            if (insideSearchPoint == null) insideSearchPoint = _legacyDoorChecker.insideSearchPoint;
        }
        var scenes = Engine.Current?.Scenes;
        if (scenes == null) return;
        if (player == null && scenes.FindWithTag(PlayerTag) is { } p) player = p.Transform;
        if (_sceneDoorsCache.Count == 0) scenes.FindAll(_sceneDoorsCache, includeInactive: true);
    }

    // ---- destinations ----

    /// <summary>
    /// Sends the agent to the mesh point nearest <paramref name="target"/> (within <paramref name="sampleRadius"/>, then
    /// twice that). A far target that would not move it is refused, so callers fall back instead of standing still.
    /// </summary>
    public bool TrySetDestination(Vector3 target, string reason, float sampleRadius)
    {
        if (!AgentReady)
        {
            if (debugMode) DebugLog("Cannot set destination for '" + reason + "': the navigation agent is unavailable.");
            return false;
        }
        if (!NavMesh.SampleNearest(target, sampleRadius, out var sampled) && !NavMesh.SampleNearest(target, sampleRadius * 2f, out sampled))
        {
            if (debugMode) DebugLog(Log.Format($"Sampling failed for '{reason}' near {target}."));
            return false;
        }
        var here = Transform.Position;
        float d = Vector3.Distance(here, target);
        bool far = d > arrivalDistance + 0.75f;
        if (far && Vector3.Distance(sampled, here) <= MIN_USEFUL_PATH_ADVANCE)
        {
            if (debugMode) DebugLog(Log.Format($"Rejected destination for '{reason}' because sampled point {sampled} produces no useful movement."));
            return false;
        }
        var agent = _agent!;
        if (!agent.CalculatePath(sampled, _pathScratch) || _pathScratch.Status == NavigationPathStatus.Invalid)
        {
            if (debugMode) DebugLog(Log.Format($"The navigation mesh rejected the destination for '{reason}' at {sampled}."));
            return false;
        }
        var corners = _pathScratch.Corners;
        var end = corners.Count > 0 ? corners[corners.Count - 1] : sampled;
        if (far && Vector3.Distance(end, here) <= MIN_USEFUL_PATH_ADVANCE)
        {
            if (debugMode) DebugLog("Rejected destination for '" + reason + "' because calculated path does not advance the enemy.");
            return false;
        }
        if (!agent.SetPath(_pathScratch) && !agent.SetDestination(sampled))
        {
            if (debugMode) DebugLog(Log.Format($"Failed to apply path for '{reason}' at {sampled}."));
            return false;
        }
        if (debugMode) DebugLog(Log.Format($"{reason}: destination set to {sampled}."));
        ResetMovementWatchdog();
        return true;
    }

    public bool TryMoveTowardsDoorApproach(string reason)
    {
        var door = GetBestKnownDoor();
        var wait = WaitPointFor(door);
        if (wait != null && TrySetDestination(wait.Position, reason + " via wait point", 4f)) return true;
        if (door == null) return false;
        var spawn = SpawnPosition;
        var reference = Vector3.Distance(Transform.Position, spawn) > 1f ? Transform.Position : spawn;
        return TrySetDestination(GetDoorSidePoint(door, reference, sameSide: true), reason + " via door approach", 4f);
    }

    public bool TryMoveToWaitPoint(string reason)
    {
        var wait = WaitPointFor(GetBestKnownDoor());
        if (wait != null && TrySetDestination(wait.Position, reason + " via wait point", 4f)) return true;
        return TryMoveTowardsDoorApproach(reason);
    }

    // The wait and search points belong to a door: those of the link to the door at hand, the set ones for the
    // linked door (or when no door is known), and none for a door without a link, which is then met at its side.
    private Transform? WaitPointFor(DoorSystemCallback? door) => PointFor(door, waitDoorTransform, inside: false);
    private Transform? InsidePointFor(DoorSystemCallback? door) => PointFor(door, insideSearchPoint, inside: true);

    private Transform? PointFor(DoorSystemCallback? door, Transform? own, bool inside)
    {
        if (door == null || _legacyDoorChecker == null || _legacyDoorChecker.linkedDoor == door) return own;
        for (int i = 0; i < _doorLinks.Length; i++)
        {
            var link = _doorLinks[i];
            if (link != null && link.linkedDoor == door) return inside ? link.insideSearchPoint : link.waitDoorTransform;
        }
        return _legacyDoorChecker.linkedDoor == null ? own : null;
    }

    public bool TryMoveTowardsHouseInterior(string reason)
    {
        var inside = InsidePointFor(GetBestKnownDoor());
        if (inside != null && TrySetDestination(inside.Position, reason + " via inside search point", 5f)) return true;
        var patrol = GetClosestPatrolPoint();
        if (patrol != null && TrySetDestination(patrol.Position, reason + " via patrol point", 5f)) return true;
        var door = GetBestKnownDoor();
        if (door != null)
        {
            var side = player != null
                ? GetDoorSidePoint(door, player.Position, sameSide: true)
                : GetDoorSidePoint(door, SpawnPosition, sameSide: false);
            if (TrySetDestination(side, reason + " via door interior side", 4f)) return true;
        }
        return player != null && TrySetDestination(player.Position, reason + " via player fallback", 6f);
    }

    // ---- doors ----

    /// <summary>The centre of the door collider's bounds; the door's pivot without a collider; its own position without a door.</summary>
    public Vector3 GetDoorAnchor(DoorSystemCallback? door)
    {
        if (door == null) return Transform.Position;
        var c = door.GetComponent<Collider>();
        return c != null ? c.Bounds.Center : door.Transform.Position;
    }

    /// <summary>A point 1.25 m off the door's anchor, on the side of <paramref name="reference"/> or the other side.</summary>
    public Vector3 GetDoorSidePoint(DoorSystemCallback? door, Vector3 reference, bool sameSide)
    {
        var anchor = GetDoorAnchor(door);
        var dir = reference - anchor;
        if (dir.LengthSquared() <= 0.01f) dir = Transform.Position - anchor;
        if (dir.LengthSquared() <= 0.01f) dir = door != null ? door.Transform.Forward : Transform.Forward;
        if (dir.LengthSquared() <= 0.01f) dir = Vector3.UnitZ;
        float len = dir.Length();
        dir = len > 0.00001f ? dir / len : Vector3.Zero;
        return sameSide ? anchor + dir * DOOR_APPROACH_OFFSET : anchor - dir * DOOR_APPROACH_OFFSET;
    }

    /// <summary>The sensor's door, else the legacy link's, else the scene's active door nearest to it.</summary>
    public DoorSystemCallback? GetBestKnownDoor()
    {
        // A linked door close by comes first: the sensor's nearest may be an inner door behind the wall.
        var linked = LinkedDoorAtHand();
        if (linked != null) return _doorAtHand = linked;
        if (doorCheckerV2 != null && doorCheckerV2.GetNearestDoor() is { } sensed) return _doorAtHand = sensed;
        // A door's collider is off while it moves, so the sensor loses the very door being opened: the last one it
        // reported still counts while the invader stands by it.
        if (_doorAtHand != null && doorCheckerV2 != null
            && Vector3.Distance(Transform.Position, GetDoorAnchor(_doorAtHand)) <= doorCheckerV2.checkRadius + 1f) return _doorAtHand;
        if (_legacyDoorChecker != null && _legacyDoorChecker.linkedDoor != null) return _legacyDoorChecker.linkedDoor;
        if (_sceneDoorsCache.Count == 0) ResolveReferences();
        DoorSystemCallback? best = null;
        float bestDistance = float.MaxValue;
        var here = Transform.Position;
        for (int i = 0; i < _sceneDoorsCache.Count; i++)
        {
            var door = _sceneDoorsCache[i];
            if (door == null || !door.IsActiveAndEnabled) continue;
            float d = Vector3.Distance(here, GetDoorAnchor(door));
            if (d < bestDistance)
            {
                best = door;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>A door close enough to deal with from here, or none.</summary>
    public DoorSystemCallback? GetDoorInImmediateRange()
    {
        var linked = LinkedDoorAtHand();
        if (linked != null) return linked;
        if (doorCheckerV2 != null && doorCheckerV2.GetNearestDoor() is { } sensed
            && doorCheckerV2.GetNearestDoorDistance() <= doorCheckerV2.checkRadius + 0.75f) return sensed;
        var here = Transform.Position;
        var best = GetBestKnownDoor();
        return best != null && Vector3.Distance(here, GetDoorAnchor(best)) <= 3f ? best : null;
    }

    // The first door of its links within that link's reach (its check range and 1.5 m) of the door's middle.
    private DoorSystemCallback? LinkedDoorAtHand()
    {
        var here = Transform.Position;
        for (int i = 0; i < _doorLinks.Length; i++)
        {
            var link = _doorLinks[i];
            if (link == null || link.linkedDoor == null) continue;
            if (Vector3.Distance(here, GetDoorAnchor(link.linkedDoor)) <= link.checkRange + 1.5f) return link.linkedDoor;
        }
        return null;
    }

    /// <summary>The patrol point nearest the player (or itself when there is no player).</summary>
    public Transform? GetClosestPatrolPoint()
    {
        if (patrolPoints is not { Length: > 0 }) return null;
        var from = player != null ? player.Position : Transform.Position;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in patrolPoints)
        {
            if (p == null) continue;
            float d = Vector3.Distance(from, p.Position);
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best;
    }

    // ---- the watchdog ----

    private static bool IsMovementState(EnemyState s) => s is EnemyState.MovingToDoor or EnemyState.MovingToWaitPoint
        or EnemyState.EnteringHouse or EnemyState.PatrollingInside or EnemyState.ChasingPlayer or EnemyState.ReturningToSpawn;

    private static bool IsTimedState(EnemyState s) => s is EnemyState.MovingToDoor or EnemyState.MovingToWaitPoint
        or EnemyState.EnteringHouse or EnemyState.ReturningToSpawn;

    public void ResetMovementWatchdog()
    {
        _stuckTimer = 0f;
        _lastMoveSamplePosition = Transform.Position;
        _hasMoveSample = true;
    }

    /// <summary>Notices a walk that has stalled or lasted too long and recovers it; the last step of every frame.</summary>
    public void UpdateMovementRecovery()
    {
        if (!IsMovementState(_currentState) || _jumpscareTriggered)
        {
            ResetMovementWatchdog();
            return;
        }
        var agent = _agent;
        if (agent == null || !agent.IsActiveAndEnabled || !agent.IsOnNavMesh || agent.IsStopped || agent.PathPending) return;
        if (agent.HasPath && agent.RemainingDistance <= agent.StoppingDistance + 0.3f)
        {
            _stuckTimer = 0f;
            _lastMoveSamplePosition = Transform.Position;
            return;
        }
        if (!_hasMoveSample)
        {
            ResetMovementWatchdog();
            return;
        }
        var here = Transform.Position;
        if (Vector3.Distance(here, _lastMoveSamplePosition) <= MOVE_SAMPLE_DISTANCE && agent.Velocity.LengthSquared() <= 0.04f)
            _stuckTimer += Time.DeltaTime;
        else
        {
            _stuckTimer = 0f;
            _lastMoveSamplePosition = here;
        }
        bool timedOut = IsTimedState(_currentState) && GetStateElapsedTime() >= MOVE_STATE_TIMEOUT;
        if (timedOut || _stuckTimer >= MOVE_STUCK_SECONDS) RecoverMovementState(timedOut ? "state timeout" : "movement stall");
    }

    /// <summary>
    /// Re-plans the current walk, or gives it up for the state's way out. A recovery that keeps the state restarts
    /// its clock, and after <see cref="MaxRecoveriesPerState"/> of them the state takes its way out: no walk is
    /// retried for ever.
    /// </summary>
    public void RecoverMovementState(string reason)
    {
        if (debugMode) DebugLog(Log.Format($"Movement recovery triggered during {_currentState}: {reason}"));
        ResetMovementWatchdog();
        var state = _currentState;
        bool giveUp = ++_recoveriesInState > MaxRecoveriesPerState;
        bool kept = !giveUp && state switch
        {
            EnemyState.MovingToDoor => GetDoorInImmediateRange() == null && TryMoveTowardsDoorApproach("Recover moving to door"),
            EnemyState.MovingToWaitPoint => GetDoorInImmediateRange() == null && TryMoveToWaitPoint("Recover moving to wait point"),
            EnemyState.EnteringHouse => TryMoveTowardsHouseInterior("Recover entering house"),
            EnemyState.PatrollingInside => GetClosestPatrolPoint() is { } p && (TrySetDestination(p.Position, "Recover patrol path", 4f) || true),
            EnemyState.ChasingPlayer => player != null && player.SceneObject.ActiveInHierarchy && TrySetDestination(player.Position, "Recover chase", 6f),
            EnemyState.ReturningToSpawn => TrySetDestination(SpawnPosition, "Recover returning to spawn", 6f),
            _ => true,
        };
        if (kept)
        {
            _stateEnteredTime = Time.Now;
            return;
        }
        switch (state)
        {
            case EnemyState.MovingToDoor:
                // At the door already, or no walk to it left: check the best door known from here, else go home.
                FallBackFromDoorApproach();
                break;
            case EnemyState.MovingToWaitPoint:
                FallBackFromWaitPoint();
                break;
            case EnemyState.EnteringHouse:
                SetState(HasPatrolPoints ? EnemyState.PatrollingInside : EnemyState.Searching);
                break;
            case EnemyState.PatrollingInside:
                SetState(EnemyState.Searching);
                break;
            case EnemyState.ChasingPlayer:
                SetState(EnemyState.ReturningToSpawn);
                break;
            case EnemyState.ReturningToSpawn:
                SetState(EnemyState.Despawning);
                break;
        }
    }
}
