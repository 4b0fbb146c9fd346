/*
 * Checks which rooms of a small house can be seen from an eye and which a light reaches, both
 * worked out through the portals between the rooms. Boxes are turned into a bit mask of rooms by
 * RoomsOf; after Update has been given the rooms, the view-projection matrix and the eye, Sees and
 * TryGetWindow answer for such masks. For lights, LitRooms returns the mask of rooms reached and
 * can fill a LightWedges, which narrows the light to what its openings let through. LightSelection
 * then uses both when it scores a light for a box.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Rendering;

public class PortalVisibilityTests
{
    // Three rooms in a row along x, 4 m each (a: 0..4, b: 4..8, c: 8..12), 4 m deep in z, from under the floor to 3 m. A doorway 1 m wide
    // in the middle of each wall between them, and a window from room a to the outside in its west wall.
    private const int A = 0, B = 1, C = 2;
    /// <summary>
    /// A room's bit is 1 shifted by its index, so these follow the order in which Rooms adds them.
    /// The outdoors has a bit of its own, OutsideBit.
    /// </summary>
    private const ulong BitA = 1, BitB = 2, BitC = 4;

    /// <summary>
    /// Builds the house. Both doorways cover y 0 to 2 and z 1.5 to 2.5, the window y 1 to 2 and the
    /// same z, so all three are in line along x. Each normal points from the first room named to
    /// the second, which is why the window's is -X. With doorAB given, that transform opens and
    /// shuts the first doorway; without it the doorway stays open.
    /// </summary>
    private static PortalRooms Rooms(SceneObject o, Transform? doorAB = null)
    {
        var rooms = o.AddComponent<PortalRooms>();
        for (int i = 0; i < 3; i++) rooms.AddRoom(Bounds.FromMinMax(new Vector3(4 * i, -0.2f, 0), new Vector3(4 * i + 4, 3, 4)));
        var doorSize = new Vector2(1f, 2f);
        if (doorAB is null) rooms.AddPortal(A, B, new Vector3(4, 1, 2), doorSize, Vector3.UnitX);
        else rooms.AddPortal(A, B, new Vector3(4, 1, 2), doorSize, Vector3.UnitX, doorAB);
        rooms.AddPortal(B, C, new Vector3(8, 1, 2), doorSize, Vector3.UnitX);
        rooms.AddPortal(A, PortalRooms.Outside, new Vector3(0, 1.5f, 2), new Vector2(1, 1), -Vector3.UnitX);
        return rooms;
    }

    // As the renderer builds it: a right-handed look-at and OpenGL's projection, depth -1..1.
    private static Matrix4x4 View(Vector3 eye, Vector3 target, float fovDegrees = 60f)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad), n = 0.1f, fa = 100f, aspect = 16f / 9f;
        // Written out by hand because the perspective helpers of System.Numerics map depth to
        // 0..1, not -1..1.
        var projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
        // System.Numerics multiplies row vectors from the left, so the view has to come first.
        return view * projection;
    }

    /// <summary>
    /// A box standing on the floor, y 0 to 1, that reaches 0.2 m to each side of x and z.
    /// </summary>
    private static Bounds Thing(float x, float z) => new(new Vector3(x, 0.5f, z), new Vector3(0.4f, 1f, 0.4f));

    /// <summary>
    /// Traced in x and z: from the eye at (1, 2) the near jamb of the doorway, z 1.5, leaves z
    /// above about 1.37 in view at x 4.8, so the box at z 0.2 to 0.6 is hidden. From z 0.6, the
    /// first doorway shows z 2.7 to 5.0 at the far wall, which misses the second doorway at 1.5 to
    /// 2.5, so room c is out of sight. In the doorway case the eye is 5 cm inside b and the opening
    /// runs from in front of it to behind it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Bounds, bool> Views => new()
    {
        { "in the eye's room", new Vector3(1, 1.6f, 2), new Vector3(4, 1.6f, 2), Thing(2, 2), true },
        { "the next room, through the doorway", new Vector3(1, 1.6f, 2), new Vector3(4, 1.6f, 2), Thing(6, 2), true },
        { "the room after, through both doorways", new Vector3(1, 1.6f, 2), new Vector3(4, 1.6f, 2), Thing(11, 2), true },
        { "the next room, beside the doorway behind the wall", new Vector3(1, 1.6f, 2), new Vector3(4, 1.6f, 2), Thing(4.6f, 0.4f), false },
        { "the next room, with the doorway out of view", new Vector3(1, 1.6f, 2), new Vector3(1, 1.6f, 0), Thing(6, 2), false },
        { "the next room, behind the eye's back", new Vector3(3, 1.6f, 2), new Vector3(0, 1.6f, 2), Thing(6, 2), false },
        { "the room after, from the side, past the far door's jamb", new Vector3(1, 1.6f, 0.6f), new Vector3(8, 1.6f, 3), Thing(11, 0.4f), false },
        { "standing in the doorway, the room behind the eye's side", new Vector3(4.05f, 1.6f, 2), new Vector3(4.05f, 1.6f, 0), Thing(2.9f, 0.5f), true },
        { "the yard through the window", new Vector3(3, 1.6f, 2), new Vector3(0, 1.6f, 2), Thing(-3, 2), true },
        { "the yard, with the window out of view", new Vector3(3, 1.6f, 2), new Vector3(3, 1.6f, 4), Thing(-3, 2), false },
        { "from the yard, the room behind the window", new Vector3(-3, 1.6f, 2), new Vector3(0, 1.6f, 2), Thing(2, 2), true },
        { "from the yard, the room beyond, past the wall", new Vector3(-3, 1.6f, 2), new Vector3(0, 1.6f, 2), Thing(6, 0.4f), false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_box_is_seen_only_through_the_openings_in_view(string what, Vector3 eye, Vector3 target, Bounds box, bool seen)
    {
        using var host = new HeadlessHost();
        var rooms = Rooms(new SceneObject("House"));
        var v = new PortalVisibility();
        v.Update(rooms, View(eye, target), eye);
        // An inactive visibility sees everything, so without this check the rows that expect true
        // would prove nothing.
        Assert.True(v.Active);
        Assert.True(seen == v.Sees(PortalVisibility.RoomsOf(rooms, box), box), what);
    }

    [Fact]
    public void An_eye_outside_rooms_with_no_way_out_sees_everything()
    {
        using var host = new HeadlessHost();
        var rooms = new SceneObject("Hall").AddComponent<PortalRooms>();
        rooms.AddRoom(Bounds.FromMinMax(new Vector3(0, -0.2f, 0), new Vector3(4, 3, 4)));
        rooms.AddRoom(Bounds.FromMinMax(new Vector3(4, -0.2f, 0), new Vector3(8, 3, 4)));
        rooms.AddPortal(0, 1, new Vector3(4, 1, 2), new Vector2(1f, 2f), Vector3.UnitX);
        var v = new PortalVisibility();
        Vector3 eye = new(-2, 1.6f, 2);   // behind the hall's end wall, where a camera has no business but may be
        v.Update(rooms, View(eye, new Vector3(4, 1.6f, 2)), eye);
        // The eye is in no room and no portal leads outside, so there is no place to start from.
        // The result is then to show all, not to hide all.
        Assert.False(v.Active);
        Assert.True(v.Sees(PortalVisibility.RoomsOf(rooms, Thing(2, 2)), Thing(2, 2)));
        // With a window to the outside the same eye stands in a yard and sees through the openings.
        rooms.AddPortal(0, PortalRooms.Outside, new Vector3(0, 1.5f, 2), new Vector2(1, 1), -Vector3.UnitX);
        // The portal was added after the first Update; the same object has to pick it up on the
        // next one.
        v.Update(rooms, View(eye, new Vector3(4, 1.6f, 2)), eye);
        Assert.True(v.Active);
    }

    [Fact]
    public void What_a_doorway_shows_is_drawn_within_its_rectangle_on_screen()
    {
        using var host = new HeadlessHost();
        var rooms = Rooms(new SceneObject("House"));
        var v = new PortalVisibility();
        Vector3 eye = new(1, 1.6f, 2);
        v.Update(rooms, View(eye, new Vector3(4, 1.6f, 2)), eye);
        Assert.False(v.TryGetWindow(BitA | BitB, out _));   // partly in the eye's room: anywhere on screen
        // The doorway, 1 m wide and 3 m off, is a narrow strip in the middle of the view.
        Assert.True(v.TryGetWindow(BitB, out var w));
        // X and Z are the left and right edges in clip space, -1 to 1. Half the doorway is 0.5 m
        // at 3 m, scaled by 1.732 / 1.778, which gives about 0.162 to each side.
        Assert.InRange(w.X, -0.2f, -0.12f);
        Assert.InRange(w.Z, 0.12f, 0.2f);
    }

    [Theory]
    [InlineData(2f, 2f, BitA)]                              // wholly in a
    [InlineData(4f, 1f, BitA | BitB)]                       // a wall piece on the line between two rooms
    [InlineData(-3f, 2f, PortalVisibility.OutsideBit)]      // in the yard
    [InlineData(0f, 1f, BitA | PortalVisibility.OutsideBit)]   // an outer wall, poking out of the house
    [InlineData(7.8f, 2f, BitB)]                            // against the wall to c, not into c
    public void A_box_is_in_the_rooms_it_reaches_into(float x, float z, ulong expected)
    {
        using var host = new HeadlessHost();
        var rooms = Rooms(new SceneObject("House"));
        // The box reaches 0.1 m to each side in x: at 4 it spans 3.9 to 4.1 and lies in both
        // rooms, at 7.8 it ends at 7.9, short of c at 8.
        Assert.Equal(expected, PortalVisibility.RoomsOf(rooms, new Bounds(new Vector3(x, 1, z), new Vector3(0.2f, 1, 0.4f))));
    }

    [Fact]
    public void The_floor_of_the_next_room_is_not_in_this_one()
    {
        using var host = new HeadlessHost();
        var rooms = Rooms(new SceneObject("House"));
        // The slab only touches a's boundary at x 4, and touching must not count as reaching in.
        // The decal has no height at all and must still get its room, so the overlap cannot be
        // judged by volume.
        var floorB = Bounds.FromMinMax(new Vector3(4, -0.1f, 0), new Vector3(8, 0, 4));
        var decal = Bounds.FromMinMax(new Vector3(6, 0, 1), new Vector3(6.5f, 0, 1.5f));
        Assert.Equal(BitB, PortalVisibility.RoomsOf(rooms, floorB));
        Assert.Equal(BitB, PortalVisibility.RoomsOf(rooms, decal));
    }

    [Fact]
    public void A_renderer_that_moves_is_placed_again()
    {
        using var host = new HeadlessHost();
        var rooms = Rooms(new SceneObject("House"));
        var r = new SceneObject("Chair").AddComponent<MeshRenderer>();
        Assert.Equal(BitB, PortalVisibility.RoomsOf(rooms, r, Thing(6, 2)));
        // This overload is also given the renderer. Whatever it remembers for that renderer must
        // give way when the bounds differ.
        Assert.Equal(BitA, PortalVisibility.RoomsOf(rooms, r, Thing(2, 2)));
        // A room added later places it afresh too.
        rooms.AddRoom(Bounds.FromMinMax(new Vector3(-4, 0, 0), new Vector3(0, 3, 4)));
        // The fourth room has index 3, hence 1 << 3 = 8. Before it was added this place was in the
        // yard.
        Assert.Equal(8UL, PortalVisibility.RoomsOf(rooms, r, Thing(-3, 2)));
    }

    [Fact]
    public void A_shut_door_hides_the_room_behind_until_it_moves()
    {
        using var host = new HeadlessHost();
        var leaf = new SceneObject("Door");
        // The hinge stands at the doorway's edge, z 1.5. The leaf is placed before Rooms is
        // called, since the pose it has then is the one that counts as shut.
        leaf.Transform.Position = new Vector3(4, 0, 1.5f);
        var rooms = Rooms(new SceneObject("House"), leaf.Transform);
        var v = new PortalVisibility();
        Vector3 eye = new(1, 1.6f, 2), target = new(4, 1.6f, 2);
        var box = Thing(6, 2);

        v.Update(rooms, View(eye, target), eye);
        Assert.False(v.Sees(PortalVisibility.RoomsOf(rooms, box), box));

        // 0.05 radians is about 3 degrees: a door barely ajar already opens the portal. The result
        // changes only through the Update that follows.
        leaf.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
        v.Update(rooms, View(eye, target), eye);
        Assert.True(v.Sees(PortalVisibility.RoomsOf(rooms, box), box));

        // Turned back to the shut pose first, so that only the inactive leaf can explain why the
        // room is seen.
        leaf.Transform.Rotation = Quaternion.Identity;
        leaf.SetActive(false);   // taken off its hinges
        v.Update(rooms, View(eye, target), eye);
        Assert.True(v.Sees(PortalVisibility.RoomsOf(rooms, box), box));
    }

    [Fact]
    public void Without_rooms_everything_is_seen()
    {
        using var host = new HeadlessHost();
        var v = new PortalVisibility();
        v.Update(null, View(Vector3.Zero, Vector3.UnitZ), Vector3.Zero);
        Assert.False(v.Active);
        Assert.True(v.Sees(BitB, Thing(6, 2)));
        // A component that has no rooms must behave like no component.
        v.Update(new SceneObject("Empty").AddComponent<PortalRooms>(), View(Vector3.Zero, Vector3.UnitZ), Vector3.Zero);
        Assert.False(v.Active);
    }

    private static LightCandidate Lamp(Vector3 at, float range) => new() { Type = LightType.Point, Position = at, Range = range, Strength = 1f, CullingMask = ~0 };

    /// <summary>
    /// Worked cases: the lamp at x 3 with range 3 is exactly 3 m from the window, and that does not
    /// count as reaching it. The spot aimed in has range 5 and the doorway to b is 6 m away in x.
    /// The low moon falls 0.1 per metre, so light entering at y 1 to 2 is at 0.2 to 1.2 by the
    /// second doorway; the high one falls 1 per metre and meets the floor by x 2. The lamp in b
    /// sends light through the doorway to z 5.5 to 10.5 at the window's wall, far from the window.
    /// </summary>
    public static TheoryData<string, LightCandidate, ulong> Lights => new()
    {
        { "a lamp in a, the window and the doorway out of its range", Lamp(new Vector3(2, 1, 0.3f), 1.5f), BitA },
        { "a lamp in a by the doorway", Lamp(new Vector3(3, 1, 2), 3f), BitA | BitB },
        { "a lamp in a reaching far, through both doorways", Lamp(new Vector3(3, 1, 2), 8f), BitA | BitB | BitC | PortalVisibility.OutsideBit },
        { "a lamp in c, the doorway to b out of its range", Lamp(new Vector3(11.5f, 1, 3.5f), 2f), BitC },
        { "a spot in the yard aimed in through the window", new LightCandidate { Type = LightType.Spot, Position = new Vector3(-2, 2.5f, 2), Direction = Vector3.Normalize(new Vector3(1, -0.5f, 0)),
            Range = 5f, Strength = 1f, CosHalfAngle = MathF.Cos(20f * MathUtil.Deg2Rad), CullingMask = ~0 }, BitA | PortalVisibility.OutsideBit },
        { "a spot in the yard aimed away from the window", new LightCandidate { Type = LightType.Spot, Position = new Vector3(-2, 2.5f, 2), Direction = -Vector3.UnitX,
            Range = 5f, Strength = 1f, CosHalfAngle = MathF.Cos(20f * MathUtil.Deg2Rad), CullingMask = ~0 }, PortalVisibility.OutsideBit },
        { "the moon low in the west, through the window and both doorways", new LightCandidate { Type = LightType.Directional, Direction = Vector3.Normalize(new Vector3(1, -0.1f, 0)), Strength = 1f, CullingMask = ~0 },
            BitA | BitB | BitC | PortalVisibility.OutsideBit },
        { "the moon high in the west, through the window onto the floor short of the doorway", new LightCandidate { Type = LightType.Directional, Direction = Vector3.Normalize(new Vector3(1, -1, 0)), Strength = 1f, CullingMask = ~0 },
            BitA | PortalVisibility.OutsideBit },
        { "a lamp in b near the front wall: a's window lies outside what the doorway lets through", Lamp(new Vector3(5, 1, 0.5f), 6f), BitA | BitB | BitC },
        { "the moon shining from the east, onto the window's back", new LightCandidate { Type = LightType.Directional, Direction = Vector3.Normalize(new Vector3(-1, -1, 0)), Strength = 1f, CullingMask = ~0 },
            PortalVisibility.OutsideBit },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void A_light_reaches_the_rooms_its_openings_let_it_into(string what, LightCandidate light, ulong expected)
    {
        using var host = new HeadlessHost();
        var rooms = Rooms(new SceneObject("House"));
        // Compared as a bool so that a failure names the row.
        Assert.True(expected == PortalVisibility.LitRooms(rooms, light), what);
    }

    // A spot in the yard aimed in through a's window, its cone (60 degrees) wider than the window lets through.
    private static LightCandidate MoonAtTheWindow() => new()
    {
        Type = LightType.Spot, Position = new Vector3(-2, 2.5f, 2), Direction = Vector3.Normalize(new Vector3(1, -0.5f, 0)),
        Range = 10f, Strength = 1f, CosHalfAngle = MathF.Cos(30f * MathUtil.Deg2Rad), CullingMask = ~0,
    };

    /// <summary>
    /// From the light at x -2 the window is 2 m off and lets through 0.25 m to each side per metre.
    /// At x 1.5 that is z 1.125 to 2.875: the box centred on z 1 reaches in, the one at 0.4 does
    /// not. The top edge falls 0.25 per metre, to about y 1.1 at the shelf, whose underside is at
    /// 2.5. The last two boxes are also in the yard, the light's own side, where the window does
    /// not limit it.
    /// </summary>
    public static TheoryData<string, Bounds, bool> ThroughTheWindow => new()
    {
        { "in the patch the window lets in", Thing(1.5f, 2), true },
        { "in the cone, beside the patch, behind the wall", Thing(1.5f, 0.4f), false },
        { "half in the patch", Thing(1.5f, 1f), true },
        { "a shelf high on the far wall, in the cone above what the window lets through", Bounds.FromMinMax(new Vector3(3.5f, 2.5f, 1.5f), new Vector3(3.9f, 2.8f, 2.5f)), false },
        { "the outer wall beside the window, in the yard too", Thing(0, 0.6f), true },
        { "in the yard under the window", Thing(-1f, 2), true },
    };

    [Theory]
    [MemberData(nameof(ThroughTheWindow))]
    public void A_light_through_an_opening_reaches_only_what_lies_in_its_wedge(string what, Bounds box, bool lit)
    {
        using var host = new HeadlessHost();
        var rooms = Rooms(new SceneObject("House"));
        var moon = MoonAtTheWindow();
        // A score of zero or more means the light reaches the box. With neither rooms nor wedges
        // set, range and cone alone accept each row, so a rejection below must come from the
        // wedges.
        Assert.True(LightSelection.Score(moon, box, 0, PortalVisibility.RoomsOf(rooms, box)) >= 0f, what + ": in range and cone");
        var wedges = new LightWedges();
        // One call returns the mask and fills the wedges; the light needs both before it is scored
        // again.
        moon.Rooms = PortalVisibility.LitRooms(rooms, moon, wedges);
        moon.Wedges = wedges;
        Assert.True(wedges.Narrows);
        // The comparison with zero binds tighter than ==, so this compares two bools.
        Assert.True(lit == LightSelection.Score(moon, box, 0, PortalVisibility.RoomsOf(rooms, box)) >= 0f, what);
    }

    [Fact]
    public void A_lamp_through_a_doorway_reaches_the_next_room_only_in_its_wedge_and_not_at_all_when_shut()
    {
        using var host = new HeadlessHost();
        var leaf = new SceneObject("Door");
        leaf.Transform.Position = new Vector3(4, 0, 1.5f);
        var rooms = Rooms(new SceneObject("House"), leaf.Transform);
        // The lamp is in b, 1 m from the door and 3 m from the doorway to c. The window is exactly
        // at its range of 5, so the yard is not in the expected masks.
        var lamp = Lamp(new Vector3(5, 1, 2), 5f);
        var wedges = new LightWedges();
        var inLine = Thing(2, 2);
        var besideTheDoor = Thing(3.6f, 0.4f);

        lamp.Rooms = PortalVisibility.LitRooms(rooms, lamp, wedges);
        Assert.Equal(BitB | BitC, lamp.Rooms);   // shut: a stays dark
        Assert.False(wedges.Reaches(PortalVisibility.RoomsOf(rooms, inLine), inLine));

        leaf.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        // The same wedges are filled again and must now describe the open door, not the shut one.
        lamp.Rooms = PortalVisibility.LitRooms(rooms, lamp, wedges);
        Assert.Equal(BitA | BitB | BitC, lamp.Rooms);
        Assert.True(wedges.Reaches(PortalVisibility.RoomsOf(rooms, inLine), inLine));
        // The doorway lets through 0.5 m to each side per metre from the lamp. At x 3.4 that
        // reaches down to z 1.2, while this box ends at 0.6.
        Assert.False(wedges.Reaches(PortalVisibility.RoomsOf(rooms, besideTheDoor), besideTheDoor));
        // Its own room and the doorway's wall, which is in it too, are reached whole.
        var wall = new Bounds(new Vector3(4, 1, 0.4f), new Vector3(0.2f, 2f, 0.6f));
        Assert.True(wedges.Reaches(PortalVisibility.RoomsOf(rooms, wall), wall));
        Assert.True(wedges.Reaches(BitB, Thing(7, 0.4f)));
    }

    [Fact]
    public void An_object_is_listed_only_the_lights_of_its_rooms()
    {
        using var host = new HeadlessHost();
        var rooms = Rooms(new SceneObject("House"));
        // The chair below is only about 0.9 m away, within the range of 1.1, so distance would let
        // this light in; only its room mask keeps it out. The doorway's nearest edge is about 1.21
        // m away.
        var inA = Lamp(new Vector3(3.5f, 1, 0.4f), 1.1f);   // by the wall to b, the doorway out of its range
        inA.Rooms = PortalVisibility.LitRooms(rooms, inA);
        var inB = Lamp(new Vector3(5, 1, 0.5f), 3f);
        inB.Rooms = PortalVisibility.LitRooms(rooms, inB);
        // A mask of 0 means no restriction by room, not a light that reaches no room.
        var nowhere = Lamp(new Vector3(4.2f, 1, 0.8f), 3f);   // Rooms left 0: a scene without rooms
        var lights = new[] { inA, inB, nowhere };
        Span<int> into = stackalloc int[4];
        Span<float> scores = stackalloc float[4];

        var chairInB = Thing(4.6f, 0.6f);
        int n = LightSelection.Select(lights, chairInB, 0, into, scores, PortalVisibility.RoomsOf(rooms, chairInB));
        // Sorted because the order by score is not what is tested. The buffers hold four, more
        // than the three lights, so none drops out for lack of space.
        Assert.Equal(new[] { 1, 2 }, into[..n].ToArray().Order());
    }
}
