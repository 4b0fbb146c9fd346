using System.Numerics;

namespace Lantern;

/// <summary>The engine's walkable grids and carving obstacles. Carving is brought up to date before every query.</summary>
internal sealed class NavigationWorld : IEngineService
{
    private Engine _engine = null!;
    internal readonly List<NavGrid> Grids = new();
    private readonly List<NavigationObstacle> _obstacles = new();

    /// <summary>Bumped when a grid is added or removed; unplaced agents try again when it moves.</summary>
    internal int GridsVersion;

    public void Attach(Engine engine) => _engine = engine;

    internal static NavigationWorld? TryCurrent => Engine.Current?.TryService<NavigationWorld>();
    internal static NavigationWorld Current => Engine.Require().Service<NavigationWorld>();

    internal void Add(NavGrid grid)
    {
        if (Grids.Contains(grid)) return;
        Grids.Add(grid);
        grid.World = this;
        GridsVersion++;
        foreach (var o in _obstacles) o.ForgetCut();
    }

    internal void Remove(NavGrid grid)
    {
        if (!Grids.Remove(grid)) return;
        grid.World = null;
        GridsVersion++;
        foreach (var o in _obstacles) o.ForgetCut(grid);
    }

    internal void Register(NavigationObstacle o) { if (!_obstacles.Contains(o)) _obstacles.Add(o); }

    internal void Unregister(NavigationObstacle o)
    {
        _obstacles.Remove(o);
        o.Uncut();
    }

    /// <summary>Re-cuts every obstacle whose carving, pose or activity changed since the last query.</summary>
    internal void Sync()
    {
        if (Grids.Count == 0) return;
        float now = _engine.Clock.Time;
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].Sync(Grids, now);
    }

    /// <summary>The grid nearest to a point within a distance, and the point on it.</summary>
    internal NavGrid? SampleNearest(Vector3 point, float maxDistance, out Vector3 position)
    {
        Sync();
        position = point;
        NavGrid? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var g in Grids)
        {
            if (g.Bounds.SqrDistance(point) > maxDistance * maxDistance) continue;
            if (!g.SampleNearest(point, maxDistance, -1, out var p, out _)) continue;
            float d = Vector3.DistanceSquared(p, point);
            if (d < bestD) { bestD = d; best = g; position = p; }
        }
        return best;
    }
}
