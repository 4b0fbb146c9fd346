/*
 * Drives a jester enemy through its states in a simulated scene and checks what each state does to
 * the player, the doors, the sounds, the vignette and the spawn director's values. A test builds
 * its own JesterFixture, wakes the jester with a request or the director's calls, then lets
 * simulated time run until a state is reached or a timeout fails it. Every wake starts in Spawning
 * and goes on to a chase, a patrol or a door check. The outcome is read from public state and from
 * exact log texts, so rewording a log message in the jester breaks tests here.
 */
using System.Numerics;
using Lantern;
using Difficulty = HollowHours.GameplayDifficulty.DifficultyPreset;
using Phase = HollowHours.NightSystem.GamePhase;
using State = HollowHours.JesterEnemyAI.JesterState;

namespace HollowHours.Tests;

public sealed class JesterEnemyAITests
{
    /// <summary>
    /// Covers the whole path of a kill. Player and jester start 10 units apart in the open
    /// corridor, so no door takes part. The player object is switched off as soon as the jumpscare
    /// begins, but the death comes later, which is why IsDead is first checked as false and then
    /// waited for.
    /// </summary>
    [Fact]
    public void A_requested_jester_fades_in_chases_and_kills_with_its_jumpscare()
    {
        using var f = new JesterFixture();
        Assert.False(f.Jester.SceneObject.ActiveSelf);
        f.Jester.RequestSpawn();
        Assert.True(f.Jester.SceneObject.ActiveSelf);
        Assert.Equal(State.Spawning, f.State);
        f.RunTo(State.ChasingPlayer, 2f);
        Assert.True(f.Vignette.IsForcedActive);
        Assert.True(f.Sfx.IsPlaying);
        f.RunTo(State.Jumpscare, 10f);
        Assert.False(f.Player.ActiveSelf);
        Assert.True(f.JumpscareView.ActiveSelf);
        Assert.Equal(EnemyDirectorThreatLevel.Critical, f.Jester.DirectorThreatLevel);
        Assert.False(f.Gameplay.IsDead);
        Assert.True(f.T.RunUntil(() => f.Gameplay.IsDead, 3f));
        Assert.Equal(State.Jumpscare, f.State);
    }

    /// <summary>
    /// The three ways to wake the jester. It has to be public because a public theory method takes
    /// it as a parameter.
    /// </summary>
    public enum Wake { Request, Patrol, Director }

    [Theory]
    [InlineData(Wake.Request, State.ChasingPlayer)]
    [InlineData(Wake.Patrol, State.Patrolling)]
    [InlineData(Wake.Director, State.Patrolling)]
    public void Each_wake_uses_up_the_nightmares_custom_spawn_and_leads_to_its_own_state(Wake wake, State after)
    {
        using var f = new JesterFixture();
        // The player stands in plain view, and a sighting on patrol starts a chase. With the
        // sensors off, the patrol rows can settle in Patrolling, while the request row still has
        // to reach its chase without sight.
        f.Blind();
        Assert.True(f.Jester.ShouldSpawnNow(3f, 1));
        switch (wake)
        {
            case Wake.Request: f.Jester.RequestSpawn(); break;
            case Wake.Patrol: f.Jester.RequestPatrol(); break;
            default:
                // These are the director's steps by hand: approval, switching the object on,
                // activation. The two requests switch the object on themselves; here the test must
                // do it, because the fixture leaves the jester switched off.
                f.Jester.OnSpawnApproved(3f, 1);
                f.Jester.SceneObject.SetActive(true);
                f.Jester.ActivateEnemy();
                break;
        }
        Assert.False(f.Jester.ShouldSpawnNow(3f, 1));
        f.RunTo(after, 2f);
        // Reads the flag itself, since the refusal above does not tell which rule caused it.
        Assert.True(f.Jester._customSpawnUsed);
    }

