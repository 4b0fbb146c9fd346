/*
 * Walks the invader through an unlocked front door, once standing open and once shut, and checks
 * the order of states and its position along the way. Both tests use the default fixture, with no
 * vision sensor and the player deep in the house, so no chase cuts the visit short. Positions are
 * compared with the front wall at z = 3: smaller z is the yard, larger z the house.
 */
using System.Numerics;
using Lantern;
using static HollowHours.SpawnableEnemyAI.EnemyState;

namespace HollowHours.Tests.Monster;

public sealed class InvaderDoorTests
{
    [Fact]
    public void An_open_door_lets_it_straight_in_and_after_its_patrol_it_walks_back_and_fades_out()
    {
        using var f = new InvaderFixture();
        f.Door!.OpenDoor();
        f.Activate();
        Assert.True(f.RunUntilState(PatrollingInside, 30f), f.Trace);
        Assert.True(f.Invader.Transform.Position.Z > 3f, "it is inside the house");
        Assert.True(f.RunUntilState(Hidden, 60f), f.Trace);
        Assert.True(f.Visited(Spawning, MovingToDoor, CheckingDoor, EnteringHouse, PatrollingInside, ReturningToSpawn, Despawning, Hidden),
            f.Trace);
        // Visited accepts other states in between, so the absence of the wait point has to be
        // asserted on its own.
        Assert.DoesNotContain(MovingToWaitPoint, f.States);
        Assert.True(Vector3.Distance(f.Invader.Transform.Position, InvaderFixture.SpawnSpot) < 2.5f);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, f.AI.DirectorThreatLevel);
    }

    [Fact]
    public void Before_a_closed_door_it_waits_at_the_wait_point_then_opens_it_and_enters()
    {
        using var f = new InvaderFixture();
        f.Activate();
        Assert.True(f.RunUntilState(WaitingAtDoor, 30f), f.Trace);
        Assert.True(Vector3.Distance(f.Invader.Transform.Position, InvaderFixture.WaitSpot) < 1f);
        Assert.False(f.Door!.isOpen);
        // The wait is the closed-door wait in scaled seconds: just short of it the door is still shut.
        f.Run(f.AI.waitTimeAtClosedDoor - 0.2f);
        Assert.False(f.Door.isOpen);
        // The wait has 0.2 s left; the one-second limit allows for that and for the frame on which
        // the door is opened.
        Assert.True(f.RunUntil(() => f.Door.isOpen, 1f));
        Assert.True(f.RunUntilState(EnteringHouse, 3f), f.Trace);
        // Half a metre past the wall line, so it has really passed the doorway and not just
        // changed state in front of it.
        Assert.True(f.RunUntil(() => f.Invader.Transform.Position.Z > 3.5f, 10f));
        Assert.True(f.Visited(MovingToDoor, CheckingDoor, MovingToWaitPoint, WaitingAtDoor, EnteringHouse), f.Trace);
    }
}
