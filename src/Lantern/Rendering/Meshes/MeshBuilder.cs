using System.Numerics;

namespace Lantern;

/// <summary>
/// Builds one mesh from shapes made in code: turned profiles, extruded outlines, rounded boxes, tubes and any
/// existing mesh, each placed by a matrix and tinted by a vertex colour, into the sub-mesh chosen by
/// <see cref="Slot"/>. Afterwards normals can be re-smoothed by angle, uvs projected, and an occlusion term baked
/// into the colours. Build a mesh once and share it between every object that shows it.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> _p = new(), _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<List<int>> _slots = new() { new List<int>() };
    private int _slot;

    public int VertexCount => _p.Count;
    public int TriangleCount { get { int n = 0; foreach (var s in _slots) n += s.Count; return n / 3; } }

    /// <summary>The sub-mesh (material slot) that the next shapes go into.</summary>
    public MeshBuilder Slot(int slot)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot));
        while (_slots.Count <= slot) _slots.Add(new List<int>());
        _slot = slot;
        return this;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _p.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(color);
        return _p.Count - 1;
    }

    /// <summary>Adds a triangle as given: it faces the side cross(b − a, c − a) points to.</summary>
    public void Triangle(int a, int b, int c)
    {
        var t = _slots[_slot];
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>Adds a triangle turned, if needed, to face the way its vertices' normals point; skips one with no area.</summary>
    private void FacingTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (face.LengthSquared() < 1e-16f) return;
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
        Triangle(a, b, c);
    }

    /// <summary>Adds a copy of <paramref name="mesh"/> (every sub-mesh into the current slot), moved by <paramref name="transform"/> and tinted.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int first = _p.Count;
        var normalMatrix = NormalMatrix(transform);
        var src = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var col = mesh.Colors;
        var c = tint ?? Color.White;
        for (int i = 0; i < src.Length; i++)
        {
            var nn = n.Length == src.Length ? SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
            var cc = col is null ? c : c * col[i];
            Vertex(Vector3.Transform(src[i], transform), nn, uv.Length == src.Length ? uv[i] : Vector2.Zero, cc);
        }
        bool flip = transform.GetDeterminant() < 0;   // a mirroring matrix turns faces inside out
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (flip) Triangle(first + tris[i], first + tris[i + 2], first + tris[i + 1]);
            else Triangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }
        return this;
    }

    /// <summary>Adds a box of <paramref name="size"/> centred at <paramref name="centre"/>, optionally turned.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, Color? tint = null, Quaternion? rotation = null)
        => Add(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre), tint);

    private static Mesh? _unitBox;
    private static Mesh UnitBox => _unitBox ??= Mesh.Box(1f);

    /// <summary>Every vertex added so far from index <paramref name="from"/> on, moved by <paramref name="transform"/>.</summary>
    public MeshBuilder Transform(int from, Matrix4x4 transform)
    {
        var nm = NormalMatrix(transform);
        for (int i = from; i < _p.Count; i++)
        {
            _p[i] = Vector3.Transform(_p[i], transform);
            _n[i] = SafeNormalize(Vector3.TransformNormal(_n[i], nm));
        }
        return this;
    }

    /// <summary>
    /// Moves every vertex from index <paramref name="from"/> on to where <paramref name="move"/> puts it (from its
    /// position and normal): a dent, a bulge, a ragged edge. Normals are kept; re-smooth them if the shape changes much.
    /// </summary>
    public MeshBuilder Warp(int from, Func<Vector3, Vector3, Vector3> move)
    {
        ArgumentNullException.ThrowIfNull(move);
        for (int i = from; i < _p.Count; i++) _p[i] = move(_p[i], _n[i]);
        return this;
    }

    /// <summary>Multiplies the colour of every vertex from index <paramref name="from"/> on.</summary>
    public MeshBuilder Tint(int from, Color tint)
    {
        for (int i = from; i < _c.Count; i++) _c[i] = _c[i] * tint;
        return this;
    }

    /// <summary>Multiplies the colour of every vertex from index <paramref name="from"/> on by a colour of its position and normal (patterns, motley).</summary>
    public MeshBuilder Paint(int from, Func<Vector3, Vector3, Color> colour)
    {
        for (int i = from; i < _c.Count; i++) _c[i] = _c[i] * colour(_p[i], _n[i]);
        return this;
    }

    /// <summary>The finished mesh: one sub-mesh per slot used, vertex colours kept, bounds computed.</summary>
    public Mesh Build(string name)
    {
        var m = new Mesh(name) { Vertices = _p.ToArray() };
        m.Normals = _n.ToArray();
        m.Uv = _uv.ToArray();
        m.Colors = _c.ToArray();
        for (int s = 0; s < _slots.Count; s++) m.SetTriangles(_slots[s].ToArray(), s);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// One slot alone as a mesh of its own, keeping only the vertices it uses: for parts drawn by different
    /// materials that were shaped (and their occlusion baked) together.
    /// </summary>
    public Mesh Build(string name, int slot)
    {
        var tris = _slots[slot];
        var map = new Dictionary<int, int>();
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>();
        var t = new int[tris.Count];
        for (int i = 0; i < tris.Count; i++)
        {
            int v = tris[i];
            if (!map.TryGetValue(v, out int k))
            {
                map[v] = k = p.Count;
                p.Add(_p[v]); n.Add(_n[v]); uv.Add(_uv[v]); c.Add(_c[v]);
            }
            t[i] = k;
        }
        var m = new Mesh(name) { Vertices = p.ToArray() };
        m.Normals = n.ToArray();
        m.Uv = uv.ToArray();
        m.Colors = c.ToArray();
        m.Triangles = t;
        m.RecalculateBounds();
        return m;
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.UnitY;
    }
}
