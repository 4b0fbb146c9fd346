/*
 * Checks that SkinnedMesh moves vertices with the bones and blend shapes of the fixture's figure,
 * and does so without needless work. The constructor builds a body box bound to Spine and an arm
 * box bound to Arm, adds a shape that lowers the body, and steps once so the mesh exists before a
 * test reads it. Tests then turn bones or set weights, step again and compare vertices. The mesh's
 * Version shows whether it was skinned again, and ShapeVersion whether its layout changed.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Animation;

public sealed class SkinnedMeshTests : IDisposable
{
    private readonly FigureFixture _f = new();
    private readonly SkinnedMesh _skin;
    private readonly int _bodyFirst, _armFirst, _duck;
    /// <summary>
    /// The sum of the fixture's bone offsets: 1 + 0.3 + 0.2 up and 0.25 to the side. It has to
    /// follow if those bones move.
    /// </summary>
    private static readonly Vector3 ArmJoint = new(0.25f, 1.5f, 0f);

    public SkinnedMeshTests()
    {
        var data = new SkinnedMeshData("Figure");
        // The box is centred on the Spine joint, 1.3 m up. AddPart returns the index of the part's
        // first vertex, which the tests use to find body and arm again.
        _bodyFirst = data.AddPart(Mesh.Box(new Vector3(0.4f, 0.6f, 0.3f)), "Spine", Matrix4x4.CreateTranslation(0f, 1.3f, 0f));
        // The arm hangs 0.3 m out along +x from its joint.
        _armFirst = data.AddPart(Mesh.Box(new Vector3(0.3f, 0.1f, 0.1f)), "Arm", Matrix4x4.CreateTranslation(ArmJoint + new Vector3(0.15f, 0f, 0f)), 1);
        // The offset is chosen per vertex from its bone: body vertices sink 0.2 m at full weight,
        // arm vertices stay.
        _duck = data.AddBlendShape("duck", (i, p, bone) => bone == "Spine" ? new Vector3(0f, -0.2f, 0f) : Vector3.Zero);
        _skin = _f.Root.AddComponent<SkinnedMesh>();
        _skin.Rig = _f.Rig;
        _skin.Data = data;
        _f.Steps(1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns a copy, since Vector3 is a struct, so a value kept from before a step survives the
    /// rewriting of the array.
    /// </summary>
    private Vector3 V(int i) => _skin.Mesh!.Vertices[i];

    [Fact]
    public void At_rest_the_mesh_is_its_bind_pose_and_is_drawn_by_the_objects_renderer()
    {
        Assert.Same(_skin.Mesh, _f.Root.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(2, _skin.Mesh!.SubMeshCount);
        var box = Mesh.Box(new Vector3(0.4f, 0.6f, 0.3f));
        for (int i = 0; i < box.VertexCount; i++)
            Assert.True(Vector3.Distance(box.Vertices[i] + new Vector3(0f, 1.3f, 0f), V(_bodyFirst + i)) < 1e-5f);
    }

    [Fact]
    public void Turning_a_bone_moves_its_own_vertices_about_its_joint_and_no_others()
    {
        var body = V(_bodyFirst);
        float reach = 0f;
        // The arm was added last, so its vertices run to the end of the mesh. The farthest lies
        // 0.3 m from the joint.
        for (int i = _armFirst; i < _skin.Mesh!.VertexCount; i++) reach = MathF.Max(reach, V(i).X - ArmJoint.X);
        // A quarter turn about z carries +x to +y, so the reach along x must come back as height
        // above the joint.
        _f.Arm.LocalRotation = MathUtil.FromEuler(0f, 0f, 90f);
        _f.Steps(1);
        Assert.Equal(body, V(_bodyFirst));
        float up = 0f;
        for (int i = _armFirst; i < _skin.Mesh!.VertexCount; i++)
        {
            up = MathF.Max(up, V(i).Y - ArmJoint.Y);
            Assert.True(MathF.Abs(V(i).X - ArmJoint.X) <= 0.0501f, "the arm now hangs along y, as thick as it was");
        }
        Assert.Equal(reach, up, 3);
        Assert.True(_skin.Mesh!.Bounds.Max.Y >= ArmJoint.Y + up - 1e-4f, "the bounds follow the pose");
    }

    [Fact]
    public void Moving_the_figure_leaves_the_mesh_in_its_own_space()
    {
        var before = V(_armFirst);
        _f.Root.Transform.Position = new Vector3(3f, 0f, -2f);
        _f.Root.Transform.Rotation = MathUtil.FromEuler(0f, 45f, 0f);
        // Vertices are relative to the figure's root, so moving and turning that root must leave
        // them as they were.
        _f.Steps(1);
        Assert.True(Vector3.Distance(before, V(_armFirst)) < 1e-4f);
    }

    [Fact]
    public void A_blend_shape_adds_its_offsets_by_weight_out_of_a_hundred()
    {
        Assert.Equal(1, _skin.BlendShapeCount);
        var body = V(_bodyFirst);
        var arm = V(_armFirst);
        _skin.SetBlendShapeWeight(_duck, 50f);
        Assert.Equal(50f, _skin.GetBlendShapeWeight(_duck));
        _f.Steps(1);
        // Weight 50 of 100 applies half of the 0.2 m offset.
        Assert.Equal(body.Y - 0.1f, V(_bodyFirst).Y, 4);
        Assert.Equal(arm, V(_armFirst));
        _skin.SetBlendShapeWeight(_duck, 0f);
        _f.Steps(1);
        Assert.Equal(body.Y, V(_bodyFirst).Y, 4);
        // Only one shape exists; an index past it reads as 0 instead of throwing.
        Assert.Equal(0f, _skin.GetBlendShapeWeight(5));
    }

    [Fact]
    public void Skinning_every_frame_updates_the_vertices_in_place_and_allocates_nothing()
    {
        var vertices = _skin.Mesh!.Vertices;
        int shape = _skin.Mesh.ShapeVersion;
        _f.Player.Play(_f.Swing);
        // Runs the clip and the skinning before the count, so first-use allocations are left out.
        _f.Steps(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int version = _skin.Mesh.Version;
        for (int i = 0; i < 50; i++)
        {
            // The weight changes along with the swinging arm, so there is new skinning to do while
            // allocations are counted.
            _skin.SetBlendShapeWeight(_duck, i);
            _f.Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(vertices, _skin.Mesh.Vertices);
        Assert.True(_skin.Mesh.Version > version);
        Assert.Equal(shape, _skin.Mesh.ShapeVersion);   // the host may rewrite the buffers without rebuilding them
    }
    [Fact]
    public void A_figure_holding_still_is_not_skinned_again_until_a_bone_or_a_shape_moves()
    {
        // Lets the figure settle first, so the version read next belongs to a pose that no longer
        // changes.
        _f.Steps(2);
        int version = _skin.Mesh!.Version;
        _f.Steps(10);
        Assert.Equal(version, _skin.Mesh.Version);
        _f.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        _f.Steps(1);
        Assert.True(_skin.Mesh.Version > version);
        version = _skin.Mesh.Version;
        float rest = V(_bodyFirst).Y;
        _skin.SetBlendShapeWeight(_duck, 40f);
        _f.Steps(1);
        Assert.True(_skin.Mesh.Version > version);
        // 40 of 100 times 0.2 m is 0.08 m.
        Assert.Equal(rest - 0.08f, V(_bodyFirst).Y, 4);
    }

    [Fact]
    public void A_mesh_shaped_in_one_piece_is_cut_between_bones_by_position_and_keeps_its_sub_meshes()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 1.3f, 0f), new Vector3(0.4f, 0.6f, 0.3f));
        b.Slot(1).Box(ArmJoint + new Vector3(0.15f, 0f, 0f), new Vector3(0.3f, 0.1f, 0.1f));
        var whole = b.Build("Whole");
        var data = new SkinnedMeshData("Cut");
        // Made while the data has no vertices yet, to test that the shape is extended when the
        // mesh is added.
        int shape = data.AddBlendShape("early", (i, p, bone) => Vector3.UnitY);
        // The cut lies at x = 0.24, between the body's side at 0.2 and the arm's near end at 0.25,
        // so neither box is split.
        int first = data.AddMesh(whole, (i, p) => p.X > ArmJoint.X - 0.01f ? "Arm" : "Spine");
        Assert.Equal(0, first);
        Assert.Equal(2, data.SubMeshCount);
        Assert.Equal(whole.VertexCount, data.VertexCount);
        // A shape made before the mesh came grows to cover it, with no offset on the new vertices.
        Assert.Equal(Vector3.Zero, data.GetBlendShapeDelta(shape, data.VertexCount - 1));
        int arm = 0;
        for (int i = 0; i < data.VertexCount; i++) if (data.BoneOfVertex(i) == "Arm") arm++;
        // One box's worth of vertices went to the arm.
        Assert.Equal(Mesh.Box(1f).VertexCount, arm);

        // A second figure with the same joint positions as the fixture's; the fixture's host steps
        // it as well.
        var root = new SceneObject("Cut Figure");
        var rig = new Rig(root.Transform);
        rig.AddBone("Hips", null, new Vector3(0f, 1f, 0f));
        rig.AddBone("Spine", "Hips", new Vector3(0f, 0.3f, 0f));
        var joint = rig.AddBone("Arm", "Spine", new Vector3(0.25f, 0.2f, 0f));
        var skin = root.AddComponent<SkinnedMesh>();
        skin.Rig = rig;
        skin.Data = data;
        joint.LocalRotation = MathUtil.FromEuler(0f, 0f, 90f);
        _f.Steps(1);
        for (int i = 0; i < data.VertexCount; i++)
        {
            // A vertex must move exactly when it belongs to Arm. Even those nearest the joint's
            // axis, 0.05 m off, travel about 0.07 m in a quarter turn, well over the tolerance.
            bool moved = Vector3.Distance(skin.Mesh!.Vertices[i], whole.Vertices[i]) > 1e-3f;
            Assert.Equal(data.BoneOfVertex(i) == "Arm", moved);
        }
    }
}
