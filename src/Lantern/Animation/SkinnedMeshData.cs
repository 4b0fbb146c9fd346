using System.Numerics;

namespace Lantern;

/// <summary>
/// A figure's mesh in its bind pose, merged from primitives: every vertex is weighted wholly to one bone (the bone
/// of the part it came from), and blend shapes are per-vertex offsets. Positions are in the rig root's space with
/// the rig at rest.
/// </summary>
public sealed class SkinnedMeshData
{
    internal readonly List<Vector3> Positions = new();
    internal readonly List<Vector3> Normals = new();
    internal readonly List<Vector2> Uvs = new();
    internal readonly List<Color> Colors = new();
    internal readonly List<int> VertexBone = new();
    internal readonly List<List<int>> SubMeshes = new() { new List<int>() };
    internal readonly List<string> BoneNames = new();
    internal readonly List<string> ShapeNames = new();
    internal readonly List<Vector3[]> ShapeDeltas = new();

    public string Name { get; }
    public SkinnedMeshData(string name) { Name = name; }

    public int VertexCount => Positions.Count;
    public int BlendShapeCount => ShapeNames.Count;
    public int SubMeshCount => SubMeshes.Count;

    /// <summary>
    /// Adds a primitive placed by <paramref name="placement"/> (its space to the rig root's), its vertices weighted to
    /// <paramref name="bone"/>, its triangles into sub-mesh <paramref name="subMesh"/> (one per material). Returns the
    /// index of its first vertex.
    /// </summary>
    public int AddPart(Mesh mesh, string bone, Matrix4x4 placement, int subMesh = 0, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentException.ThrowIfNullOrEmpty(bone);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        int b = BoneNames.IndexOf(bone);
        if (b < 0) { b = BoneNames.Count; BoneNames.Add(bone); }
        while (SubMeshes.Count <= subMesh) SubMeshes.Add(new List<int>());
        int first = Positions.Count;
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var c = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            Positions.Add(Vector3.Transform(v[i], placement));
            Normals.Add(n.Length == v.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], placement)) : Vector3.UnitY);
            Uvs.Add(uv.Length == v.Length ? uv[i] : Vector2.Zero);
            var col = c is not null && c.Length == v.Length ? c[i] : Color.White;
            Colors.Add(tint is { } t ? new Color(col.R * t.R, col.G * t.G, col.B * t.B, col.A * t.A) : col);
            VertexBone.Add(b);
        }
        // A mirroring placement turns the faces inside out; wind them back.
        bool flip = placement.GetDeterminant() < 0f;
        var tris = mesh.Triangles;
        var into = SubMeshes[subMesh];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            into.Add(first + tris[i]);
            into.Add(first + tris[flip ? i + 2 : i + 1]);
            into.Add(first + tris[flip ? i + 1 : i + 2]);
        }
        GrowShapes();
        return first;
    }

    /// <summary>
    /// Adds a whole mesh already in the rig root's space, each of its sub-meshes into the sub-mesh of the same index,
    /// every vertex weighted to the bone <paramref name="boneOf"/> names for it (from its index and position): a figure
    /// shaped as one piece, its occlusion baked across the joints, then cut into bones. Returns the first vertex's index.
    /// </summary>
    public int AddMesh(Mesh mesh, Func<int, Vector3, string> boneOf)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(boneOf);
        int first = Positions.Count;
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var c = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            string bone = boneOf(i, v[i]);
            ArgumentException.ThrowIfNullOrEmpty(bone);
            int b = BoneNames.IndexOf(bone);
            if (b < 0) { b = BoneNames.Count; BoneNames.Add(bone); }
            Positions.Add(v[i]);
            Normals.Add(n.Length == v.Length ? n[i] : Vector3.UnitY);
            Uvs.Add(uv.Length == v.Length ? uv[i] : Vector2.Zero);
            Colors.Add(c is not null && c.Length == v.Length ? c[i] : Color.White);
            VertexBone.Add(b);
        }
        while (SubMeshes.Count < mesh.SubMeshCount) SubMeshes.Add(new List<int>());
        var tris = mesh.Triangles;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int start = mesh.GetIndexStart(s), count = mesh.GetIndexCount(s);
            var into = SubMeshes[s];
            for (int i = start; i < start + count; i++) into.Add(first + tris[i]);
        }
        GrowShapes();
        return first;
    }

    /// <summary>The bone a vertex is weighted to.</summary>
    public string BoneOfVertex(int vertex) => BoneNames[VertexBone[vertex]];

    /// <summary>A vertex's position in the bind pose (rig-root space).</summary>
    public Vector3 PositionOf(int vertex) => Positions[vertex];

    /// <summary>A blend shape's offset for one vertex at full weight.</summary>
    public Vector3 GetBlendShapeDelta(int shape, int vertex) => ShapeDeltas[shape][vertex];

    public IReadOnlyList<string> Bones => BoneNames;

    private void GrowShapes()
    {
        for (int s = 0; s < ShapeDeltas.Count; s++)
        {
            var grown = new Vector3[Positions.Count];
            Array.Copy(ShapeDeltas[s], grown, ShapeDeltas[s].Length);
            ShapeDeltas[s] = grown;
        }
    }

    /// <summary>A blend shape: per vertex, the offset (rig-root space, at rest) at full weight. Returns its index.</summary>
    public int AddBlendShape(string name, Func<int, Vector3, string, Vector3> delta)
    {
        ArgumentNullException.ThrowIfNull(delta);
        var d = new Vector3[Positions.Count];
        for (int i = 0; i < d.Length; i++) d[i] = delta(i, Positions[i], BoneNames[VertexBone[i]]);
        ShapeNames.Add(name);
        ShapeDeltas.Add(d);
        return ShapeNames.Count - 1;
    }

    public string GetBlendShapeName(int index) => ShapeNames[index];
    public int GetBlendShapeIndex(string name) => ShapeNames.IndexOf(name);
}
