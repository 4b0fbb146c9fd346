using System.Numerics;

namespace Lantern;

// Work on what has been added: normals by angle, projected uvs, baked occlusion.
public sealed partial class MeshBuilder
{
    /// <summary>
    /// Recomputes every normal from the faces: where faces meet at one position at less than
    /// <paramref name="angleDegrees"/> their corner is smooth, at more it is a hard edge (its vertex is split).
    /// 0 makes every face flat; 180 smooths everything that touches.
    /// </summary>
    public MeshBuilder SmoothNormals(float angleDegrees)
    {
        float cosLimit = MathF.Cos(Math.Clamp(angleDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        // The faces around each welded position, each weighted by its angle at that corner (so a box's corner is symmetric).
        var weld = new Dictionary<(int, int, int), List<(int Face, float Angle)>>();
        var faceN = new List<Vector3>();
        var faceOf = new List<(int Slot, int Corner)>();
        for (int s = 0; s < _slots.Count; s++)
        {
            var t = _slots[s];
            for (int i = 0; i + 2 < t.Count; i += 3)
            {
                int face = faceN.Count;
                faceN.Add(SafeNormalize(Vector3.Cross(_p[t[i + 1]] - _p[t[i]], _p[t[i + 2]] - _p[t[i]])));
                faceOf.Add((s, i));
                for (int k = 0; k < 3; k++)
                {
                    var at = _p[t[i + k]];
                    var e1 = _p[t[i + (k + 1) % 3]] - at; var e2 = _p[t[i + (k + 2) % 3]] - at;
                    float angle = MathF.Acos(Math.Clamp(Vector3.Dot(SafeNormalize(e1), SafeNormalize(e2)), -1f, 1f));
                    var key = Key(at);
                    if (!weld.TryGetValue(key, out var list)) weld[key] = list = new List<(int, float)>();
                    list.Add((face, angle));
                }
            }
        }
        // Each corner's normal: the faces at its position that bend from its own by less than the limit.
        var split = new Dictionary<(int Vertex, int, int, int), int>();
        var used = new bool[_p.Count];
        for (int f = 0; f < faceN.Count; f++)
        {
            var (s, i) = faceOf[f];
            var t = _slots[s];
            var own = faceN[f];
            for (int k = 0; k < 3; k++)
            {
                int v = t[i + k];
                var sum = Vector3.Zero;
                foreach (var (g, angle) in weld[Key(_p[v])])
                    if (Vector3.Dot(faceN[g], own) >= cosLimit - 1e-5f) sum += faceN[g] * angle;
                var n = SafeNormalize(sum);
                var nk = (v, Q(n.X * 64f), Q(n.Y * 64f), Q(n.Z * 64f));
                if (split.TryGetValue(nk, out int existing)) { t[i + k] = existing; continue; }
                int target = v;
                if (used[v]) target = Vertex(_p[v], n, _uv[v], _c[v]);
                else { used[v] = true; _n[v] = n; }
                split[nk] = target;
                t[i + k] = target;
            }
        }
        return this;
    }

    /// <summary>
    /// Uvs from world-like planes: each vertex takes the plane its normal faces most (floors by x and z, walls by
    /// their run and height), <paramref name="perMetre"/> repeats per metre. For vertices from <paramref name="from"/> on.
    /// </summary>
    public MeshBuilder ProjectBoxUv(float perMetre = 1f, int from = 0)
    {
        for (int i = from; i < _p.Count; i++)
        {
            var p = _p[i]; var a = Vector3.Abs(_n[i]);
            var uv = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
            _uv[i] = uv * perMetre;
        }
        return this;
    }

    /// <summary>
    /// Uvs wrapped around the Y axis: u the fraction of a turn (0 facing −Z) in 0..1, v the height times
    /// <paramref name="vPerMetre"/>. A triangle that crosses the seam gets its own copies of the vertices on the far side.
    /// </summary>
    public MeshBuilder ProjectCylinderUv(float vPerMetre = 1f, int from = 0)
    {
        int end = _p.Count;
        for (int i = from; i < end; i++)
        {
            var p = _p[i];
            float turn = MathF.Atan2(p.X, -p.Z) / MathF.Tau;
            if (turn < 0f) turn += 1f;
            _uv[i] = new Vector2(turn, p.Y * vPerMetre);
        }
        // Per triangle: vertices on the far side of the seam, and those on the axis (whose turn is undefined), get copies that fit the rest.
        Span<int> corner = stackalloc int[3];
        Span<float> u = stackalloc float[3];
        foreach (var t in _slots)
            for (int i = 0; i + 2 < t.Count; i += 3)
            {
                if (t[i] < from || t[i + 1] < from || t[i + 2] < from) continue;
                float max = float.MinValue, sum = 0f; int around = 0;
                for (int k = 0; k < 3; k++)
                {
                    corner[k] = t[i + k];
                    if (OnAxis(corner[k])) continue;
                    max = MathF.Max(max, _uv[corner[k]].X);
                }
                for (int k = 0; k < 3; k++)
                {
                    if (OnAxis(corner[k])) continue;
                    u[k] = _uv[corner[k]].X + (max - _uv[corner[k]].X > 0.5f ? 1f : 0f);
                    sum += u[k]; around++;
                }
                if (around == 0) continue;
                for (int k = 0; k < 3; k++)
                {
                    int v = corner[k];
                    float want = OnAxis(v) ? sum / around : u[k];
                    if (want != _uv[v].X) t[i + k] = Vertex(_p[v], _n[v], new Vector2(want, _uv[v].Y), _c[v]);
                }
            }
        return this;
    }

    /// <summary>
    /// Darkens vertex colours where the mesh's own faces crowd round a vertex (creases, insides, under overhangs)
    /// as a fixed light would leave them, so a shape reads without shadows. Each face within <paramref name="reach"/>
    /// metres in front of the vertex occludes it as a disc of its area; <paramref name="strength"/> 0..1 is how dark
    /// a fully enclosed vertex gets. Deterministic, and a flat or convex surface stays as it was.
    /// </summary>
    public MeshBuilder BakeOcclusion(float strength = 0.6f, float reach = 0.25f)
    {
        strength = MathUtil.Clamp01(strength);
        var centres = new List<Vector3>(); var normals = new List<Vector3>(); var areas = new List<float>();
        foreach (var t in _slots)
            for (int i = 0; i + 2 < t.Count; i += 3)
            {
                var a = _p[t[i]]; var b = _p[t[i + 1]]; var c = _p[t[i + 2]];
                var cross = Vector3.Cross(b - a, c - a);
                float area = cross.Length() * 0.5f;
                if (area < 1e-12f) continue;
                centres.Add((a + b + c) / 3f); normals.Add(cross / (area * 2f)); areas.Add(area);
            }
        float reach2 = reach * reach;
        var occlusion = new float[_p.Count];
        for (int v = 0; v < _p.Count; v++)
        {
            var p = _p[v] + _n[v] * (reach * 0.02f);   // lift off the surface, so neighbouring faces of a flat area add nothing
            var n = _n[v];
            float sum = 0f;
            for (int f = 0; f < centres.Count; f++)
            {
                var d = centres[f] - p;
                float d2 = d.LengthSquared();
                if (d2 > reach2 || d2 < 1e-12f) continue;
                float dist = MathF.Sqrt(d2);
                var dir = d / dist;
                float cosR = Vector3.Dot(n, dir);
                if (cosR <= 0.05f) continue;
                float cosE = -Vector3.Dot(normals[f], dir);
                if (cosE <= 0f) continue;   // faces turned away are hidden behind ones that face the vertex
                float fade = 1f - d2 / reach2;
                sum += areas[f] * cosR * cosE / (MathF.PI * d2 + areas[f]) * fade;
            }
            occlusion[v] = MathUtil.Clamp01(sum);
        }
        for (int v = 0; v < _p.Count; v++)
        {
            float k = 1f - strength * occlusion[v];
            var c = _c[v];
            _c[v] = new Color(c.R * k, c.G * k, c.B * k, c.A);
        }
        return this;
    }

    private bool OnAxis(int v) => _p[v].X * _p[v].X + _p[v].Z * _p[v].Z < 1e-10f;

    private static (int, int, int) Key(Vector3 p) => (Q(p.X * 1e4f), Q(p.Y * 1e4f), Q(p.Z * 1e4f));
    private static int Q(float x) => (int)MathF.Round(x);
}
