/*
 * Runs the director of EnemyControllerSystem through simulated nights with fake enemies and checks
 * what it rolls, queues, spawns and puts away. A test builds its own DirectorFixture, sets
 * tunables, random source and enemies, and then calls StartNight, which already makes the first
 * rolls. Time moves through the test host or the run-to-hour and run-to-phase helpers, and results
 * are read from the pending queue, the log lines and the fakes' counters. A window or asking hour
 * of 7 is never reached, which keeps an enemy waiting for a whole phase.
 */
using System.Numerics;
using Lantern;
using Config = HollowHours.EnemyControllerSystem.EnemySpawnConfig;
using DifficultyPreset = HollowHours.GameplayDifficulty.DifficultyPreset;

namespace HollowHours.Tests;

/// <summary>The director's phase rolls, its timing, recovery and spawns, and how it ends a phase.</summary>
public sealed class EnemyDirectorTests
{
    private const string Tag = "[EnemyControllerSystem] ";

    /// <summary>
    /// The chance is spawnChance plus the enemy's own change, held to 0..100, and a roll equal to
    /// it still hits. So 95 + 30 = 125 counts as 100, and 20 - 30 = -10 as 0. The log rounds to one
    /// decimal, which is why the miss at 50.001 reads as 50.0 &gt; 50.0.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 50f, true, "Friend qualified for this phase (roll 50.0 <= 50.0) and was queued for director timing.")]
    [InlineData(50f, 0f, 50.001f, false, "Friend skipped this phase (roll 50.0 > 50.0). Bonus increased 0.0 -> 15.0.")]
    [InlineData(0f, 0f, 0f, true, "Friend qualified for this phase (roll 0.0 <= 0.0) and was queued for director timing.")]
    [InlineData(0f, 0f, 0.001f, false, "Friend skipped this phase (roll 0.0 > 0.0). Bonus increased 0.0 -> 15.0.")]
    [InlineData(95f, 30f, 100f, true, "Friend qualified for this phase (roll 100.0 <= 100.0) and was queued for director timing.")]   // clamped to 100
    [InlineData(20f, -30f, 0f, true, "Friend qualified for this phase (roll 0.0 <= 0.0) and was queued for director timing.")]       // clamped to 0
    public void A_roll_at_or_under_the_chance_queues_the_enemy_and_a_miss_raises_its_bonus(float spawnChance, float modify, float roll, bool queued, string line)
    {
        using var d = new DirectorFixture();
        // Custom = false puts this fake through the ordinary roll instead of letting it choose its
        // own time.
        var (friend, config) = d.Add<FakeTimedEnemy>("Friend", d.Director.houseEnemies, e => { e.Custom = false; e.WindowStart = 7f; e.ChanceDelta = modify; },
            c => c.spawnChance = spawnChance);
        d.Director.random = new ScriptedRandom(roll);
        d.StartNight();
        Assert.Contains(Tag + line, d.DirectorLines);
        Assert.Equal(queued, d.Director.PendingSpawns.Any(r => ReferenceEquals(r.Config, config)));
        Assert.Equal(queued ? 0f : 15f, d.Director.GetSpawnChanceBonus("Friend"));
        Assert.Equal(queued ? 0 : 1, friend.Calls.Count(c => c == "skipped"));
        if (queued) Assert.Equal(Math.Clamp(spawnChance + modify, 0f, 100f), d.Director.PendingSpawns[0].EffectiveChance);
    }

    /// <summary>
    /// The twin has the same seed and repeats the director's draws in list order. Timed sits
    /// between Enemy 1 and Enemy 2, so a draw spent on it would shift the rolls of the four enemies
    /// after it.
    /// </summary>
    [Fact]
    public void A_seeded_director_draws_one_roll_per_rolled_enemy_in_list_order_and_none_for_custom_timing()
    {
        using var d = new DirectorFixture();
        var configs = new List<Config>();
        for (int i = 0; i < 6; i++)
        {
            if (i == 2) d.Add<FakeTimedEnemy>("Timed", d.Director.houseEnemies, e => e.WindowStart = 7f);
            configs.Add(d.AddHouse("Enemy " + i, e => e.WindowStart = 7f, c => c.spawnChance = 50f).Config);
        }
        d.Director.random = new Random(2024);
        var twin = new Random(2024);
        d.StartNight();
        // Next excludes its upper bound, so a draw runs from 0 to 1,000,000 and becomes 0 to 100;
        // 500,000 gives 50 and still hits. ToList makes the twin draw once, here: left lazy, the
        // query would draw again whenever it was read.
        var expected = configs.Where(_ => twin.Next(0, 1_000_001) / 10_000f <= 50f).ToList();
        Assert.Equal(expected, d.Director.PendingSpawns.Select(r => r.Config));
        Assert.InRange(expected.Count, 1, 5);   // the seed gives both outcomes
        Assert.Contains(Tag + "Timed registered as a custom-timed encounter.", d.DirectorLines);
        Assert.Equal(0f, d.Director.GetSpawnChanceBonus("Timed"));
    }

