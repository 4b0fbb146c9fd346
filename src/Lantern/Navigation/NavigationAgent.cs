using System.Numerics;

namespace Lantern;

/// <summary>
/// Moves its object along paths on a walkable grid: it speeds up at <see cref="Acceleration"/> to <see cref="Speed"/>,
/// turns toward where it goes at <see cref="AngularSpeed"/>, brakes to stop <see cref="StoppingDistance"/> short of the
/// path's end, and keeps its feet on the grid's floor. Paths are computed at once (never pending) and re-planned when
/// carving changes the grid. An agent binds to the nearest grid point when it is switched on, warped, or (while
/// unbound) on any later frame it comes near a grid; until then it is not on the mesh.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    /// <summary>How far the object may stand from a grid and still be placed on it, metres.</summary>
    public const float BindDistance = 1f;
    /// <summary>Within this horizontal distance a corner counts as passed, metres.</summary>
    private const float CornerReach = 0.05f;

    /// <summary>Top speed along the path, metres per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Speeding up and braking, metres per second squared.</summary>
    public float Acceleration = 8f;
    /// <summary>Turning toward the travel direction, degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent stops this many metres before the end of its path.</summary>
    public float StoppingDistance;
    /// <summary>Slow down ahead of the path's end so as not to overshoot it.</summary>
    public bool AutoBraking = true;
    /// <summary>Turn the object toward its travel direction.</summary>
    public bool UpdateRotation = true;

    private readonly NavigationPath _path = new();
    private readonly NavigationPath _scratch = new();
    private NavGrid? _grid;
    private int _triedGrids = -1;
    private int _pathVersion;
    private int _corner;
    private Vector3 _destination;
    private bool _hasDestination;
    private Vector3 _velocity;
    private float _speed;

    /// <summary>Stops the agent where it is (velocity zero) while set; clearing it resumes the path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent is switched on, active and bound to a grid.</summary>
    public bool IsOnNavMesh => _grid is not null && _grid.World is not null && IsActiveAndEnabled;

    /// <summary>Paths are computed at once, so never.</summary>
    public bool PathPending => false;

    /// <summary>Whether the agent holds a path (complete or partial).</summary>
    public bool HasPath => _path.Status != NavigationPathStatus.Invalid && _path.CornerList.Count > 0;

    /// <summary>The status of the current path (invalid without one).</summary>
    public NavigationPathStatus PathStatus => _path.Status;

    /// <summary>The current path (read only: change it through <see cref="SetPath"/>).</summary>
    public NavigationPath Path => _path;

    /// <summary>The point last given to <see cref="SetDestination"/> or the end of the last path set.</summary>
    public Vector3 Destination => _hasDestination ? _destination : Transform.Position;

    /// <summary>Metres along the path from the agent to the path's end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var c = _path.CornerList;
            int i = Math.Min(_corner, c.Count - 1);
            float d = Vector3.Distance(Flat(Transform.Position), Flat(c[i]));
            for (int k = i + 1; k < c.Count; k++) d += Vector3.Distance(c[k - 1], c[k]);
            return d;
        }
    }

    /// <summary>The agent's actual velocity, metres per second; setting it changes the current speed and heading.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = MathUtil.IsFinite(value) ? value : Vector3.Zero;
            _speed = new Vector2(_velocity.X, _velocity.Z).Length();
        }
    }

    protected override void OnEnable()
    {
        _triedGrids = -1;
        TryBind();
    }

    protected override void OnDisable()
    {
        _grid = null;
        ResetPath();
        _velocity = Vector3.Zero;
        _speed = 0f;
    }

    /// <summary>Puts the agent at the grid point nearest to <paramref name="position"/> (within <see cref="BindDistance"/>), without a path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled) return false;
        var grid = NavigationWorld.TryCurrent?.SampleNearest(position, BindDistance, out position);
        if (grid is null) return false;
        _grid = grid;
        Transform.Position = position;
        ResetPath();
        Velocity = Vector3.Zero;
        return true;
    }

    /// <summary>Plans to <paramref name="target"/> and follows the path; false when no path exists (the old one is kept).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsOnNavMesh || !_grid!.CalculatePath(Transform.Position, target, _scratch)) return false;
        _path.CopyFrom(_scratch);
        _corner = 1;
        _destination = target;
        _hasDestination = true;
        _pathVersion = _grid.Version;
        return true;
    }

    /// <summary>Plans to <paramref name="target"/> into <paramref name="path"/> without following it; true for a complete or partial path.</summary>
    public bool CalculatePath(Vector3 target, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh) { path.ClearCorners(); return false; }
        return _grid!.CalculatePath(Transform.Position, target, path);
    }

    /// <summary>Follows a path calculated before; false for an invalid path or an agent off the mesh.</summary>
    public bool SetPath(NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh || path.Status == NavigationPathStatus.Invalid || path.CornerList.Count == 0) return false;
        _path.CopyFrom(path);
        _corner = 1;
        _destination = path.CornerList[^1];
        _hasDestination = true;
        _pathVersion = _grid!.Version;
        return true;
    }

    /// <summary>Drops the path; the agent brakes where it is.</summary>
    public void ResetPath()
    {
        _path.ClearCorners();
        _hasDestination = false;
        _corner = 0;
    }

    protected override void Update()
    {
        if (_grid is null || _grid.World is null)
        {
            _grid = null;
            TryBind();
            if (_grid is null) return;
        }
        float dt = Time.DeltaTime;
        _grid.World!.Sync();
        if (_hasDestination && _grid.Version != _pathVersion && !SetDestination(_destination)) _pathVersion = _grid.Version;
        if (IsStopped || !HasPath || dt <= 0f)
        {
            if (IsStopped || !HasPath) { _velocity = Vector3.Zero; _speed = 0f; }
            return;
        }
        Steer(dt);
    }

    private void Steer(float dt)
    {
        var c = _path.CornerList;
        var pos = Transform.Position;
        while (_corner < c.Count - 1 && Vector3.Distance(Flat(pos), Flat(c[_corner])) <= CornerReach) _corner++;
        _corner = Math.Min(_corner, c.Count - 1);
        float remaining = RemainingDistance;
        float target = remaining <= StoppingDistance ? 0f : Speed;
        if (AutoBraking && target > 0f) target = MathF.Min(target, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * (remaining - StoppingDistance)));
        _speed = MathUtil.MoveTowards(_speed, MathF.Max(0f, target), MathF.Max(Acceleration, 0f) * dt);
        var to = Flat(c[_corner]) - Flat(pos);
        float toLen = to.Length();
        if (_speed <= 0f || toLen < 1e-5f) { _velocity = Vector3.Zero; return; }
        var dir = to / toLen;
        float step = MathF.Min(_speed * dt, toLen);
        var next = pos + dir * step;
        float floor = _grid!.FloorHeight(next.X, next.Z);
        if (!float.IsNaN(floor)) next.Y = floor;
        Transform.Position = next;
        _velocity = dir * (step / dt);
        if (UpdateRotation)
        {
            var look = MathUtil.LookRotation(dir, Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
        }
    }

    private void TryBind()
    {
        var world = NavigationWorld.TryCurrent;
        if (world is null || world.GridsVersion == _triedGrids && world.Grids.Count == 0) return;
        _triedGrids = world.GridsVersion;
        var grid = world.SampleNearest(Transform.Position, BindDistance, out var p);
        if (grid is null) return;
        _grid = grid;
        Transform.Position = p;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
