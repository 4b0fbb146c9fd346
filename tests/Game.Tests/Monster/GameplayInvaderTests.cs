/*
 * Runs the Gameplay scene at 30 steps a second with a fixed seed and follows the invader from the
 * yard to the doors, into the house and, in one test, through a catch and a revive. The
 * constructor does the shared set-up and returns once the night is in progress; xUnit builds a new
 * instance for each test, so no state carries over. A test first calls ComeFrom to fix the spawn
 * point, then RunUntilSpawned, and after that waits on the invader's state with time limits. Trace
 * supplies the states passed so far for the failure messages.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using static HollowHours.SpawnableEnemyAI.EnemyState;

namespace HollowHours.Tests.Monster;

/// <summary>The invader in the real house, Medium, night 2 (its first night there), on a seeded random.</summary>
public sealed class GameplayInvaderTests : IDisposable
{
    private readonly TestHost _t;

    public GameplayInvaderTests()
    {
        _t = TestHost.WithGameScenes(frameTime: 1f / 30f, seed: 7);
        // The night number is stored before the scene loads, so the scene starts with it in place.
        _t.Settings.SetInt(NightSystem.NIGHT_PREF_KEY, 2);
        _t.Load("Gameplay");
        var night = NightSystem.Instance!;
        // A short night: 3 AM comes after half of it.
        night.nightDurationSeconds = 90f;
        // The invader alone, so no other enemy holds the director back at its hour.
        Director.houseEnemies.RemoveAll(c => c.enemyObject!.GetComponent<SpawnableEnemyAI>() == null);
        // Both switches go on before the night runs, because Trace and the locked-door test read
        // state changes and break rolls from the log.
        AI.debugMode = true;
        AI.debugBreakChance = true;
        Assert.True(_t.RunUntil(() => night.CurrentState == NightSystem.PhaseState.InProgress, 10f));
    }

    private EnemyControllerSystem Director => _t.Find<EnemyControllerSystem>()!;

    // Where the director may wake it: one yard spawn point, so the road is the test's.
    private void ComeFrom(string spawn)
    {
        // Single throws unless the constructor's filter left exactly one entry. A misspelled spawn
        // name empties the array and fails the assertion below, instead of letting the night run
        // out.
        var config = Director.houseEnemies.Single();
        config.spawnPoints = config.spawnPoints.Where(p => p!.Name == spawn).ToArray();
        Assert.Single(config.spawnPoints);
    }

    public void Dispose() => _t.Dispose();

    private SpawnableEnemyAI AI => _t.Find<SpawnableEnemyAI>(includeInactive: true)!;
    private DoorSystemCallback Door(string name) => _t.Host.Scenes.FindAll<DoorSystemCallback>(true).First(d => d.Name == name);
    private DoorSystemCallback FrontDoor => Door(GameplayInvaderRig.FrontDoorName);
    private Vector3 Spot(string point) => HouseEnemyPoints.Points.First(p => p.Name == point).Position;
    /// <summary>
    /// Keeps what follows the last arrow of each state line; the 3 is the length of "-&gt; ". A
    /// line ending in "Hidden -&gt; WaitingAtDoor" adds "WaitingAtDoor" to the list.
    /// </summary>
    private string Trace => string.Join(",", _t.Lines(LogLevel.Info).Where(l => l.Contains("']: State: ")).Select(l => l[(l.LastIndexOf("-> ", StringComparison.Ordinal) + 3)..]));

    private void RunUntilSpawned()
    {
        // Half of the 90-second night is 45 seconds, so a limit of 60 leaves about 15 for the
        // director to act.
        Assert.True(_t.RunUntil(() => AI.CurrentState != Hidden, 60f), "the invader never came");
        Assert.True(NightSystem.Instance!.CurrentGameHour >= 3f);
        var at = AI.Transform.Position;
        Assert.Contains(HouseEnemyPoints.Points, p => p.Kind == EnemyPointKind.Spawn && Vector3.Distance(Flat(p.Position), Flat(at)) < 1f);
    }

    /// <summary>
    /// Drops the height, so distances compare places on the floor plan only.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void At_three_it_comes_up_the_path_waits_at_the_closed_front_door_opens_it_and_patrols_the_house()
    {
        ComeFrom("Spawn Garden East");
        Assert.False(FrontDoor.isOpen);
        RunUntilSpawned();
        Assert.True(_t.RunUntil(() => AI.CurrentState == WaitingAtDoor, 30f), Trace);
        Assert.True(Vector3.Distance(Flat(AI.Transform.Position), Flat(Spot("Wait Front Door"))) < 1f, AI.Transform.Position.ToString());
        Assert.False(FrontDoor.isOpen);
        Assert.True(_t.RunUntil(() => FrontDoor.isOpen, 10f), Trace);
        // Searching and chasing count as well, so the result does not hang on whether it notices
        // the player before it starts its patrol.
        Assert.True(_t.RunUntil(() => AI.CurrentState is PatrollingInside or Searching or ChasingPlayer, 20f), Trace);
        Assert.True(AI.Transform.Position.Z > 0.5f, "it is inside: " + AI.Transform.Position);
    }

    [Fact]
    public void From_the_back_garden_it_takes_the_patio_door_with_its_own_wait_and_search_points()
    {
        ComeFrom("Spawn Garden West");
        var patio = Door(GameplayInvaderRig.PatioDoorName);
        RunUntilSpawned();
        Assert.True(_t.RunUntil(() => AI.CurrentState == WaitingAtDoor, 30f), Trace);
        Assert.True(Vector3.Distance(Flat(AI.Transform.Position), Flat(Spot("Wait Patio Door"))) < 1f, AI.Transform.Position.ToString());
        Assert.True(_t.RunUntil(() => patio.isOpen, 10f), Trace);
        // With the front door still closed, the open patio door must be the way it took.
        Assert.False(FrontDoor.isOpen);
        Assert.True(_t.RunUntil(() => AI.CurrentState != EnteringHouse && AI.CurrentState != WaitingAtDoor, 20f), Trace);
        Assert.True(Vector3.Distance(Flat(AI.Transform.Position), Flat(Spot("Search Patio Door"))) < 1.5f, AI.Transform.Position.ToString());
    }

    [Fact]
    public void A_locked_front_door_is_rattled_and_tried_at_sixty_percent_first()
    {
        ComeFrom("Spawn West Side");
        FrontDoor.Lock();
        RunUntilSpawned();
        Assert.True(_t.RunUntil(() => AI.CurrentState == ReactingToLocked, 30f), Trace);
        Assert.True(Vector3.Distance(Flat(AI.Transform.Position), Flat(AI.GetDoorAnchor(FrontDoor))) < 3.6f, AI.Transform.Position.ToString());
        // The first roll of any strength ends the wait; the next check then demands the exact
        // figures, with the effective chance equal to the 60% strength.
        Assert.True(_t.RunUntil(() => _t.Lines(LogLevel.Info).Any(l => l.Contains("Break Roll")), 5f), Trace);
        Assert.Contains(_t.Lines(LogLevel.Info), l => l.Contains("Break Roll - Strength: 60% , Effective Chance: 60.0%"));
    }

    [Fact]
    public void Caught_in_the_house_the_player_sees_the_jumpscare_then_the_death_screen_and_the_revive_puts_it_away()
    {
        ComeFrom("Spawn Garden Back");
        RunUntilSpawned();
        var manager = GameplayManager.Instance!;
        Assert.True(_t.RunUntil(() => AI.CurrentState == Jumpscare, 60f), Trace);
        Assert.True(AI.JumpscareCamera!.ActiveInHierarchy);
        // The player is switched off during the jumpscare, so the lookup has to include inactive
        // objects.
        Assert.False(_t.Find<Vantor.Player>(includeInactive: true)!.SceneObject.ActiveSelf);
        // The half second of slack is 15 steps at this frame time.
        Assert.True(_t.RunUntil(() => manager.IsDead, AI.jumpscareDuration + 0.5f));
        manager.OnAdWatchComplete();
        _t.Step();
        Assert.False(AI.SceneObject.ActiveSelf);
        Assert.False(AI.JumpscareCamera.ActiveSelf);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, AI.DirectorThreatLevel);
        var player = _t.Find<Vantor.Player>()!;
        Assert.True(player.SceneObject.ActiveInHierarchy);
        Assert.False(player.Controls.Holds.IsHeld);
    }
}