    /// <summary>
    /// Traces one bonus over three phases with rolls of 50, 20 and 0. Night 1 misses (50 &gt; 10)
    /// and the bonus becomes 15; the Nightmare qualifies (20 &lt;= 25) but never spawns, so it
    /// becomes 30; Night 2 qualifies (0 &lt;= 40) and the spawn clears it.
    /// </summary>
    [Fact]
    public void The_bonus_grows_phase_by_phase_until_the_enemy_spawns_and_a_queued_enemy_left_at_the_Nightmare_end_gains_it_then()
    {
        using var d = new DirectorFixture(phaseSeconds: 45f);
        // One key in both lists: two objects that share a bonus. Night 1's window never opens.
        var (houseFriend, _) = d.AddHouse("Friend", e => e.WindowStart = 7f, c => c.spawnChance = 10f);
        var (nightmareFriend, _) = d.Add<FakeTimedEnemy>("Friend Nightmare", d.Director.nightmareEnemies,
            e => { e.Custom = false; e.WindowStart = 7f; }, c => { c.spawnChance = 10f; c.enemyName = "Friend"; });
        d.Director.random = new ScriptedRandom(50f, 20f, 0f);
        d.StartNight();
        Assert.Equal(15f, d.Director.GetSpawnChanceBonus("Friend"));   // missed: 50 > 10

        d.F.RunToPhase(NightSystem.GamePhase.Nightmare);
        Assert.Single(d.Director.PendingSpawns);                        // 20 <= 10 + 15
        Assert.Equal(15f, d.Director.GetSpawnChanceBonus("Friend"));    // qualifying keeps the bonus

        // The award for an unpicked request comes only as the phase completes, so the test waits
        // for that event before it reads the bonus.
        Assert.True(d.T.RunUntil(() => d.F.Events.Contains("NightmareCompleted()"), 120f));
        Assert.Empty(d.Director.PendingSpawns);
        Assert.Equal(30f, d.Director.GetSpawnChanceBonus("Friend"));    // never picked: awarded as the Nightmare ends
        Assert.Contains("skipped", nightmareFriend.Calls);
        Assert.Contains(Tag + "Friend stayed queued until the phase ended without being selected. Bonus increased 15.0 -> 30.0.", d.DirectorLines);

        houseFriend.WindowStart = 0f;
        d.F.RunToPhase(NightSystem.GamePhase.Night);
        Assert.True(d.T.RunUntil(() => houseFriend.Activations == 1, 5f));
        Assert.Equal(0f, d.Director.GetSpawnChanceBonus("Friend"));     // only a spawn resets it
        Assert.Equal(0, nightmareFriend.Activations);
    }

