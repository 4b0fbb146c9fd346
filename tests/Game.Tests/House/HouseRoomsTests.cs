/*
 * Checks the room and doorway data used for visibility against HousePlan in the real "Gameplay"
 * scene. Each test starts from a freshly loaded scene with a phase in progress. The tests compare
 * the counts and positions of rooms, then what PortalVisibility sees from a given eye with doors
 * shut or turning, and lastly which boxes a window's moonlight reaches. Rooms are handled as bits
 * of a mask, looked up through the plan's names and indexes.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests.House;

/// <summary>The rooms and openings the renderer walks in the real "Gameplay" scene, headless.</summary>
public sealed class HouseRoomsTests : IDisposable
{
    private readonly TestHost _t;

    public HouseRoomsTests()
    {
        _t = TestHost.WithGameScenes(frameTime: 1f / 30f);
        _t.Load("Gameplay");
        Assert.True(_t.RunUntil(() => NightSystem.Instance != null && NightSystem.Instance.CurrentState == State.InProgress, 15f));
    }

    public void Dispose() => _t.Dispose();

    private PortalRooms Rooms => _t.Find<PortalRooms>()!;
    /// <summary>
    /// A doorway's position in the plan is also its portal index in PortalRooms, so reordering one
    /// without the other breaks the IsShut checks.
    /// </summary>
    private static int DoorwayIndex(string name) => Array.FindIndex(HousePlan.Doorways, d => d.Name == name);
    private static int RoomIndex(string name) => Array.FindIndex(HousePlan.Rooms, r => r.Name == name);

    // As the renderer builds it: a right-handed look-at and OpenGL's projection, depth -1..1.
    private static Matrix4x4 View(Vector3 eye, Vector3 target)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        // A 60 degree vertical view: half of it is 30 degrees, so f = 1 / tan 30° ≈ 1.732, and f /
        // aspect ≈ 0.974 at 16:9.
        float f = 1f / MathF.Tan(30f * MathUtil.Deg2Rad), n = 0.1f, fa = 100f, aspect = 16f / 9f;
        // System.Numerics multiplies row vectors, so the view comes first and the depth offset
        // sits in the last row. At z = -0.1 depth / w is -0.1 / 0.1 = -1, and at z = -100 it is
        // 100 / 100 = 1.
        return view * new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (fa + n) / (n - fa), -1, 0, 0, 2 * fa * n / (n - fa), 0);
    }

    [Fact]
    public void Every_room_doorway_and_window_of_the_plan_is_walked()
    {
        var rooms = Rooms;
        Assert.Equal(HousePlan.Rooms.Length, rooms.RoomCount);
        Assert.Equal(HousePlan.Doorways.Length + HousePlan.Windows.Length, rooms.PortalCount);
        // Samples 1.6 m above each room's centre and expects the plan's own index back, the rule
        // that lets RoomIndex name a bit of the mask.
        for (int i = 0; i < HousePlan.Rooms.Length; i++)
            Assert.Equal(i, rooms.RoomAt(HousePlan.Rooms[i].Centre + new Vector3(0f, 1.6f, 0f)));
        Assert.Equal(PortalRooms.Outside, rooms.RoomAt(new Vector3(6.5f, 1.6f, -4f)));
        // The leaves are hung closed; the patio door is glass and never hides the garden.
        foreach (var d in HousePlan.Doorways) Assert.Equal(d.Kind != DoorwayKind.Patio, rooms.IsShut(DoorwayIndex(d.Name)));
    }

    [Fact]
    public void A_doorway_opens_for_the_eye_as_its_door_starts_to_turn()
    {
        var rooms = Rooms;
        var door = _t.Host.Scenes.FindAll<DoorSystemCallback>(includeInactive: true).First(d => d.Name == "Hallway Door");
        // From the hall, facing the closed door onto the corridor: the corridor is hidden.
        Vector3 eye = new(6.5f, 1.6f, 3f), target = new(6.5f, 1.6f, 6f);
        var v = new PortalVisibility();
        v.Update(rooms, View(eye, target), eye);
        ulong corridor = PortalVisibility.BitOf(RoomIndex(HousePlan.Corridor));
        Assert.Equal(0UL, v.Seen & corridor);

        // A locked door would not turn, so this separates a changed scene setup from a fault in
        // the portal itself.
        Assert.False(door.locked);
        door.Interaction();
        // Just 0.2 s, to show that the doorway counts as open while the leaf is still early in its
        // turn. The eye and view stay the same, so the door alone accounts for the difference.
        _t.Run(0.2f);
        Assert.False(rooms.IsShut(DoorwayIndex("Hallway Door")));
        v.Update(rooms, View(eye, target), eye);
        Assert.NotEqual(0UL, v.Seen & corridor);
    }

    [Fact]
    public void From_the_bed_the_bedroom_and_the_yard_through_its_window_are_seen_and_no_other_room()
    {
        var eye = GrayboxHouse.SpawnPoint + new Vector3(0f, 1.6f, 0f);
        var window = HousePlan.Window("Bedroom Window").Centre;
        var v = new PortalVisibility();
        v.Update(Rooms, View(eye, window), eye);
        // Compares the whole mask, so one extra visible room fails the test just as a missing one
        // does.
        Assert.Equal(PortalVisibility.BitOf(RoomIndex(HousePlan.Bedroom)) | PortalVisibility.OutsideBit, v.Seen);
    }
    /// <summary>
    /// Each row is a name for the failure message, the box's minimum and maximum corners, and
    /// whether the light should reach it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> UnderTheBedroomMoon => new()
    {
        { "the patch on the floor it is aimed at", new(9.5f, -0.1f, 1.4f), new(9.9f, 0f, 1.8f), true },
        { "the bedroom ceiling", new(8f, 2.6f, 0f), new(12f, 2.7f, 5f), false },
        { "the wall to the hall", new(7.95f, 0f, 0f), new(8.05f, 2.6f, 5f), false },
        { "the corner beside the window", new(8.2f, 0.6f, 0.2f), new(8.6f, 1.4f, 0.6f), false },
    };

    [Theory]
    [MemberData(nameof(UnderTheBedroomMoon))]
    public void The_moonlight_at_the_bedroom_window_reaches_only_what_the_window_lets_it_onto(string what, Vector3 min, Vector3 max, bool lit)
    {
        // Filtered by the parent's name as well as the light's, so moonlight at another window is
        // not picked; Single fails if the window has none or two.
        var moon = _t.Host.Scenes.FindAll<Light>(includeInactive: true).Single(l => l.Name == "Moonlight" && l.Transform.Parent!.SceneObject.Name == "Bedroom Window");
        var light = LightCandidate.From(moon);
        var wedges = new LightWedges();
        // LitRooms returns the mask and also fills the wedges, and both must be on the candidate
        // before it is scored.
        light.Rooms = PortalVisibility.LitRooms(Rooms, light, wedges);
        light.Wedges = wedges;
        Assert.Equal(PortalVisibility.BitOf(RoomIndex(HousePlan.Bedroom)) | PortalVisibility.OutsideBit, light.Rooms);
        var box = Bounds.FromMinMax(min, max);
        // A score of zero or more counts as lit and a negative one as rejected. The light's room
        // mask is the same in every row, so it is the box that decides the outcome.
        Assert.True(lit == LightSelection.Score(light, box, 0, PortalVisibility.RoomsOf(Rooms, box)) >= 0f, what);
    }
}
