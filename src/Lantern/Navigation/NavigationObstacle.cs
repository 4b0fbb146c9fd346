using System.Numerics;

namespace Lantern;

/// <summary>
/// A box that navigation agents keep clear of. While <see cref="Carving"/> is on, its footprint (widened by the
/// agent's radius) is cut out of the walkable grids before the next query: paths go round it, or stop short of it
/// when it closes the only way. While off, paths are planned through it, which is how a closed door stays reachable.
/// </summary>
public sealed class NavigationObstacle : Behaviour
{
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center;
    /// <summary>Size of the box in the object's local space, metres.</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Metres the obstacle must move before its cut is made again.</summary>
    public float CarvingMoveThreshold = 0.1f;
    /// <summary>Seconds the obstacle must rest before it counts as still.</summary>
    public float CarvingTimeToStationary = 0.5f;
    /// <summary>Cut only once still (a moving obstacle is only steered round).</summary>
    public bool CarveOnlyStationary = true;

    /// <summary>Whether the footprint is cut from the walkable area.</summary>
    public bool Carving { get; set; }

    // The cut as made: which cells of which grids, and the pose it was made at.
    private readonly List<NavGrid> _cutGrid = new();
    private readonly List<int> _cutCell = new();
    private bool _cut;
    private Vector3 _cutPosition;
    private Quaternion _cutRotation;
    private Vector3 _cutCenter, _cutSize;
    private long _seenStamp = -1;
    private Vector3 _seenPosition;
    private Quaternion _seenRotation;
    private float _lastMoved = float.NegativeInfinity;

    protected override void OnEnable() => NavigationWorld.Current.Register(this);

    protected override void OnDisable() => NavigationWorld.TryCurrent?.Unregister(this);

    protected override void OnDestroy() => NavigationWorld.TryCurrent?.Unregister(this);

    internal void Sync(List<NavGrid> grids, float now)
    {
        long stamp = Transform.ChainStamp();
        if (stamp != _seenStamp)
        {
            var p = Transform.Position;
            var r = Transform.Rotation;
            // The first look counts as still: an obstacle locked in place from the start carves at once.
            if (_seenStamp >= 0 && (Vector3.DistanceSquared(p, _seenPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(r, _seenRotation)) < 0.999999f)) _lastMoved = now;
            _seenStamp = stamp;
            _seenPosition = p;
            _seenRotation = r;
        }
        bool want = Carving && IsActiveAndEnabled && (!CarveOnlyStationary || now - _lastMoved >= CarvingTimeToStationary);
        if (!want) { Uncut(); return; }
        if (_cut && Center == _cutCenter && Size == _cutSize && Vector3.Distance(_seenPosition, _cutPosition) < CarvingMoveThreshold
            && MathUtil.Angle(_seenRotation, _cutRotation) < 1f) return;
        Uncut();
        Cut(grids);
    }

    private void Cut(List<NavGrid> grids)
    {
        _cut = true;
        _cutPosition = _seenPosition;
        _cutRotation = _seenRotation;
        _cutCenter = Center;
        _cutSize = Size;
        var m = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return;
        var half = Size * 0.5f;
        var box = Bounds.Transformed(Center, half, m);
        foreach (var g in grids)
        {
            float r = g.Settings.AgentRadius;
            var wide = box;
            wide.Extents += new Vector3(r, 0f, r);
            if (!wide.Intersects(g.Bounds)) continue;
            float cs = g.CellSize;
            int x0 = Math.Max(0, (int)MathF.Floor((wide.Min.X - g.Origin.X) / cs)), x1 = Math.Min(g.Width - 1, (int)MathF.Floor((wide.Max.X - g.Origin.X) / cs));
            int z0 = Math.Max(0, (int)MathF.Floor((wide.Min.Z - g.Origin.Y) / cs)), z1 = Math.Min(g.Depth - 1, (int)MathF.Floor((wide.Max.Z - g.Origin.Y) / cs));
            bool changed = false;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * g.Width + x;
                    if (!g.IsWalkableStatic(c)) continue;
                    var centre = g.CellCenter(c);
                    // The agent's column over the cell, at the height nearest the box.
                    var p = new Vector3(centre.X, Math.Clamp(box.Center.Y, centre.Y, centre.Y + g.Settings.AgentHeight), centre.Z);
                    var local = Vector3.Clamp(Vector3.Transform(p, inv), Center - half, Center + half);
                    if (Vector3.DistanceSquared(Vector3.Transform(local, m), p) > r * r) continue;
                    g.Carved[c]++;
                    _cutGrid.Add(g);
                    _cutCell.Add(c);
                    changed = true;
                }
            if (changed) g.MarkCarvingChanged();
        }
    }

    internal void Uncut()
    {
        if (!_cut) return;
        _cut = false;
        NavGrid? last = null;
        for (int i = 0; i < _cutCell.Count; i++)
        {
            var g = _cutGrid[i];
            if (g.Carved[_cutCell[i]] > 0) g.Carved[_cutCell[i]]--;
            if (!ReferenceEquals(g, last)) { g.MarkCarvingChanged(); last = g; }
        }
        _cutGrid.Clear();
        _cutCell.Clear();
    }

    /// <summary>A grid came or went: cut again at the next query.</summary>
    internal void ForgetCut(NavGrid? removed = null)
    {
        if (removed is null) { Uncut(); return; }
        for (int i = _cutGrid.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_cutGrid[i], removed)) { _cutGrid.RemoveAt(i); _cutCell.RemoveAt(i); }
        if (_cutCell.Count == 0) _cut = false;
        else Uncut();
    }
}