    /// <summary>
    /// The own recovery is multiplied by the difficulty's factor before the comparison: 22 x 0.75 =
    /// 16.5 and 12 x 1.25 = 15, both longer than the global 10 s.
    /// </summary>
    [Theory]
    [InlineData(DifficultyPreset.Medium, 0f, 10f)]     // the global 10 s
    [InlineData(DifficultyPreset.Medium, 22f, 22f)]    // the enemy's own, when longer
    [InlineData(DifficultyPreset.Hard, 22f, 16.5f)]    // Hard's first night: x 0.75
    [InlineData(DifficultyPreset.Easy, 12f, 15f)]      // Easy's first night: x 1.25
    public void After_a_threat_ends_the_next_spawn_waits_for_the_longer_of_the_global_and_own_recovery(DifficultyPreset preset, float own, float required)
    {
        using var d = new DirectorFixture(beforeLoad: t => GameplayDifficulty.SetSelectedDifficulty(preset));
        d.Director.directorEvaluationInterval = 0f;   // every 0.2 s, so the wait is seen to the step
        d.Director.random = new ScriptedRandom();     // Easy's lower chance would otherwise miss
        var (first, _) = d.AddHouse("First");
        // The own recovery is set on the enemy about to spawn, not on the one that leaves: the
        // newcomer decides how long the pause before it must be.
        var (second, _) = d.AddHouse("Second", e => e.Recovery = own);
        d.StartNight();
        Assert.True(d.T.RunUntil(() => first.Activations == 1, 2f));   // the phase's first spawn waits for nothing
        Assert.Equal(0, second.Activations);

        // 30 s outlasts the longest wait in the rows, 22 s. The wait measured afterwards must
        // therefore have started when First left, not when it spawned.
        d.T.Run(30f);
        Assert.Equal(0, second.Activations);            // blocked while the first is out
        first.Leave();
        float left = d.T.Time.Time;
        Assert.True(d.T.RunUntil(() => second.Activations == 1, 60f));
        float waited = d.T.Time.Time - left;
        Assert.InRange(waited, required, required + 0.5f);
    }

    /// <summary>
    /// Quiet enemies do not block and recovery is 0, so the cap alone limits how many come out.
    /// Three enemies are one more than the largest cap, so an ignored cap would show.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void No_more_enemies_are_out_at_once_than_the_cap_and_a_cap_under_one_acts_as_one(int cap, int expectedOut)
    {
        using var d = new DirectorFixture();
        d.Director.maxSimultaneousEnemies = cap;
        d.Director.minimumRecoveryAfterThreat = 0f;
        var enemies = Enumerable.Range(0, 3).Select(i => d.AddHouse("Quiet " + i, e => e.Blocks = false).Enemy).ToList();
        d.StartNight();
        d.T.Run(10f);
        Assert.Equal(expectedOut, enemies.Count(e => e.Activations == 1));
    }

    /// <summary>
    /// Ten seconds divided by the interval gives the count: 10 / 1 = 10, 10 / 2.5 = 4, and with 0
    /// raised to 0.2, 10 / 0.2 = 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(0f, 1f, 50)]     // under 0.2 s acts as 0.2
    [InlineData(2.5f, 1f, 4)]
    [InlineData(1f, 0f, 0)]      // no timed evaluation while time stands still
    public void The_director_evaluates_on_its_interval_of_scaled_time(float interval, float timeScale, int evaluations)
    {
        using var d = new DirectorFixture();
        d.Director.directorEvaluationInterval = interval;
        // Queued but not due before hour 5.9, so each evaluation reads its readiness once and does
        // not spawn it. ReadyReads thus counts evaluations.
        var (late, _) = d.AddHouse("Late", e => e.WindowStart = 5.9f);
        d.StartNight();
        d.T.Run(3f);
        d.T.Time.TimeScale = timeScale;
        int before = late.ReadyReads;
        d.T.Run(10f);   // 0.03 to 0.13 game hours: no clock text change in between
        Assert.Equal(evaluations, late.ReadyReads - before);
    }

    /// <summary>
    /// An interval of 1000 s rules out a timed evaluation, so a new read can only come from the
    /// clock text.
    /// </summary>
    [Fact]
    public void A_change_of_the_clock_text_makes_the_next_frame_evaluate()
    {
        using var d = new DirectorFixture();
        d.Director.directorEvaluationInterval = 1000f;
        var (late, _) = d.AddHouse("Late", e => e.WindowStart = 5.9f);
        d.StartNight();
        d.T.Run(1f);
        int before = late.ReadyReads;
        d.RunToHour(0.45f);
        Assert.Equal(before, late.ReadyReads);
        d.RunToHour(0.5f);          // "12:30 AM"
        // The change is acted on in the following frame, hence the extra step. The exact count
        // shows that one change causes one evaluation, not a run of them.
        d.T.Step();
        Assert.Equal(before + 1, late.ReadyReads);
    }

