/*
 * Rigidbody behaviour is checked here by running small scenes and reading the results back. Most
 * tests open a fresh PhysicsScene, build colliders and bodies through its static helpers, advance
 * time with Seconds or Frames, then compare Transform, Rigidbody and World state. Simulation steps
 * are separate from frames, so tests that need an exact number of steps watch World.StepCount
 * instead of counting frames. Assertions made with no time advanced in between show that a change
 * takes effect at once.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_box_falls_and_comes_to_rest_on_the_floor_with_its_transform_following()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        // The third argument is the full size, so a 0.5 crate resting on the floor has its centre
        // at 0.25, the height expected further down.
        var box = PhysicsScene.Box("Crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = PhysicsScene.Body(box, 2f);

        s.Seconds(0.3f);
        Assert.True(box.Transform.Position.Y < 2.9f, "falls");
        Assert.True(rb.Velocity.Y < -1f);
        s.Seconds(3f);
        Assert.Equal(0.25f, box.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(box.Transform.Position.Y - 0.25f) < 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        // The body and the transform each expose a position. This checks that the simulated pose
        // was copied to the object and that the two have not drifted apart.
        Assert.True(Vector3.Distance(rb.Position, box.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void No_step_runs_while_time_is_stopped()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Sphere("Ball", new Vector3(0, 10, 0), 0.2f));
        s.Host.Time.TimeScale = 0;
        // The count is read after time is stopped, so a step that ran during the next simulated
        // second would show up as a difference.
        long steps = s.World.StepCount;
        s.Seconds(1f);
        Assert.Equal(steps, s.World.StepCount);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        s.Host.Time.TimeScale = 1;
        s.Seconds(0.5f);
        Assert.True(rb.Transform.Position.Y < 9.5f);
    }

    [Fact]
    public void Turning_kinematic_stops_the_body_and_gravity_no_longer_moves_it()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Sphere("Ball", new Vector3(0, 10, 0), 0.2f));
        // Spin is given beforehand so that the angular velocity has something to lose. Without it,
        // the zero check after the switch would pass trivially.
        rb.AngularVelocity = new Vector3(0, 3, 0);
        s.Seconds(0.5f);
        Assert.True(rb.Velocity.Y < -2f);

        rb.IsKinematic = true;
        // No time passes between the switch and these checks, so setting IsKinematic must itself
        // clear both velocities instead of leaving that to the next step.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        float y = rb.Transform.Position.Y;
        rb.Velocity = new Vector3(0, 5, 0);   // a kinematic body is moved by its transform, not by velocity
        s.Seconds(0.5f);
        Assert.Equal(y, rb.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_kinematic_mover_reports_the_real_velocity_of_its_motion()
    {
        using var s = new PhysicsScene();
        var platform = PhysicsScene.Box("Platform", new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2));
        var rb = PhysicsScene.Body(platform);
        rb.IsKinematic = true;
        s.Frames(2);

        var mover = platform.SceneObject.AddComponent<Spinner>();
        mover.Body = rb;
        mover.Velocity = new Vector3(1, 0, 0);
        mover.Spin = 1f;
        // Spinner moves the body by 1 m/s × dt in each fixed step and turns it by 1 rad/s × dt.
        // The body must work its velocity back out from that motion, because nothing assigns
        // Velocity directly.
        s.Seconds(1f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), rb.Velocity) < 1e-3f, $"velocity {rb.Velocity}");
        Assert.Equal(1f, rb.AngularVelocity.Y, 3);
        // A point 1 m ahead of the centre moves with the turn as well.
        var p = rb.Position + new Vector3(0, 0, 1);
        // Point velocity is the linear part plus angular velocity × offset: (1,0,0) + (0,1,0) ×
        // (0,0,1) = (1,0,0) + (1,0,0) = (2,0,0).
        var v = rb.GetPointVelocity(p);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), v) < 1e-2f, $"point velocity {v}");
        Assert.True(Vector3.Distance(rb.Position, platform.Transform.Position) < 1e-4f);

        // With the mover off, no new target pose arrives, so the derived velocity has to drop to
        // zero instead of keeping its last value.
        mover.Enabled = false;
        s.Seconds(0.1f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    /// <summary>
    /// Drives a kinematic body from the fixed update, adding one step's worth of motion to the
    /// body's current pose. Body has to be assigned before the first fixed step runs, which holds
    /// because the test sets it straight after AddComponent.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        public Rigidbody Body = null!;
        public Vector3 Velocity;
        public float Spin;

        protected override void FixedUpdate()
        {
            float dt = Time.FixedDeltaTime;
            Body.MovePosition(Body.Position + Velocity * dt);
            // The step's turn is multiplied on the left, so it is applied after the existing
            // rotation and therefore about the world's up axis.
            Body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, Spin * dt) * Body.Rotation);
        }
    }

    /// <summary>
    /// Each row gives the velocity expected from the same input of 4 along x on a 2 kg body.
    /// Impulse and Force divide by mass, while Force and Acceleration also scale by the 0.02 s
    /// step: Force gives 4 × 0.02 / 2 = 0.04 and Acceleration 4 × 0.02 = 0.08.
    /// </summary>
    public static TheoryData<ForceMode, Vector3> Modes => new()
    {
        { ForceMode.Impulse, new Vector3(2, 0, 0) },          // 4 N·s on 2 kg
        { ForceMode.VelocityChange, new Vector3(4, 0, 0) },
        { ForceMode.Force, new Vector3(0.04f, 0, 0) },        // 4 N for one 0.02 s step on 2 kg
        { ForceMode.Acceleration, new Vector3(0.08f, 0, 0) }, // 4 m/s² for one step
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, Vector3 expected)
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Sphere("Ball", new Vector3(0, 5, 0), 0.2f), 2f);
        // Gravity would add a downward part to the velocity, and the expected vectors are zero in
        // y.
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        s.Frames(3);
        rb.AddForce(new Vector3(4, 0, 0), mode);
        // A frame need not contain a physics step, so the loop runs frames until the count moves.
        // Checking after a fixed single frame could read the velocity before the force had been
        // applied.
        long steps = s.World.StepCount;
        while (s.World.StepCount == steps) s.Frames(1);
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, $"{mode}: {rb.Velocity}");
    }

    [Fact]
    public void Drag_takes_its_share_of_the_velocity_per_second()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Sphere("Ball", new Vector3(0, 5, 0), 0.2f));
        rb.UseGravity = false;
        rb.Drag = 8f;
        s.Frames(2);
        rb.Velocity = new Vector3(1, 0, 0);
        // Exactly five steps must pass, since each further one would multiply the speed by 0.84
        // again.
        long steps = s.World.StepCount;
        while (s.World.StepCount < steps + 5) s.Frames(1);
        // One step keeps 1 − 8 × 0.02 = 0.84 of the speed, so five steps leave 0.84⁵ ≈ 0.418 of
        // the initial 1 m/s.
        float expected = MathF.Pow(1 - 8 * 0.02f, 5);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Each case ends the contact in a different way without touching the body's motion, so a ball
    /// at rest has to notice that its support is gone and start falling again.
    /// </summary>
    [Theory]
    [InlineData("layers")]
    [InlineData("pair")]
    [InlineData("layer change")]
    [InlineData("trigger")]
    [InlineData("disabled")]
    public void A_resting_body_falls_through_the_floor_once_they_stop_colliding(string how)
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0, 1, 0), 0.25f);
        // Layer 10 keeps the ball apart from the floor, which the cases below address as layer 0,
        // so a rule between the two layers affects just this contact.
        ball.SceneObject.Layer = 10;
        PhysicsScene.Body(ball);
        s.Seconds(1.5f);
        Assert.True(ball.Transform.Position.Y > 0.2f, "rests first");

        switch (how)
        {
            case "layers": Lantern.Physics.IgnoreLayerCollision(10, 0); break;
            case "pair": Lantern.Physics.IgnoreCollision(ball, floor); break;
            // The rule for layers 11 and 0 does nothing to the ball while it is still on layer 10.
            // Moving the ball to layer 11 is what ends the contact, so the layer change itself
            // must be picked up.
            case "layer change": Lantern.Physics.IgnoreLayerCollision(11, 0); ball.SceneObject.Layer = 11; break;
            case "trigger": floor.IsTrigger = true; break;
            case "disabled": floor.Enabled = false; break;
        }
        s.Seconds(1f);
        // The ball's centre rested at about 0.25, so reaching −1 means it fell clear through and
        // did not merely sink a little.
        Assert.True(ball.Transform.Position.Y < -1f, $"{how}: {ball.Transform.Position.Y}");
    }

    [Fact]
    public void Adding_a_rigid_body_to_a_static_collider_makes_it_fall_and_removing_it_leaves_it_static()
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0, 5, 0), Vector3.One);
        // With no Rigidbody yet, the box is static and must hang in the air at its starting
        // height.
        s.Frames(5);
        Assert.Equal(5f, box.Transform.Position.Y, 4);
        var rb = PhysicsScene.Body(box);
        Assert.Same(rb, box.AttachedRigidbody);
        s.Seconds(0.5f);
        Assert.True(box.Transform.Position.Y < 4.5f);

        // Immediate destruction means the height read on the next line already belongs to a box
        // without a body, so half a second later it must be unchanged.
        EngineObject.DestroyImmediate(rb);
        float y = box.Transform.Position.Y;
        s.Seconds(0.5f);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(y, box.Transform.Position.Y, 4);
        // Losing the body must not take the collider out of the world: the ray still has to find
        // it, now as a static shape.
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Child_colliders_move_with_the_parent_body()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        var wheel = new SceneObject("Wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var sphere = wheel.AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;

        // The sphere sits on a child object, yet it belongs to the Rigidbody on its parent as soon
        // as it is added, before a step has run.
        Assert.Same(rb, sphere.AttachedRigidbody);
        s.Seconds(3f);
        // The wheel's bottom rests on the floor: the cart's origin is 0.75 m up.
        Assert.True(MathF.Abs(root.Transform.Position.Y - 0.75f) < 0.05f, $"{root.Transform.Position.Y}");
        // The ray comes straight down on the cart and meets the top of the wheel, near y = 0.5,
        // before the floor. The hit names the child's collider but the parent's body.
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Same(sphere, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void A_clone_gets_its_own_body_and_the_original_stays_put()
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box("Prop", new Vector3(0, 2, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var rb = PhysicsScene.Body(box);
        // The original is kinematic and the copy is switched to dynamic below, so state shared
        // between the two would make the original fall as well.
        rb.IsKinematic = true;
        s.Frames(2);

        var copy = EngineObject.Instantiate(box.SceneObject);
        copy.Transform.Position = new Vector3(3, 2, 0);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        copyBody.IsKinematic = false;
        s.Seconds(0.5f);
        Assert.True(copy.Transform.Position.Y < 1.5f);
        Assert.Equal(2f, box.Transform.Position.Y, 4);
        // There is no floor in this scene, so exactly two hits means the prop and its copy each
        // have one collider in the world.
        Assert.Equal(2, Lantern.Physics.OverlapBox(new Vector3(1.5f, 1, 0), new Vector3(3, 3, 1)).Length);
    }

    [Fact]
    public void A_door_turned_by_its_transform_pushes_a_prop_in_its_way()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var hinge = new SceneObject("Hinge");
        // The leaf is a child offset by 0.5, so it spans x from 0 to 1 and swings around the hinge
        // at the origin. It has no Rigidbody: turning the parent's transform is what moves it.
        var leaf = new SceneObject("Leaf", hinge.Transform);
        leaf.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        leaf.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.05f);
        var prop = PhysicsScene.Box("Prop", new Vector3(0.7f, 0.15f, 0.3f), new Vector3(0.3f, 0.3f, 0.3f));
        PhysicsScene.Body(prop, 0.5f);
        s.Seconds(1f);
        // The position is taken after a second of settling, so movement from the prop coming to
        // rest is not mistaken for a push.
        var before = prop.Transform.Position;

        // Swing the door 90° toward the prop over a second.
        for (int i = 0; i < 60; i++)
        {
            // Using i + 1 makes the first frame move already and the last land on exactly −90°. A
            // negative turn about y carries the leaf from +x toward +z, where the prop stands.
            hinge.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(i + 1) / 60f * MathF.PI / 2);
            s.Frames(1);
        }
        s.Seconds(0.5f);
        Assert.True(prop.Transform.Position.Z > before.Z + 0.2f, $"prop at {prop.Transform.Position}");
        // Collects what overlaps the prop's final place. The prop must be there and the leaf must
        // not, so the door has pushed the prop aside instead of passing into it.
        var leafBody = Lantern.Physics.OverlapBox(prop.Transform.Position, new Vector3(0.15f));
        Assert.Contains(prop, leafBody);
        Assert.DoesNotContain(leaf.GetComponent<BoxCollider>(), leafBody);
    }

    [Fact]
    public void A_scene_built_body_with_its_collider_first_leaves_the_world_when_switched_off_and_comes_back()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("Built", _ =>
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3(0, 1, 0);
            // The collider exists for a moment without a body. Adding the Rigidbody afterwards
            // must leave a single body in the world, not a static one beside a kinematic one.
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().IsKinematic = true;
        });
        host.Scenes.Load("Built");
        var world = host.Engine.Service<PhysicsWorld>();
        Assert.Equal(1, world.BodyCount);
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.NotNull(hit.Rigidbody);

        var crate = host.Scenes.Find("Crate")!;
        crate.SetActive(false);
        // No step runs after SetActive, so both the body count and the raycast must reflect the
        // switch immediately.
        Assert.Equal(0, world.BodyCount);
        Assert.False(Lantern.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        crate.SetActive(true);
        Assert.Equal(1, world.BodyCount);
        Assert.True(Lantern.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
    }

    [Fact]
    public void The_same_scene_gives_the_same_result_every_run()
    {
        // Builds, simulates and disposes one complete scene, so the two runs share no objects. The
        // warm-up spheres start at x = 50, far from the stack, and can influence it only through
        // creation order.
        static Vector3[] Run(int warmup)
        {
            using var s = new PhysicsScene();
            // Unrelated bodies made first shift every id the library hands out.
            for (int i = 0; i < warmup; i++) PhysicsScene.Sphere($"Extra{i}", new Vector3(50 + i, 0, 0), 0.1f);
            PhysicsScene.Floor();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 8; i++)
            {
                // Crates 0.4 high are placed 0.45 apart, each shifted and turned a little from the
                // one below. The uneven stack produces many contacts, where a different solving
                // order would show up.
                var box = PhysicsScene.Box($"Crate{i}", new Vector3(0.05f * i, 0.3f + i * 0.45f, 0.03f * (i % 3)), new Vector3(0.4f, 0.4f, 0.4f), new Vector3(0, i * 7, 0));
                bodies.Add(PhysicsScene.Body(box));
            }
            s.Seconds(3f);
            // ToArray reads the positions before the using declaration disposes the scene. A lazy
            // query would be evaluated after the world was gone.
            return bodies.Select(b => b.Position).ToArray();
        }
        // The comparison has no tolerance, so a difference in a single component of one crate
        // fails the test.
        Assert.Equal(Run(0), Run(5));
    }
}
