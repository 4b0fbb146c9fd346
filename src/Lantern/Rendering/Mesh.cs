using System.Numerics;

namespace Lantern;

/// <summary>
/// Triangles with per-vertex positions, normals, uvs and optional colours, split into sub-meshes.
/// A triangle (a, b, c) faces the side that cross(b − a, c − a) points to; the back is not drawn.
/// Arrays are used as given (not copied): after editing one in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class Mesh : Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[]? _colors;
    private int[] _triangles = Array.Empty<int>();
    private readonly List<(int Start, int Count)> _subMeshes = new() { (0, 0) };

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    private int _version;

    /// <summary>Bumped on every change; the host uploads the mesh again when it moves.</summary>
    public int Version
    {
        get => _version;
        private set { _version = value; ShapeVersion = value; }
    }

    /// <summary>Moves with every change but <see cref="MarkVerticesChanged"/>: while it stands, the host may rewrite the vertex buffers in place.</summary>
    internal int ShapeVersion { get; private set; }
    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Positions. Setting them with a different count drops normals, uvs and colours that no longer fit.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            if (_normals.Length != _vertices.Length) _normals = Array.Empty<Vector3>();
            if (_uv.Length != _vertices.Length) _uv = Array.Empty<Vector2>();
            if (_colors is not null && _colors.Length != _vertices.Length) _colors = null;
            Version++;
        }
    }

    public Vector3[] Normals { get => _normals; set { _normals = CheckLength(value, "normals"); Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = CheckLength(value, "uvs"); Version++; } }
    /// <summary>Vertex colours, or null (white).</summary>
    public Color[]? Colors { get => _colors; set { _colors = value is null ? null : CheckLength(value, "colours"); Version++; } }

    /// <summary>Every sub-mesh's indices, three per triangle. Setting makes one sub-mesh of them.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            CheckIndices(value);
            _triangles = value;
            _subMeshes.Clear();
            _subMeshes.Add((0, value.Length));
            Version++;
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count > value)
            {
                var last = _subMeshes[^1];
                _subMeshes.RemoveAt(_subMeshes.Count - 1);
                RemoveIndexRange(last.Start, last.Count);
            }
            while (_subMeshes.Count < value) _subMeshes.Add((_triangles.Length, 0));
            Version++;
        }
    }

    public int GetIndexStart(int subMesh) => _subMeshes[subMesh].Start;
    public int GetIndexCount(int subMesh) => _subMeshes[subMesh].Count;

    /// <summary>A copy of one sub-mesh's indices.</summary>
    public int[] GetTriangles(int subMesh)
    {
        var (start, count) = _subMeshes[subMesh];
        return _triangles.AsSpan(start, count).ToArray();
    }

    /// <summary>Replaces one sub-mesh's indices (growing <see cref="SubMeshCount"/> as needed).</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        CheckIndices(triangles);
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        var (start, count) = _subMeshes[subMesh];
        var merged = new int[_triangles.Length - count + triangles.Length];
        Array.Copy(_triangles, 0, merged, 0, start);
        Array.Copy(triangles, 0, merged, start, triangles.Length);
        Array.Copy(_triangles, start + count, merged, start + triangles.Length, _triangles.Length - start - count);
        _triangles = merged;
        int delta = triangles.Length - count;
        _subMeshes[subMesh] = (start, triangles.Length);
        for (int i = subMesh + 1; i < _subMeshes.Count; i++) _subMeshes[i] = (_subMeshes[i].Start + delta, _subMeshes[i].Count);
        Version++;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Call after rewriting positions or normals in place (same count, same triangles): the host updates its vertex buffers without rebuilding them.</summary>
    public void MarkVerticesChanged() => _version++;

    /// <summary>The colours were rewritten in place (as with <see cref="MarkVerticesChanged"/>, no rebuild of the GPU copy).</summary>
    public void MarkColorsChanged() { _version++; ColorsVersion++; }

    /// <summary>Moves with <see cref="MarkColorsChanged"/>, so the host rewrites the colour buffer only then.</summary>
    internal int ColorsVersion { get; private set; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>();
        _colors = null; _triangles = Array.Empty<int>();
        _subMeshes.Clear(); _subMeshes.Add((0, 0));
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Version++;
    }

    private T[] CheckLength<T>(T[]? values, string what)
    {
        values ??= Array.Empty<T>();
        if (values.Length != 0 && values.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {values.Length} {what} for {_vertices.Length} vertices.");
        return values;
    }

    private void CheckIndices(int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.");
        int n = _vertices.Length;
        foreach (int i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh '{Name}': index {i} is outside its {n} vertices.");
    }

    private void RemoveIndexRange(int start, int count)
    {
        if (count == 0) return;
        var rest = new int[_triangles.Length - count];
        Array.Copy(_triangles, 0, rest, 0, start);
        Array.Copy(_triangles, start + count, rest, start, _triangles.Length - start - count);
        _triangles = rest;
    }
}
