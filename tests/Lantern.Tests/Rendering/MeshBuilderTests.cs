/*
 * Checks the meshes that MeshBuilder makes by turning, extruding, rounding, sweeping and merging,
 * and the passes that then set normals, texture coordinates and occlusion. A builder is chained:
 * shapes are added first, passes work on what is there by then, and Build returns the mesh. Make
 * and Solid map a row's name to such a chain, so the theories can pass plain strings. The tests
 * read triangles three indices at a time and judge the geometry itself, mostly without relying on
 * the order of vertices.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Rendering;

public class MeshBuilderTests
{
    // A closed vase: from the axis at the foot, out and up, back in to the axis at the top.
    private static readonly Vector2[] Vase = { new(0, 0), new(0.2f, 0), new(0.25f, 0.1f), new(0.15f, 0.3f), new(0.18f, 0.4f), new(0, 0.4f) };
    /// <summary>
    /// The outlines run anticlockwise and do not repeat their first point at the end.
    /// </summary>
    private static readonly Vector2[] Square = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
    private static readonly Vector2[] LShape = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };
    /// <summary>
    /// The last point leaves the XY plane, so the tube has to turn in three dimensions.
    /// </summary>
    private static readonly Vector3[] Bend = { new(0, 0, 0), new(0, 0.5f, 0), new(0.3f, 0.8f, 0), new(0.6f, 0.8f, 0.2f) };

    /// <summary>
    /// A ring has one vertex more than its segments: 8 around gives 9. A crease adds a ring but no
    /// triangles, as its two rings lie in one place. The square has four sides with 4 vertices of
    /// their own plus two caps of 4. With 2 steps each box face is a 6 by 6 grid, hence 5 × 5 cells
    /// of two triangles. Each tube cap has 7 vertices and 6 triangles.
    /// </summary>
    public static TheoryData<string, int, int> Counts => new()
    {
        // shape, vertices, triangles
        { "lathe: 3 smooth points, 8 around", 3 * 9, 2 * 8 * 2 },
        { "lathe: a crease doubles its ring", 4 * 9, 2 * 8 * 2 },
        { "extruded square", 4 * 4 + 2 * 4, 4 * 2 + 2 * 2 },
        { "rounded box, 2 steps", 6 * 6 * 6, 6 * 5 * 5 * 2 },
        { "tube: 3 points, 6 sides, capped", 3 * 7 + 2 * 7, 2 * 6 * 2 + 2 * 6 },
    };

    private static Mesh Make(string shape) => shape switch
    {
        "lathe: 3 smooth points, 8 around" => new MeshBuilder().Lathe(new Vector2[] { new(0.5f, 0), new(0.55f, 0.5f), new(0.5f, 1) }, 8).Build(shape),
        "lathe: a crease doubles its ring" => new MeshBuilder().Lathe(new Vector2[] { new(0.5f, 0), new(0.5f, 1), new(0.2f, 1) }, 8).Build(shape),
        "extruded square" => new MeshBuilder().Extrude(Square, 0.5f).Build(shape),
        "rounded box, 2 steps" => new MeshBuilder().RoundedBox(new Vector3(1, 0.5f, 0.8f), 0.1f, 2).Build(shape),
        "tube: 3 points, 6 sides, capped" => new MeshBuilder().Tube(new Vector3[] { new(0, 0, 0), new(0, 1, 0), new(1, 1, 0) }, 0.1f, 6).Build(shape),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Shapes_have_the_expected_vertex_and_triangle_counts(string shape, int vertices, int triangles)
    {
        var m = Make(shape);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.Triangles.Length / 3);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    public static TheoryData<string> Solids => new()
    {
        "closed lathe", "creased lathe", "extruded square", "extruded L", "rounded box", "bevelled box", "tube", "merged and mirrored",
    };

    /// <summary>
    /// The last shape holds two boxes that do not touch, one scaled by -1 in x. Mirroring reverses
    /// the winding, so Add has to turn those triangles back or the second box would be inside out.
    /// </summary>
    private static Mesh Solid(string shape) => shape switch
    {
        "closed lathe" => new MeshBuilder().Lathe(Vase, 16).Build(shape),
        "creased lathe" => new MeshBuilder().Lathe(new Vector2[] { new(0, 0), new(0.3f, 0), new(0.3f, 0.5f), new(0, 0.5f) }, 12).Build(shape),
        "extruded square" => new MeshBuilder().Extrude(Square, 0.5f).Build(shape),
        "extruded L" => new MeshBuilder().Extrude(LShape, 0.3f).Build(shape),
        "rounded box" => new MeshBuilder().RoundedBox(new Vector3(1, 0.6f, 0.4f), 0.15f, 3).Build(shape),
        "bevelled box" => new MeshBuilder().RoundedBox(new Vector3(1, 0.6f, 0.4f), 0.05f, 1).Build(shape),
        "tube" => new MeshBuilder().Tube(Bend, 0.05f, 10).Build(shape),
        "merged and mirrored" => new MeshBuilder()
            .Add(Mesh.Box(1f), Matrix4x4.CreateTranslation(2, 0, 0))
            .Add(Mesh.Box(1f), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-2, 0, 0)).Build(shape),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_watertight_with_faces_turned_the_way_their_normals_point(string shape)
    {
        var m = Solid(shape);
        // Welded by position, every edge is used once in each direction: no crack at a seam, no face turned inside out.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var t = m.Triangles; var p = m.Vertices; var n = m.Normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // The key is directed, from one corner to the next. Rounding the positions joins
                // vertices that were split for their normals or texture coordinates.
                var key = (Round(p[t[i + k]]), Round(p[t[i + (k + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
            // The cross product follows the winding and the sum follows the shading, so a positive
            // dot means they agree. A collapsed triangle gives zero and fails too, so the builder
            // must leave none where a lathe meets its axis.
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{shape}: triangle {i / 3} faces against its normals");
        }
        foreach (var (e, count) in edges)
        {
            // A count of 2 would mean that two faces run along the edge in the same direction: a
            // doubled face, a flipped one or a third sheet.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"{shape}: edge {e} has no twin, so the surface is open there");
        }
    }

    [Fact]
    public void A_lathe_seam_repeats_the_first_column_exactly()
    {
        const int segments = 10;
        var m = new MeshBuilder().Lathe(Vase, segments).Build("vase");
        // The last column lies on top of the first but carries U = 1 instead of 0, which is why a
        // ring needs one vertex more than its segments.
        int columns = segments + 1;
        for (int ring = 0; ring < m.VertexCount / columns; ring++)
        {
            int first = ring * columns, last = first + segments;
            // Equality is exact on purpose: a last column computed from a full turn could differ
            // by a rounding error and leave a hairline gap.
            Assert.Equal(m.Vertices[first], m.Vertices[last]);
            Assert.Equal(m.Normals[first], m.Normals[last]);
            Assert.Equal(0f, m.Uv[first].X);
            Assert.Equal(1f, m.Uv[last].X);
        }
        Assert.All(m.Uv, uv => Assert.InRange(uv.Y, 0f, 1f));
    }

    public static TheoryData<string, float> NormalLimits => new()
    {
        { "box, hard", 30f },
        { "lathe creased at 40", 40f },
        { "rounded box smoothed at 50", 50f },
        { "tube smoothed at 60", 60f },
    };

    [Theory]
    [MemberData(nameof(NormalLimits))]
    public void Smoothing_by_angle_keeps_every_normal_within_the_angle_of_its_faces(string shape, float limit)
    {
        // The lathe takes the limit as its own crease angle while it is being built; the other
        // shapes are smoothed afterwards.
        var b = shape switch
        {
            "box, hard" => new MeshBuilder().Add(Mesh.Box(1f), Matrix4x4.Identity).SmoothNormals(limit),
            "lathe creased at 40" => new MeshBuilder().Lathe(new Vector2[] { new(0, 0), new(0.3f, 0), new(0.3f, 0.5f), new(0.1f, 0.6f), new(0, 0.6f) }, 12, creaseDegrees: limit),
            "rounded box smoothed at 50" => new MeshBuilder().RoundedBox(Vector3.One, 0.2f, 1).SmoothNormals(limit),
            _ => new MeshBuilder().Tube(Bend, 0.05f, 6).SmoothNormals(limit),
        };
        var m = b.Build(shape);
        var t = m.Triangles; var p = m.Vertices; var n = m.Normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // A face with almost no area has no usable direction, so normalising it would give a
            // meaningless angle.
            if (face.LengthSquared() < 1e-14f) continue;
            face = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
            {
                // Rounding can push the dot product slightly past 1, where Acos returns NaN and
                // the comparison below would fail; hence the clamp.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(face, n[t[i + k]]), -1f, 1f)) * MathUtil.Rad2Deg;
                Assert.True(angle <= limit + 0.5f, $"{shape}: a normal is {angle:F1}° off its face");
            }
        }
    }

    [Fact]
    public void Hard_smoothing_splits_the_corners_of_a_box_and_soft_smoothing_joins_them()
    {
        // The faces of a box meet at 90 degrees. A limit of 30 keeps them apart, 6 faces × 4
        // corners = 24 vertices; a limit of 100 joins them, and each corner normal becomes (±1,
        // ±1, ±1) / √3.
        var hard = new MeshBuilder().Add(Mesh.Box(1f), Matrix4x4.Identity).SmoothNormals(30f).Build("hard");
        Assert.Equal(24, hard.VertexCount);
        var soft = new MeshBuilder().Add(Mesh.Box(1f), Matrix4x4.Identity).SmoothNormals(100f).Build("soft");
        Assert.All(soft.Normals, n => Assert.Equal(new Vector3(1f / MathF.Sqrt(3f)), Vector3.Abs(n), new Vector3Comparer(1e-4f)));
    }

    [Fact]
    public void Cylinder_uvs_stay_in_a_turn_and_no_triangle_stretches_across_the_seam()
    {
        var m = new MeshBuilder().Add(Mesh.Sphere(0.5f, 12, 6), Matrix4x4.Identity).ProjectCylinderUv(2f).Build("wrapped");
        var t = m.Triangles; var uv = m.Uv;
        // U may pass 1 because a triangle across the seam continues past the full turn instead of
        // jumping back to 0, so a vertex on the seam can be needed twice, once with each value.
        Assert.All(uv, u => Assert.InRange(u.X, 0f, 2f));
        for (int i = 0; i < t.Length; i += 3)
        {
            float lo = MathF.Min(uv[t[i]].X, MathF.Min(uv[t[i + 1]].X, uv[t[i + 2]].X));
            float hi = MathF.Max(uv[t[i]].X, MathF.Max(uv[t[i + 1]].X, uv[t[i + 2]].X));
            // A triangle with corners at 11/12 and 0 would span most of the texture; with the
            // second corner at 1 it spans only 1/12.
            Assert.True(hi - lo <= 0.5f, $"triangle {i / 3} spans {hi - lo:F2} of a turn");
            Assert.True(lo < 1f, "a triangle lies wholly past the seam");
        }
        // The sphere's heights run from -0.5 to 0.5, and the scale of 2 stretches them to -1 to 1.
        Assert.All(uv, u => Assert.InRange(u.Y, -1.001f, 1.001f));
    }

    [Fact]
    public void Box_projected_uvs_follow_the_plane_each_face_faces()
    {
        var m = new MeshBuilder().Add(Mesh.Box(new Vector3(2, 1, 4)), Matrix4x4.Identity).ProjectBoxUv(0.5f).Build("box");
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Vertices[i]; var a = Vector3.Abs(m.Normals[i]);
            // Faces along Y take X and Z, faces along X take Z and Y, and the rest take X and Y.
            // The longest side, 4, reaches ±2, which the scale of 0.5 turns into the ±1 checked
            // below.
            var want = a.Y > 0.5f ? new Vector2(p.X, p.Z) : a.X > 0.5f ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
            Assert.Equal(want * 0.5f, m.Uv[i]);
            Assert.InRange(m.Uv[i].X, -1f, 1f);
            Assert.InRange(m.Uv[i].Y, -1f, 1f);
        }
    }

    [Fact]
    public void Baked_occlusion_darkens_the_inside_of_a_bowl_and_leaves_a_convex_box_alone()
    {
        var box = new MeshBuilder().RoundedBox(Vector3.One, 0.1f, 2).BakeOcclusion(0.8f, 0.5f).Build("box");
        // No part of a convex surface can see another, so nothing should be shaded; the bound of
        // 0.97 allows a small error.
        Assert.All(box.Colors!, c => Assert.True(c.R > 0.97f, $"a convex box darkened to {c.R}"));

        // A bowl: outside up to the rim, then the inside back down to the axis.
        var bowl = new MeshBuilder().Lathe(new Vector2[] { new(0, 0), new(0.2f, 0), new(0.3f, 0.2f), new(0.28f, 0.2f), new(0.18f, 0.02f), new(0, 0.02f) }, 16)
            .BakeOcclusion(0.8f, 0.5f).Build("bowl");
        // The starting values are the failing ones: if no vertex matched the conditions in the
        // loop, inside would stay 1 and outside 0, and both assertions at the end would fail.
        float inside = 1f, outside = 0f;
        for (int i = 0; i < bowl.VertexCount; i++)
        {
            var c = bowl.Colors![i];
            Assert.InRange(c.R, 0f, 1f);
            // The rim also faces up, but at y = 0.2; the height bound of 0.03 leaves only the
            // floor at 0.02.
            if (bowl.Vertices[i].Y < 0.03f && bowl.Normals[i].Y > 0.9f) inside = MathF.Min(inside, c.R);     // the inner floor
            if (bowl.Normals[i].Y < -0.9f) outside = MathF.Max(outside, c.R);                                // the foot's underside
        }
        Assert.True(inside < 0.85f, $"the bowl's inner floor is {inside}");
        Assert.True(outside > 0.97f, $"the bowl's foot is {outside}");
    }

    [Fact]
    public void Slots_become_sub_meshes_and_tints_become_vertex_colours()
    {
        var red = new Color(1, 0, 0);
        var m = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Slot(1).Box(Vector3.UnitX * 2, Vector3.One, red).Build("two");
        Assert.Equal(2, m.SubMeshCount);
        // A box has 12 triangles, and 12 × 3 = 36 indices go to each slot.
        Assert.Equal(36, m.GetIndexCount(0));
        Assert.Equal(36, m.GetIndexCount(1));
        // Goes from the slot's first index to its vertex and then to that vertex's colour. The box
        // without a tint must read white, since the colours cover the whole mesh once one part has
        // them.
        Assert.Equal(red, m.Colors![m.Triangles[m.GetIndexStart(1)]]);
        Assert.Equal(Color.White, m.Colors![m.Triangles[0]]);
    }

    [Fact]
    public void An_extruded_concave_outline_caps_exactly_its_own_area()
    {
        var m = new MeshBuilder().Extrude(LShape, 0.2f).Build("L");
        // The L is a 2 by 2 square less a 1 by 1 notch, so its area is 3. Only the cap facing +Z
        // is summed. Lengths carry no sign, so a triangle laid across the notch would add to the
        // sum and not cancel out.
        float capArea = 0f;
        var t = m.Triangles; var p = m.Vertices;
        for (int i = 0; i < t.Length; i += 3)
            if (m.Normals[t[i]].Z > 0.99f) capArea += Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]).Length() * 0.5f;
        Assert.Equal(3f, capArea, 4);
    }

    /// <summary>
    /// Snaps to a grid of 0.0001, so that corners meant to be one point give the same dictionary
    /// key despite float error.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
