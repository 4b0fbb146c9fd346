using Lantern;
using Config = HollowHours.EnemyControllerSystem.EnemySpawnConfig;

namespace HollowHours.Tests;

/// <summary>How the director scores a candidate, and which candidates it accepts at an hour.</summary>
public sealed class EnemyDirectorScoringTests
{
    [Fact]
    public void The_invader_as_first_spawn_at_three_scores_1_892_and_the_friend_after_a_shadow_at_two_scores_1_5025()
    {
        using var d = new DirectorFixture();
        var spare = new List<Config>();
        var (_, invader) = d.Add<FakeTimedEnemy>("Invader", spare, e =>
        {
            e.Role = EnemyDirectorRole.ExteriorHunter; e.WindowStart = 2.25f; e.WindowEnd = 4.75f; e.Bias = 1.35f; e.Recovery = 22f;
        });
        var (_, friend) = d.Add<FakeEnemy>("Friend", spare, e =>
        {
            e.Role = EnemyDirectorRole.Stalker; e.WindowStart = 1f; e.WindowEnd = 4f; e.Bias = 1.15f; e.Recovery = 18f;
        });
        var (shadow, _) = d.AddHouse("Shadow", e =>
        {
            e.Role = EnemyDirectorRole.Ambush; e.WindowStart = 0.5f; e.WindowEnd = 5.25f; e.Bias = 0.9f; e.Recovery = 12f;
        });
        d.StartNight();

        // The invader is custom-timed: its chance counts as 100 and its config has no preferred hour.
        Assert.True(d.Director.TryBuildCandidate(invader, -1, 100f, true, 3f, out var first));
        Assert.Equal(1.892f, first.Score, 5);

        Assert.True(d.T.RunUntil(() => shadow.Activations == 1, 100f));
        shadow.Leave();
        d.T.Run(1.1f);   // the first evaluation that sees the house quiet
        Assert.False(d.Director.TryBuildCandidate(friend, -1, 60f, false, 2f, out _));   // 18 s of recovery not yet over
        d.T.Run(18f);
        Assert.True(d.Director.TryBuildCandidate(friend, -1, 60f, false, 2f, out var second));
        Assert.Equal(1.5025f, second.Score, 5);
        Assert.Equal(EnemyDirectorRole.Ambush, d.Director.LastSpawnedRole);

        // Of the same role as the last spawn, the same candidate is scored 0.3 lower.
        friend.enemyObject!.GetComponent<FakeEnemy>()!.Role = EnemyDirectorRole.Ambush;
        Assert.True(d.Director.TryBuildCandidate(friend, -1, 60f, false, 2f, out var repeated));
        Assert.Equal(1.2025f, repeated.Score, 5);
    }

    // A window of 1 to 4 (centre 2.5), chance 100, bias 1, the phase's first spawn.
    [Theory]
    [InlineData(0.98f, null)]         // more than 0.01 h before the window
    [InlineData(0.995f, 0.45f)]       // accepted just before it opens: only the first-spawn and chance terms
    [InlineData(2.5f, 1.85f)]         // the centre: 1.1, and 1.5 h in the window
    [InlineData(4f, 1.7f)]            // the end, a half-width off the centre: 0.65
    [InlineData(5f, 2.35f)]           // an hour overdue: 0.45 more, and the after-window weight 0.85
    [InlineData(7f, 3f)]              // long overdue: both capped, at 0.8 and 1.15
    public void A_candidate_is_accepted_from_just_before_its_window_and_scored_by_where_the_hour_falls(float hour, float? expected)
    {
        using var d = new DirectorFixture();
        var (_, config) = d.Add<FakeEnemy>("Friend", new List<Config>(), e => { e.WindowStart = 1f; e.WindowEnd = 4f; });
        d.StartNight();
        bool built = d.Director.TryBuildCandidate(config, -1, 100f, false, hour, out var c);
        Assert.Equal(expected.HasValue, built);
        if (expected.HasValue) Assert.Equal(expected.Value, c.Score, 4);
    }

    // An enemy that tells the director nothing: the window comes from its preferred hour.
    [Theory]
    [InlineData(-1, 3f, 2.05f)]       // no hour: 0.5 to 5.5, centre 3
    [InlineData(3, 2.2f, null)]       // 2.25 to 4.25: too early
    [InlineData(3, 3f, 1.7f)]         // at the preferred hour, 0.75 h in
    [InlineData(0, 0.5f, 1.55f)]      // 0.5 to 1.25, the hour raised to the window's start
    [InlineData(5, 5.95f, 1.3775f)]   // 4.25 to 5.9, just overdue
    public void A_plain_enemy_gets_its_window_from_its_preferred_hour(int preferredHour, float hour, float? expected)
    {
        using var d = new DirectorFixture();
        var plain = new SceneObject("Plain Enemy");
        plain.SetActive(false);
        var config = new Config { enemyObject = plain, preferredSpawnHour = preferredHour };
        d.StartNight();
        bool built = d.Director.TryBuildCandidate(config, preferredHour, 100f, false, hour, out var c);
        Assert.Equal(expected.HasValue, built);
        if (expected.HasValue) Assert.Equal(expected.Value, c.Score, 4);
        plain.SetActive(true);
        Assert.False(d.Director.TryBuildCandidate(config, preferredHour, 100f, false, 3f, out _));   // already out
    }
}