    /// <summary>
    /// A request counts only in Hidden. The patrol here must survive both later requests, and each
    /// refusal is logged with the state that caused it.
    /// </summary>
    [Fact]
    public void Requests_are_ignored_while_the_jester_is_out()
    {
        using var f = new JesterFixture();
        f.Blind();
        f.Jester.RequestPatrol();
        f.RunTo(State.Patrolling, 2f);
        f.Jester.RequestSpawn();
        f.Jester.RequestDoorCheck();
        f.T.Step();
        Assert.Equal(State.Patrolling, f.State);
        Assert.True(f.Logged("RequestSpawn ignored — Jester is not Hidden (current: Patrolling)"));
        Assert.True(f.Logged("RequestDoorCheck ignored — Jester is not Hidden (current: Patrolling)"));
    }

    [Fact]
    public void The_director_spawns_it_from_its_hour_while_hidden_and_the_nightmare_difficulty_rearms_it()
    {
        using var f = new JesterFixture();
        var j = f.Jester;
        // Medium puts the custom hour at 2 on night 1, so 1.9 is refused and exactly 2 is
        // accepted: the bound is inclusive.
        GameplayDifficulty.SetSelectedDifficulty(Difficulty.Medium);
        j.ApplyDifficulty(GameplayDifficulty.CreateSnapshot(1, Phase.Nightmare));
        Assert.False(j.ShouldSpawnNow(1.9f, 1));
        Assert.True(j.ShouldSpawnNow(2f, 1));
        // Approval alone uses up the spawn. The jester is never switched on in this test, and 2.5
        // is past the hour, so the refusal that follows comes from neither its state nor the
        // clock.
        j.OnSpawnApproved(2f, 1);
        Assert.False(j.ShouldSpawnNow(2.5f, 1));
        // A Night snapshot does not re-arm it; the next Nightmare's does.
        j.ApplyDifficulty(GameplayDifficulty.CreateSnapshot(1, Phase.Night));
        Assert.False(j.ShouldSpawnNow(2.5f, 1));
        j.ApplyDifficulty(GameplayDifficulty.CreateSnapshot(2, Phase.Nightmare));
        Assert.True(j.ShouldSpawnNow(2.5f, 2));
        j.useCustomSpawnLogic = false;
        Assert.False(j.HasCustomSpawnLogic);
    }

    /// <summary>
    /// The window's start follows the hour in the Medium and Easy rows, but Hard's hour 0 still
    /// gives a start of 0.5. In all three rows the end lies 1.75 after the start, for example 0.5 +
    /// 1.75 = 2.25.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Medium, 1, 2f, 2f, 3.75f)]
    [InlineData(Difficulty.Hard, 1, 0f, 0.5f, 2.25f)]
    [InlineData(Difficulty.Easy, 1, 3f, 3f, 4.75f)]
    public void The_custom_hour_moves_with_the_difficulty_and_sets_the_window(Difficulty preset, int night, float hour, float start, float end)
    {
        using var f = new JesterFixture();
        GameplayDifficulty.SetSelectedDifficulty(preset);
        f.Jester.ApplyDifficulty(GameplayDifficulty.CreateSnapshot(night, Phase.Nightmare));
        Assert.Equal(hour, f.Jester.customSpawnHour);
        Assert.Equal(start, f.Jester.DirectorPreferredSpawnWindowStart, 4);
        Assert.Equal(end, f.Jester.DirectorPreferredSpawnWindowEnd, 4);
    }

    /// <summary>
    /// Applies one snapshot twice, because scaling the already scaled value would compound. Chase
    /// speed must be 6 x 1.6 = 9.6 both times; a second scaling on top would give 15.36. The fade
    /// and the banging time start from the values the fixture sets, 0.5 and 3.
    /// </summary>
    [Fact]
    public void Applying_the_difficulty_again_rescales_from_the_scene_values()
    {
        using var f = new JesterFixture();
        GameplayDifficulty.SetSelectedDifficulty(Difficulty.Hard);
        var snapshot = GameplayDifficulty.CreateSnapshot(100, Phase.Nightmare);
        f.Jester.ApplyDifficulty(snapshot);
        f.Jester.ApplyDifficulty(snapshot);
        Assert.Equal(6f * 1.6f, f.Jester.chaseSpeed, 4);
        Assert.Equal(0.5f * 0.5f, f.Jester.spawnDissolveDuration, 4);
        Assert.Equal(3f * 1.7f, f.Jester.doorBangDuration, 4);
        Assert.Equal(10f * 0.5f, f.Jester.ambientCryMinInterval, 4);
    }

