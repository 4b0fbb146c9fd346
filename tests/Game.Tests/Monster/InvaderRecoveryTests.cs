/*
 * Covers the invader's ways out when its usual route to a door fails: no door within reach, no
 * door at all, a walk that makes no progress, a target off the walkable floor, a door without a
 * collider. Each test takes parts away through the fixture's options or sets a speed or delay that
 * provokes the case. Some then follow the states to the end, while others hold the invader at its
 * spawn point with a very long delay and ask its helper methods directly.
 */
using System.Numerics;
using Lantern;
using static HollowHours.SpawnableEnemyAI.EnemyState;

namespace HollowHours.Tests.Monster;

public sealed class InvaderRecoveryTests
{
    [Fact]
    public void Reaching_an_approach_point_with_no_door_at_hand_checks_the_best_known_door_instead_of_walking_there_again()
    {
        // No sensor, a link without a door, and a wait point 8 m off the door: no door ever comes within reach.
        using var f = new InvaderFixture(new InvaderFixture.Options
        {
            WithSensor = false,
            WaitAt = new Vector3(-3f, 0f, -3f),
            Extra = x => x.Link.linkedDoor = null,
        });
        // An open door lets the check lead straight into EnteringHouse, with no wait or break in
        // between.
        f.Door!.OpenDoor();
        f.AI.spawnDelay = 0.5f;
        f.Activate();
        Assert.True(f.RunUntilState(MovingToDoor, 10f), f.Trace);
        Assert.True(f.RunUntil(() => f.AI.CurrentState != MovingToDoor, 10f), f.Trace);
        Assert.True(f.Visited(MovingToDoor, CheckingDoor, EnteringHouse), f.Trace);
        // One single entry shows that it didn't fall back into walking to the same point; Visited
        // would let such a loop pass.
        Assert.Single(f.States, s => s == MovingToDoor);
    }

    [Fact]
    public void With_no_door_in_the_scene_it_walks_to_its_approach_point_and_goes_home()
    {
        // The link is still there with its wait point but a null door, so there is a place to walk
        // to and nothing to check on arrival.
        using var f = new InvaderFixture(new InvaderFixture.Options { WithDoor = false, WithSensor = false });
        f.AI.spawnDelay = 0.5f;
        f.Activate();
        Assert.True(f.RunUntilState(Hidden, 30f), f.Trace);
        Assert.True(f.Visited(MovingToDoor, ReturningToSpawn, Despawning, Hidden), f.Trace);
        Assert.Single(f.States, s => s == MovingToDoor);
    }

    [Fact]
    public void A_stalled_walk_to_the_door_is_recovered_a_few_times_each_restarting_its_clock_then_given_up()
    {
        using var f = new InvaderFixture();
        f.AI.spawnDelay = 0.5f;
        // It is told to walk but cannot move.
        f.AI.walkSpeed = 0f;
        f.Activate();
        Assert.True(f.RunUntilState(MovingToDoor, 10f), f.Trace);
        Assert.True(f.RunUntil(() => f.AI.RecoveriesInState == 1, SpawnableEnemyAI.MOVE_STUCK_SECONDS + 0.5f));
        // Without the restart the stall would count as reached again at once, and the recoveries
        // would be used up in successive frames.
        Assert.True(f.AI.GetStateElapsedTime() < 0.1f, "a recovery that keeps the state restarts its clock");
        Assert.True(f.RunUntil(() => f.AI.CurrentState != MovingToDoor, 4 * SpawnableEnemyAI.MOVE_STUCK_SECONDS + 1f), f.Trace);
        // Recoveries are counted from the log. The filter wants the opening words, the destination
        // text and a closing full stop, so that other lines about the same recovery aren't counted
        // with them.
        Assert.Equal(SpawnableEnemyAI.MaxRecoveriesPerState, f.T.Lines(LogLevel.Info).Count(l => l.Contains("Recover moving to door via")
            && l.EndsWith('.') && l.Contains("destination set to")));
        // The door is known through the link: it is checked from where the invader stands; the walk to its wait
        // point stalls the same way, and with the door far off it goes home.
        Assert.True(f.RunUntilState(Hidden, 4 * SpawnableEnemyAI.MOVE_STUCK_SECONDS + 2f), f.Trace);
        Assert.True(f.Visited(MovingToDoor, CheckingDoor, MovingToWaitPoint, ReturningToSpawn, Despawning), f.Trace);
    }

