/*
 * Checks the procedural mesh builders and the editing rules of Mesh. Two theories run over one
 * table, Shapes, whose names Build turns into meshes: the first checks counts, bounds, normals and
 * indices, the second the winding of the triangles. The remaining tests cover the default box and
 * quad, repeatable building, index ranges of sub-meshes, refused input and recomputed normals.
 * Winding matters throughout: Cross(v1 - v0, v2 - v0) has to point to the visible side.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The counts follow from the arguments in Build. A plane of 3 segments has 4 * 4 = 16 vertices
    /// and 3 * 3 * 2 = 18 triangles. A sphere of 16 by 8 has a 17th column for the uv seam, and
    /// each of the 16 segments loses one triangle at both poles: 256 - 32 = 224. A name added here
    /// needs an arm in Build, or it throws.
    /// </summary>
    public static TheoryData<string, int, int, Vector3> Shapes => new()
    {
        // shape, vertices, triangles, bounds size
        { "Box", 24, 12, new Vector3(2, 3, 4) },
        { "Plane", 16, 18, new Vector3(4, 0, 2) },
        { "Quad", 4, 2, new Vector3(2, 1, 0) },
        { "Sphere", 17 * 9, 16 * 8 * 2 - 2 * 16, new Vector3(1, 1, 1) },
        { "Cylinder", 17 * 2 + 2 * 17 + 2, 16 * 2 + 2 * 16, new Vector3(1, 2, 1) },
        { "Capsule", 17 * 10, 16 * 9 * 2 - 2 * 16, new Vector3(1, 3, 1) },
    };

    private static Mesh Build(string shape) => shape switch
    {
        "Box" => Mesh.Box(new Vector3(2, 3, 4)),
        "Plane" => Mesh.Plane(4, 2, 3),
        "Quad" => Mesh.Quad(2, 1),
        "Sphere" => Mesh.Sphere(0.5f, 16, 8),
        "Cylinder" => Mesh.Cylinder(0.5f, 2, 16),
        "Capsule" => Mesh.Capsule(0.5f, 3, 16, 4),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Procedural_shapes_have_the_expected_counts_bounds_and_unit_normals(string shape, int vertices, int triangles, Vector3 size)
    {
        var m = Build(shape);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.Triangles.Length / 3);
        Assert.Equal(vertices, m.Normals.Length);
        Assert.Equal(vertices, m.Uv.Length);
        Assert.Equal(size, m.Bounds.Size, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.Zero, m.Bounds.Center, new Vector3Comparer(1e-4f));
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 4);
        foreach (var uv in m.Uv) Assert.InRange(uv.X, 0f, 1f);
        foreach (int i in m.Triangles) Assert.InRange(i, 0, vertices - 1);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_the_way_its_normals_point(string shape, int vertices, int triangles, Vector3 size)
    {
        // The table is shared, so its four values must all be accepted; only the name is used
        // here.
        _ = vertices; _ = triangles; _ = size;
        var m = Build(shape);
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle without area has a zero cross product and would fail the next check too,
            // with a misleading message.
            Assert.True(face.LengthSquared() > 0, $"{shape}: triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void A_box_faces_outward_and_a_quad_faces_a_camera_looking_along_forward()
    {
        var box = Mesh.Box();
        var v = box.Vertices; var t = box.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The box is centred on the origin, so a triangle's centroid is itself an outward
            // direction. This judges the winding without relying on the stored normals.
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, centre) > 0);
        }
        var quad = Mesh.Quad();
        Assert.All(quad.Normals, nq => Assert.Equal(-Vector3.UnitZ, nq));
        var q = quad.Triangles;
        Assert.True(Vector3.Cross(quad.Vertices[q[1]] - quad.Vertices[q[0]], quad.Vertices[q[2]] - quad.Vertices[q[0]]).Z < 0);
        // uv (0, 0) is the bottom-left corner as the camera sees it.
        int corner = Array.FindIndex(quad.Uv, uv => uv == Vector2.Zero);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), quad.Vertices[corner]);
    }

    [Fact]
    public void The_same_shape_is_built_the_same_every_time()
    {
        var a = Mesh.Capsule(0.3f, 1.7f);
        var b = Mesh.Capsule(0.3f, 1.7f);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.Equal(a.Uv, b.Uv);
    }

    [Fact]
    public void Sub_meshes_keep_their_own_index_ranges()
    {
        var m = Mesh.Box();
        var all = m.Triangles;
        m.SetTriangles(all[..6], 0);
        // The box has 36 indices, so the second range holds 30 and starts at 6. Shrinking the
        // first to 3 below must move that start without changing the contents.
        m.SetTriangles(all[6..], 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(6, m.GetIndexCount(0));
        Assert.Equal(30, m.GetIndexCount(1));
        Assert.Equal(6, m.GetIndexStart(1));
        m.SetTriangles(all[..3], 0);
        Assert.Equal(3, m.GetIndexStart(1));
        Assert.Equal(all[6..], m.GetTriangles(1));
        m.SubMeshCount = 1;
        Assert.Equal(3, m.Triangles.Length);
    }

    /// <summary>
    /// With four vertices the valid indices are 0 to 3: the rows are an incomplete triangle, one
    /// index past the end and a negative one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, 1, -1 })]
    public void Indices_that_are_not_whole_triangles_of_existing_vertices_are_refused(int[] indices)
    {
        var m = new Mesh("Bad") { Vertices = new Vector3[4] };
        Assert.Throws<ArgumentException>(() => m.Triangles = indices);
    }

    [Fact]
    public void Edits_bump_the_version_and_normals_can_be_recomputed()
    {
        var m = Mesh.Plane(2, 2, 1);
        int before = m.Version;
        m.MarkChanged();
        Assert.True(m.Version > before);
        // The normals are zeroed first, so the upward ones found below can only come from the
        // recalculation.
        m.Normals = new Vector3[m.VertexCount];
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n, new Vector3Comparer(1e-5f)));
        Assert.Throws<ArgumentException>(() => m.Uv = new Vector2[1]);
    }
}
