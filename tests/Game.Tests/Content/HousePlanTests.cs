/*
 * Holds the built Gameplay house against the data in HousePlan and HouseEnemyPoints. The fixture
 * loads the scene once, and the theory turns each plan entry into a case that finds the matching
 * object by name and measures round it with raycasts. A separate fact reads only the plan data,
 * for the rooms, doorways and enemy points the game relies on. Because the cases share one loaded
 * scene, a test here must not move or change anything in it.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.Content;

/// <summary>The Gameplay scene's house against its plan: one scene, loaded once, and every entry of the plan looked for in it.</summary>
public sealed class HousePlanSceneFixture : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, and disposed by xUnit with the fixture once the
    /// class's tests are done.
    /// </summary>
    internal TestHost T { get; } = TestHost.WithGameScenes();
    public HousePlanSceneFixture()
    {
        T.Load("Gameplay");
        T.Step(3);
    }
    /// <summary>
    /// Looked up on each read. A scene without the root gives null here, which shows up as an
    /// exception in the test that uses it.
    /// </summary>
    public SceneObject House => T.Host.Scenes.Find(GrayboxHouse.RootName)!;
    public void Dispose() => T.Dispose();
}

public sealed class HousePlanTests : IClassFixture<HousePlanSceneFixture>
{
    private readonly HousePlanSceneFixture _f;
    public HousePlanTests(HousePlanSceneFixture f) => _f = f;

    /// <summary>
    /// Rows carry only strings, so each entry is its own named case and the test looks the entry up
    /// again by name. The kind must be one of the labels in the test's switch, or the case throws.
    /// </summary>
    public static TheoryData<string, string> Entries()
    {
        var rows = new TheoryData<string, string>();
        foreach (var r in HousePlan.Rooms) rows.Add("room", r.Name);
        foreach (var d in HousePlan.Doorways) rows.Add(d.IsExterior ? "exterior doorway" : "doorway", d.Name);
        foreach (var w in HousePlan.Windows) rows.Add("window", w.Name);
        foreach (var p in HouseEnemyPoints.Points) rows.Add("enemy point", p.Name);
        return rows;
    }

    /// <summary>
    /// Casts from one point to the other and no further, ignoring triggers. The points must differ,
    /// since a zero vector has no direction to normalize.
    /// </summary>
    private static bool Ray(Vector3 from, Vector3 to, out RaycastHit hit)
    {
        var along = to - from;
        // The doors' leaves (on the interaction layer) stand in the openings; the walls round them are what is measured.
        int walls = Physics.DefaultRaycastLayers & ~Layers.GetMask("Interaction");
        return Physics.Raycast(from, Vector3.Normalize(along), out hit, along.Length(), walls, QueryTriggers.Ignore);
    }

    /// <summary>
    /// Fails the test with both names when the object is missing, so callers can use the result
    /// without a null check.
    /// </summary>
    private static Transform Under(Transform root, string name)
    {
        var found = Deep(root, name);
        Assert.True(found != null, $"'{name}' is missing under '{root.Name}'");
        return found!;
    }

    /// <summary>
    /// Depth-first search that tests a child before its descendants and returns the first match.
    /// The starting transform itself is not tested, so a group may share its name with something
    /// below it. Returns null when nothing matches.
    /// </summary>
    private static Transform? Deep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Name == name) return c;
            if (Deep(c, name) is Transform found) return found;
        }
        return null;
    }

    /// <summary>
    /// Each kind has its own checks. They first find the built object, where it has one, and then
    /// probe the space round it with rays that must hit or must miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_entry_of_the_plan_stands_where_the_plan_says(string kind, string name)
    {
        var house = _f.House.Transform;
        switch (kind)
        {
            case "room":
            {
                var room = HousePlan.Room(name);
                var centre = room.Centre;
                // A floor under the middle of the room at floor level, and its ceiling above.
                Assert.True(Ray(centre + Vector3.UnitY * 1.2f, centre - Vector3.UnitY, out var floor), $"no floor in {name}");
                // Heights are compared to two decimals, so a floor or ceiling more than about a
                // centimetre off fails.
                Assert.Equal(0f, floor.Point.Y, 2);
                Assert.True(Ray(centre + Vector3.UnitY * 1.2f, centre + Vector3.UnitY * (room.CeilingHeight + 1f), out var ceiling), $"no ceiling in {name}");
                Assert.Equal(room.CeilingHeight, ceiling.Point.Y, 2);
                // Compares by reference: the floor must use the very material that FloorOf returns
                // for this room, not an equal copy.
                Assert.Same(GrayboxHouse.FloorOf(name), floor.Collider.GetComponent<MeshRenderer>()!.SharedMaterial);
                break;
            }
            case "doorway":
            case "exterior doorway":
            {
                var d = HousePlan.Doorway(name);
                var mount = Under(Under(house, GrayboxHouse.DoorwaysName), name);
                Assert.True(Vector3.Distance(d.Centre, mount.Position) < 1e-3f);
                // For unit vectors, a dot product above 0.999 allows a turn of about 2.5 degrees.
                Assert.True(Vector3.Dot(mount.Forward, d.Facing) > 0.999f);
                // Clear through the middle at chest height and under the lintel; wall beside the jambs and above.
                var across = d.Facing * 0.6f;
                var mid = d.Centre + Vector3.UnitY * 1.2f;
                // The message is built even when the ray misses and the test passes, so the
                // collider has to be checked for null first.
                Assert.False(Ray(mid - across, mid + across, out var through), $"{name} is blocked by {(through.Collider != null ? through.Collider.Name : "")}");
                var top = d.Centre + Vector3.UnitY * (d.Height - 0.05f);
                Assert.False(Ray(top - across, top + across, out _), $"{name} is lower than {d.Height} m");
                var side = Vector3.Cross(Vector3.UnitY, d.Facing);
                // Half the width reaches the jamb and 0.1 m more goes into the wall. A 1 m doorway
                // is probed 0.6 m from its middle.
                var jamb = mid + side * (d.Width * 0.5f + 0.1f);
                Assert.True(Ray(jamb - across, jamb + across, out _), $"{name} is wider than {d.Width} m");
                var lintel = d.Centre + Vector3.UnitY * (d.Height + 0.1f);
                Assert.True(Ray(lintel - across, lintel + across, out _), $"{name} has no lintel");
                // The kind label came from IsExterior, so this checks that IsExterior is true for
                // exactly the Front and Patio kinds.
                Assert.Equal(kind == "exterior doorway", d.Kind is DoorwayKind.Front or DoorwayKind.Patio);
                break;
            }
            case "window":
            {
                var w = HousePlan.Window(name);
                var window = Under(house, name);
                Assert.True(Vector3.Distance(w.Centre, window.Position) < 1e-3f);
                // Seen from the room, the middle of the opening is solid glass, clear to the yard once past it.
                var inside = w.Centre - w.Facing * 0.6f + new Vector3(0.15f, 0.15f, 0.15f) * Vector3.Cross(Vector3.UnitY, w.Facing);
                var outside = inside + w.Facing * 1.2f;
                Assert.True(Ray(inside, outside, out var pane), $"nothing in {name}");
                Assert.Equal("Glass", pane.Collider.Name);
                Assert.True(pane.Collider.Transform.IsChildOf(window));
                // Starts 0.6 m past the opening, where the first ray ended, and looks on to 2.1 m.
                Assert.False(Ray(outside, outside + w.Facing * 1.5f, out _), $"something stands right outside {name}");
                // Below the sill and beside the frame there is wall.
                var below = w.Centre - Vector3.UnitY * (w.Height * 0.5f + 0.1f);
                // A hit alone is not enough: the frame or glass would also stop the ray, so what
                // is hit must lie outside the window's own object.
                Assert.True(Ray(below - w.Facing * 0.6f, below + w.Facing * 0.6f, out var sill) && !sill.Collider.Transform.IsChildOf(window), $"{name} has no wall under it");
                // Half a metre inside the window must lie in exactly one room. Single throws if no
                // room or two overlapping rooms contain the point.
                Assert.Equal(w.Room, HousePlan.Rooms.Single(r => r.Contains(w.Centre - w.Facing * 0.5f)).Name);
                break;
            }
            case "enemy point":
            {
                var p = HouseEnemyPoints.Points.Single(x => x.Name == name);
                var point = Under(Under(house, HouseEnemyPoints.GroupName), name);
                Assert.True(Vector3.Distance(p.Position, point.Position) < 1e-3f);
                AssertPlacedForItsUse(p);
                // It stands on ground or floor, with nothing solid where a figure would stand.
                Assert.True(Ray(p.Position + Vector3.UnitY * 1.0f, p.Position - Vector3.UnitY * 0.3f, out var ground), $"{name} floats");
                Assert.Equal(p.Position.Y, ground.Point.Y, 2);
                // The sphere spans 0.7 to 1.3 m above the point, clear of the floor. The Player
                // layer is left out so that the player standing near a point does not count as an
                // obstacle.
                Assert.Empty(Physics.OverlapSphere(p.Position + Vector3.UnitY * 1.0f, 0.3f, Physics.DefaultRaycastLayers & ~Layers.GetMask("Player"), QueryTriggers.Ignore));
                break;
            }
            default: throw new ArgumentException(kind);
        }
    }

    // Spawns far out in the yard, waits just outside an exterior door, searches just inside, patrols in a room,
    // stares from over 3 m off somewhere the player looks from.
    private static void AssertPlacedForItsUse(EnemyPoint p)
    {
        var flat = new Vector2(p.Position.X, p.Position.Z);
        // Zero for any point within the house's rectangle, so the distance also tells inside from
        // outside.
        float fromHouse = DistanceOutside(flat);
        switch (p.Kind)
        {
            case EnemyPointKind.Spawn:
                Assert.True(fromHouse >= 10f, $"{p.Name} is {fromHouse} m from the house");
                // The vector is flat, so its Y is the world's Z. The point must lie beyond the
                // middle of the house's depth.
                Assert.True(flat.Y > HousePlan.Depth * 0.5f, $"{p.Name} is on the front windows' side");
                break;
            case EnemyPointKind.Wait:
            case EnemyPointKind.Search:
            {
                // A point does not name its door, so the nearest exterior one is taken, with
                // heights flattened.
                var door = HousePlan.Doorways.Where(d => d.IsExterior).MinBy(d => Vector3.Distance(d.Centre with { Y = 0 }, p.Position with { Y = 0 }));
                // Signed distance along the door's facing: positive is outside, where a waiting
                // enemy stands, and negative is inside, where it searches.
                float off = Vector3.Dot(p.Position - door.Centre, door.Facing);
                if (p.Kind == EnemyPointKind.Wait) Assert.InRange(off, 1f, 2f);
                else Assert.InRange(off, -1.5f, -0.5f);
                break;
            }
            case EnemyPointKind.Patrol:
                Assert.Contains(HousePlan.Rooms, r => r.Contains(p.Position));
                break;
            case EnemyPointKind.Stare:
                // Accepts a point beyond the house's rectangle or within a room, so one inside the
                // rectangle but in no room fails.
                Assert.True(fromHouse > 0f || HousePlan.Rooms.Any(r => r.Contains(p.Position)));
                break;
        }
    }

    /// <summary>
    /// Distance from a flat point to the rectangle from (0, 0) to (Width, Depth). On each axis only
    /// the overshoot counts: (-3, -4) gives dx 3 and dz 4, so 5 m.
    /// </summary>
    private static float DistanceOutside(Vector2 p)
    {
        float dx = MathF.Max(0f, MathF.Max(-p.X, p.X - HousePlan.Width)), dz = MathF.Max(0f, MathF.Max(-p.Y, p.Y - HousePlan.Depth));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void The_plan_has_every_room_a_home_needs_and_enough_points_for_each_enemy()
    {
        string[] rooms = [HousePlan.Hall, HousePlan.LivingRoom, HousePlan.Kitchen, HousePlan.Bathroom, HousePlan.Bedroom, HousePlan.KidsRoom, HousePlan.Storage];
        Assert.All(rooms, r => Assert.Contains(HousePlan.Rooms, x => x.Name == r));
        // The first night's tutorial locks the player in: the bedroom has exactly one way out.
        Assert.Single(HousePlan.Doorways, d => d.RoomA == HousePlan.Bedroom || d.RoomB == HousePlan.Bedroom);
        Assert.Contains(HousePlan.Doorways, d => d.Kind == DoorwayKind.Double);
        Assert.All(HousePlan.Doorways.Where(d => d.Kind == DoorwayKind.Inner), d => Assert.True(d.Width >= 1f && d.Height >= 2.1f));
        Assert.All(HousePlan.Doorways.Where(d => d.IsExterior), d => Assert.True(d.Width > 1f));
        // Every room is reached from the front door through doorways.
        var reached = new HashSet<string> { HousePlan.Outside };
        // Repeats until a pass adds nothing, because doorways may be listed in any order. With
        // Hall to Bedroom listed before Outside to Hall, the first pass reaches the hall, the
        // second the bedroom, and the third ends the loop. A doorway adds rooms only when exactly
        // one of its sides is reached, so the loop must end.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var d in HousePlan.Doorways)
                if (reached.Contains(d.RoomA) != reached.Contains(d.RoomB)) { reached.Add(d.RoomA); reached.Add(d.RoomB); grew = true; }
        }
        Assert.All(HousePlan.Rooms, r => Assert.Contains(r.Name, reached));

        int Count(EnemyPointKind k) => HouseEnemyPoints.Points.Count(p => p.Kind == k);
        Assert.True(Count(EnemyPointKind.Spawn) >= 3);
        Assert.True(Count(EnemyPointKind.Patrol) >= 6);
        Assert.True(Count(EnemyPointKind.Stare) >= 4);
        Assert.All(HousePlan.Doorways.Where(d => d.IsExterior), d =>
        {
            Assert.Contains(HouseEnemyPoints.Points, p => p.Kind == EnemyPointKind.Wait && Vector3.Distance(p.Position with { Y = 0 }, d.Centre) < 2.1f);
            Assert.Contains(HouseEnemyPoints.Points, p => p.Kind == EnemyPointKind.Search && Vector3.Distance(p.Position with { Y = 0 }, d.Centre) < 1.6f);
        });
        // Each room needs a patrol point of its own, on top of the total of six asked for above.
        Assert.All(HousePlan.Rooms, r => Assert.Contains(HouseEnemyPoints.Points, p => p.Kind == EnemyPointKind.Patrol && r.Contains(p.Position)));
    }
}
