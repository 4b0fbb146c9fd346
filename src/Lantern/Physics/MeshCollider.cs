using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lantern;

/// <summary>
/// A triangle-mesh collider for level geometry. Triangles are one-sided: a face is solid from the side
/// its normal (b − a) × (c − a) points to, so queries from behind pass through. Hits report the index
/// of the triangle in <see cref="Triangles"/> (index / 3).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    /// <summary>Vertices in the object's local space.</summary>
    public Vector3[] Vertices => _vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles => _triangles;

    /// <summary>Replaces the mesh. The arrays are kept, not copied; call again after changing them.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        _vertices = vertices;
        _triangles = triangles;
        ShapeChanged();
    }

    internal override void GetLocalBounds(out Vector3 center, out Vector3 size)
    {
        if (_vertices.Length == 0) { center = Vector3.Zero; size = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        center = (min + max) * 0.5f;
        size = max - min;
    }

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0 || _triangles.Length < 3) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = PhysicsMath.J(offset + Vector3.Transform(_vertices[i] * scale, rotation));
        // Degenerate or broken triangles are dropped; keep each kept triangle's source index for hits.
        var indices = new List<int>(_triangles.Length);
        var source = new List<int>(_triangles.Length / 3);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            var pa = PhysicsMath.V(verts[a]);
            var n = Vector3.Cross(PhysicsMath.V(verts[b]) - pa, PhysicsMath.V(verts[c]) - pa);
            if (!(n.LengthSquared() > 1e-14f)) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
            source.Add(t / 3);
        }
        if (source.Count == 0) return;
        var mesh = new TriangleMesh(verts, indices.ToArray(), false);
        for (int i = 0; i < source.Count; i++) into.Add(new MeshTriangleShape(this, mesh, i, source[i]));
    }
}
