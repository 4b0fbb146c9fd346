using System.Numerics;

namespace Lantern;

/// <summary>
/// A walkable grid of one map: square cells on the xz plane, each with one floor height, walkable where the agent
/// fits (kept clear of walls and drops by its radius). Neighbouring cells connect when the agent can step between
/// them; diagonal moves need both side cells open, so paths never cut a corner. Carving obstacles close cells
/// while they carve. NavGrid.Bake.cs makes a grid from colliders; NavGrid.Path.cs plans on it.
/// </summary>
public sealed partial class NavGrid
{
    /// <summary>The eight neighbour directions: four sides first, then the diagonals.</summary>
    internal static readonly int[] Dx = { 1, 0, -1, 0, 1, -1, -1, 1 };
    internal static readonly int[] Dz = { 0, 1, 0, -1, 1, 1, -1, -1 };

    /// <summary>The settings the grid was baked with.</summary>
    public NavBakeSettings Settings { get; }
    /// <summary>Cells along x and along z.</summary>
    public int Width { get; }
    public int Depth { get; }
    /// <summary>Side of one cell, metres.</summary>
    public float CellSize { get; }
    /// <summary>World x and z of the grid's corner of least x and z.</summary>
    public Vector2 Origin { get; }
    /// <summary>World-space box around every walkable cell.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Floor height per cell (NaN where there is no floor).</summary>
    internal readonly float[] Height;
    /// <summary>Per cell, one bit per direction the agent may move in before carving (bit i: direction i).</summary>
    internal readonly byte[] Links;
    /// <summary>Per cell, how many carving obstacles close it.</summary>
    internal readonly ushort[] Carved;
    /// <summary>Connected region per cell with carving applied (-1: closed); rebuilt when carving changes.</summary>
    private readonly int[] _region;
    private bool _regionsDirty = true;
    /// <summary>The game's queries this grid belongs to; carving is synced through it.</summary>
    internal NavigationWorld? World;

    /// <summary>Bumped whenever carving changes which cells are open; agents re-plan when it moves.</summary>
    public int Version { get; private set; }

    internal NavGrid(NavBakeSettings settings, Vector2 origin, int width, int depth)
    {
        Settings = settings;
        CellSize = settings.CellSize;
        Origin = origin;
        Width = width;
        Depth = depth;
        int n = width * depth;
        Height = new float[n];
        Links = new byte[n];
        Carved = new ushort[n];
        _region = new int[n];
        InitSearch(n);
    }

    /// <summary>Number of cells.</summary>
    public int CellCount => Width * Depth;

    /// <summary>Walkable cells before carving.</summary>
    public int WalkableCount
    {
        get
        {
            int c = 0;
            for (int i = 0; i < Height.Length; i++) if (IsWalkableStatic(i)) c++;
            return c;
        }
    }

    internal bool IsWalkableStatic(int cell) => !float.IsNaN(Height[cell]);
    internal bool IsOpen(int cell) => !float.IsNaN(Height[cell]) && Carved[cell] == 0;

    internal int CellX(int cell) => cell % Width;
    internal int CellZ(int cell) => cell / Width;

    /// <summary>The cell under a world point, or -1 outside the grid.</summary>
    internal int CellAt(float x, float z)
    {
        int cx = (int)MathF.Floor((x - Origin.X) / CellSize), cz = (int)MathF.Floor((z - Origin.Y) / CellSize);
        return (uint)cx < (uint)Width && (uint)cz < (uint)Depth ? cz * Width + cx : -1;
    }

    internal Vector3 CellCenter(int cell)
        => new(Origin.X + (CellX(cell) + 0.5f) * CellSize, Height[cell], Origin.Y + (CellZ(cell) + 0.5f) * CellSize);

    /// <summary>Whether the agent may move from <paramref name="cell"/> one cell in direction <paramref name="dir"/>, carving included.</summary>
    internal bool CanMove(int cell, int dir)
    {
        if ((Links[cell] & (1 << dir)) == 0) return false;
        int to = cell + Dz[dir] * Width + Dx[dir];
        if (Carved[to] != 0) return false;
        if (dir >= 4 && (Carved[cell + Dx[dir]] != 0 || Carved[cell + Dz[dir] * Width] != 0)) return false;
        return true;
    }

