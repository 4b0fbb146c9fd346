/*
 * Tests two trigger volumes that time how long the player stays inside and then wake the jester:
 * the baby room starts a spawn that chases, the player's room a door check. Build adds both
 * volumes to a JesterFixture with delays of 1 and 2 seconds, and tests move the player in and out
 * by setting its position. Each volume fires once, and OnNightmareStarted arms it again and
 * rescales its delay from the scene value.
 */
using System.Numerics;
using Lantern;
using Difficulty = HollowHours.GameplayDifficulty.DifficultyPreset;
using State = HollowHours.JesterEnemyAI.JesterState;

namespace HollowHours.Tests;

public sealed class JesterRoomTriggerTests
{
    /// <summary>
    /// In the corridor at z 14, clear of both volumes.
    /// </summary>
    private static readonly Vector3 Outside = new(0f, 0f, 14f);

    // The room of the fixture as the player's room, and the far corridor (z 8..11) as the baby room.
    private static (JesterFixture F, JesterPlayerRoomTrigger Room, JesterBabyRoomTrigger Baby) Build(bool withJester = true)
    {
        // Both are assigned in the extra callback during the fixture's construction, before Build
        // returns them.
        JesterPlayerRoomTrigger room = null!;
        JesterBabyRoomTrigger baby = null!;
        var f = new JesterFixture(extra: x =>
        {
            room = Volume("Player_Room", new Vector3(4.6f, 1.3f, 4.5f), new Vector3(4.8f, 2.6f, 5f)).AddComponent<JesterPlayerRoomTrigger>();
            room.doorCheckDelay = 2f;
            baby = Volume("Baby_Room", new Vector3(0f, 1.3f, 9.5f), new Vector3(4f, 2.6f, 3f)).AddComponent<JesterBabyRoomTrigger>();
            baby.spawnDelay = 1f;
            room.debugMode = baby.debugMode = true;
            if (withJester) room.jester = baby.jester = x.Jester;
        }, playerAt: Outside);
        // The jester's state should change through the triggers only, not through sight.
        f.Blind();
        return (f, room, baby);
    }

    /// <summary>
    /// Made without a parent, so the volumes stay out of the Map hierarchy that navigation is built
    /// from.
    /// </summary>
    private static SceneObject Volume(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer("Trigger") };
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// The player is moved in one jump, and the two steps let the volumes notice it. They also add
    /// about 0.07 seconds to a running count.
    /// </summary>
    private static void MovePlayer(JesterFixture f, Vector3 to)
    {
        f.Player.Transform.Position = to;
        f.T.Step(2);
    }

    [Fact]
    public void A_full_stay_in_the_baby_room_wakes_the_jester_to_chase()
    {
        var (f, _, baby) = Build();
        // Variables from a deconstruction cannot be declared with using, so this second name is
        // what disposes the fixture.
        using var _f = f;
        MovePlayer(f, new Vector3(0f, 0f, 9.5f));
        Assert.True(baby.PlayerInside);
        // About 0.67 seconds have been counted here, short of the delay of 1; the next run brings
        // it to about 1.27.
        f.T.Run(0.6f);
        Assert.Equal(State.Hidden, f.State);
        f.T.Run(0.6f);
        Assert.True(baby.HasTriggered);
        Assert.NotEqual(State.Hidden, f.State);
        Assert.True(f.T.Logged("[JesterBabyRoomTrigger]: Player stayed 1s! Spawning Jester."));
        Assert.True(f.Jester._customSpawnUsed);
    }

    /// <summary>
    /// Leaving after about half a second clears the timer and also bars the volume, so even a later
    /// stay of 2 seconds, twice the delay, does nothing.
    /// </summary>
    [Fact]
    public void Once_the_player_has_left_the_baby_room_it_never_fires_in_that_nightmare()
    {
        var (f, _, baby) = Build();
        using var _f = f;
        MovePlayer(f, new Vector3(0f, 0f, 9.5f));
        f.T.Run(0.5f);
        MovePlayer(f, Outside);
        Assert.True(baby.HasPlayerExitedOnce);
        Assert.Equal(0f, baby.Timer);
        MovePlayer(f, new Vector3(0f, 0f, 9.5f));
        f.T.Run(2f);
        Assert.False(baby.HasTriggered);
        Assert.Equal(State.Hidden, f.State);
        // The next Nightmare counts again.
        baby.OnNightmareStarted(2);
        // The player has stood in the room all along, so the count must begin again without a new
        // entry.
        Assert.False(baby.HasPlayerExitedOnce);
        f.T.Run(1.5f);
        Assert.True(baby.HasTriggered);
    }

