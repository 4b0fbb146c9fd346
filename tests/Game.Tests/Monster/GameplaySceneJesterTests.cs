/*
 * Follows the jester through the loaded Gameplay scene: its wiring while it is switched off, its
 * call by finished tasks, and its wake by the director. The constructor loads the scene, and
 * ToNightmare plays the Night up to its start and ends it, because the other two ways of waking
 * are tested in the Nightmare phase. From there each test drives the jester through its states
 * with timed waits and ends by checking that it has been put away, by a revive or by the next
 * Night.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;
using PhaseState = HollowHours.NightSystem.PhaseState;
using State = HollowHours.JesterEnemyAI.JesterState;

namespace HollowHours.Tests;

/// <summary>The jester on the real "Gameplay" scene, headless.</summary>
public sealed class GameplaySceneJesterTests : IDisposable
{
    private readonly TestHost _t;

    public GameplaySceneJesterTests()
    {
        _t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        _t.Load("Gameplay");
    }

    public void Dispose() => _t.Dispose();

    private NightSystem Night => NightSystem.Instance!;
    private JesterEnemyAI Jester => _t.Find<JesterEnemyAI>(includeInactive: true)!;
    private TaskManager Tasks => _t.Find<TaskManager>()!;
    /// <summary>
    /// Read through LevelManager, so the player can still be reached while a jumpscare has it
    /// switched off.
    /// </summary>
    private Vantor.Player Player => LevelManager.Instance!.Player!;

    /// <summary>
    /// Phase and state are both required: the phase alone may already have changed while it is not
    /// yet in progress.
    /// </summary>
    private void RunTo(Phase phase, float timeout = 30f)
        => Assert.True(_t.RunUntil(() => Night.CurrentPhase == phase && Night.CurrentState == PhaseState.InProgress, timeout), $"{phase} never began");

    private void ToNightmare()
    {
        // The Night has to be in progress before it is ended, so that EndCurrentPhase acts on a
        // running Night.
        RunTo(Phase.Night);
        Night.EndCurrentPhase();
        RunTo(Phase.Nightmare);
    }

    [Fact]
    public void The_jester_waits_switched_off_in_the_nightmare_hall_wired_to_the_tasks_the_rooms_and_the_director()
    {
        var jester = Jester;
        Assert.False(jester.SceneObject.ActiveSelf);
        Assert.Same(jester, Tasks.jesterEnemy);
        var director = _t.Find<EnemyControllerSystem>()!;
        Assert.Contains(director.nightmareEnemies, c => c.enemyObject == jester.SceneObject);
        Assert.Same(jester, _t.Find<JesterBabyRoomTrigger>(true)!.jester);
        Assert.Same(jester, _t.Find<JesterPlayerRoomTrigger>(true)!.jester);
        Assert.Equal(NightmareMap.BabyRoomVolumeName, _t.Find<JesterBabyRoomTrigger>(true)!.SceneObject.Name);
        Assert.Equal(NightmareMap.PlayerRoomVolumeName, _t.Find<JesterPlayerRoomTrigger>(true)!.SceneObject.Name);
        Assert.True(jester.patrolPoints.Length >= 2);
        Assert.NotNull(jester.jumpscareObject);
        // Its door target is close enough for its door sensor to find the player's door on arrival.
        var door = _t.Host.Scenes.FindAll<DoorSystemCallback>(true).First(d => d.SceneObject.Name == "Player Room Door");
        // The sensor's radius must exceed the distance from target to door, or the jester would
        // arrive and find no door.
        Assert.True(Vector3.Distance(jester.doorTarget!.Position, door.Transform.Position) < jester.doorCheckerV2!.checkRadius);
    }

    [Fact]
    public void Enough_nightmare_tasks_call_the_jester_and_fade_the_background_in_and_it_chases_and_kills()
    {
        ToNightmare();
        var background = Tasks.nightmareBackground!;
        Assert.False(background.ActiveSelf);
        // Finishes every entry of the first tasks up to the threshold; a threshold of 3 completes
        // tasks 0, 1 and 2. It indexes and walks the lists while completing entries, so it relies
        // on finished ones staying in them.
        for (int i = 0; i < Tasks.CurrentJesterSpawnThreshold; i++)
            foreach (var entry in Tasks.activeTasks[i].taskEntries) Tasks.CompleteTaskEntry(Tasks.activeTasks[i], entry);
        // No step runs between the last entry and these checks, so the spawn and the background
        // must come from the completing call itself, and the jester is still in Spawning.
        Assert.True(Tasks.JesterSpawnedThisPhase);
        Assert.True(background.ActiveSelf);
        var jester = Jester;
        Assert.True(jester.SceneObject.ActiveInHierarchy);
        Assert.Equal(State.Spawning, jester.CurrentState);
        Assert.True(jester.GetComponent<NavigationAgent>()!.IsOnNavMesh);

        // Met in the hall, it catches the player and the death screen follows its jumpscare.
        Player.TeleportTo(NightmareMap.Origin + new Vector3(0f, 0.05f, 12f), true);
        Assert.True(_t.RunUntil(() => jester.CurrentState == State.ChasingPlayer, 15f), $"never chased ({jester.CurrentState})");
        Assert.True(_t.RunUntil(() => jester.CurrentState == State.Jumpscare, 15f), $"never caught the player ({jester.CurrentState})");
        Assert.True(jester.jumpscareObject!.ActiveInHierarchy);
        Assert.True(_t.RunUntil(() => GameplayManager.Instance!.IsDead, 4f));

        // The revive puts it away and gives the player back.
        GameplayManager.Instance!.OnAdWatchComplete();
        Assert.False(jester.SceneObject.ActiveSelf);
        Assert.True(Player.SceneObject.ActiveSelf);
        // Fails only if the controls are off and the jester is among those holding them; controls
        // that are off for another reason pass.
        Assert.True(Player.Controls.ControlsEnabled || !Player.Controls.Holds.IsHeldBy(jester));
    }

    [Fact]
    public void The_director_wakes_it_once_in_the_nightmare_from_its_hour_to_patrol_and_the_night_puts_it_away()
    {
        ToNightmare();
        var jester = Jester;
        // The limit is long because nothing shortens this phase and no tasks are completed, which
        // leaves the wake to the director.
        Assert.True(_t.RunUntil(() => jester.CurrentState != State.Hidden, 400f), "the director never woke the jester");
        Assert.True(Night.CurrentGameHour >= jester.customSpawnHour - 0.01f);
        Assert.True(jester._customSpawnUsed);
        Assert.True(_t.RunUntil(() => jester.CurrentState == State.Patrolling, 30f), $"never patrolled ({jester.CurrentState})");
        // The next Night's start puts it away.
        Night.EndCurrentPhase();
        // The current phase is still the Nightmare when this wait starts, so it can only end on
        // the following Night.
        RunTo(Phase.Night);
        Assert.True(_t.RunUntil(() => !jester.SceneObject.ActiveSelf, 5f));
        Assert.Equal(State.Hidden, jester.CurrentState);
    }
}
