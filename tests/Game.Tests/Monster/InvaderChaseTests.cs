/*
 * Drives the invader from its spawn point into a chase and checks what each way out of the chase
 * leaves behind: a catch with or without a jumpscare, a timeout, a lost player and a locked door.
 * Each test builds one InvaderFixture, adjusts the AI's public fields, calls Activate and then
 * runs frames until a wanted state or a timeout. State asserts carry the fixture's Trace where the
 * debug lines are on, so a failure shows the path taken. A second class measures the memory
 * allocated while walking and chasing.
 */
using System.Numerics;
using Lantern;
using static HollowHours.SpawnableEnemyAI.EnemyState;

namespace HollowHours.Tests.Monster;

public sealed class InvaderChaseTests
{
    // The player just inside the open door, in view of the invader once it comes within 12 m.
    private static InvaderFixture Seen(bool withManager = true)
    {
        // The front wall is at z = 3, so a player at z = 6 stands 3 m behind the doorway, on the
        // line from the spawn point through it.
        var f = new InvaderFixture(new InvaderFixture.Options
        {
            WithVision = true,
            WithManager = withManager,
            PlayerAt = new Vector3(5f, 0f, 6f),
        });
        f.Door!.OpenDoor();
        f.AI.spawnDelay = 0.5f;
        return f;
    }

    [Fact]
    public void Seen_it_chases_catches_plays_the_jumpscare_and_after_it_the_death_sequence_runs()
    {
        using var f = Seen();
        f.Activate();
        Assert.True(f.RunUntilState(ChasingPlayer, 20f), f.Trace);
        // The forced vignette belongs to the chase: on while chasing, off again as soon as the
        // catch moves the state to Jumpscare.
        Assert.True(f.Vignette.IsForcedActive);
        Assert.True(f.RunUntilState(Jumpscare, 10f), f.Trace);
        Assert.True(f.AI.JumpscareTriggered);
        Assert.True(f.JumpscareView.ActiveSelf);
        Assert.False(f.Player.ActiveSelf);
        Assert.False(f.Vignette.IsForcedActive);
        Assert.Equal(EnemyDirectorThreatLevel.Critical, f.AI.DirectorThreatLevel);

        // The death waits the jumpscare's scaled seconds, and stands still while time does.
        f.Run(f.AI.jumpscareDuration - 0.3f);
        Assert.False(f.Manager.isDead);
        // About 0.3 s of the jumpscare is left here, so 3 s of frames at time scale 0 would bring
        // the death if the wait ran on unscaled time.
        f.T.Time.TimeScale = 0f;
        f.Run(3f);
        Assert.False(f.Manager.isDead);
        f.T.Time.TimeScale = 1f;
        // Only the remaining 0.3 s of scaled time has to pass, so one second is enough.
        Assert.True(f.RunUntil(() => f.Manager.isDead, 1f));

        // The revive puts it away.
        f.AI.DeactivateEnemy();
        Assert.False(f.Invader.ActiveSelf);
        Assert.False(f.JumpscareView.ActiveSelf);
        Assert.Equal(Hidden, f.AI.CurrentState);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, f.AI.DirectorThreatLevel);
        Assert.True(f.AI.IsReadyForDirectorSpawn);
    }

    [Fact]
    public void Put_away_between_the_catch_and_the_death_call_the_death_still_comes_once()
    {
        using var f = Seen();
        f.Activate();
        Assert.True(f.RunUntilState(Jumpscare, 30f), f.Trace);
        // No frame runs between this call and the next assert, so putting the invader away has to
        // make the pending death call itself.
        f.AI.DeactivateEnemy();
        Assert.True(f.Manager.isDead);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, f.AI.DirectorThreatLevel);
        // The flag alone can't show a second death, as it would simply stay true; counting the log
        // line can.
        int deaths = f.T.Lines(LogLevel.Info).Count(l => l == "[GameplayManager] Player Died. Showing Death Screen.");
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void Without_a_gameplay_manager_a_put_away_gives_the_player_back()
    {
        // With no manager built, f.Manager stays null and must not be touched in this test.
        using var f = Seen(withManager: false);
        f.Activate();
        Assert.True(f.RunUntilState(Jumpscare, 30f), f.Trace);
        Assert.False(f.Player.ActiveSelf);
        f.AI.DeactivateEnemy();
        Assert.True(f.Player.ActiveSelf);
    }

    [Fact]
    public void A_chase_that_times_out_in_sight_starts_again_and_one_that_loses_the_player_goes_home_and_fades_out()
    {
        using var f = Seen();
        // Too slow to catch anyone: the chase can only time out.
        f.AI.chaseSpeed = 0f;
        f.AI.maxChaseTime = 1f;
        f.Activate();
        Assert.True(f.RunUntilState(ChasingPlayer, 20f), f.Trace);
        Assert.True(f.RunUntil(() => f.T.Logged("[SpawnableEnemyAI 'Invader']: Chase timeout. Gave up on player."), 2f));
        // Two frames are enough to leave the timed-out chase and enter a new one, because the
        // player is still in view.
        f.T.Step(2);
        Assert.Equal(ChasingPlayer, f.AI.CurrentState);

        // The player hides: the chase gives up and, with no locked attempt behind it, the invader fades out at home.
        f.Player.SetActive(false);
        Assert.True(f.RunUntilState(ReturningToSpawn, 2f), f.Trace);
        Assert.False(f.Vignette.IsForcedActive);
        Assert.True(f.RunUntilState(Hidden, 30f), f.Trace);
        Assert.True(f.Visited(ChasingPlayer, ReturningToSpawn, Despawning, Hidden), f.Trace);
        // The open door was never a locked attempt, so the count stays at zero and there is no
        // reason to wait at the spawn point for another try.
        Assert.Equal(0, f.AI.InvasionAttempts);
        Assert.True(Vector3.Distance(f.Invader.Transform.Position, InvaderFixture.SpawnSpot) < 2.5f);
    }

    [Fact]
    public void Without_a_jumpscare_a_catch_collapses_the_player_and_it_fades_out()
    {
        using var f = Seen();
        f.AI.hasJumpscare = false;
        f.Activate();
        Assert.True(f.RunUntilState(Hidden, 40f), f.Trace);
        Assert.True(f.Visited(ChasingPlayer, Despawning, Hidden), f.Trace);
        // The fixture's player carries only a collider, so the collapse finds nothing to act on;
        // this line is the proof that the collapse path was taken.
        Assert.True(f.T.Logged("SpawnableEnemyAI: No PlayerDarknessDetector found to trigger collapse!"));
        Assert.False(f.AI.JumpscareTriggered);
        Assert.False(f.Manager.isDead);
    }

    [Fact]
    public void Leaving_the_chase_for_a_locked_door_hides_the_vignette()
    {
        using var f = Seen();
        // Seen left the door open, so it is shut before it is locked.
        f.Door!.CloseDoor();
        f.Door.Lock();
        // Out of reach behind the locked door, seen through it (the fixture's sensor is blocked by walls only).
        f.Player.Transform.Position = new Vector3(5f, 0f, 8f);
        f.AI.debugControlForce = true;
        // A strength forced to 0 gives a break chance of 0, so the lock holds and the state stays
        // observable.
        f.AI.debugForceValue = 0;
        f.Activate();
        Assert.True(f.RunUntilState(ChasingPlayer, 20f), f.Trace);
        Assert.True(f.Vignette.IsForcedActive);
        Assert.True(f.RunUntilState(ReactingToLocked, 10f), f.Trace);
        Assert.False(f.Vignette.IsForcedActive);
        Assert.Equal(1, f.AI.InvasionAttempts);
    }
}

