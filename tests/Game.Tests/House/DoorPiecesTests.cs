/*
 * Tests the doors that Doors and Fridge build, mostly by where a point on the leaf ends up in the
 * world. The tests build inside a TestHost fixture, load, step once, then open a door and run past
 * the end of its move before measuring. A leaf's local X runs from hinge to free edge, so one
 * transformed point shows both the jamb and the swing side. The last class checks the same leaves
 * as sight blockers.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.House;

public sealed class DoorPiecesTests
{
    /// <summary>
    /// Off the origin, so a builder that ignored the centre it is given would fail.
    /// </summary>
    private static readonly Vector3 Centre = new(2f, 0f, 5f);

    // Facing, swing, hinge side: after the open move the leaf's free edge must stand on the swing's side of the
    // wall, one leaf's width from the hinge, which is at the jamb given.
    public static TheoryData<string, Swing, bool> Hinges => new()
    {
        { "north", Swing.Forward, false }, { "north", Swing.Back, false },
        { "north", Swing.Forward, true }, { "north", Swing.Back, true },
        { "west", Swing.Forward, false }, { "south", Swing.Back, true },
    };

    /// <summary>
    /// A facing other than the first three, a misspelt one included, is taken as west.
    /// </summary>
    private static Vector3 Dir(string facing) => facing switch
    {
        "north" => Vector3.UnitZ, "south" => -Vector3.UnitZ, "east" => Vector3.UnitX, _ => -Vector3.UnitX,
    };

    [Theory]
    [MemberData(nameof(Hinges))]
    public void A_hinged_leaf_fills_its_doorway_closed_and_swings_to_the_side_it_is_told(string facing, Swing swing, bool hingeOnRight)
    {
        DoorSystemCallback door = null!;
        var f = Dir(facing);
        using var t = TestHost.WithFixture(_ => door = Doors.Hinged("Door", new SceneObject("Doors").Transform, Centre, 1f, 2.1f, f, swing, hingeOnRight));
        t.Load();
        t.Step();
        // Up cross facing: north (+Z) gives +X as right, west (-X) gives +Z.
        var right = Vector3.Cross(Vector3.UnitY, f);
        // The hinge sits 0.49 from the centre, so 0.98 along the leaf is 0.49 past it on the other
        // side. Facing north with the hinge on the left, the closed edge is at X 2.49, Z 5.
        var freeEdge = door.Transform.TransformPoint(new Vector3(0.98f, 1f, 0f));
        var hingeSide = hingeOnRight ? right : -right;
        // Closed: the free edge at the far jamb, in the wall's line.
        Assert.True(Vector3.Distance(freeEdge, Centre - hingeSide * 0.49f + Vector3.UnitY) < 0.02f, $"closed free edge {freeEdge}");
        Assert.Equal(DoorSystemCallback.DoorTag, door.SceneObject.Tag);
        Assert.NotNull(door.navObs);

        door.OpenDoor();
        t.Run(2.2f);
        freeEdge = door.Transform.TransformPoint(new Vector3(0.98f, 1f, 0f));
        float across = Vector3.Dot(freeEdge - Centre, f);
        // After a quarter turn the edge is level with the hinge and 0.98 out from the wall: in the
        // example above, X 1.51 and Z 5.98, or 4.02 when swinging back.
        Assert.Equal(swing == Swing.Forward ? 0.98f : -0.98f, across, 2);
        Assert.Equal(0.49f, Vector3.Dot(freeEdge - Centre, hingeSide), 2);
    }

    [Fact]
    public void Twin_leaves_open_together_each_to_its_own_jamb_and_a_sliding_leaf_slides_into_the_wall()
    {
        DoorSystemCallback left = null!, right = null!, patio = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            var root = new SceneObject("Doors").Transform;
            (left, right) = Doors.Double("Living Room Door", root, Centre, 1.6f, 2.1f, -Vector3.UnitX, Swing.Forward);
            patio = Doors.Sliding("Patio Door", root, new Vector3(6f, 0f, 0f), 1.6f, 2.2f, Vector3.UnitZ);
        });
        t.Load();
        t.Step();
        // Only the left leaf is used; the right one has to follow through the twin link.
        left.Interaction();
        t.Run(2.2f);
        Assert.True(right.isOpen);
        var l = left.Transform.TransformPoint(new Vector3(0.78f, 1f, 0f));
        var r = right.Transform.TransformPoint(new Vector3(0.78f, 1f, 0f));
        // Facing west: both free edges stand west of the wall, one at each jamb.
        Assert.True(l.X < Centre.X - 0.7f && r.X < Centre.X - 0.7f, $"{l} {r}");
        // The jambs are 1.6 apart. Leaves folded to the same jamb would have nearly equal Z.
        Assert.True(MathF.Abs(l.Z - r.Z) > 1.5f);

        var closed = patio.Transform.Position;
        patio.Interaction();
        t.Run(2.2f);
        var moved = patio.Transform.Position - closed;
        Assert.Equal(0f, moved.Z, 3);
        Assert.True(MathF.Abs(moved.X) > 1.3f);
    }

    [Fact]
    public void The_fridge_doors_are_not_house_doors_and_light_the_inside_while_open()
    {
        RefrigeratorController fridge = null!;
        using var t = TestHost.WithFixture(_ => fridge = Fridge.Build(new SceneObject("Kitchen").Transform, new Vector3(1f, 0f, 1f), -Vector3.UnitX));
        t.Load();
        t.Step();
        Assert.All(new[] { fridge.TopDoor!, fridge.BottomDoor! }, d =>
        {
            Assert.NotEqual(DoorSystemCallback.DoorTag, d.SceneObject.Tag);
            Assert.Null(d.navObs);
            // The shorter move is why a run of one second is enough below.
            Assert.Equal(0.8f, d.duration);
        });
        fridge.BottomDoor!.Interaction();
        // Checked with no frame in between, so the light must come on within the call itself.
        Assert.True(fridge.BottomLight!.Enabled);
        Assert.False(fridge.TopLight!.Enabled);
        t.Run(1f);
        // The door's free edge has swung out in front of the cabinet (west of it).
        var edge = fridge.BottomDoor.Transform.TransformPoint(new Vector3(Fridge.Size.X, 0.5f, 0f));
        Assert.True(edge.X < 1f - Fridge.Size.Z * 0.5f, $"edge {edge}");
    }
}

/// <summary>
/// Eye at Z 0, leaf at Z 2 and target at Z 4 stand in one line at height 1.5, below the 2.1 door
/// top, so a closed leaf crosses the view.
/// </summary>
public sealed class DoorSightTests
{
    [Fact]
    public void A_closed_door_hides_what_is_behind_it_from_a_sensor_and_an_open_one_does_not()
    {
        DoorSystemCallback door = null!;
        LineOfSightSensor sensor = null!;
        SceneObject target = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            door = Doors.Hinged("Door", new SceneObject("Doors").Transform, new Vector3(0f, 0f, 2f), 1f, 2.1f, Vector3.UnitZ);
            var eye = new SceneObject("Eye");
            eye.Transform.Position = new Vector3(0f, 1.5f, 0f);
            sensor = eye.AddComponent<LineOfSightSensor>();
            sensor.BlockingLayers = Doors.SightBlockingLayers;
            target = new SceneObject("Target");
            target.Transform.Position = new Vector3(0f, 1.5f, 4f);
            target.AddComponent<SphereCollider>();
        });
        t.Load();
        t.Step();
        // The opposite result after opening shows that the target is within the sensor's reach, so
        // it is the leaf that hides it here.
        Assert.False(sensor.IsDetected(target));
        door.OpenDoor();
        // A leaf's collider can be off while it moves. Waiting for the end tests the view past the
        // swung leaf, not through a disabled collider.
        t.Run(2.2f);
        Assert.True(sensor.IsDetected(target));
    }
}
