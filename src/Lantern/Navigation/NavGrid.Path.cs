using System.Numerics;

namespace Lantern;

public sealed partial class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    /// <summary>How far a start point may lie from an open cell and still be placed on it, metres.</summary>
    private const float StartSnap = 1f;
    /// <summary>How far a destination may lie from an open cell and still count as reached there, metres.</summary>
    private const float GoalSnap = 2f;

    /// <summary>One cell's search state, kept together so a visit touches one cache line.</summary>
    private struct Node
    {
        public float G, F;
        public int Parent, Stamp, HeapPos;
    }

    // Search state, sized once: an indexed binary heap over cells, and per-cell state stamped per search.
    private int[] _open = Array.Empty<int>();
    private Node[] _node = Array.Empty<Node>();
    private int _search;
    private int _openCount;
    private readonly List<int> _cells = new(256);

    /// <summary>Cells the last search took from the open list (for measuring).</summary>
    public int LastExpanded { get; private set; }

    private void ClearStamps()
    {
        for (int i = 0; i < _node.Length; i++) _node[i].Stamp = 0;
    }

    private void InitSearch(int n)
    {
        _open = new int[n];
        _node = new Node[n];
    }

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. A cut-off destination
    /// gives a partial path to the reachable point nearest to it; false (and an invalid path) only when the start is
    /// off the grid. Allocates nothing once the path's corner list has grown.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        World?.Sync();
        if (!MathUtil.IsFinite(from) || !MathUtil.IsFinite(to)) return false;
        int start = CellAt(from.X, from.Z);
        if (start < 0 || !IsOpen(start) || MathF.Abs(from.Y - Height[start]) > Settings.StepHeight + 0.05f)
        {
            if (!SampleNearest(from, StartSnap, -1, out var snapped, out start)) return false;
            from = snapped;
        }
        else from.Y = Height[start];
        int region = RegionOf(start);

        var status = NavigationPathStatus.Complete;
        if (!SampleNearest(to, GoalSnap, -1, out var end, out int goal) || _region[goal] != region)
        {
            if (!SampleNearest(to, float.MaxValue, region, out end, out goal)) return false;
            status = NavigationPathStatus.Partial;
        }

        if (!Search(start, goal)) return false;   // cannot happen within one region, but never report a broken path
        _cells.Clear();
        for (int c = goal; c != start; c = _node[c].Parent) _cells.Add(c);
        _cells.Add(start);
        _cells.Reverse();
        Pull(from, end, path.CornerList);
        path.Status = status;
        path.Grid = this;
        return true;
    }

    private float Octile(int a, int b)
    {
        int dx = Math.Abs(CellX(a) - CellX(b)), dz = Math.Abs(CellZ(a) - CellZ(b));
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return CellSize * (hi + (Sqrt2 - 1f) * lo);
    }

    private bool Search(int start, int goal)
    {
        if (++_search == int.MaxValue) { ClearStamps(); _search = 1; }
        _openCount = 0;
        LastExpanded = 0;
        PickLandmarks(start, goal);
        Visit(start, -1, 0f, goal);
        while (_openCount > 0)
        {
            int c = Pop();
            LastExpanded++;
            if (c == goal) return true;
            float gc = _node[c].G;
            for (int d = 0; d < 8; d++)
            {
                if (!CanMove(c, d)) continue;
                int n = c + Dz[d] * Width + Dx[d];
                float g = gc + (d < 4 ? CellSize : CellSize * Sqrt2);
                if (_node[n].Stamp == _search)
                {
                    if (_node[n].HeapPos == -2 || g >= _node[n].G - 1e-6f) continue;
                    _node[n].F = g + (_node[n].F - _node[n].G);   // same cell, same heuristic
                    _node[n].G = g;
                    _node[n].Parent = c;
                    Up(_node[n].HeapPos);
                }
                else Visit(n, c, g, goal);
            }
        }
        return false;
    }

    private void Visit(int cell, int parent, float g, int goal)
    {
        _node[cell].Stamp = _search;
        _node[cell].G = g;
        _node[cell].Parent = parent;
        _node[cell].F = g + Heuristic(cell, goal);
        Push(cell);
    }

    // ---- the heap (lowest f first; -2 marks a closed cell) ----

    private void Push(int cell)
    {
        int i = _openCount++;
        _open[i] = cell;
        _node[cell].HeapPos = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _open[0];
        _node[top].HeapPos = -2;
        int last = _open[--_openCount];
        if (_openCount > 0)
        {
            _open[0] = last;
            _node[last].HeapPos = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int cell = _open[i];
        float f = _node[cell].F;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pc = _open[p];
            if (_node[pc].F <= f) break;
            _open[i] = pc;
            _node[pc].HeapPos = i;
            i = p;
        }
        _open[i] = cell;
        _node[cell].HeapPos = i;
    }

    private void Down(int i)
    {
        int cell = _open[i];
        float f = _node[cell].F;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _openCount) break;
            int r = l + 1;
            int m = r < _openCount && _node[_open[r]].F < _node[_open[l]].F ? r : l;
            if (_node[_open[m]].F >= f) break;
            _open[i] = _open[m];
            _node[_open[i]].HeapPos = i;
            i = m;
        }
        _open[i] = cell;
        _node[cell].HeapPos = i;
    }

    // ---- string pulling ----

    /// <summary>
    /// Turns the cell chain in <see cref="_cells"/> into corners: from each corner, the farthest turn of the chain
    /// still in an open straight line becomes the next corner.
    /// </summary>
    private void Pull(Vector3 from, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(from);
        int last = _cells.Count - 1;
        var anchor = from;
        int anchorIdx = 0, seen = 0;
        for (int i = 1; i <= last; i++)
        {
            if (i < last && Direction(_cells[i - 1], _cells[i]) == Direction(_cells[i], _cells[i + 1])) continue;
            var p = i == last ? end : CellCenter(_cells[i]);
            if (LineOfSight(anchor, _cells[anchorIdx], p, _cells[i])) { seen = i; continue; }
            // Nothing past the anchor in sight (a start off its cell's centre): take the chain's cell before the turn.
            if (seen == anchorIdx) seen = i - 1 > anchorIdx ? i - 1 : i;
            anchorIdx = seen;
            anchor = CellCenter(_cells[seen]);
            corners.Add(anchor);
            i = seen;
        }
        if (last == 0 || corners[^1] != end) corners.Add(end);
    }

    private int Direction(int a, int b)
    {
        int dx = CellX(b) - CellX(a), dz = CellZ(b) - CellZ(a);
        for (int d = 0; d < 8; d++) if (Dx[d] == dx && Dz[d] == dz) return d;
        return -1;
    }

    /// <summary>Walks the cells a straight line crosses; true when every step on the way is open.</summary>
    internal bool LineOfSight(Vector3 p, int pCell, Vector3 q, int qCell)
    {
        float cs = CellSize;
        float fx = (p.X - Origin.X) / cs, fz = (p.Z - Origin.Y) / cs;
        float dx = (q.X - Origin.X) / cs - fx, dz = (q.Z - Origin.Y) / cs - fz;
        int x = CellX(pCell), z = CellZ(pCell);
        int tx = CellX(qCell), tz = CellZ(qCell);
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = sx == 0 ? float.PositiveInfinity : ((sx > 0 ? x + 1 : x) - fx) / dx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : ((sz > 0 ? z + 1 : z) - fz) / dz;
        float tDx = sx == 0 ? float.PositiveInfinity : 1f / MathF.Abs(dx);
        float tDz = sz == 0 ? float.PositiveInfinity : 1f / MathF.Abs(dz);
        int cell = pCell;
        int guard = Math.Abs(tx - x) + Math.Abs(tz - z) + 2;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            int dir;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                dir = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
                x += sx; z += sz; tMaxX += tDx; tMaxZ += tDz;
            }
            else if (tMaxX < tMaxZ) { dir = sx > 0 ? 0 : 2; x += sx; tMaxX += tDx; }
            else { dir = sz > 0 ? 1 : 3; z += sz; tMaxZ += tDz; }
            if (!CanMove(cell, dir)) return false;
            cell = z * Width + x;
        }
        return x == tx && z == tz;
    }
}