    /// <summary>
    /// Both enemies keep the same defaults and so score alike. Waiting on the sum of their counters
    /// stops the run at the first spawn, whichever enemy it is.
    /// </summary>
    [Fact]
    public void With_equal_scores_the_request_earlier_in_the_queue_wins()
    {
        using var d = new DirectorFixture();
        var (a, _) = d.AddHouse("A");
        var (b, _) = d.AddHouse("B");
        d.StartNight();
        Assert.True(d.T.RunUntil(() => a.Activations + b.Activations > 0, 2f));
        Assert.Equal(1, a.Activations);
        Assert.Equal(0, b.Activations);
        Assert.Single(d.Director.PendingSpawns);
        Assert.Contains(Tag + "Director spawned A at 0.00h with score 1.10.", d.DirectorLines);
    }

    /// <summary>
    /// A roll of 100 against a chance of 1 would be a sure miss, so the spawn proves that no roll
    /// decided it. The enemy waits in CustomSpawnEnemies instead of PendingSpawns and leaves that
    /// list when it spawns.
    /// </summary>
    [Fact]
    public void A_custom_timed_enemy_never_rolls_spawns_when_it_asks_and_is_told_of_a_missed_phase()
    {
        using var d = new DirectorFixture(phaseSeconds: 45f);
        d.Director.random = new ScriptedRandom(100f);   // would miss any chance under 100
        var (timed, config) = d.Add<FakeTimedEnemy>("Timed", d.Director.houseEnemies, e => e.FromHour = 2f, c => c.spawnChance = 1f);
        d.StartNight();
        Assert.Equal(new[] { "difficulty" }, timed.Calls);
        Assert.Equal(NightSystem.GamePhase.Night, timed.Applied!.Value.Phase);
        Assert.Same(config, Assert.Single(d.Director.CustomSpawnEnemies));
        Assert.Empty(d.Director.PendingSpawns);

        Assert.True(d.T.RunUntil(() => timed.Activations == 1, 60f));
        Assert.InRange(d.Hour, 2f, 2.3f);
        Assert.Equal(new[] { "difficulty", "approved 1" }, timed.Calls);
        Assert.Empty(d.Director.CustomSpawnEnemies);
        Assert.Equal(0f, d.Director.GetSpawnChanceBonus("Timed"));

        // The next phase it never asks: at its end it hears it was skipped, and gains no bonus.
        timed.Leave();
        timed.FromHour = 7f;
        d.F.RunToPhase(NightSystem.GamePhase.Nightmare);
        d.F.RunToPhase(NightSystem.GamePhase.Night);
        Assert.True(d.T.RunUntil(() => d.F.Events.Contains("NightCompleted(2)"), 120f));
        Assert.Contains(Tag + "Timed custom encounter was not selected before phase end.", d.DirectorLines);
        Assert.Contains("skipped", timed.Calls);
        Assert.Equal(0f, d.Director.GetSpawnChanceBonus("Timed"));
    }