    /// <summary>
    /// The director values are computed from the current state, so they are read before a wake,
    /// straight after one and again in a later state. The threat level is already Active right
    /// after the request, while the jester still fades in.
    /// </summary>
    [Fact]
    public void Its_director_values_follow_its_state()
    {
        using var f = new JesterFixture();
        var j = f.Jester;
        Assert.Equal(EnemyDirectorRole.NightmareHunter, j.DirectorRole);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, j.DirectorThreatLevel);
        Assert.True(j.IsReadyForDirectorSpawn);
        Assert.False(j.BlocksOtherSpawns);
        Assert.Equal("Hidden", j.DirectorStateLabel);
        // The player is in the open corridor, so sight is switched off to keep the door check
        // undisturbed.
        f.Blind();
        j.RequestDoorCheck();
        Assert.Equal(EnemyDirectorThreatLevel.Active, j.DirectorThreatLevel);
        Assert.False(j.IsReadyForDirectorSpawn);
        Assert.True(j.BlocksOtherSpawns);
        f.RunTo(State.MovingToDoor, 2f);
        Assert.Equal("MovingToDoor", j.DirectorStateLabel);
        Assert.Equal(EnemyDirectorThreatLevel.Active, j.DirectorThreatLevel);
    }

    // ---- the chase ----

    [Fact]
    public void A_chase_that_runs_too_long_patrols_and_the_patrol_fades_it_out_still_switched_on()
    {
        // The player waits in the room, about 17 units down the corridor. At the scene speed of 6
        // a chase of 0.5 seconds covers only some 3 units, so the timeout ends it long before the
        // jester gets to the door.
        using var f = new JesterFixture(c => c.Jester.maxChaseDuration = 0.5f, playerAt: JesterFixture.InRoom);
        f.Door.locked = false;
        f.Jester.RequestSpawn();
        f.RunTo(State.ChasingPlayer, 2f);
        f.RunTo(State.Patrolling, 2f);
        Assert.True(f.Logged("Chase timeout (0.5s). Switching to patrol."));
        Assert.False(f.Vignette.IsForcedActive);
        Assert.False(f.Sfx.IsPlaying);
        // A sighting would turn the patrol back into a chase, and the patrol must run to its end
        // here.
        f.Blind();
        f.RunTo(State.Despawning, 30f);
        Assert.True(f.Logged("Patrol complete. Despawning."));
        f.RunTo(State.Hidden, 5f);
        // Fading out leaves the object switched on and disables only its agent and collider,
        // unlike DeactivateEnemy, which switches the object off. The jester still counts as ready
        // for the director, so readiness must not depend on the object being off.
        Assert.True(f.Jester.SceneObject.ActiveSelf);
        Assert.False(f.Jester.GetComponent<NavigationAgent>()!.Enabled);
        Assert.False(f.Jester.GetComponent<Collider>()!.Enabled);
        Assert.True(f.Jester.IsReadyForDirectorSpawn);
    }

    /// <summary>
    /// A hidden player is one whose object is switched off. One step is enough for the chase to
    /// notice it, without waiting for the chase timeout.
    /// </summary>
    [Fact]
    public void A_player_who_hides_ends_the_chase_in_a_patrol()
    {
        using var f = new JesterFixture();
        f.Jester.RequestSpawn();
        f.RunTo(State.ChasingPlayer, 2f);
        f.Player.SetActive(false);
        f.T.Step();
        Assert.Equal(State.Patrolling, f.State);
        Assert.True(f.Logged("Player hidden/disabled during chase. Switching to patrol."));
    }

    /// <summary>
    /// The sensors stay on here, since sight is what has to turn the patrol into a chase. With at
    /// most 0.3 seconds between cries, one further second leaves room for about three, so a cry
    /// timer that stops with the patrol would show.
    /// </summary>
    [Fact]
    public void Seeing_the_player_on_patrol_turns_it_into_a_chase_and_the_ambient_cries_go_on()
    {
        using var f = new JesterFixture(c => { c.Jester.ambientCryMinInterval = 0.2f; c.Jester.ambientCryMaxInterval = 0.3f; });
        f.Jester.RequestPatrol();
        f.RunTo(State.ChasingPlayer, 5f);
        Assert.True(f.Logged("Player detected by sensor! Switching to chase from Patrolling"));
        // Cries are counted by their log lines, and the count is compared with a later one because
        // some may already have come during the patrol.
        int cries = f.T.Host.LogLines.Count(l => l.Message.Contains("Ambient crying:"));
        f.T.Run(1f);
        Assert.True(f.T.Host.LogLines.Count(l => l.Message.Contains("Ambient crying:")) > cries);
    }

    /// <summary>
    /// The door starts closed and unlocked, and the only way to the player leads through it.
    /// Reaching the jumpscare afterwards proves that the opened door can be walked through.
    /// </summary>
    [Fact]
    public void A_chase_opens_a_closed_door_on_its_way()
    {
        using var f = new JesterFixture(playerAt: JesterFixture.InRoom);
        f.Jester.RequestSpawn();
        f.RunTo(State.ChasingPlayer, 2f);
        Assert.True(f.T.RunUntil(() => f.Door.isOpen, 15f), "the jester never opened the door");
        f.RunTo(State.Jumpscare, 15f);
    }

    /// <summary>
    /// A locked door ends the chase for good: the jester bangs for the fixture's 3 seconds, which
    /// fits the 5 second limit, then fades out instead of patrolling. The door must stay locked and
    /// closed and the player alive.
    /// </summary>
    [Fact]
    public void A_chase_that_reaches_a_locked_door_bangs_on_it_and_fades_out_though_the_player_is_behind_it()
    {
        using var f = new JesterFixture(playerAt: JesterFixture.InRoom);
        f.Door.locked = true;
        f.Jester.RequestSpawn();
        f.RunTo(State.BangingOnDoor, 15f);
        Assert.True(f.Logged("Locked door detected during chase! Switching to BangingOnDoor."));
        // The cry source has to be playing in a loop while the jester bangs; the separate banging
        // source is not checked.
        Assert.True(f.Sfx.IsPlaying && f.Sfx.Loop);
        f.RunTo(State.Despawning, 5f);
        Assert.True(f.Logged("Done banging on door. Despawning."));
        Assert.True(f.Door.locked);
        Assert.False(f.Door.isOpen);
        f.RunTo(State.Hidden, 5f);
        Assert.True(f.Player.ActiveSelf);
        Assert.False(f.Gameplay.IsDead);
    }

    // ---- the door check ----

    [Theory]
    [InlineData(false, false, State.ChasingPlayer, "Door is CLOSED but not locked. Opening and chasing.")]
    [InlineData(true, false, State.ChasingPlayer, "Door is OPEN. Chasing player.")]
    [InlineData(false, true, State.BangingOnDoor, "Door is LOCKED. Starting to bang on door.")]
    public void The_door_check_reads_the_door_it_comes_to(bool open, bool locked, State after, string line)
    {
        // The player is in the room, so the door decides the outcome: closed and open doors both
        // lead to a chase and must end up open, and a locked one leads to banging. The door is
        // opened before the lock flag is set.
        using var f = new JesterFixture(playerAt: JesterFixture.InRoom);
        if (open) f.Door.OpenDoor();
        f.Door.locked = locked;
        f.Jester.RequestDoorCheck();
        Assert.Equal(State.Spawning, f.State);
        f.RunTo(State.MovingToDoor, 2f);
        f.RunTo(after, 20f);
        Assert.True(f.Logged(line));
        if (!locked) Assert.True(f.Door.isOpen);
    }

    /// <summary>
    /// The extra door stands about 2.2 units from the spawn point, while the room's door is 0.9
    /// from the door target. Taking the first door in reach would open the wrong one, so the check
    /// must wait until the jester is at its target.
    /// </summary>
    [Fact]
    public void A_door_check_passes_other_doors_on_its_way_to_the_one_at_its_target()
    {
        // Assigned inside the callback that the fixture's constructor takes, so it is set before
        // the test reads it.
        DoorSystemCallback nearSpawn = null!;
        using var f = new JesterFixture(extra: x => nearSpawn = HollowHours.Content.Doors.Hinged("Spawn Door", x.Map.Transform,
            new Vector3(2.1f, 0f, 21.5f), 1f, 2.1f, Vector3.UnitX), playerAt: JesterFixture.InRoom);
        f.Jester.RequestDoorCheck();
        f.RunTo(State.MovingToDoor, 2f);
        f.RunTo(State.ChasingPlayer, 20f);
        Assert.True(f.Door.isOpen);
        Assert.False(nearSpawn.isOpen);
    }

    /// <summary>
    /// Moves the target to z 9, about 5 units from the room's door, so the door sensor finds
    /// nothing on arrival. That leads to a patrol, not to a fade-out.
    /// </summary>
    [Fact]
    public void A_jester_at_its_door_target_with_no_door_there_gives_up_and_patrols()
    {
        using var f = new JesterFixture(c => c.Jester.doorTarget!.Position = new Vector3(0f, 0f, 9f));
        f.Blind();
        f.Jester.RequestDoorCheck();
        f.RunTo(State.MovingToDoor, 2f);
        f.RunTo(State.Patrolling, 15f);
        Assert.True(f.Logged("No door found in range (V2). Cannot check."));
    }

    /// <summary>
    /// A missing door sensor is handled differently from a sensor that finds no door: the jester
    /// still walks to its target, then fades out instead of patrolling.
    /// </summary>
    [Fact]
    public void Without_a_door_sensor_a_door_check_fades_the_jester_out()
    {
        using var f = new JesterFixture(c => c.Jester.doorCheckerV2 = null);
        f.Blind();
        f.Jester.RequestDoorCheck();
        f.RunTo(State.Despawning, 20f);
        Assert.True(f.Logged("No DoorCheckerV2 component. Despawning."));
    }

    /// <summary>
    /// The refusal comes before anything is switched on, so state and object are checked without a
    /// single step.
    /// </summary>
    [Fact]
    public void A_door_check_without_a_door_target_is_refused()
    {
        using var f = new JesterFixture(c => c.Jester.doorTarget = null);
        f.Jester.RequestDoorCheck();
        Assert.Equal(State.Hidden, f.State);
        Assert.False(f.Jester.SceneObject.ActiveSelf);
        Assert.True(f.Logged("RequestDoorCheck ignored — no DoorTarget assigned."));
    }

    // ---- putting it away ----

    [Fact]
    public void Deactivating_stops_everything_and_switches_it_off()
    {
        // Deactivation takes effect within the call, with no fade and no step before the checks.
        // Sound and vignette have to be released here too, or they would outlast the switched-off
        // jester.
        using var f = new JesterFixture();
        f.Jester.RequestSpawn();
        f.RunTo(State.ChasingPlayer, 2f);
        f.Jester.DeactivateEnemy();
        Assert.Equal(State.Hidden, f.State);
        Assert.False(f.Jester.SceneObject.ActiveSelf);
        Assert.False(f.Vignette.IsForcedActive);
        Assert.False(f.Sfx.IsPlaying);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, f.Jester.DirectorThreatLevel);
        // And it comes back whole: the chase cry starts again on the next chase.
        f.Jester.RequestSpawn();
        f.RunTo(State.ChasingPlayer, 2f);
        Assert.True(f.Sfx.IsPlaying);
    }

    /// <summary>
    /// Between the start of the jumpscare and the death the jester holds the player's controls and
    /// keeps the player object off. Deactivating in that gap has to undo both, or the player would
    /// stay hidden and locked with nobody left to release it.
    /// </summary>
    [Fact]
    public void Deactivating_after_the_jumpscare_and_before_the_death_call_gives_the_player_back()
    {
        using var f = new JesterFixture();
        f.Jester.RequestSpawn();
        f.RunTo(State.Jumpscare, 10f);
        Assert.False(f.Player.ActiveSelf);
        Assert.True(f.Player.GetComponent<Vantor.Player>()!.Controls.Holds.IsHeldBy(f.Jester));
        f.Jester.DeactivateEnemy();
        Assert.True(f.Player.ActiveSelf);
        Assert.False(f.Player.GetComponent<Vantor.Player>()!.Controls.Holds.IsHeldBy(f.Jester));
        Assert.False(f.JumpscareView.ActiveSelf);
        Assert.False(f.Jester.HasJumpscareTriggered);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, f.Jester.DirectorThreatLevel);
        // The death normally follows the jumpscare within 3 seconds, so running that long shows
        // that the pending call was dropped.
        f.T.Run(3f);
        Assert.False(f.Gameplay.IsDead);
    }

    /// <summary>
    /// Once the death has been reported, the player is no longer the jester's to give back: the
    /// object stays off until OnAdWatchComplete. The jester's own jumpscare flag and threat level
    /// are still cleared.
    /// </summary>
    [Fact]
    public void Deactivating_after_the_death_call_leaves_the_player_to_the_revive_but_frees_its_controls()
    {
        using var f = new JesterFixture();
        f.Jester.RequestSpawn();
        f.RunTo(State.Jumpscare, 10f);
        Assert.True(f.T.RunUntil(() => f.Gameplay.IsDead, 3f));
        f.Jester.DeactivateEnemy();
        Assert.False(f.Player.ActiveSelf);
        Assert.False(f.Jester.HasJumpscareTriggered);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, f.Jester.DirectorThreatLevel);
        f.Gameplay.OnAdWatchComplete();
        Assert.True(f.Player.ActiveSelf);
    }

    /// <summary>
    /// The presence is added in the configure step, so it is there before the jester first runs. A
    /// dissolved presence must not carry over into the next activation, and the reset has to happen
    /// within RequestPatrol, as no step follows it.
    /// </summary>
    [Fact]
    public void Activating_resets_a_watched_presence_on_the_jester()
    {
        using var f = new JesterFixture(c => c.Jester.SceneObject.AddComponent<MonsterPresence>());
        var presence = f.Jester.GetComponent<MonsterPresence>()!;
        f.Blind();
        f.Jester.RequestPatrol();
        f.T.Step();
        presence.DissolveInstant();
        // Confirms that the dissolve took hold; without it the final check would pass even if
        // nothing were reset.
        Assert.True(presence.HasDissolved);
        f.Jester.DeactivateEnemy();
        f.Jester.RequestPatrol();
        Assert.False(presence.HasDissolved);
        Assert.True(f.Jester.SceneObject.ActiveSelf);
    }

    // ---- the ambient cries ----

    [Fact]
    public void Ambient_cries_come_only_while_the_jester_is_out()
    {
        // Short gaps between cries give several within seconds. Without patrol points, the jester
        // must go from the request through a patrol to Hidden within 10 seconds.
        using var f = new JesterFixture(c =>
        {
            c.Jester.ambientCryMinInterval = 0.2f;
            c.Jester.ambientCryMaxInterval = 0.3f;
            c.Jester.patrolPoints = Array.Empty<Transform?>();
        });
        static int Cries(JesterFixture f) => f.T.Host.LogLines.Count(l => l.Message.Contains("Ambient crying:"));
        f.Blind();
        f.Jester.RequestPatrol();
        f.RunTo(State.Hidden, 10f);
        Assert.True(Cries(f) > 0);
        // Faded out but still switched on: silent.
        Assert.True(f.Jester.SceneObject.ActiveSelf);
        // Two seconds would hold at least six cries at these gaps, so an unchanged count means the
        // cries have stopped and are not merely late.
        int before = Cries(f);
        f.T.Run(2f);
        Assert.Equal(before, Cries(f));
        // Out again: it cries again.
        f.Jester.RequestPatrol();
        f.T.Run(1f);
        Assert.True(Cries(f) > before);
    }
}
