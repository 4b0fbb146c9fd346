/*
 * Checks how GrabModule carries a rigid body on a joint tied to a target sphere held in front of
 * the camera. Each test builds an AimRig whose callback places the props, steps it so that the
 * scene is live, and starts a grab with GrabNow or StartGrab. The tests then read the body, the
 * joint and the target, either at once or after running time with a small helper behaviour that
 * turns or walks the camera. Other helpers keep the worst value seen during a run, so a brief
 * excursion is caught even if the body has come back by the end. Distances are measured along the
 * aim line from the rig's eye.
 */
using System.Numerics;
using Lantern;
using Vantor.Inventory;
using Vantor.Modules;

namespace HollowHours.Tests.Interaction;

public sealed class GrabModuleTests
{
    /// <summary>
    /// Used as a mask, 1 &lt;&lt; 13, to let the target sphere pass through walls while the carried
    /// body still collides with them.
    /// </summary>
    private const int WallLayer = 13;

    /// <summary>Turns its object about the vertical at a steady rate, as a player looking round would.</summary>
    private sealed class Turner : Behaviour
    {
        public float degreesPerSecond = 45f;
        /// <summary>
        /// Multiplying on the left turns about the world's vertical whatever the current tilt.
        /// Scaling by the frame time keeps the rate steady: 540 degrees per second is 18 degrees a
        /// frame at 30 frames per second and 3.75 at 144.
        /// </summary>
        protected override void Update() => Transform.Rotation = MathUtil.FromEuler(0f, degreesPerSecond * Time.DeltaTime, 0f) * Transform.Rotation;
    }

    private static float Speed(Rigidbody rb) => rb.Velocity.Length();

