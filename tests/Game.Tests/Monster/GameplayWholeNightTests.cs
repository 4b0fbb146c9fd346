/*
 * Plays a whole fifth night on Hard, Night and Nightmare, with the director alone deciding who
 * wakes. The closure given to RunUntil does the work at each step: it records the phase in which
 * each enemy first shows itself, presses Revive after a death and keeps the player's eyes on the
 * friend. It ends when the Nightmare is reported complete, and the assertions then read the
 * records, the saved night number and the log.
 */
using System.Numerics;
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;

namespace HollowHours.Tests;

/// <summary>One whole night, its Night and its Nightmare, on the real "Gameplay" scene as the director schedules it.</summary>
public sealed class GameplayWholeNightTests
{
    private const int Night = 5;

    [Fact]
    public void A_hard_fifth_night_wakes_every_enemy_through_the_director_and_plays_through_deaths_and_revives_without_an_error()
    {
        // A seeded night repeats: the same rolls, the same spawn points, the same rushes.
        using var t = TestHost.WithGameScenes(frameTime: 1f / 20f, seed: 5);
        // Night and difficulty are both set before the load, so the scene starts with them.
        t.Settings.SetInt("CurrentNight", Night);
        GameplayDifficulty.SetSelectedDifficulty(GameplayDifficulty.DifficultyPreset.Hard);
        t.Load("Gameplay");
        var director = t.Find<EnemyControllerSystem>(true)!;
        director.debugMode = true;   // its "Director spawned" lines show which wakes were its own
        var night = NightSystem.Instance!;
        var gameplay = GameplayManager.Instance!;
        var player = LevelManager.Instance!.Player!;
        var friend = t.Find<FriendAI>(true)!;
        var revive = gameplay.deathScreenPanel!.GetComponentsInChildren<Button>(true).First(b => b.Name == "Revive Button");
        // Keyed by object name; two enemies with the same name would throw here.
        var enemies = t.Host.Scenes.FindAll<IEnemyDirectorAware>(true).ToDictionary(e => ((Component)e).SceneObject.Name);
        Assert.Equal(new[] { "Friend", "Invader", "Jester", "Shadow" }, enemies.Keys.Order());

        var wokenIn = new Dictionary<string, Phase>();
        var completed = new List<string>();
        night.onNightCompleted.AddListener(n => completed.Add($"Night {n}"));
        night.onNightmareCompleted.AddListener(() => completed.Add("Nightmare"));
        int deaths = 0;

        Assert.True(t.RunUntil(() =>
        {
            // TryAdd keeps the first phase seen, so an enemy that is awake again later does not
            // overwrite its entry.
            foreach (var (name, enemy) in enemies)
                if (enemy.DirectorThreatLevel != EnemyDirectorThreatLevel.Hidden) wokenIn.TryAdd(name, night.CurrentPhase);
            // A death can last several steps while the revive is pending; the second condition
            // keeps it from being counted and answered more than once.
            if (gameplay.IsDead && !gameplay.IsRevivePending)
            {
                deaths++;
                revive.OnClick.Invoke();   // the death screen's Revive, as the player presses it
            }
            // The player stands where the night put them and stares the friend down whenever it is in sight.
            if (friend.SceneObject.ActiveSelf && friend.CurrentState != FriendAI.FriendState.Hidden && player.SceneObject.ActiveSelf)
                player.SetLookRotation(MathUtil.LookRotation(friend.Transform.Position + new Vector3(0f, 1.1f, 0f) - player.Main.Camera!.Transform.Position, Vector3.UnitY));
            return completed.Contains("Nightmare");
        }, 600f), "the night did not come to its end");

        // Order and number both matter: the Night once, then the Nightmare once.
        Assert.Equal(new[] { $"Night {Night}", "Nightmare" }, completed);
        // Finishing night 5 must leave 6 stored as the next one.
        Assert.Equal(Night + 1, t.Settings.GetInt("CurrentNight"));
        Assert.Equal(new Dictionary<string, Phase>
        {
            ["Shadow"] = Phase.Night, ["Friend"] = Phase.Night, ["Invader"] = Phase.Night, ["Jester"] = Phase.Nightmare,
        }, wokenIn);
        var spawned = t.Lines(LogLevel.Info).Where(l => l.StartsWith("[EnemyControllerSystem] Director spawned ", StringComparison.Ordinal)).ToList();
        // Being awake does not show who woke an enemy, so each needs a spawn line of the
        // director's own.
        foreach (var name in enemies.Keys)
            Assert.Contains(spawned, l => l.StartsWith("[EnemyControllerSystem] Director spawned " + name + " at ", StringComparison.Ordinal));
        Assert.Single(t.Lines(LogLevel.Info), l => l.StartsWith("[SpawnableEnemyAI]: Break strength reset to ", StringComparison.Ordinal));
        // Guards the test itself: without a death, the revive would have gone untested.
        Assert.True(deaths >= 1, "no enemy reached the player: the revive was never part of the night");
        Assert.False(gameplay.IsDead);
        Assert.True(player.SceneObject.ActiveSelf);
        Assert.Empty(t.Lines(LogLevel.Error));
        // Warnings are searched too, so that a failure logged at the lower level still counts.
        Assert.DoesNotContain(t.Lines(LogLevel.Warning), l => l.Contains("error", StringComparison.OrdinalIgnoreCase)
            || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }
}