    /// <summary>Whether a world point stands on an open cell (within the agent's step of its floor).</summary>
    public bool IsOnGrid(Vector3 point)
    {
        World?.Sync();
        int c = CellAt(point.X, point.Z);
        return c >= 0 && IsOpen(c) && MathF.Abs(point.Y - Height[c]) <= Settings.StepHeight + 0.05f;
    }

    /// <summary>The floor height at a world point's cell, or NaN off the grid.</summary>
    public float FloorHeight(float x, float z)
    {
        int c = CellAt(x, z);
        return c < 0 ? float.NaN : Height[c];
    }

    /// <summary>
    /// The nearest point on an open cell within <paramref name="maxDistance"/> of <paramref name="point"/>;
    /// false when there is none.
    /// </summary>
    public bool SampleNearest(Vector3 point, float maxDistance, out Vector3 position)
    {
        World?.Sync();
        return SampleNearest(point, maxDistance, -1, out position, out _);
    }

    /// <summary>As <see cref="SampleNearest(Vector3, float, out Vector3)"/>, limited to one region when <paramref name="region"/> is 0 or more.</summary>
    internal bool SampleNearest(Vector3 point, float maxDistance, int region, out Vector3 position, out int cell)
    {
        position = point;
        cell = -1;
        if (!(maxDistance >= 0f) || !MathUtil.IsFinite(point)) return false;
        if (region >= 0) EnsureRegions();
        float cs = CellSize;
        int cx = (int)MathF.Floor((point.X - Origin.X) / cs), cz = (int)MathF.Floor((point.Z - Origin.Y) / cs);
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / cs) + 1, Math.Max(Width, Depth) + Math.Abs(cx) + Math.Abs(cz));
        float best = maxDistance * maxDistance;
        bool found = false;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Nothing in this ring can be nearer than the ring's inner edge.
            float inner = MathF.Max(0f, (ring - 1) * cs);
            if (found && inner * inner > best) break;
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            for (int z = z0; z <= z1; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = z == z0 || z == z1;
                for (int x = x0; x <= x1; x += edgeRow ? 1 : x1 - x0)
                {
                    if ((uint)x < (uint)Width)
                    {
                        int c = z * Width + x;
                        if (IsOpen(c) && (region < 0 || _region[c] == region))
                        {
                            var p = ClosestInCell(c, point);
                            float d = Vector3.DistanceSquared(p, point);
                            if (d < best || !found && d <= best) { best = d; position = p; cell = c; found = true; }
                        }
                    }
                    if (x1 == x0) break;
                }
            }
        }
        return found;
    }

    /// <summary>The point of a cell's floor square nearest to <paramref name="point"/>.</summary>
    internal Vector3 ClosestInCell(int cell, Vector3 point)
    {
        float x0 = Origin.X + CellX(cell) * CellSize, z0 = Origin.Y + CellZ(cell) * CellSize;
        // The far edges belong to the next cell.
        const float inset = 0.0005f;
        return new Vector3(Math.Clamp(point.X, x0, x0 + CellSize - inset), Height[cell], Math.Clamp(point.Z, z0, z0 + CellSize - inset));
    }

    // ---- regions ----

    internal int RegionOf(int cell)
    {
        EnsureRegions();
        return _region[cell];
    }

    internal void MarkCarvingChanged()
    {
        _regionsDirty = true;
        Version++;
    }

    private void EnsureRegions()
    {
        if (!_regionsDirty) return;
        _regionsDirty = false;
        Array.Fill(_region, -1);
        int next = 0;
        var stack = _open;   // the search heap's array doubles as the flood stack; no search runs now
        for (int start = 0; start < _region.Length; start++)
        {
            if (_region[start] >= 0 || !IsOpen(start)) continue;
            int top = 0;
            stack[top++] = start;
            _region[start] = next;
            while (top > 0)
            {
                int c = stack[--top];
                for (int d = 0; d < 4; d++)
                {
                    if (!CanMove(c, d)) continue;
                    int n = c + Dz[d] * Width + Dx[d];
                    if (_region[n] >= 0) continue;
                    _region[n] = next;
                    stack[top++] = n;
                }
            }
            next++;
        }
    }
}