    /// <summary>
    /// A roll would leave a trace either way, as a pending request or as a bonus line. An empty
    /// queue and a log without the name show that the enemy was passed over before the roll.
    /// </summary>
    [Fact]
    public void An_enemy_is_not_rolled_before_its_minimum_night()
    {
        using var d = new DirectorFixture();
        var (late, _) = d.AddHouse("Late Comer", config: c => c.minNight = 2);
        d.StartNight();
        d.T.Run(5f);
        Assert.Empty(d.Director.PendingSpawns);
        Assert.Equal(0, late.Activations);
        Assert.DoesNotContain(d.DirectorLines, l => l.Contains("Late Comer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands for a spawnPoints list with no entries, with one null entry or with a real transform.
    /// Attributes take only constants, so the theory passes the kind and the test builds the list.
    /// </summary>
    public enum PointCase { None, Empty, Point }

    /// <summary>
    /// With no points the enemy is handed the director's transform. With a null entry it is handed
    /// null, yet stands at the director's position with its rotation reset. A real point gives it
    /// both position and rotation.
    /// </summary>
    [Theory]
    [InlineData(PointCase.None)]
    [InlineData(PointCase.Empty)]
    [InlineData(PointCase.Point)]
    public void An_enemy_is_placed_at_its_drawn_spawn_point_or_else_at_the_director(PointCase kind)
    {
        using var d = new DirectorFixture();
        var point = new SceneObject("Spawn Point").Transform;
        point.SetPositionAndRotation(new Vector3(-4f, 0f, 9f), MathUtil.FromEuler(0f, 90f, 0f));
        var (enemy, config) = d.AddHouse("Placed", config: c => c.spawnPoints = kind switch
        {
            PointCase.None => [],
            PointCase.Empty => [null],
            _ => [point],
        });
        // Starts at 45 degrees, unlike both identity and the point's 90, so the rotation asserts
        // pass only if the spawn has set it.
        enemy.Transform.Rotation = MathUtil.FromEuler(0f, 45f, 0f);
        d.StartNight();
        Assert.True(d.T.RunUntil(() => enemy.Activations == 1, 2f));
        var at = kind == PointCase.Point ? point.Position : d.Director.Transform.Position;
        Assert.Equal(at, enemy.Transform.Position);
        Assert.True(enemy.SceneObject.ActiveSelf);
        switch (kind)
        {
            case PointCase.None: Assert.Same(d.Director.Transform, enemy.SpawnedAt); break;
            case PointCase.Empty:
                Assert.Null(enemy.SpawnedAt);
                Assert.Equal(Quaternion.Identity, enemy.Transform.Rotation);
                break;
            default:
                Assert.Same(point, enemy.SpawnedAt);
                Assert.Equal(point.Rotation, enemy.Transform.Rotation);
                break;
        }
    }

    [Fact]
    public void A_plain_enemy_object_counts_as_a_blocking_threat_while_on_and_is_switched_off_at_the_phase_end()
    {
        using var d = new DirectorFixture(phaseSeconds: 45f);
        d.Director.minimumRecoveryAfterThreat = 0f;
        var plain = new SceneObject("Plain");
        plain.SetActive(false);
        // Added as a bare Config because the object carries no enemy component: the director has
        // only its active state to go by.
        d.Director.houseEnemies.Add(new Config { enemyObject = plain, spawnChance = 100f });
        var (other, _) = d.AddHouse("Other", e => e.WindowStart = 0.6f);
        d.StartNight();
        Assert.True(d.T.RunUntil(() => plain.ActiveSelf, 30f));
        Assert.Equal(new EnemyControllerSystem.DirectorSnapshot(1, 1, 0), d.Director.BuildDirectorSnapshot());
        // Other's window opened at 0.6 and recovery is 0, so at hour 1 only the plain object can
        // be holding it back.
        d.RunToHour(1f);
        Assert.Equal(0, other.Activations);

        Assert.True(d.T.RunUntil(() => d.F.Events.Contains("NightCompleted(1)"), 60f));
        Assert.False(plain.ActiveSelf);
    }

    /// <summary>
    /// Being switched off outweighs a reported threat while the director decides on spawns, but not
    /// at the phase end, where the threat is enough to have the enemy deactivated.
    /// </summary>
    [Fact]
    public void A_switched_off_enemy_that_still_reports_a_threat_neither_blocks_the_director_nor_counts()
    {
        using var d = new DirectorFixture();
        d.Director.minimumRecoveryAfterThreat = 0f;
        var (stuck, _) = d.AddHouse("Stuck");
        var (next, _) = d.AddHouse("Next", e => e.WindowStart = 0.2f);
        d.StartNight();
        Assert.True(d.T.RunUntil(() => stuck.Activations == 1, 2f));
        stuck.Threat = EnemyDirectorThreatLevel.Critical;   // its jumpscare fired, then it was switched off
        stuck.SceneObject.SetActive(false);
        Assert.Equal(new EnemyControllerSystem.DirectorSnapshot(0, 0, 0), d.Director.BuildDirectorSnapshot());
        Assert.True(d.T.RunUntil(() => next.Activations == 1, 60f));

        d.Night.ForceEndPhase();
        Assert.Equal(1, stuck.Deactivations);   // switched off, but its threat gets it put away all the same
    }

    [Fact]
    public void Evaluating_every_step_allocates_nothing()
    {
        using var d = new DirectorFixture();
        d.Director.debugMode = false;
        d.Director.directorEvaluationInterval = 0f;
        d.Director.maxSimultaneousEnemies = 2;
        // One out that does not block, so each step goes on to build the candidates of the two still waiting.
        var (first, _) = d.AddHouse("First", e => e.Blocks = false);
        var (waiting, _) = d.AddHouse("Waiting", e => e.WindowStart = 7f);
        d.Add<FakeTimedEnemy>("Timed", d.Director.houseEnemies, e => e.FromHour = 7f);
        d.StartNight();
        Assert.True(d.T.RunUntil(() => first.Activations == 1, 2f));
        d.T.Run(1f);
        int reads = waiting.ReadyReads;
        Assert.Equal(0, Allocations.SteadyState(() => d.T.Run(2f)));
        // Guards the zero above: a director that had stopped evaluating would also allocate
        // nothing.
        Assert.True(waiting.ReadyReads > reads);
    }

    // ---- the phase's edges ----

    [Fact]
    public void Nothing_wakes_during_a_phase_end_and_the_queues_are_emptied_when_it_ends()
    {
        // The 2 s fade opens a gap between EndCurrentPhase and NightCompleted, about ten
        // evaluations long at 0.2 s each, and with recovery at 0 no pause could explain Second
        // staying away.
        using var d = new DirectorFixture(phaseSeconds: 45f, fade: 2f);
        d.Director.directorEvaluationInterval = 0f;
        d.Director.minimumRecoveryAfterThreat = 0f;
        var (first, _) = d.AddHouse("First");
        var (second, _) = d.AddHouse("Second");
        d.StartNight();
        Assert.True(d.T.RunUntil(() => first.Activations == 1, 2f));
        d.Night.EndCurrentPhase();
        first.Leave();   // quiet during the closing fade: a director still at work would wake the second now
        Assert.True(d.T.RunUntil(() => d.F.Events.Contains("NightCompleted(1)"), 10f));
        Assert.Equal(0, second.Activations);
        Assert.Empty(d.Director.PendingSpawns);
        d.F.RunToPhase(NightSystem.GamePhase.Nightmare);
        d.T.Run(5f);
        Assert.Equal(0, second.Activations);
    }

    /// <summary>
    /// ForceEndPhase finishes its work before it returns, as nothing is stepped between the call
    /// and the asserts. The enemy still queued gets its 15 for not being picked, just as at an
    /// ordinary end.
    /// </summary>
    [Fact]
    public void A_forced_end_puts_the_enemies_away_and_empties_the_queues()
    {
        using var d = new DirectorFixture();
        var (out1, _) = d.AddHouse("Out");
        d.AddHouse("Waiting");
        d.StartNight();
        Assert.True(d.T.RunUntil(() => out1.Activations == 1, 2f));
        Assert.Single(d.Director.PendingSpawns);
        d.Night.ForceEndPhase();
        Assert.Equal(1, out1.Deactivations);
        Assert.False(out1.SceneObject.ActiveSelf);
        Assert.Empty(d.Director.PendingSpawns);
        Assert.Equal(15f, d.Director.GetSpawnChanceBonus("Waiting"));
    }

    /// <summary>
    /// The deferral follows the unfinished tutorial, not the night number: it lapses for the
    /// Nightmare, returns on the second Night while the tutorial still exists, and ends in
    /// mid-phase when that object is destroyed.
    /// </summary>
    [Fact]
    public void The_first_night_tutorial_holds_the_house_enemies_back_but_never_the_Nightmare()
    {
        using var d = new DirectorFixture(phaseSeconds: 45f);
        // A tutorial that has not finished blocks spawns; switched off, it runs nothing of its own.
        var tutorial = new SceneObject("Tutorial").AddComponent<FirstNightTutorial>();
        tutorial.Enabled = false;
        var (house, _) = d.AddHouse("House");
        var (nightmare, _) = d.Add<FakeEnemy>("Nightmare", d.Director.nightmareEnemies);
        d.StartNight();
        d.T.Run(5f);
        Assert.True(d.Director.IsDeferringHouseEnemies);
        Assert.Empty(d.Director.PendingSpawns);
        Assert.Contains(Tag + "House enemy setup deferred until the first-night tutorial finishes.", d.DirectorLines);

        d.Night.EndCurrentPhase();
        d.F.RunToPhase(NightSystem.GamePhase.Nightmare);
        Assert.True(d.T.RunUntil(() => nightmare.Activations == 1, 2f));
        Assert.False(d.Director.IsDeferringHouseEnemies);
        Assert.Equal(0, house.Activations);

        d.F.RunToPhase(NightSystem.GamePhase.Night);
        Assert.True(d.Director.IsDeferringHouseEnemies);
        EngineObject.Destroy(tutorial.SceneObject);
        Assert.True(d.T.RunUntil(() => house.Activations == 1, 2f));
        Assert.Contains(Tag + "Tutorial finished during runtime update. Applying deferred house enemy setup.", d.DirectorLines);
    }
}
