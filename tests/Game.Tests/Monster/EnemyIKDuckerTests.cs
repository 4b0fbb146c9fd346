/*
 * Checks that EnemyIKDucker lowers an enemy's rig under low obstacles, first on a bare rig and
 * then on the invader's full body. The nested Fixture builds a head, an IK target and two
 * switched-off blocks; a test turns blocks on, steps time and reads the duck factor, the target's
 * position or CheckForObstacle. The ducker finds its head and checks its constraint list on the
 * first frame, so a step comes before anything that relies on them.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

public sealed class EnemyIKDuckerTests
{
    /// <summary>
    /// The head is at height 2. The ceiling's underside is at 2.6 - 0.1 = 2.5, in the way of a ray
    /// going up; the header spans heights 1.8 to 2.2 with its near face 0.75 ahead, in the way of a
    /// ray going forward. Neither block touches the other's ray, so each can be tested alone.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestHost T;
        public EnemyIKDucker Ducker = null!;
        public Transform Target = null!;
        public SceneObject Ceiling = null!, Wall = null!;

        public Fixture(Action<EnemyIKDucker>? configure = null, float frameTime = 0.01f)
        {
            T = TestHost.WithFixture(_ =>
            {
                var enemy = new SceneObject("Invader");
                new SceneObject("Head", enemy.Transform).Transform.LocalPosition = new Vector3(0f, 2f, 0f);
                Target = new SceneObject("Spine Target", enemy.Transform).Transform;
                Target.LocalPosition = new Vector3(0f, 1.8f, 0f);
                Ceiling = Block("Low Ceiling", new Vector3(0f, 2.6f, 0f), new Vector3(2f, 0.2f, 2f));
                Wall = Block("Door Header", new Vector3(0f, 2f, 0.8f), new Vector3(2f, 0.4f, 0.1f));
                Ducker = enemy.AddComponent<EnemyIKDucker>();
                Ducker.obstacleLayer = Layers.GetMask("Default");
                // The blend runs from the target's rest position (0, 1.8, 0) to this ducked one.
                // The second entry has no target, so the ducker must also get past an empty entry.
                Ducker.ikConstraints = new List<EnemyIKDucker.IKConstraintData> { new() { target = Target, duckedLocalPosition = new Vector3(0f, 1.4f, 0.3f) }, new() };
                configure?.Invoke(Ducker);
            }, frameTime);
            T.Load();
        }

        private static SceneObject Block(string name, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = size;
            o.SetActive(false);
            return o;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_full_duck_and_a_full_recovery_each_take_a_fifth_of_a_second_and_stand_still_while_time_is_held()
    {
        using var f = new Fixture();
        f.T.Step();
        Assert.Contains("EnemyIKDucker: Head Transform not assigned, using Head", f.T.Lines(LogLevel.Warning));
        Assert.Equal("Spine Target", f.Ducker.ikConstraints![0].name);
        f.Ceiling.SetActive(true);
        // Ten steps of 0.01 s are half of the 0.2 s duck, so the height goes halfway from 1.8 to
        // 1.4, to 1.6.
        f.T.Step(10);
        Assert.Equal(0.5f, f.Ducker.CurrentDuckFactor, 2);
        Assert.Equal(new Vector3(0f, 1.6f, 0.15f).Y, f.Target.LocalPosition.Y, 3);
        f.T.Time.TimeScale = 0f;
        f.T.Step(10);
        Assert.Equal(0.5f, f.Ducker.CurrentDuckFactor, 2);
        f.T.Time.TimeScale = 1f;
        // Ten more steps would finish the duck; the eleventh takes up float rounding, so the
        // factor can be compared with exactly 1. The recovery gets 21 steps for the same reason.
        f.T.Step(11);
        Assert.Equal(1f, f.Ducker.CurrentDuckFactor);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.4f, 0.3f), f.Target.LocalPosition) < 1e-4f);
        f.Ceiling.SetActive(false);
        f.T.Step(21);
        Assert.Equal(0f, f.Ducker.CurrentDuckFactor);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.8f, 0f), f.Target.LocalPosition) < 1e-4f);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Either_ray_alone_is_enough_to_duck(bool ceiling, bool header, bool ducks)
    {
        using var f = new Fixture();
        f.Ceiling.SetActive(ceiling);
        f.Wall.SetActive(header);
        f.T.Step(2);
        Assert.Equal(ducks, f.Ducker.CheckForObstacle());
    }

    [Fact]
    public void A_forward_ray_looks_where_the_enemy_faces_not_where_its_head_does()
    {
        using var f = new Fixture();
        f.Wall.SetActive(true);
        f.T.Step();
        // The head sits on the root's own axis, so turning either one changes a direction but not
        // where the ray starts.
        f.Ducker.Transform.Find("Head")!.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        f.T.Step();
        Assert.True(f.Ducker.CheckForObstacle());
        f.Ducker.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        f.T.Step();
        Assert.False(f.Ducker.CheckForObstacle());
    }

    [Fact]
    public void An_empty_constraint_list_switches_the_ducker_off_on_its_first_frame()
    {
        // The configure callback runs last in the fixture, so this empty list replaces the default
        // one before the first frame.
        using var f = new Fixture(d => d.ikConstraints = new List<EnemyIKDucker.IKConstraintData>());
        f.T.Step();
        Assert.Contains("EnemyIKDucker: No IK Constraints assigned!", f.T.Lines(LogLevel.Error));
        Assert.False(f.Ducker.Enabled);
    }

    [Fact]
    public void Capturing_on_a_ducked_rig_keeps_the_blended_positions_as_the_new_ducked_ones()
    {
        using var f = new Fixture();
        f.T.Step();
        f.Ceiling.SetActive(true);
        f.T.Step(10);
        var halfWay = f.Target.LocalPosition;
        f.Ducker.CaptureCurrentPosAsDucked();
        Assert.Equal(halfWay, f.Ducker.ikConstraints![0].duckedLocalPosition);
        Assert.True(f.T.LoggedStartingWith(LogLevel.Info, "captured Spine Target pos: "));
        // The factor still has half its way to go, 10 steps. At 1 the target rests on the captured
        // position, height 1.6 instead of 1.4.
        f.T.Step(30);
        Assert.True(Vector3.Distance(halfWay, f.Target.LocalPosition) < 1e-4f);
    }

    // ---- the invader's own figure under a door ----

    [Fact]
    public void The_invader_stoops_under_a_door_header_with_its_bend_and_its_duck_shape_and_stands_again_past_it()
    {
        EnemyBody body = null!;
        EnemyIKDucker ducker = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            body = InvaderBody.Build();
            ducker = body.Root.GetComponent<EnemyIKDucker>()!;   // every invader stoops
            // A door's header: from the door's height up to the ceiling, a step ahead.
            var header = new SceneObject("Header");
            // The mean of the two heights is the box's centre and their difference its height, so
            // it fills exactly the space above the door.
            header.Transform.Position = new Vector3(0f, (HousePieces.DoorHeight + HousePieces.WallHeight) * 0.5f, 1.2f);
            header.AddComponent<BoxCollider>().Size = new Vector3(1.2f, HousePieces.WallHeight - HousePieces.DoorHeight, HousePieces.WallThickness);
        }, 0.02f);
        t.Load();
        t.Step(3);
        float standing = body.Head.Position.Y;
        Assert.Equal(0f, ducker.CurrentDuckFactor);
        Assert.Equal(0f, body.Skin.GetBlendShapeWeight(body.DuckBlendShape));

        // Step toward the door until the header is within reach of the forward ray.
        for (int i = 0; i < 30; i++) { body.Root.Transform.Position += new Vector3(0f, 0f, 0.02f); t.Step(); }
        // The walk covered 30 x 0.02 = 0.6 m in 0.6 s, time enough for a whole duck. The factor
        // drives the other outputs too: at 1 the blend shape stands at 100 and the chain
        // constraint at weight 1.
        Assert.Equal(1f, ducker.CurrentDuckFactor);
        Assert.True(body.Head.Position.Y < standing - 0.15f);
        Assert.Equal(100f, body.Skin.GetBlendShapeWeight(body.DuckBlendShape));
        Assert.Equal(1f, body.Root.GetComponent<ChainIKConstraint>()!.Weight);

        // The header at 1.2 now lies behind the invader, out of the forward ray's way, and half a
        // second is enough to stand up again.
        body.Root.Transform.Position = new Vector3(0f, 0f, 4f);
        t.Run(0.5f);
        Assert.Equal(0f, ducker.CurrentDuckFactor);
        Assert.Equal(standing, body.Head.Position.Y, 1);
    }
}