public sealed class InvaderFramePathTests
{
    [Fact]
    public void Walking_to_the_door_and_chasing_allocate_nothing_per_frame()
    {
        using var f = new InvaderFixture(new InvaderFixture.Options { WithVision = true, PlayerAt = new Vector3(5f, 0f, 8f) });
        f.Door!.OpenDoor();
        f.AI.spawnDelay = 0.5f;
        // The fixture switches the debug lines on, and building them would count as allocation.
        // With them off States has nothing to read, so the asserts here pass no trace.
        f.AI.debugMode = false;
        // At half a metre per second the invader can't reach the player during the measured
        // frames; the last assert confirms that the chase was still on.
        f.AI.chaseSpeed = 0.5f;
        f.AI.maxChaseTime = 0f;
        f.Activate();
        Assert.True(f.RunUntilState(SpawnableEnemyAI.EnemyState.MovingToDoor, 10f));
        // Ten frames let the one-off work of entering the state pass before the steady state is
        // measured.
        f.T.Step(10);
        Assert.Equal(0, Allocations.SteadyState(() => f.T.Step(20)));
        Assert.True(f.RunUntilState(SpawnableEnemyAI.EnemyState.ChasingPlayer, 20f));
        f.T.Step(10);
        Assert.Equal(0, Allocations.SteadyState(() => f.T.Step(20)));
        Assert.Equal(SpawnableEnemyAI.EnemyState.ChasingPlayer, f.AI.CurrentState);
    }
}
