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
        _t.Settings.SetInt(NightSystem.NIGHT_PREF_KEY, 2);
        _t.Load("Gameplay");
        var night = NightSystem.Instance!;
        // A short night (the shortest a phase may be): 3 AM comes after about half of it.
        night.nightDurationSeconds = 45f;
        AI.debugMode = true;
        AI.debugBreakChance = true;
        Assert.True(_t.RunUntil(() => night.CurrentState == NightSystem.PhaseState.InProgress, 10f));
    }

    public void Dispose() => _t.Dispose();

    private SpawnableEnemyAI AI => _t.Find<SpawnableEnemyAI>(includeInactive: true)!;
    private DoorSystemCallback FrontDoor => _t.Host.Scenes.FindAll<DoorSystemCallback>(true).First(d => d.Name == GameplayInvaderRig.FrontDoorName);
    private Vector3 Spot(string point) => HouseEnemyPoints.Points.First(p => p.Name == point).Position;
    private string Trace => string.Join(",", _t.Lines(LogLevel.Info).Where(l => l.Contains("']: State: ")).Select(l => l[(l.LastIndexOf("-> ", StringComparison.Ordinal) + 3)..]));

    private void RunUntilSpawned()
    {
        Assert.True(_t.RunUntil(() => AI.CurrentState != Hidden, 40f), "the invader never came");
        Assert.True(NightSystem.Instance!.CurrentGameHour >= 3f);
        var at = AI.Transform.Position;
        Assert.Contains(HouseEnemyPoints.Points, p => p.Kind == EnemyPointKind.Spawn && Vector3.Distance(Flat(p.Position), Flat(at)) < 1f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void At_three_it_comes_up_the_path_waits_at_the_closed_front_door_opens_it_and_patrols_the_house()
    {
        Assert.False(FrontDoor.isOpen);
        RunUntilSpawned();
        Assert.True(_t.RunUntil(() => AI.CurrentState == WaitingAtDoor, 60f), Trace);
        Assert.True(Vector3.Distance(Flat(AI.Transform.Position), Flat(Spot("Wait Front Door"))) < 1.5f, AI.Transform.Position.ToString());
        Assert.True(_t.RunUntil(() => FrontDoor.isOpen, 10f), Trace);
        Assert.True(_t.RunUntil(() => AI.CurrentState is PatrollingInside or Searching or ChasingPlayer, 20f), Trace);
        Assert.True(AI.Transform.Position.Z > 0.5f, "it is inside: " + AI.Transform.Position);
    }

    [Fact]
    public void A_locked_front_door_is_rattled_and_tried_at_sixty_percent_first()
    {
        FrontDoor.Lock();
        RunUntilSpawned();
        Assert.True(_t.RunUntil(() => AI.CurrentState == ReactingToLocked, 60f), Trace);
        Assert.True(_t.RunUntil(() => _t.Lines(LogLevel.Info).Any(l => l.Contains("Break Roll")), 5f), Trace);
        Assert.Contains(_t.Lines(LogLevel.Info), l => l.Contains("Break Roll - Strength: 60% , Effective Chance: 60.0%"));
    }
}