    [Theory]
    [InlineData(0.35f, 0.5f)]
    [InlineData(4.15f, 4f)]
    public void The_hold_distance_is_the_hit_distance_but_never_under_half_a_metre(float propAt, float holdDistance)
    {
        // Filled in by the rig's setup callback, which has run by the time the constructor
        // returns.
        Rigidbody prop = null!;
        using var rig = new AimRig(_ => prop = AimRig.Prop("Vase", AimRig.Ahead(propAt)));
        rig.Step();
        rig.GrabNow(prop);
        Assert.True(rig.Grab.IsGrabbing);
        Assert.Same(prop, rig.Grab.GrabbedBody);
        // The hit is on the near face of the 0.3 m box, 0.15 m before its centre. A prop at 4.15
        // is therefore held at 4, while one at 0.35 is hit at 0.2 and raised to the 0.5 minimum.
        Assert.Equal(holdDistance, rig.Target.HoldDistance, 3);
        Assert.Equal(holdDistance, rig.Target.FallbackDistance, 3);
        // No step comes between the grab and this check, so the target must be placed on the aim
        // line by the grab itself.
        Assert.True(Vector3.Distance(AimRig.Ahead(holdDistance), rig.Target.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_grabbed_prop_is_made_dynamic_weightless_and_heavily_damped()
    {
        Rigidbody prop = null!;
        using var rig = new AimRig(_ => prop = AimRig.Prop("Vase", AimRig.Ahead(1.5f)));
        // Starts from the opposite state, so the check below shows that the grab really clears the
        // flag.
        prop.IsKinematic = true;
        rig.Step();
        rig.GrabNow(prop);
        Assert.False(prop.IsKinematic);
        Assert.False(prop.UseGravity);
        Assert.Equal((8f, 3f), (prop.Drag, prop.AngularDrag));
        Assert.Equal(RigidbodyInterpolation.Interpolate, prop.Interpolation);
        var joint = rig.Grab.CurrentJoint!;
        Assert.Same(rig.Target.GetComponent<Rigidbody>(), joint.ConnectedBody);
        Assert.Equal(1000f, joint.XDrive.MaximumForce);
        Assert.Equal(RotationDriveMode.Slerp, joint.RotationDriveMode);
        Assert.False(joint.EnableCollision);
    }

    /// <summary>Measures, after every physics step, how far the prop's origin is from the target's.</summary>
    private sealed class StepGauge : Behaviour
    {
        /// <summary>
        /// Both bodies must be assigned before measuring is switched on, because the routine reads
        /// them without a null check.
        /// </summary>
        public Rigidbody prop = null!, target = null!;
        public float worst;
        public bool measuring;

        protected override void Start() => StartRoutine(Watch());

        private System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                // Resuming after the physics step compares both bodies as the solver left them;
                // reading once per rendered frame could miss steps or see interpolated poses.
                yield return Wait.FixedStep;
                if (measuring) worst = MathF.Max(worst, Vector3.Distance(prop.Position, target.Position));
            }
        }
    }

    /// <summary>Moves its object along +Z at a walking pace.</summary>
    private sealed class Walker : Behaviour
    {
        public float metresPerSecond = 1.4f;
        /// <summary>
        /// At 1.4 m/s, a run of 1.5 seconds moves the camera 2.1 m.
        /// </summary>
        protected override void Update() => Transform.Position += Vector3.UnitZ * (metresPerSecond * Time.DeltaTime);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    [InlineData(5f)]
    public void A_held_prop_tracks_the_target_within_a_centimetre_while_the_view_turns(float mass)
    {
        Rigidbody prop = null!;
        using var rig = new AimRig(_ => prop = AimRig.Prop("Vase", AimRig.Ahead(2f), mass));
        rig.Step();
        rig.GrabNow(prop);
        var gauge = new SceneObject("Gauge").AddComponent<StepGauge>();
        gauge.prop = prop;
        gauge.target = rig.Target.GetComponent<Rigidbody>()!;
        rig.Camera.SceneObject.AddComponent<Turner>().degreesPerSecond = 40f;
        // The first second lets the prop reach the target and settle into the turn, since the grab
        // starts with the box's centre behind the hit point. Only the two seconds after that count
        // toward the worst distance.
        rig.T.Run(1f);
        gauge.measuring = true;
        rig.T.Run(2f);
        // At 40 degrees per second and a hold of about 1.85 m, the target moves at roughly 1.3
        // m/s, so 12 mm is around 9 ms of lag.
        Assert.True(gauge.worst < 0.012f, $"mass {mass}: strayed {gauge.worst:0.0000} m");
        Assert.True(rig.Grab.IsGrabbing);
    }

    [Fact]
    public void A_wall_beats_the_joint_when_the_player_walks_the_prop_into_it()
    {
        Rigidbody prop = null!;
        using var rig = new AimRig(_ =>
        {
            prop = AimRig.Prop("Vase", AimRig.Ahead(1.2f));
            var wall = AimRig.Box("Wall", AimRig.Ahead(2.5f), 1f);
            // Scales the unit box to 0.15 m deep, which puts its near face 0.075 m before its
            // centre.
            wall.Transform.LocalScale = new Vector3(4f, 3f, 0.15f);
            wall.SceneObject.Layer = WallLayer;
        });
        // The target may pass the wall: only the joint's pull and the wall are left to settle it.
        rig.Target.IgnoreLayers = 1 << WallLayer;
        rig.Step();
        rig.GrabNow(prop);
        rig.Camera.SceneObject.AddComponent<Walker>();
        rig.T.Run(1.5f);
        float face = AimRig.Ahead(2.5f).Z - 0.075f;
        // The hold starts at 1.05 m and the walk adds 2.1 m, so the target ends near 3.15 m, well
        // past the face at 2.425 m. Without this check the prop could pass merely because nothing
        // pulled it into the wall.
        Assert.True(rig.Target.Transform.Position.Z > face + 0.5f, $"target at z {rig.Target.Transform.Position.Z:0.000}");
        // Pressed against the face, the 0.3 m box sinks in by contact slop at most.
        Assert.True(prop.Position.Z < face - 0.15f + 0.02f, $"prop at z {prop.Position.Z:0.000}, wall face at {face:0.000}");
        Assert.True(rig.Grab.IsGrabbing);
    }

    /// <summary>Records, after every frame, how far along +X the prop's origin has got.</summary>
    private sealed class FarthestX : Behaviour
    {
        public Rigidbody prop = null!;
        /// <summary>
        /// Starts below any real position, so the first reading replaces it even when x is
        /// negative.
        /// </summary>
        public float farthest = float.NegativeInfinity;
        /// <summary>
        /// Reading each frame and keeping the maximum catches a toy that crosses the wall for a
        /// moment and returns.
        /// </summary>
        protected override void LateUpdate() => farthest = MathF.Max(farthest, prop.Position.X);
    }

    // A house's interior wall beside the player; the view swings across it fast while the target is free
    // to go behind it, so only the carry itself can keep the toy on the near side.
    [Theory]
    [InlineData(1f / 30f, 0.1f, 0.12f)]
    [InlineData(1f / 60f, 0.1f, 0.12f)]
    [InlineData(1f / 144f, 0.1f, 0.12f)]
    [InlineData(1f / 60f, 0.15f, 0.15f)]
    [InlineData(1f / 30f, 0.12f, 0.1f)]
    public void A_carried_toy_stays_before_a_thin_wall_however_fast_the_view_swings_behind_it(float frameTime, float wallThickness, float toyRadius)
    {
        Rigidbody toy = null!;
        const float wallX = 0.6f;
        using var rig = new AimRig(_ =>
        {
            var o = new SceneObject("Toy Ball") { Tag = InteractionController.GrabTag };
            o.Transform.Position = AimRig.Ahead(1.4f);
            o.AddComponent<SphereCollider>().Radius = toyRadius;
            toy = o.AddComponent<Rigidbody>();
            toy.Mass = 0.4f;
            // Keeps the toy at its starting place on the aim line until it is grabbed.
            toy.UseGravity = false;
            // Offsetting the centre by half the thickness keeps the near face at x 0.6 for each
            // wall thickness tested.
            var wall = AimRig.Box("Wall", new Vector3(wallX + wallThickness / 2f, 1.5f, 2f), 1f);
            wall.Transform.LocalScale = new Vector3(wallThickness, 3f, 4f);
            wall.SceneObject.Layer = WallLayer;
        }, frameTime: frameTime);
        rig.Target.IgnoreLayers = 1 << WallLayer;
        rig.Step();
        rig.GrabNow(toy);
        var gauge = new SceneObject("Gauge").AddComponent<FarthestX>();
        gauge.prop = toy;
        rig.Camera.SceneObject.AddComponent<Turner>().degreesPerSecond = 540f;
        // The view swings 540 × 0.2 = 108 degrees, far enough to carry the target behind the wall.
        rig.T.Run(0.2f);
        // Pressed on the face, it sinks in by contact slop at most; deeper, it is on its way through.
        Assert.True(gauge.farthest < wallX - toyRadius + 0.03f, $"toy reached x {gauge.farthest:0.000}, wall face at {wallX:0.000}");
        Assert.True(rig.Grab.IsGrabbing);
    }

    [Fact]
    public void Looking_at_a_wall_keeps_the_target_a_buffer_off_it()
    {
        Rigidbody prop = null!;
        using var rig = new AimRig(_ =>
        {
            prop = AimRig.Prop("Vase", AimRig.Ahead(2f));
            AimRig.Box("Wall", AimRig.Ahead(1.5f), 1f).Transform.LocalScale = new Vector3(4f, 3f, 0.2f);
        });
        rig.Step();
        // Grab through the wall's gap: the wall arrives after the grab.
        var wall = rig.T.Host.Scenes.Find("Wall")!;
        // Switched off so that the grab's ray can reach the prop at 2 m, behind where the wall
        // stands at 1.5 m.
        wall.SetActive(false);
        rig.Step();
        rig.GrabNow(prop);
        wall.SetActive(true);
        rig.T.Run(1f);
        float face = AimRig.Ahead(1.5f).Z - 0.1f;
        Assert.True(rig.Target.DidHitSomething);
        // The wall is 0.2 m deep, so its face is 1.4 m ahead, and the target must stop
        // SurfaceBuffer short of that.
        Assert.True(rig.Target.Transform.Position.Z <= face - rig.Target.SurfaceBuffer + 1e-3f, $"target at z {rig.Target.Transform.Position.Z:0.000}");
        // Pulling the target back from a near surface must not push it behind the camera.
        Assert.True(rig.Target.Transform.Position.Z >= AimRig.Eye.Z + 0.01f);
    }

    [Fact]
    public void The_target_casts_look_past_the_held_prop_so_it_does_not_creep_toward_the_camera()
    {
        Rigidbody prop = null!;
        // The 0.5 m box reaches well in front of the target once its centre is drawn there. A cast
        // that hit it would shorten the distance, pull the box closer and repeat.
        using var rig = new AimRig(_ => prop = AimRig.Prop("Vase", AimRig.Ahead(2f), size: 0.5f));
        rig.Step();
        rig.GrabNow(prop);
        float start = Vector3.Distance(AimRig.Eye, rig.Target.Transform.Position);
        // Three seconds give a small shift per frame time to add up past the 1 cm allowance.
        rig.T.Run(3f);
        float end = Vector3.Distance(AimRig.Eye, rig.Target.Transform.Position);
        Assert.True(end > start - 0.01f, $"target crept from {start:0.000} m to {end:0.000} m");
        Assert.False(rig.Target.DidHitSomething);
    }

    [Fact]
    public void A_fast_release_leaves_at_the_speed_limit_in_its_direction_of_motion()
    {
        Rigidbody prop = null!;
        using var rig = new AimRig(_ => prop = AimRig.Prop("Vase", AimRig.Ahead(1.5f)));
        rig.Step();
        rig.GrabNow(prop);
        rig.Step();
        var direction = Vector3.Normalize(new Vector3(1f, 0.5f, 0.2f));
        // Set just before the release with no step between, so neither damping nor the joint
        // changes it before the limit applies.
        prop.Velocity = direction * 20f;
        rig.Grab.ReleaseGrab();
        Assert.False(rig.Grab.IsGrabbing);
        Assert.Equal(5f, Speed(prop), 3);
        // The limit scales the whole vector, 20 down to 5, instead of clipping each axis, which
        // would bend the path.
        Assert.True(Vector3.Dot(Vector3.Normalize(prop.Velocity), direction) > 0.9999f);
        Assert.True(prop.UseGravity);
        Assert.Equal((0f, 0.05f), (prop.Drag, prop.AngularDrag));
    }

    [Fact]
    public void A_prop_that_was_kinematic_goes_back_to_kinematic_with_no_motion_and_with_gravity()
    {
        Rigidbody prop = null!;
        using var rig = new AimRig(_ => prop = AimRig.Prop("Vase", AimRig.Ahead(1.5f)));
        prop.IsKinematic = true;
        rig.Step();
        rig.GrabNow(prop);
        rig.Camera.SceneObject.AddComponent<Turner>().degreesPerSecond = 200f;
        // Swings the prop so that it is moving at release; a prop at rest would have zero velocity
        // whatever the release did.
        rig.Step(20);
        Assert.True(Speed(prop) > 1f);
        rig.Grab.ReleaseGrab();
        Assert.True(prop.IsKinematic);
        Assert.True(prop.UseGravity);
        Assert.Equal(Vector3.Zero, prop.Velocity);
        Assert.Equal(Vector3.Zero, prop.AngularVelocity);
        var at = prop.Position;
        rig.Step(30);
        // Exact equality holds because a kinematic body is not moved by gravity or leftover speed.
        Assert.Equal(at, prop.Position);
    }

    [Fact]
    public void Starting_a_grab_while_grabbing_releases_the_first_prop_by_the_normal_rules()
    {
        Rigidbody first = null!, second = null!;
        using var rig = new AimRig(_ =>
        {
            first = AimRig.Prop("Vase", AimRig.Ahead(1.5f));
            second = AimRig.Prop("Bucket", AimRig.Ahead(2f, side: 0.8f));
        });
        // An unusual drag value tells restoring the prop's own setting apart from resetting it to
        // a fixed default.
        first.Drag = 0.5f;
        rig.Step();
        rig.GrabNow(first);
        rig.Step(5);
        rig.GrabNow(second);
        Assert.Same(second, rig.Grab.GrabbedBody);
        Assert.Equal(0.5f, first.Drag);
        Assert.True(first.UseGravity);
        // The joint must be gone straight after the switch, with no step between, or the first
        // prop would still be pulled toward the target.
        Assert.Null(first.GetComponent<ConfigurableJoint>());
    }

    [Fact]
    public void A_refusing_socket_is_asked_before_the_current_grab_is_let_go()
    {
        Rigidbody held = null!, fitted = null!;
        PropSocket socket = null!;
        using var rig = new AimRig(_ =>
        {
            held = AimRig.Prop("Vase", AimRig.Ahead(1.5f));
            fitted = AimRig.Prop("Fuse", AimRig.Ahead(2f, side: 1f));
            socket = new SceneObject("Fuse Box").AddComponent<PropSocket>();
            socket.Transform.Position = AimRig.Ahead(2f, side: 1f);
            socket.StartFittedObject = fitted;
            socket.AllowRemoval = false;
        });
        // Lets the socket finish seating its starting prop before anything tries to take it.
        rig.Step(40);
        rig.GrabNow(held);
        // The socket forbids removal, so this grab is refused. The held prop must still be held
        // afterwards, which fails if the release comes before the question.
        rig.GrabNow(fitted);
        Assert.Same(held, rig.Grab.GrabbedBody);
        Assert.Same(fitted, socket.FittedObject);
        Assert.True(fitted.IsKinematic);
    }

    [Fact]
    public void The_player_and_the_held_collider_ignore_each_other_for_the_whole_grab()
    {
        Rigidbody prop = null!;
        CharacterController controller = null!;
        using var rig = new AimRig(r =>
        {
            prop = AimRig.Prop("Vase", AimRig.Ahead(1.5f));
            // The character controller sits on the same object as the grab module and is added
            // during setup, before the first step.
            controller = r.Grab.SceneObject.AddComponent<CharacterController>();
        });
        rig.Step();
        var collider = prop.GetComponent<Collider>()!;
        rig.GrabNow(prop);
        Assert.True(Lantern.Physics.GetIgnoreCollision(controller, collider));
        rig.Grab.ReleaseGrab();
        // The pair must collide again after the release, or the player could walk through the
        // dropped prop.
        Assert.False(Lantern.Physics.GetIgnoreCollision(controller, collider));
    }

    [Fact]
    public void Without_a_target_the_module_warns_and_grabs_nothing()
    {
        Rigidbody prop = null!;
        GrabModule lone = null!;
        using var rig = new AimRig(_ =>
        {
            prop = AimRig.Prop("Vase", AimRig.Ahead(1.5f));
            lone = new SceneObject("Lone").AddComponent<GrabModule>();
        });
        // Called by hand to raise the warning about the missing target before a grab is attempted.
        lone.Initialize();
        Assert.Contains("GrabModule: No GrabTargetSphere assigned! Please assign one in the inspector.", rig.T.Lines(LogLevel.Warning));
        // Supplies a real hit on the prop, so the missing target is the one thing left that can
        // refuse the grab.
        Assert.True(Lantern.Physics.Raycast(AimRig.Eye, Vector3.UnitZ, out var hit, 3f));
        lone.StartGrab(prop, hit);
        Assert.Contains("GrabModule: Cannot grab - missing rigidbody or target sphere.", rig.T.Lines(LogLevel.Warning));
        Assert.False(lone.IsGrabbing);
    }

    [Fact]
    public void Updated_joint_settings_reach_the_live_joint()
    {
        Rigidbody prop = null!;
        using var rig = new AimRig(_ => prop = AimRig.Prop("Vase", AimRig.Ahead(1.5f)));
        rig.Step();
        rig.GrabNow(prop);
        rig.Grab.PositionSpring = 400f;
        rig.Grab.MaxRotationForce = 20f;
        // Copies the module's current settings onto the joint of the running grab: the position
        // spring to the axis drives and the rotation force limit to the slerp drive.
        rig.Grab.UpdateJointSettings();
        var joint = rig.Grab.CurrentJoint!;
        Assert.Equal(400f, joint.ZDrive.PositionSpring);
        Assert.Equal(20f, joint.SlerpDrive.MaximumForce);
    }
}
