/*
 * Checks rotation conversion, parent and child poses, sibling order and layer names. Angles are in
 * degrees and are compared after a trip through a quaternion; positions pass when they lie within
 * 1e-4, since float arithmetic isn't exact. Tests that create scene objects first open a host with
 * an empty scene, while the rotation and layer tests call static helpers directly.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A quaternion doesn't remember the angles it was built from, so ToEuler has to choose a
    /// triple in 0 to 360: 350 must not come back as -10.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 30, 0, 0 }, { 0, 90, 0 }, { 0, 0, 45 }, { 10, 200, 5 }, { 350, 10, 0 }, { 80, 270, 30 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void A_rotation_pitched_30_degrees_down_reads_back_x_30_and_looks_down()
    {
        var q = MathUtil.FromEuler(30, 0, 0);
        Assert.Equal(30f, MathUtil.ToEuler(q).X, 3);
        // With +Z forward and +Y up, a positive pitch of 30 turns forward to about (0, -0.5,
        // 0.87). Below, a yaw of 90 turns +Z to +X.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(forward.Y < 0);
        var right = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0));
        Assert.Equal(1f, right.X, 4);
    }

    [Fact]
    public void Negative_angles_read_back_as_their_positive_equivalent()
    {
        Assert.Equal(330f, MathUtil.ToEuler(MathUtil.FromEuler(-30, 0, 0)).X, 2);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_inverse_transforms_undo_it()
    {
        using var host = TestScenes.HostWith(_ => { });
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent scales (0, 0, 1) to (0, 0, 2), its yaw of 90 turns that to (2, 0, 0), and
        // adding (1, 2, 3) gives (3, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), child.Transform.Position) < 1e-4f);
        var p = new Vector3(5, -1, 2);
        Assert.True(Vector3.Distance(p, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p))) < 1e-4f);
        // Detaching has to rewrite the child's local pose, so that its world position and its yaw
        // of 90 stay the same without the parent.
        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), child.Transform.Position) < 1e-4f);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Sibling_index_orders_children()
    {
        using var host = TestScenes.HostWith(_ => { });
        var parent = new SceneObject("p");
        var a = new SceneObject("a", parent.Transform);
        var b = new SceneObject("b", parent.Transform);
        b.Transform.SiblingIndex = 0;
        Assert.Equal("b", parent.Transform.GetChild(0).SceneObject.Name);
        a.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "a", "b" }, parent.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Layer_names_resolve_defined_names_join_and_unknown_names_give_minus_one()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Layers.Define(30, "Test Props");
        // Defining the same number and name again must be accepted.
        Layers.Define(30, "Test Props");
        Assert.Equal(30, Layers.NameToLayer("Test Props"));
        // Layer 30 gives bit 30 and Default gives bit 0. The unknown name must add nothing: its
        // index is -1, and in C# 1 << -1 would set bit 31.
        Assert.Equal((1 << 30) | 1, Layers.GetMask("Test Props", "Default", "NoSuchLayer"));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
    }
}
