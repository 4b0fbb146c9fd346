/*
 * Exercises the character controller against boxes, ramps and bodies in a small physics scene
 * created anew for each test. Most tests place a controller, let it fall onto the floor with
 * Settle and then call Walk once per frame, which advances the scene and makes one Move the way a
 * player script would. Results are read from the flags Move returns, from the transform and
 * velocity, and from probe components that receive the contact callbacks. Tests that need exact
 * control over a move call Move themselves.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Must match the length of a scene frame: velocity is expected to read 3 after moves of 3 * Dt
    /// per frame.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>What the player does on the ground each frame: walk, and snap down by the step offset.</summary>
    private static CollisionFlags Walk(PhysicsScene s, CharacterController cc, Vector3 velocity)
    {
        // The frame goes first, so each Move belongs to a fresh frame and Velocity is measured
        // over that frame's time.
        s.Frames(1);
        var motion = velocity * Dt;
        // On the ground the push down by the step offset keeps contact when a stair or slope falls
        // away. In the air the drop is the same each frame, 9.81 / 3600 * 10 = 0.027 m or about
        // 1.6 m/s, with no build-up of speed.
        if (cc.IsGrounded) motion.Y -= cc.StepOffset;
        else motion.Y -= 9.81f * Dt * Dt * 10;
        return cc.Move(motion);
    }

    private static void Settle(PhysicsScene s, CharacterController cc)
    {
        // Thirty frames can fall about 0.8 m, enough for the starting heights used with it, the
        // highest being 0.5 m.
        for (int i = 0; i < 30; i++) Walk(s, cc, Vector3.Zero);
    }

    [Fact]
    public void Standing_on_the_floor_is_grounded_with_the_skin_clear_below()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var cc = PhysicsScene.Controller(new Vector3(0, 0.5f, 0));
        Settle(s, cc);
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        float gap = cc.Transform.Position.Y;
        // The object's position is the foot of the capsule and the floor's top is at y = 0, so the
        // height is the gap itself. It may not be smaller than the skin, apart from rounding.
        Assert.True(gap > cc.SkinWidth - 1e-4f && gap < cc.SkinWidth + 0.005f, $"gap {gap}");
        // The player's ground probe (its own bottom sphere, cast down) sees the floor.
        var bottom = cc.Transform.Position + new Vector3(0, cc.Radius, 0);
        Assert.True(Lantern.Physics.SphereCast(bottom, cc.Radius, -Vector3.UnitY, out var ground, cc.Radius));
        Assert.Equal("Floor", ground.Collider.Name);
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_it_with_a_side_hit_and_a_level_normal()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var wall = PhysicsScene.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.2f));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        var probe = cc.SceneObject.AddComponent<ContactProbe>();
        Settle(s, cc);
        // Two seconds at 3 m/s would cover 6 m, so the controller spends the later part pressing
        // against the wall, whose near face is at 3 - 0.1 = 2.9.
        for (int i = 0; i < 120; i++) Walk(s, cc, new Vector3(0, 0, 3));

        float front = cc.Transform.Position.Z + cc.Radius;
        Assert.True(front < 2.9f && front > 2.9f - cc.SkinWidth - 0.01f, $"front {front}");
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.CollisionFlags);
        // The probe also records floor contacts, so the wall's hits are picked out by collider;
        // the last one comes from steady pressing.
        var wallHit = probe.Hits.Last(h => h.Collider == wall);
        Assert.True(MathF.Abs(Vector3.Dot(wallHit.Normal, Vector3.UnitY)) < 0.01f);
        Assert.True(Vector3.Dot(wallHit.Normal, -Vector3.UnitZ) > 0.99f);
        Assert.Same(cc, wallHit.Controller);
        Assert.True(wallHit.MoveLength > 0);
        // Velocity reports what was really travelled, so it falls to zero at the wall although 3
        // m/s is still asked for.
        Assert.Equal(0f, cc.Velocity.Z, 2);
    }

    [Fact]
    public void Walking_at_a_wall_slides_along_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Wall", new Vector3(0, 1.5f, 2), new Vector3(20, 3, 0.2f));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        for (int i = 0; i < 90; i++) Walk(s, cc, new Vector3(1, 0, 1) * 2f);
        // Unhindered, 1.5 s at 2 m/s along x gives 3 m. Half of that is enough to show that the
        // wall takes only the part of the motion pointing into it.
        Assert.True(cc.Transform.Position.X > 1.5f, $"slid to {cc.Transform.Position}");
        Assert.True(cc.Transform.Position.Z < 1.9f - cc.Radius + 0.01f);
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.45f, false)]
    public void Steps_up_to_the_step_offset_are_climbed(float riser, bool climbs)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        // Four stairs going up along +z, each 0.4 m deep, then a landing.
        for (int i = 0; i < 5; i++)
        {
            float top = riser * (i + 1);
            float depth = i == 4 ? 6f : 0.4f;
            // Each box stands on the floor and rises to its own top, so its centre is at half that
            // height. The front faces lie at z = 2, 2.4, 2.8, 3.2 and 3.6.
            PhysicsScene.Box($"Stair{i}", new Vector3(0, top / 2, 2 + i * 0.4f + depth / 2), new Vector3(3, top, depth));
        }
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        for (int i = 0; i < 180; i++) Walk(s, cc, new Vector3(0, 0, 2));
        if (climbs)
        {
            // The landing is five risers high, so 4.5 can be passed only by standing on it: for a
            // riser of 0.25 it is 1.25 m against a bound of 1.125. Six metres of walking ends well
            // inside its 6 m depth.
            Assert.True(cc.Transform.Position.Y > riser * 4.5f, $"height {cc.Transform.Position.Y}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.True(cc.Transform.Position.Y < 0.1f, $"height {cc.Transform.Position.Y}");
            Assert.True(cc.Transform.Position.Z < 2f);
        }
    }

    private static BoxCollider Ramp(float degrees)
    {
        // A long slab pitched so that walking along +z goes uphill from the origin.
        float len = 12f;
        // The angle is negative because a positive turn about X would tip +Z downwards.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathUtil.Deg2Rad);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // Goes half the length up the slope and half the thickness, 0.25, in below the surface, so
        // that the lower edge of the top face lies at y = 0, z = 1, flush with the floor.
        var center = new Vector3(0, 0, 1) + along * (len / 2) - up * 0.25f;
        var o = new SceneObject("Ramp");
        o.Transform.Position = center;
        o.Transform.Rotation = rot;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 0.5f, len);
        return box;
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(60f, false)]
    public void Slopes_steeper_than_the_limit_are_walls(float degrees, bool climbs)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        Ramp(degrees);
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        for (int i = 0; i < 180; i++) Walk(s, cc, new Vector3(0, 0, 2));
        // Of the 6 m walked, about 5 lie beyond the foot of the ramp; at 20 degrees that much
        // ground rises about 1.8 m, so 1 m leaves a margin.
        if (climbs) Assert.True(cc.Transform.Position.Y > 1f, $"{degrees}°: height {cc.Transform.Position.Y}");
        else Assert.True(cc.Transform.Position.Y < 0.4f, $"{degrees}°: height {cc.Transform.Position.Y}");
    }

    [Fact]
    public void Standing_still_on_a_walkable_slope_does_not_creep_downhill()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        Ramp(35f);
        // At z = 5 the surface is 4 * tan 35° = 2.8 m high, so the controller starts just above it
        // and has 60 frames to come to rest.
        var cc = PhysicsScene.Controller(new Vector3(0, 3, 5));
        for (int i = 0; i < 60; i++) Walk(s, cc, Vector3.Zero);
        Assert.True(cc.IsGrounded);
        var rest = cc.Transform.Position;
        // Even with zero velocity, Walk pushes down by the step offset each frame. If part of that
        // push were turned along the slope, 300 frames would add it up far beyond a millimetre.
        for (int i = 0; i < 300; i++) Walk(s, cc, Vector3.Zero);
        Assert.True(Vector3.Distance(rest, cc.Transform.Position) < 1e-3f, $"moved from {rest} to {cc.Transform.Position}");
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void On_a_slope_too_steep_to_stand_on_the_controller_slides_down()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        Ramp(60f);
        // At z = 4.5 the surface is 3.5 * tan 60°, about 6.06 m high, so the controller begins at
        // the slab and not at its foot.
        var cc = PhysicsScene.Controller(new Vector3(0, 6, 4.5f));
        float startZ = cc.Transform.Position.Z;
        // No sideways motion is asked for, so any change in z comes from the downward push being
        // turned along the slope.
        for (int i = 0; i < 240; i++) Walk(s, cc, Vector3.Zero);
        Assert.True(cc.Transform.Position.Z < startZ - 1f, $"at {cc.Transform.Position}");
    }

    [Fact]
    public void A_ceiling_stops_a_jump_with_an_above_hit_and_no_upward_velocity()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Ceiling", new Vector3(0, 2.2f, 0), new Vector3(4, 0.2f, 4));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        // Calls Move directly because Walk would subtract the step offset from the jump.
        s.Frames(1);
        var flags = cc.Move(new Vector3(0, 0.5f, 0));
        // Flags describe the latest move only: Below from settling has to be gone, and with it
        // IsGrounded.
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.False(cc.IsGrounded);
        float top = cc.Transform.Position.Y + cc.Height;
        Assert.True(top < 2.1f && top > 2.1f - cc.SkinWidth - 0.01f, $"top {top}");
        // Turns velocity back into metres per frame, to compare it with the 0.5 m asked for; the
        // ceiling's underside at 2.1 cuts the rise short.
        float rise = cc.Velocity.Y * Dt;
        Assert.True(rise < 0.5f - 1e-3f);
    }

    [Fact]
    public void Velocity_is_the_real_displacement_per_frame_and_survives_a_paused_frame()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        for (int i = 0; i < 5; i++) Walk(s, cc, new Vector3(3, 0, 0));
        Assert.Equal(3f, cc.Velocity.X, 2);
        Assert.Equal(0f, cc.Velocity.Y, 2);

        // With the time scale at 0 the frame has no duration to divide a displacement by, so the
        // last velocity has to stand. Move itself still works and reports the floor.
        s.Host.Time.TimeScale = 0;
        s.Frames(1);
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0.1f, -0.3f, 0)));
        Assert.Equal(3f, cc.Velocity.X, 2);

        cc.ClearVelocity();
        Assert.Equal(Vector3.Zero, cc.Velocity);
    }

    [Fact]
    public void A_move_shorter_than_the_minimum_changes_nothing()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var cc = PhysicsScene.Controller(Vector3.Zero);
        var probe = cc.SceneObject.AddComponent<ContactProbe>();
        Settle(s, cc);
        // One real move leaves a position, a velocity and flags that differ from the defaults, so
        // that the checks below can tell kept values from reset ones.
        Walk(s, cc, new Vector3(2, 0, 0));
        var pos = cc.Transform.Position;
        var vel = cc.Velocity;
        int hits = probe.Hits.Count;
        cc.MinMoveDistance = 0.01f;
        // The 0.005 m move is under the limit of 0.01 and has no downward part, so Below can only
        // be the flags kept from the move before; a zero move behaves the same.
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, 0, 0.005f)));
        Assert.Equal(CollisionFlags.Below, cc.Move(Vector3.Zero));
        Assert.True(cc.IsGrounded);
        Assert.Equal(pos, cc.Transform.Position);
        Assert.Equal(vel, cc.Velocity);
        Assert.Equal(hits, probe.Hits.Count);
    }

    [Fact]
    public void Every_contact_of_every_move_reaches_the_object()
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        var cc = PhysicsScene.Controller(new Vector3(0, 0.2f, 0));
        var probe = cc.SceneObject.AddComponent<ContactProbe>();
        s.Frames(1);
        // From 0.2 m up, a drop of 0.5 m is sure to meet the floor. Exactly one hit is expected,
        // so sliding on along the floor may not report it again.
        cc.Move(new Vector3(0.3f, -0.5f, 0));
        var hit = Assert.Single(probe.Hits);
        Assert.Same(floor, hit.Collider);
        Assert.Same(floor.SceneObject, hit.SceneObject);
        Assert.Null(hit.Rigidbody);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f);
        Assert.Equal(0f, hit.Point.Y, 2);
        // Direction and length are those of the move as requested, about 0.583 m, not of the part
        // travelled before the contact.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0.3f, -0.5f, 0)), hit.MoveDirection) < 1e-5f);
        Assert.Equal(new Vector3(0.3f, -0.5f, 0).Length(), hit.MoveLength, 5);
        // Both moves fall in the same frame, and contacts are not merged per frame: each adds one,
        // which makes three.
        cc.Move(new Vector3(0, -0.1f, 0));
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.Equal(3, probe.Hits.Count);
    }

    [Fact]
    public void A_box_moved_into_the_capsule_is_left_at_the_next_move()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        // The box reaches from x = 0.3 to 0.7, which overlaps the side of the capsule standing at
        // x = 0.
        PhysicsScene.Box("Door", new Vector3(0.5f, 1, 0), new Vector3(0.4f, 2, 2));
        // No motion is asked for, so the move to the left comes from overlap recovery, and a
        // single move has to complete it.
        Walk(s, cc, Vector3.Zero);
        float left = cc.Transform.Position.X + cc.Radius;
        Assert.True(left <= 0.3f + 1e-3f, $"right side at {left}");
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void With_recovery_off_a_box_the_capsule_is_deep_inside_is_passed_through()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var cc = PhysicsScene.Controller(Vector3.Zero);
        cc.EnableOverlapRecovery = false;
        Settle(s, cc);
        // The crate spans x from -0.1 to 0.5 and y from 0.7 to 1.3, so the capsule's axis starts
        // inside it.
        PhysicsScene.Box("Crate", new Vector3(0.2f, 1, 0), new Vector3(0.6f, 0.6f, 0.6f));
        for (int i = 0; i < 60; i++) Walk(s, cc, new Vector3(1, 0, 0));
        // One second at 1 m/s is 1 m; passing 0.9 means the crate hardly slowed the controller.
        Assert.True(cc.Transform.Position.X > 0.9f, $"at {cc.Transform.Position.X}");
    }

    [Fact]
    public void Writing_the_position_teleports_without_a_sweep()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.2f));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        // The target is beyond the wall at z = 3. A write that swept the capsule there would be
        // stopped at 2.9.
        cc.Transform.Position = new Vector3(0, 0.1f, 6);
        Walk(s, cc, new Vector3(0, 0, 1));
        Assert.True(cc.Transform.Position.Z > 6f);
        // Cast back from z = 10, so the nearest thing on the ray has to be the controller in its
        // new place; queries must not still see the old one.
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var hit, 10f));
        Assert.Same(cc, hit.Collider);
    }

    [Theory]
    [InlineData("pair")]
    [InlineData("layer")]
    [InlineData("trigger")]
    [InlineData("disabled")]
    public void The_controller_passes_what_it_must_not_collide_with(string how)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 0.5f, 2), new Vector3(2, 1, 0.5f));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        cc.SceneObject.Layer = 8;
        switch (how)
        {
            // Each case turns the contact off by a different route: this pair of colliders, the
            // pair of layers 8 and 10, a trigger, or a disabled collider.
            case "pair": Lantern.Physics.IgnoreCollision(cc, crate); break;
            case "layer": crate.SceneObject.Layer = 10; Lantern.Physics.IgnoreLayerCollision(8, 10); break;
            case "trigger": crate.IsTrigger = true; break;
            case "disabled": crate.Enabled = false; break;
        }
        Settle(s, cc);
        for (int i = 0; i < 120; i++) Walk(s, cc, new Vector3(0, 0, 2));
        // The crate ends at z = 2.25 and is 1 m tall, too high to step onto, so reaching z = 3 of
        // the possible 4 means walking through it.
        Assert.True(cc.Transform.Position.Z > 3f, $"{how}: {cc.Transform.Position.Z}");
    }

    [Fact]
    public void A_switched_off_controller_leaves_queries_and_moves_nothing()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        // The ray passes 1 m above the floor through the origin, so the controller is the only
        // thing it can hit.
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10f));
        cc.Enabled = false;
        Assert.False(Lantern.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10f));
        var pos = cc.Transform.Position;
        // None, and not the Below left from settling: a disabled controller does not hand back old
        // flags.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(pos, cc.Transform.Position);
        cc.Enabled = true;
        // No frame runs between enabling and this ray, so the capsule is back in queries at once.
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void A_body_thrown_at_the_controller_bounces_off_and_the_controller_stays()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0, 1, -3), 0.2f);
        var rb = PhysicsScene.Body(ball);
        // Without gravity the ball keeps to y = 1, the height of the point on the capsule's axis
        // that distances are measured from.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 4);
        float nearest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            Walk(s, cc, Vector3.Zero);
            // Tracks the closest approach over the flight, since the final position alone would
            // not show how deep the ball went in.
            nearest = MathF.Min(nearest, Vector3.Distance(ball.Transform.Position, cc.Transform.Position + new Vector3(0, 1, 0)));
        }
        // A fast body sinks in for a step before the contact holds it, then is put back out.
        Assert.True(nearest > cc.Radius + 0.2f - 0.1f, $"ball came within {nearest}");
        float final = Vector3.Distance(ball.Transform.Position, cc.Transform.Position + new Vector3(0, 1, 0));
        // Touching distance is the two radii added. Only 2 cm of overlap is allowed at rest,
        // against 10 cm in passing.
        Assert.True(final > cc.Radius + 0.2f - 0.02f, $"ball rests at {final}");
        Assert.True(rb.Velocity.Z < 0.5f, $"ball velocity {rb.Velocity}");
        Assert.True(cc.Transform.Position.Z < 0.01f && cc.Transform.Position.Z > -0.01f);
    }

    [Fact]
    public void The_capsule_stays_upright_when_the_object_turns()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Wall", new Vector3(0, 1.5f, 1.5f), new Vector3(10, 3, 0.2f));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        cc.Transform.EulerAngles = new Vector3(0, 90, 0);
        Settle(s, cc);
        // Lying down, the capsule would reach the wall; upright it is 1.1 m short of it.
        Assert.False(Lantern.Physics.Raycast(new Vector3(0, 0.5f, 1.4f), -Vector3.UnitZ, 0.9f));
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 0.5f, 1.4f), -Vector3.UnitZ, 1.1f));
    }

    [Fact]
    public void Out_and_back_probe_moves_leave_the_controller_where_it_was()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Wall", new Vector3(0.9f, 1.5f, 0), new Vector3(0.2f, 3, 4));
        PhysicsScene.Box("Step", new Vector3(0, 0.1f, -1.2f), new Vector3(2, 0.2f, 1));
        PhysicsScene.Box("Beam", new Vector3(0, 2.3f, 0), new Vector3(2, 0.2f, 2));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        Settle(s, cc);
        var rest = cc.Transform.Position;
        // The player's sweep passes: six directions, each out by a fixed-step's worth and straight back.
        var directions = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Sixty frames of six probes make 360 round trips, so even a tiny error per trip would add
        // up past the 1 cm allowed.
        for (int frame = 0; frame < 60; frame++)
        {
            s.Frames(1);
            foreach (var d in directions)
            {
                var p0 = cc.Transform.Position;
                cc.Move(d * 1.2f);
                var p1 = cc.Transform.Position;
                // Goes back by the distance really covered. Reversing the requested 1.2 m would
                // overshoot wherever the wall, step or beam had cut the way out short.
                cc.Move(-(p1 - p0));
            }
            // The probes leave flags from their own last move; this final push down restores the
            // ground contact that the end of the test checks.
            cc.Move(new Vector3(0, -cc.StepOffset, 0));
        }
        Assert.True(Vector3.Distance(rest, cc.Transform.Position) < 0.01f, $"drifted from {rest} to {cc.Transform.Position}");
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Moves_and_steps_allocate_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.2f));
        // The trigger in the controller's way and the falling crates give the world step real
        // contacts and trigger callbacks to handle.
        var volume = PhysicsScene.Box("Volume", new Vector3(0, 1, 1), new Vector3(3, 2, 1));
        volume.IsTrigger = true;
        volume.SceneObject.AddComponent<CountingProbe>();
        for (int i = 0; i < 5; i++) PhysicsScene.Body(PhysicsScene.Box($"Crate{i}", new Vector3(i - 2, 0.5f + i, 2), new Vector3(0.4f, 0.4f, 0.4f)));
        var cc = PhysicsScene.Controller(Vector3.Zero);
        var counter = cc.SceneObject.AddComponent<CountingProbe>();
        var world = s.World;
        var hit = default(RaycastHit);
        void Frame(int i)
        {
            // Sways sideways, creeps forward by 0.02 m and presses 0.1 m down, so that most of the
            // work of a move, floor contact included, is repeated each time.
            cc.Move(new Vector3(MathF.Sin(i * 0.1f), -5f, 1f) * 0.02f);
            Lantern.Physics.SphereCast(cc.Transform.Position + Vector3.UnitY, 0.3f, -Vector3.UnitY, out hit, 2f);
            Lantern.Physics.Raycast(cc.Transform.Position + Vector3.UnitY, Vector3.UnitZ, out hit, 5f);
            // Steps the physics world directly and not through the host, so allocations by the
            // rest of a frame stay out of the count.
            world.Step(0.02f);
        }
        for (int i = 0; i < 400; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Continues the index from the warm-up, so the sway goes on without a jump.
        for (int i = 400; i < 600; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The budget covers 200 frames together, about 5 bytes each. One small object per frame
        // would already exceed it, while a rare one-off passes.
        Assert.True(allocated < 1024, $"allocated {allocated} bytes");
        Assert.True(counter.Hits > 100);
    }

    /// <summary>
    /// Counts callbacks without storing them, so the probe itself adds nothing to the measured
    /// bytes. The same class serves the trigger volume through Stays and the controller through
    /// Hits.
    /// </summary>
    private sealed class CountingProbe : Behaviour
    {
        public int Hits, Stays;
        protected override void OnTriggerStay(Collider other) => Stays++;
        protected override void OnControllerColliderHit(ControllerColliderHit hit) => Hits++;
    }
}
