namespace Lantern;

public sealed partial class NavGrid
{
    /// <summary>Landmarks baked per grid; each search uses the few that bound its start and goal best.</summary>
    private const int LandmarkCount = 8;
    private const int LandmarksPerSearch = 3;
    /// <summary>Leans the search toward the goal on ties; paths stay within a thousandth of the shortest.</summary>
    private const float TieBreak = 1.001f;

    // Distances per cell, one landmark after the other, so one cell's bounds share a cache line.
    private float[] _landmark = Array.Empty<float>();
    private int _landmarks;
    private readonly int[] _use = new int[LandmarksPerSearch];
    private readonly float[] _useGoal = new float[LandmarksPerSearch];
    private readonly float[] _useGain = new float[LandmarksPerSearch];
    private int _useCount;

    /// <summary>
    /// Distances from landmarks spread over the largest region (each the cell farthest from those before it).
    /// With them the search's estimate follows walls and rooms instead of the straight line, so it floods far
    /// less; carving only lengthens paths, so the estimate stays a lower bound.
    /// </summary>
    private void BuildLandmarks()
    {
        int n = Height.Length;
        int seed = -1, bestSize = 0;
        EnsureRegions();
        var size = new int[n];
        for (int c = 0; c < n; c++) if (_region[c] >= 0 && ++size[_region[c]] > bestSize) { bestSize = size[_region[c]]; seed = c; }
        if (seed < 0) return;
        var list = new List<float[]>(LandmarkCount);
        var nearest = new float[n];
        Array.Fill(nearest, float.PositiveInfinity);
        var first = Distances(seed);
        int from = Farthest(first);
        for (int k = 0; k < LandmarkCount && from >= 0; k++)
        {
            var d = Distances(from);
            list.Add(d);
            for (int c = 0; c < n; c++) if (d[c] < nearest[c]) nearest[c] = d[c];
            from = Farthest(nearest);
            if (from >= 0 && nearest[from] < 4f * CellSize) break;
        }
        _landmarks = list.Count;
        _landmark = new float[n * _landmarks];
        for (int k = 0; k < _landmarks; k++)
            for (int c = 0; c < n; c++) _landmark[c * _landmarks + k] = list[k][c];
    }

    private static int Farthest(float[] d)
    {
        int best = -1;
        float far = -1f;
        for (int c = 0; c < d.Length; c++) if (float.IsFinite(d[c]) && d[c] > far) { far = d[c]; best = c; }
        return best;
    }

    /// <summary>Shortest distances from one cell over the baked links (no carving), infinite where unreachable.</summary>
    private float[] Distances(int from)
    {
        var dist = new float[Height.Length];
        Array.Fill(dist, float.PositiveInfinity);
        if (++_search == int.MaxValue) { ClearStamps(); _search = 1; }
        _openCount = 0;
        _node[from].Stamp = _search;
        _node[from].G = 0f;
        _node[from].F = 0f;
        Push(from);
        while (_openCount > 0)
        {
            int c = Pop();
            float gc = _node[c].G;
            dist[c] = gc;
            for (int d = 0; d < 8; d++)
            {
                if ((Links[c] & (1 << d)) == 0) continue;
                int nb = c + Dz[d] * Width + Dx[d];
                float g = gc + (d < 4 ? CellSize : CellSize * Sqrt2);
                if (_node[nb].Stamp == _search)
                {
                    if (_node[nb].HeapPos == -2 || g >= _node[nb].G) continue;
                    _node[nb].G = g; _node[nb].F = g;
                    Up(_node[nb].HeapPos);
                }
                else
                {
                    _node[nb].Stamp = _search;
                    _node[nb].G = g; _node[nb].F = g;
                    Push(nb);
                }
            }
        }
        return dist;
    }

    /// <summary>Keeps the landmarks whose distances differ most between start and goal (the tightest bounds).</summary>
    private void PickLandmarks(int start, int goal)
    {
        _useCount = 0;
        for (int k = 0; k < _landmarks; k++)
        {
            float gs = _landmark[start * _landmarks + k], gg = _landmark[goal * _landmarks + k];
            if (!float.IsFinite(gs) || !float.IsFinite(gg)) continue;
            float gain = MathF.Abs(gs - gg);
            int at = _useCount;
            while (at > 0 && _useGain[at - 1] < gain) at--;
            if (at >= LandmarksPerSearch) continue;
            for (int j = Math.Min(_useCount, LandmarksPerSearch - 1); j > at; j--) { _use[j] = _use[j - 1]; _useGoal[j] = _useGoal[j - 1]; _useGain[j] = _useGain[j - 1]; }
            _use[at] = k; _useGoal[at] = gg; _useGain[at] = gain;
            if (_useCount < LandmarksPerSearch) _useCount++;
        }
    }

    private float Heuristic(int cell, int goal)
    {
        float h = Octile(cell, goal);
        int row = cell * _landmarks;
        for (int i = 0; i < _useCount; i++)
        {
            float dc = _landmark[row + _use[i]];
            if (!float.IsFinite(dc)) continue;
            float b = MathF.Abs(dc - _useGoal[i]);
            if (b > h) h = b;
        }
        return h * TieBreak;
    }
}
