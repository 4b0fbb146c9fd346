/*
 * Tests a force-limited joint that ties a prop to a kinematic target. Grab builds the pair at one
 * point with zero anchors and no slack, so the distance between the two bodies is the joint's
 * error. The tests then disturb the pair, by moving the target, adding a collider or destroying
 * the joint, and step the scene before they measure the prop. Circler and LetGo act from inside
 * the step, while the other moves of the target are made between steps.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Physics;

public class JointTests
{
    /// <summary>The grab's set-up: a prop on drag 8 held by a force-limited joint to a kinematic target without a collider.</summary>
    private static (Rigidbody Prop, Rigidbody Target, ConfigurableJoint Joint) Grab(Vector3 at, float mass, bool projection)
    {
        var box = PhysicsScene.Box("Prop", at, new Vector3(0.3f, 0.3f, 0.3f));
        var prop = PhysicsScene.Body(box, mass);
        prop.UseGravity = false;
        prop.Drag = 8;
        prop.AngularDrag = 3;
        prop.Interpolation = RigidbodyInterpolation.Interpolate;

        var targetObject = new SceneObject("Target");
        targetObject.Transform.Position = at;
        var target = targetObject.AddComponent<Rigidbody>();
        target.IsKinematic = true;
        target.UseGravity = false;

        var joint = box.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = target;
        joint.Anchor = Vector3.Zero;
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        // Turned off so that the explicit zero below ties the joint to the target's own origin.
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = Vector3.Zero;
        // Limited motion together with the limit of 0 below leaves no free travel on the three
        // linear axes. Rotation stays free, so only the slerp drive turns the prop.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Limited;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.LinearLimit = new SoftJointLimit { Limit = 0, Bounciness = 0, ContactDistance = 0 };
        var drive = new JointDrive(1000, 100, 1000);
        joint.XDrive = joint.YDrive = joint.ZDrive = drive;
        joint.AngularYZDrive = new JointDrive(75, 7, float.MaxValue);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(30, 10, 50);
        joint.ProjectionMode = projection ? JointProjectionMode.PositionAndRotation : JointProjectionMode.None;
        joint.ProjectionDistance = 0.01f;
        joint.ProjectionAngle = 5f;
        joint.EnableCollision = false;
        return (prop, target, joint);
    }

    /// <summary>Moves the target round a circle before every step, as the camera would carry it.</summary>
    private sealed class Circler : Behaviour
    {
        public Vector3 Center;
        public float Radius = 1f, Speed = 1.5f;
        private float _angle;

        protected override void FixedUpdate()
        {
            // Speed is metres per second along the circle, so dividing by Radius gives radians per
            // second: 1.5 / 1 turns the target 1.5 rad in a second.
            _angle += Speed / Radius * Time.FixedDeltaTime;
            // At angle 0 the offset is (Radius, 0, 0), which is where the tracking test places the
            // pair, so the motion starts without a jump. Height runs at twice the angle and swings
            // 0.3 of the radius up and down.
            Transform.Position = Center + new Vector3(MathF.Cos(_angle), 0.3f * MathF.Sin(2 * _angle), MathF.Sin(_angle)) * Radius;
        }
    }

    /// <summary>
    /// With projection the allowed gap is just above the joint's ProjectionDistance of 0.01.
    /// Without it only the joint's own pull closes the gap, so the bound is wider.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 0.011f)]
    [InlineData(0.1f, true, 0.011f)]
    [InlineData(1f, false, 0.03f)]
    [InlineData(0.1f, false, 0.03f)]
    public void A_held_prop_tracks_its_moving_target_in_free_space(float mass, bool projection, float within)
    {
        using var s = new PhysicsScene();
        var center = new Vector3(0, 2, 0);
        var (prop, target, _) = Grab(center + Vector3.UnitX, mass, projection);
        // Center is filled in before the first step, because FixedUpdate places the target
        // relative to it.
        target.SceneObject.AddComponent<Circler>().Center = center;
        // Lets the start-up lag die down, so that the loop below measures steady tracking.
        s.Seconds(1f);
        float worst = 0;
        for (int i = 0; i < 120; i++)
        {
            s.Frames(1);
            // Keeps the largest gap of the 120 frames, so one stray frame is enough to fail the
            // test.
            worst = MathF.Max(worst, Vector3.Distance(prop.Position, target.Position));
        }
        Assert.True(worst < within, $"mass {mass}, projection {projection}: strayed {worst:0.0000} m");
        Assert.True(PhysicsMathOk(prop));
    }

    /// <summary>
    /// Length() carries a NaN from whichever velocity component holds it, and NaN &lt; 10 is false,
    /// so the last comparison rejects broken velocities on all three axes.
    /// </summary>
    private static bool PhysicsMathOk(Rigidbody rb) => float.IsFinite(rb.Position.X) && float.IsFinite(rb.Velocity.X) && rb.Velocity.Length() < 10f;

    [Fact]
    public void A_wall_beats_the_joint()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box("Wall", new Vector3(0, 2, 1), new Vector3(4, 4, 0.2f));
        var (prop, target, _) = Grab(new Vector3(0, 2, 0), 1f, true);
        s.Frames(5);
        // The wall spans z = 0.9 to 1.1, so the target ends 0.5 m behind its far face and the
        // joint keeps pulling the prop into the wall.
        target.Transform.Position = new Vector3(0, 2, 1.6f);
        s.Seconds(2f);
        // The prop's near face rests against the wall (front at z = 0.9), not inside or beyond it.
        Assert.True(prop.Position.Z < 0.9f - 0.15f + 0.02f, $"prop at {prop.Position}");
        // Shows that the prop was pulled at all: it starts at z = 0, and resting against the wall
        // puts its centre near 0.9 - 0.15 = 0.75.
        Assert.True(prop.Position.Z > 0.5f, $"prop at {prop.Position}");
    }

    [Fact]
    public void The_slerp_drive_turns_the_prop_with_its_target()
    {
        using var s = new PhysicsScene();
        var (prop, target, _) = Grab(new Vector3(0, 2, 0), 1f, true);
        s.Frames(5);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        target.Transform.Rotation = turned;
        s.Seconds(3f);
        // The angle between two rotations is 2·acos|dot|. Abs is needed because q and -q are the
        // same rotation, and the clamp keeps rounding above 1 from making Acos return NaN. A prop
        // that had not turned would give a dot of 0.707 and so 90°.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(prop.Rotation, turned)), 0f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(angle < 3f, $"off by {angle}°");
    }

    [Fact]
    public void A_joint_destroyed_during_a_frame_pulls_no_more()
    {
        using var s = new PhysicsScene();
        var (prop, target, joint) = Grab(new Vector3(0, 2, 0), 1f, true);
        s.Frames(5);
        var letGo = target.SceneObject.AddComponent<LetGo>();
        letGo.Joint = joint;
        s.Seconds(1f);
        // The local still holds its reference, so this is true only because a destroyed object
        // compares equal to null.
        Assert.True(joint == null);
        Assert.True(MathF.Abs(prop.Position.X) < 0.01f, $"prop at {prop.Position}");
        // Proves that LetGo ran and moved the target, so the prop staying near x = 0 is due to the
        // missing joint.
        Assert.Equal(3f, target.Position.X, 3);
    }

    /// <summary>In one update: destroy the joint and move the target far away.</summary>
    private sealed class LetGo : Behaviour
    {
        public ConfigurableJoint Joint = null!;
        protected override void Update()
        {
            // Once the joint is destroyed it compares equal to null, so the body below runs a
            // single time.
            if (Joint == null) return;
            EngineObject.Destroy(Joint);
            Transform.Position = new Vector3(3, 2, 0);
        }
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked()
    {
        using var s = new PhysicsScene();
        var (prop, target, joint) = Grab(new Vector3(0, 2, 0), 1f, false);
        // The prop's corners lie 0.15·√3 ≈ 0.26 from its centre, so it starts wholly inside this
        // sphere of 0.3. The joint can hold it there only while the two do not collide.
        var blocker = target.SceneObject.AddComponent<SphereCollider>();
        blocker.Radius = 0.3f;
        s.Seconds(0.5f);
        Assert.True(Vector3.Distance(prop.Position, target.Position) < 0.02f, "held inside the target's sphere");

        joint.EnableCollision = true;
        s.Seconds(0.5f);
        // Touching face to sphere would put the centres 0.3 + 0.15 = 0.45 apart. The lower bound
        // leaves room for the joint, which still pulls inwards.
        Assert.True(Vector3.Distance(prop.Position, target.Position) > 0.3f, "pushed out once they collide");
    }

    [Theory]
    [InlineData(0.4f, 1f)]
    [InlineData(0.4f, 3f)]
    [InlineData(5f, 1f)]
    public void A_speed_limit_holds_against_a_drive_pulling_hard(float mass, float limit)
    {
        using var s = new PhysicsScene();
        var (prop, target, _) = Grab(new Vector3(0, 2, 0), mass, projection: false);
        s.Frames(2);
        prop.MaxLinearVelocity = limit;
        // The target jumps 4 m away, so the drive pulls hard for the whole run and the prop cannot
        // arrive within it.
        target.Transform.Position = new Vector3(4, 2, 0);
        float fastest = 0;
        for (int i = 0; i < 30; i++)
        {
            s.Frames(1);
            fastest = MathF.Max(fastest, prop.Velocity.Length());
        }
        Assert.True(fastest <= limit * 1.001f, $"reached {fastest:0.000} m/s against a limit of {limit}");
        // Half a second at the limit, less the drag that follows it in each sub-step.
        Assert.InRange(prop.Position.X, limit * 0.5f * 0.7f, limit * 0.5f + 0.02f);
    }
}
