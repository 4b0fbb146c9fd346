using System.Numerics;
using Lantern;

namespace Lantern.Tests.Physics;

/// <summary>Stepping and footing of the controller when a frame's move comes after small nudges, near edges and under low ceilings.</summary>
public class ControllerStepTests
{
    // One frame of a grounded walk: tiny out-and-back nudges (as a player resolves overlaps), then the step-down snap and the walk.
    private static void WalkFrame(PhysicsScene s, CharacterController cc, Vector3 walk)
    {
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var p0 = cc.Transform.Position;
            cc.Move(d * 0.012f);
            cc.Move(-(cc.Transform.Position - p0));
        }
        cc.Move(walk / 60f + new Vector3(0f, -0.3f, 0f));
        s.Frames(1);
    }

    [Fact]
    public void Nudges_before_a_walk_do_not_take_away_the_step_up()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Step", new Vector3(0f, 0.1f, 1.5f), new Vector3(2f, 0.2f, 1f));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        s.Frames(2);
        for (int i = 0; i < 30; i++) WalkFrame(s, cc, new Vector3(0f, 0f, 3f));
        Assert.InRange(cc.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void An_edge_taller_than_the_step_offset_is_a_wall()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Crate", new Vector3(0f, 0.3f, 1.5f), new Vector3(1f, 0.6f, 1f));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        s.Frames(2);
        for (int i = 0; i < 60; i++) WalkFrame(s, cc, new Vector3(0f, 0f, 3f));
        Assert.True(cc.Transform.Position.Y < 0.1f, $"climbed to {cc.Transform.Position}");
    }

    [Fact]
    public void Running_into_a_thin_edge_below_the_waist_is_no_footing()
    {
        using var s = new PhysicsScene();
        // A rail 4 cm deep whose top edge meets the capsule's round bottom as it moves across: a side contact,
        // not ground, or the capsule would hover on it with no gravity.
        PhysicsScene.Box("Rail", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 0.04f));
        var cc = PhysicsScene.Controller(new Vector3(0f, 0.85f, -0.6f));
        s.Frames(1);
        cc.Move(new Vector3(0f, 0f, 0.3f));
        Assert.NotEqual(CollisionFlags.None, cc.CollisionFlags);
        Assert.False(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void A_low_ceiling_does_not_stop_a_short_capsule_that_fits_under_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Slab", new Vector3(0f, 1.1f, 3f), new Vector3(3f, 0.2f, 2f));
        var cc = PhysicsScene.Controller(Vector3.Zero, height: 0.8f, radius: 0.35f);
        s.Frames(2);
        for (int i = 0; i < 80; i++) WalkFrame(s, cc, new Vector3(0f, 0f, 3f));
        Assert.True(cc.Transform.Position.Z > 3.5f, $"stopped at {cc.Transform.Position}");
    }
}