    [Fact]
    public void The_scene_doors_are_found_once_and_searched_for_again_at_most_once_a_second_while_there_are_none()
    {
        using var f = new InvaderFixture(new InvaderFixture.Options { WithDoor = false, WithSensor = false });
        // Longer than the test runs, so the invader stays in its spawning state and only the door
        // search is at work.
        f.AI.spawnDelay = 100f;
        f.Activate();
        f.T.Step();
        Assert.Empty(f.AI.SceneDoors);
        // Made after the first search came back empty, so only a repeated search can find it.
        var door = f.HingedDoor("Late Door", new Vector3(4.4f, 0f, 3f), 1.2f);
        // These frames fall within the one-second pause between searches, so the new door must
        // still be unknown.
        f.T.Step(20);
        Assert.Empty(f.AI.SceneDoors);
        Assert.True(f.RunUntil(() => f.AI.SceneDoors.Count == 1, 1.1f));
        Assert.Same(door, f.AI.GetBestKnownDoor());
        f.HingedDoor("Later Door", new Vector3(-4f, 0f, 3f), 1.2f);
        // Longer than two search pauses, yet the second door isn't picked up: once the list has an
        // entry the search stops.
        f.Run(2.5f);
        Assert.Single(f.AI.SceneDoors);
    }

    // Standing 0.3 m inside the floor's east edge, aiming past it: the mesh point found is beside the invader.
    [Theory]
    [InlineData(3f, false)]
    [InlineData(1.5f, true)]
    public void A_far_target_that_would_not_move_it_is_refused_and_a_near_one_accepted(float beyond, bool accepted)
    {
        using var f = new InvaderFixture(new InvaderFixture.Options { WithDoor = false, WithSensor = false });
        f.AI.spawnDelay = 100f;
        // The floor ends at x = 20, so from 19.35 a target 3 m on lies at 22.35 and one 1.5 m on
        // at 20.85. Both are off the floor and differ only in distance.
        var edge = new Vector3(19.35f, 0f, -5f);
        // Set before Activate, which places the invader at this point; the distance assert below
        // makes sure it stands there.
        f.SpawnPoint.Position = edge;
        f.Activate();
        f.T.Step();
        var here = f.Invader.Transform.Position;
        Assert.True(Vector3.Distance(here, edge) < 0.1f);
        Assert.Equal(accepted, f.AI.TrySetDestination(here + new Vector3(beyond, 0f, 0f), "Test", 4f));
    }

    [Fact]
    public void A_door_without_a_collider_is_approached_at_its_pivot_and_from_its_own_spot_along_the_door_facing()
    {
        using var f = new InvaderFixture(new InvaderFixture.Options { WithDoor = false, WithSensor = false });
        f.AI.spawnDelay = 100f;
        var bare = new SceneObject("Bare Door");
        // Door and invader share one spot, so the invader's position can't tell which side it is
        // on and the door's own facing has to decide.
        bare.Transform.Position = InvaderFixture.SpawnSpot;
        // The quarter turn takes the door's forward off the world's z axis, so a side taken from a
        // fixed world direction would fail the asserts.
        bare.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        var door = bare.AddComponent<DoorSystemCallback>();
        f.Activate();
        f.T.Step();
        var anchor = f.AI.GetDoorAnchor(door);
        Assert.Equal(InvaderFixture.SpawnSpot, anchor);
        var near = f.AI.GetDoorSidePoint(door, anchor, sameSide: true);
        var expected = anchor + bare.Transform.Forward * SpawnableEnemyAI.DOOR_APPROACH_OFFSET;
        Assert.True(Vector3.Distance(expected, near) < 0.01f, near.ToString());
        // The far side is the same offset taken against the facing, so the two points mirror each
        // other about the anchor.
        var far = f.AI.GetDoorSidePoint(door, anchor, sameSide: false);
        Assert.True(Vector3.Distance(anchor - bare.Transform.Forward * SpawnableEnemyAI.DOOR_APPROACH_OFFSET, far) < 0.01f);
    }
}