    /// <summary>
    /// Two stays of about 1.57 seconds would together pass the delay of 2. Nothing may fire on the
    /// second until 0.7 more have passed, which proves that the exit reset the count. Unlike the
    /// baby room, this volume may be left and entered again.
    /// </summary>
    [Fact]
    public void The_players_room_restarts_its_count_on_every_entry_and_then_sends_the_jester_to_the_door()
    {
        var (f, room, _) = Build();
        using var _f = f;
        f.Door.OpenDoor();
        MovePlayer(f, JesterFixture.InRoom);
        f.T.Run(1.5f);
        MovePlayer(f, Outside);
        Assert.True(f.T.Logged("[JesterPlayerRoomTrigger]: Player exited Player_Room. Timer reset."));
        MovePlayer(f, JesterFixture.InRoom);
        f.T.Run(1.5f);
        Assert.False(room.HasTriggered);
        f.T.Run(0.7f);
        Assert.True(room.HasTriggered);
        Assert.Equal(State.Spawning, f.State);
        f.RunTo(State.MovingToDoor, 2f);
        // Once per Nightmare.
        f.Jester.DeactivateEnemy();
        // The player is still inside and the delay passes once more, so only the
        // once-per-Nightmare rule keeps the jester hidden.
        f.T.Run(3f);
        Assert.Equal(State.Hidden, f.State);
    }

    /// <summary>
    /// The crate lies inside the volume for 3 seconds, longer than the delay of 2.
    /// </summary>
    [Fact]
    public void Only_the_player_counts()
    {
        var (f, room, _) = Build();
        using var _f = f;
        var other = new SceneObject("Crate") { Tag = "Grab" };
        other.Transform.Position = JesterFixture.InRoom + new Vector3(0f, 0.5f, 0f);
        other.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        f.T.Run(3f);
        Assert.False(room.PlayerInside);
        Assert.False(room.HasTriggered);
    }

    /// <summary>
    /// The base delays are 1 and 2 seconds, so Hard on night 1 gives 1 x 0.6 and 2 x 0.65. The baby
    /// trigger is started twice: scaling its own result again would give 0.36 instead of 0.6.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Medium, 1, 1f, 2f)]
    [InlineData(Difficulty.Hard, 1, 0.6f, 1.3f)]
    [InlineData(Difficulty.Easy, 1, 1.25f, 2.4f)]
    [InlineData(Difficulty.Hard, 100, 0.35f, 0.8f)]
    public void Each_nightmare_start_scales_the_delays_from_the_scene_values(Difficulty preset, int night, float baby, float room)
    {
        var (f, roomTrigger, babyTrigger) = Build();
        using var _f = f;
        GameplayDifficulty.SetSelectedDifficulty(preset);
        babyTrigger.OnNightmareStarted(night);
        roomTrigger.OnNightmareStarted(night);
        babyTrigger.OnNightmareStarted(night);
        Assert.Equal(baby, babyTrigger.spawnDelay, 4);
        Assert.Equal(room, roomTrigger.doorCheckDelay, 4);
    }

    /// <summary>
    /// The volume counts as fired even though there was nobody to wake. That is what keeps the
    /// error to one line instead of one for each further step.
    /// </summary>
    [Fact]
    public void A_trigger_without_a_jester_writes_its_error_once_and_stays_triggered()
    {
        var (f, _, baby) = Build(withJester: false);
        using var _f = f;
        MovePlayer(f, new Vector3(0f, 0f, 9.5f));
        f.T.Run(3f);
        Assert.True(baby.HasTriggered);
        Assert.Single(f.T.Lines(LogLevel.Error), l => l == "[JesterBabyRoomTrigger]: No JesterEnemyAI assigned!");
    }
}
