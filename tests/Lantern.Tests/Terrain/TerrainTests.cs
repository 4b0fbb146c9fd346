/*
 * Checks the terrain component against a ground plane whose height has a closed form. Slope fills
 * the height samples so the surface is y = 0.2 x, and Place puts that data on a scene object and
 * refreshes it. The tests then compare mesh vertices, ray hits, a walking controller and the blend
 * material with values worked out from the formula. Where physics is involved a PhysicsScene is
 * opened before Place, and Frames runs before the first ray or move.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Physics;

namespace Lantern.Tests.Terrain;

public class TerrainTests
{
    /// <summary>10 m square, 4 m high, rising along x from 0 to half its height: y = 0.2 x.</summary>
    private static TerrainData Slope(int resolution = 11)
    {
        var d = new TerrainData { Size = new Vector3(10f, 4f, 10f), HeightmapResolution = resolution };
        // Samples are fractions of Size.Y, so the last column's 0.5 stands 0.5 × 4 = 2 m high.
        // Dividing by resolution - 1 keeps the slope the same for 11 and 21 samples.
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                d.SetHeightSample(x, z, 0.5f * x / (resolution - 1));
        return d;
    }

    private static Lantern.Terrain Place(TerrainData data, Vector3 at)
    {
        var o = new SceneObject("Ground");
        o.Transform.Position = at;
        var t = o.AddComponent<Lantern.Terrain>();
        t.TerrainData = data;
        // Refresh comes after the data is assigned, because callers read Mesh, ControlTexture and
        // Material straight after Place without running a frame.
        t.Refresh();
        return t;
    }

    [Fact]
    public void The_mesh_has_a_vertex_per_height_sample_facing_up_across_the_terrains_size()
    {
        var mesh = Lantern.Terrain.BuildMesh(Slope());
        Assert.Equal(121, mesh.VertexCount);
        // Eleven samples a side make ten cells, each with two triangles of three indices.
        Assert.Equal(10 * 10 * 6, mesh.Triangles.Length);
        Assert.Equal(new Vector3(10f, 2f, 10f), mesh.Vertices[120]);
        Assert.Equal(new Vector2(1f, 1f), mesh.Uv[120]);
        // The plane y = 0.2 x has the unnormalised normal (-0.2, 1, 0). Vertex 60 is the centre of
        // the 11 × 11 grid (5 × 11 + 5), vertex 0 a corner.
        var expected = Vector3.Normalize(new Vector3(-0.2f, 1f, 0f));
        Assert.True(Vector3.Distance(expected, mesh.Normals[60]) < 1e-4f);
        Assert.True(Vector3.Distance(expected, mesh.Normals[0]) < 1e-4f);   // one-sided at the edge
        // The bounds follow the heights in use, 2 m, and not the 4 m of Size.Y.
        Assert.Equal(new Vector3(10f, 2f, 10f), mesh.Bounds.Size);
    }

    [Theory]
    [InlineData(2.5f, 7f)]     // on a grid line
    [InlineData(3f, 4f)]       // on a vertex
    [InlineData(7.25f, 1.5f)]
    [InlineData(0.1f, 9.9f)]
    public void A_ray_from_above_meets_the_ground_at_its_height_and_one_from_below_passes(float x, float z)
    {
        using var s = new PhysicsScene();
        // An origin away from zero makes the test fail if collider or SampleHeight ignores the
        // transform.
        var origin = new Vector3(-20f, 1f, 5f);
        var t = Place(Slope(), origin);
        s.Frames(1);
        var above = origin + new Vector3(x, 10f, z);
        Assert.True(Lantern.Physics.Raycast(above, -Vector3.UnitY, out var hit, 20f));
        Assert.Same(t.GetComponent<MeshCollider>(), hit.Collider);
        Assert.Equal(origin.Y + 0.2f * x, hit.Point.Y, 3);
        Assert.Equal(t.SampleHeight(hit.Point), hit.Point.Y, 3);
        // The unit normal is about (-0.196, 0.981, 0), hence the 0.97 limit and the negative X.
        Assert.True(hit.Normal.Y > 0.97f && hit.Normal.X < 0f, $"normal {hit.Normal}");
        // This ray starts 5 m under the origin and is long enough to cross the surface, so a miss
        // means back faces don't count.
        Assert.False(Lantern.Physics.Raycast(origin + new Vector3(x, -5f, z), Vector3.UnitY, 20f));
    }

    [Fact]
    public void A_controller_walks_up_the_slope_standing_on_it()
    {
        using var s = new PhysicsScene();
        Place(Slope(21), Vector3.Zero);
        var cc = PhysicsScene.Controller(new Vector3(1f, 0.6f, 5f));
        // Settles the controller first: it starts at y = 0.6 while the ground at x = 1 is at 0.2.
        for (int i = 0; i < 30; i++) { s.Frames(1); cc.Move(new Vector3(0f, -0.3f, 0f)); }
        Assert.True(cc.IsGrounded);
        for (int i = 0; i < 180; i++)
        {
            s.Frames(1);
            // While grounded, the downward push of StepOffset keeps contact with the ground. 180
            // moves of 2/60 m add up to 6 m, so x ends near 7 at most.
            cc.Move(new Vector3(2f / 60f, cc.IsGrounded ? -cc.StepOffset : -0.05f, 0f));
        }
        var feet = cc.Transform.Position;
        Assert.InRange(feet.X, 6.5f, 7.1f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(feet.Y - 0.2f * feet.X, -0.02f, 0.2f);
    }

    [Fact]
    public void The_blend_texture_holds_each_cells_layer_weights_and_the_material_the_layers()
    {
        using var s = new PhysicsScene();
        var grass = new Texture2D(2, 2) { Name = "Grass" };
        var dirt = new Texture2D(2, 2) { Name = "Dirt" };
        var data = Slope();
        data.Layers = new[]
        {
            new TerrainLayer("Grass", grass) { TileSize = 4f, Tint = new Color(0.2f, 0.5f, 0.2f) },
            new TerrainLayer("Dirt", dirt) { TileSize = 0.5f },
        };
        // Cells given no weights belong wholly to the first layer, which is why pixel (0, 0) reads
        // R = 1 and G = 0 below.
        data.ResizeAlphamap(4, 3);
        data.SetAlphamapWeights(2, 1, new[] { 0.25f, 0.75f });
        var t = Place(data, Vector3.Zero);

        var control = t.ControlTexture!;
        Assert.Equal((4, 3), (control.Width, control.Height));
        Assert.Equal(1f, control.GetPixel(0, 0).R, 2);
        Assert.Equal(0f, control.GetPixel(0, 0).G, 2);
        Assert.Equal(0.25f, control.GetPixel(2, 1).R, 2);
        Assert.Equal(0.75f, control.GetPixel(2, 1).G, 2);

        var m = t.Material!;
        Assert.Equal(Shader.TerrainName, m.ShaderName);
        Assert.False(m.Shader.IsMissing);
        Assert.Same(control, m.GetTexture("_Control"));
        Assert.Same(grass, m.GetTexture("_Splat0"));
        Assert.Same(dirt, m.GetTexture("_Splat1"));
        Assert.Null(m.GetTexture("_Splat2"));
        // Each component is one over the layer's tile size: 1 / 4 = 0.25 and 1 / 0.5 = 2. The two
        // slots without a layer hold 1.
        Assert.Equal(new Vector4(0.25f, 2f, 1f, 1f), m.GetVector("_SplatTiling"));
        Assert.Equal(0.5f, m.GetColor("_Tint0").G, 5);
        Assert.Same(m, t.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(t.Mesh, t.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Refreshing_after_the_heights_change_moves_the_ground_and_its_collider()
    {
        using var s = new PhysicsScene();
        var data = Slope();
        var t = Place(data, Vector3.Zero);
        var mesh = t.Mesh;
        // A flat 0.25 is 0.25 × 4 = 1 m; at x = 8.3 the old slope stood at 1.66 m, so a stale
        // collider would show.
        for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) data.SetHeightSample(x, z, 0.25f);
        t.Refresh();
        s.Frames(1);
        Assert.Same(mesh, t.Mesh);
        Assert.True(Lantern.Physics.Raycast(new Vector3(8.3f, 10f, 5.4f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(1f, hit.Point.Y, 3);
    }
}
