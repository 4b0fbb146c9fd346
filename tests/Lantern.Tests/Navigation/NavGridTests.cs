/*
 * Checks grid baking, path search and nearest-point sampling on the small house that NavFixture
 * builds. Queries go either straight to the fixture's grid or through the static NavMesh, and
 * write their result into a path object owned by the caller. xUnit creates a new instance of the
 * class for each test case, so a door switched to carving in one test is not seen by the next, and
 * Dispose takes the fixture down afterwards.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Navigation;

public sealed class NavGridTests : IDisposable
{
    private readonly NavFixture _f = new();
    private readonly NavigationPath _path = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_path_between_the_rooms_runs_through_the_doorway_past_the_closed_door()
    {
        Assert.True(_f.Grid.CalculatePath(NavFixture.West, NavFixture.East, _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        Assert.Equal(NavFixture.West, _path.Corners[0]);
        Assert.Equal(NavFixture.East, _path.Corners[^1]);
        _f.AssertPathOnGrid(_path);
        // The middle wall is crossed only in the doorway.
        for (int i = 1; i < _path.Corners.Count; i++)
        {
            var a = _path.Corners[i - 1];
            var b = _path.Corners[i];
            // Skips segments whose ends lie on the same side of the wall plane x = 5, or touch it;
            // that also keeps the division below from meeting b.X = a.X. For a = (4, 2) and b =
            // (6, 4) in x and z, the crossing is at z = 2 + 2 * 1 / 2 = 3, inside the opening.
            if ((a.X - 5f) * (b.X - 5f) >= 0f) continue;
            float z = a.Z + (b.Z - a.Z) * (5f - a.X) / (b.X - a.X);
            Assert.InRange(z, 2.5f, 3.5f);
        }
        Assert.InRange(_path.Length, 7f, 8.5f);
    }

    [Fact]
    public void A_bake_limited_to_a_ground_plan_covers_only_it_and_gives_the_same_cells_inside()
    {
        var limit = Bounds.FromMinMax(new Vector3(-1f, -5f, -1f), new Vector3(4f, 5f, 7f));
        var part = NavGrid.Bake(_f.Map.Transform, NavBakeSettings.Humanoid, limit);
        Assert.InRange(part.Bounds.Max.X, 3.5f, 4.2f);
        Assert.False(part.IsOnGrid(NavFixture.East));
        // Samples stop at about x = 3.5, short of the limit at x = 4, so cells at the cut edge are
        // not compared. Closed cells have to match as well as open ones.
        for (float x = 0.5f; x < 3.6f; x += 0.2f)
            for (float z = 0.3f; z < 5.8f; z += 0.2f)
            {
                var p = new Vector3(x, 0f, z);
                Assert.Equal(_f.Grid.IsOnGrid(p), part.IsOnGrid(p));
            }
    }

    [Fact]
    public void A_carving_door_cuts_the_way_at_once_and_the_path_stops_short_of_it()
    {
        _f.Door.Carving = true;
        // Nothing is stepped or baked between setting Carving and this query. A blocked goal still
        // returns true; only the status tells a partial path from a complete one.
        Assert.True(_f.Grid.CalculatePath(NavFixture.West, NavFixture.East, _path));
        Assert.Equal(NavigationPathStatus.Partial, _path.Status);
        var end = _path.Corners[^1];
        Assert.InRange(end.X, 4f, 5f);                      // on the near side, at the door
        Assert.InRange(end.Z, 2.3f, 3.7f);
        _f.AssertPathOnGrid(_path);

        _f.Door.Carving = false;
        Assert.True(_f.Grid.CalculatePath(NavFixture.West, NavFixture.East, _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
    }

    [Fact]
    public void A_switched_off_obstacle_does_not_carve()
    {
        _f.Door.Carving = true;
        _f.Door.Enabled = false;
        Assert.True(_f.Grid.CalculatePath(NavFixture.West, NavFixture.East, _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
    }

    [Fact]
    public void The_floor_of_a_switched_off_room_is_baked_and_reachable()
    {
        // Guards the premise: were the room active, the rest would prove nothing about
        // switched-off objects.
        Assert.False(_f.OffRoom.ActiveInHierarchy);
        Assert.True(_f.Grid.CalculatePath(NavFixture.West, NavFixture.Beyond, _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        _f.AssertPathOnGrid(_path);
    }

    [Theory]
    [InlineData(1.5f, 3f, 4.5f, 3f)]       // straight past the pillar
    [InlineData(2.4f, 2.4f, 3.6f, 3.6f)]   // diagonally across its corners
    [InlineData(2.2f, 3.8f, 3.8f, 2.2f)]
    [InlineData(0.5f, 0.5f, 9.5f, 5.5f)]   // corner to corner through the doorway
    [InlineData(4.6f, 0.5f, 5.4f, 5.5f)]   // round the wall's end
    public void No_path_cuts_a_corner_or_leaves_the_walkable_cells(float x0, float z0, float x1, float z1)
    {
        Assert.True(_f.Grid.CalculatePath(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), _path));
        _f.AssertPathOnGrid(_path);
        // Start and end make two corners, so three means at least one bend. Without this, a case
        // whose straight line was free would pass without testing any corner.
        Assert.True(_path.Corners.Count >= 3, "the way bends round something");
    }

    [Fact]
    public void Cells_near_walls_are_closed_by_the_agent_radius()
    {
        Assert.False(_f.Grid.IsOnGrid(new Vector3(0.1f, 0f, 3f)));     // against the west wall
        Assert.False(_f.Grid.IsOnGrid(new Vector3(3f, 0f, 3.45f)));    // against the pillar
        Assert.True(_f.Grid.IsOnGrid(new Vector3(0.7f, 0f, 3f)));
        Assert.False(_f.Grid.IsOnGrid(new Vector3(3f, 2.6f, 3f)));     // on top of the pillar: no head room there is fine, but it is no floor
    }

    [Theory]
    [InlineData(3f, 1f, 3f, 2f, true)]        // inside the pillar: pushed out of it
    [InlineData(1.5f, 1.2f, 3f, 2f, true)]    // above the floor: dropped onto it
    [InlineData(-3f, 0f, 3f, 2f, false)]      // outside the house, too far
    [InlineData(-3f, 0f, 3f, 4f, true)]
    public void Sampling_finds_the_nearest_open_point_within_the_distance(float x, float y, float z, float max, bool found)
    {
        var p = new Vector3(x, y, z);
        // The point (0.7, 0, 3) is open and lies 3.7 m from (-3, 0, 3), so a reach of 4 must
        // succeed, while a reach of 2 ends outside the house.
        Assert.Equal(found, NavMesh.SampleNearest(p, max, out var at));
        if (!found) return;
        Assert.True(_f.Grid.IsOnGrid(at));
        Assert.Equal(0f, at.Y, 3);
        Assert.True(Vector3.Distance(at, p) <= max);
    }

    [Fact]
    public void A_start_off_every_grid_gives_an_invalid_path()
    {
        Assert.False(NavMesh.CalculatePath(new Vector3(-20f, 0f, 0f), NavFixture.East, _path));
        Assert.Equal(NavigationPathStatus.Invalid, _path.Status);
        Assert.Empty(_path.Corners);
    }

    [Fact]
    public void Warm_path_queries_allocate_nothing()
    {
        // Warms both routes: the queries run with the door as built, then carving, then open
        // again, so buffers that grow on first use have grown before counting starts.
        for (int i = 0; i < 3; i++) { _f.Grid.CalculatePath(NavFixture.West, NavFixture.Beyond, _path); _f.Door.Carving = i % 2 == 0; }
        _f.Door.Carving = false;
        _f.Grid.CalculatePath(NavFixture.West, NavFixture.Beyond, _path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Toggling makes each measured query face a changed door, so the cost of carving and
            // uncarving is counted along with the search.
            _f.Door.Carving = i % 2 == 0;
            _f.Grid.CalculatePath(NavFixture.West, NavFixture.Beyond, _path);
            NavMesh.SampleNearest(NavFixture.East, 2f, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
