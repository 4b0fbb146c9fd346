/*
 * Checks the side of the invader that the enemy director talks to: on which nights and from which
 * hour it wants to spawn, how a difficulty snapshot rescales it, and which threat level, role and
 * label it reports. Night builds the snapshot that ApplyDifficulty or ResetBreakStrength takes,
 * and the spawn questions are asked after it has been applied. The selected difficulty and the
 * break strength are static, shared state, so tests set them before relying on them.
 */
using Lantern;
using static HollowHours.GameplayDifficulty.DifficultyPreset;

namespace HollowHours.Tests.Monster;

public sealed class InvaderDirectorTests
{
    private static GameplayDifficulty.DifficultySnapshot Night(GameplayDifficulty.DifficultyPreset preset, int night)
    {
        // CreateSnapshot is given no preset, so the static selection has to be made first;
        // swapping the two lines would snapshot whatever was selected before.
        GameplayDifficulty.SetSelectedDifficulty(preset);
        return GameplayDifficulty.CreateSnapshot(night, NightSystem.GamePhase.Night);
    }

    // Medium: every second night from 3 AM; Hard: every night, earlier; Easy: every fourth night, later.
    [Theory]
    [InlineData(Medium, 1, 4.5f, false)]
    [InlineData(Medium, 2, 2.9f, false)]
    [InlineData(Medium, 2, 3.0f, true)]
    [InlineData(Medium, 3, 5.0f, false)]
    [InlineData(Medium, 4, 3.5f, true)]
    [InlineData(Hard, 1, 1.0f, true)]
    [InlineData(Hard, 1, 0.5f, false)]
    [InlineData(Hard, 3, 1.0f, true)]
    [InlineData(Easy, 2, 5.0f, false)]
    [InlineData(Easy, 4, 3.9f, false)]
    [InlineData(Easy, 4, 4.0f, true)]
    public void It_comes_on_its_own_nights_from_its_own_hour(GameplayDifficulty.DifficultyPreset preset, int night, float hour, bool comes)
    {
        using var f = new InvaderFixture();
        f.AI.ApplyDifficulty(Night(preset, night));
        Assert.Equal(comes, f.AI.ShouldSpawnNow(hour, night));
        Assert.True(f.AI.HasCustomSpawnLogic);
    }

    [Fact]
    public void Once_approved_it_does_not_come_again_the_same_night()
    {
        using var f = new InvaderFixture();
        f.AI.ApplyDifficulty(Night(Medium, 2));
        Assert.True(f.AI.ShouldSpawnNow(3.5f, 2));
        f.AI.OnSpawnApproved(3.5f, 2);
        Assert.False(f.AI.ShouldSpawnNow(4f, 2));
        // The approval blocks night 2 only: night 4 is the next even night, and 3.0 is exactly the
        // first hour allowed on Medium.
        Assert.True(f.AI.ShouldSpawnNow(3f, 4));
        // The preferred window opens at 2.25, before the 3.0 from which it may come, so the two
        // limits are separate values.
        Assert.Equal(2.25f, f.AI.DirectorPreferredSpawnWindowStart);
        Assert.Equal(4.75f, f.AI.DirectorPreferredSpawnWindowEnd);
    }

    [Fact]
    public void The_difficulty_rescales_from_the_values_it_was_made_with_so_applying_twice_does_not_compound()
    {
        using var f = new InvaderFixture();
        var hard = Night(Hard, 1);
        f.AI.ApplyDifficulty(hard);
        float walk = f.AI.walkSpeed, wait = f.AI.waitTimeAtClosedDoor;
        int attempts = f.AI.maxInvasionAttempts;
        f.AI.ApplyDifficulty(hard);
        Assert.Equal(walk, f.AI.walkSpeed);
        // Hard turns the base walk speed 3.5 into 4.2 and the base wait 5 into 2.25. Had the
        // second call scaled the scaled values, they would be 5.04 and about 1.01.
        Assert.Equal(3.5f * 1.2f, walk, 3);
        Assert.Equal(5f * 0.45f, wait, 3);
        // 3 × 1.5 = 4.5 rounds to even.
        Assert.Equal(4, attempts);
        // Medium brings back the base values, 3.5 and 3, which works only if Hard left the stored
        // originals untouched.
        f.AI.ApplyDifficulty(Night(Medium, 1));
        Assert.Equal(3.5f, f.AI.walkSpeed, 3);
        Assert.Equal(3, f.AI.maxInvasionAttempts);
    }

    [Theory]
    [InlineData(Easy, 35, 8)]
    [InlineData(Medium, 50, 10)]
    [InlineData(Hard, 75, 15)]
    public void The_night_start_resets_the_shared_strength_from_the_difficulty(GameplayDifficulty.DifficultyPreset preset, int strength, int increment)
    {
        using var f = new InvaderFixture();
        SpawnableEnemyAI.ResetBreakStrength(Night(preset, 1));
        Assert.Equal((strength, increment), (SpawnableEnemyAI.BreakStrength, SpawnableEnemyAI.BreakStrengthIncrement));
        Assert.True(f.T.Logged(Log.Format($"[SpawnableEnemyAI]: Break strength reset to {strength}% (increment {increment}%).")));
        // Called without a snapshot, the reset gives 50 and 10 whatever preset came before, the
        // same pair as Medium.
        SpawnableEnemyAI.ResetBreakStrength();
        Assert.Equal((50, 10), (SpawnableEnemyAI.BreakStrength, SpawnableEnemyAI.BreakStrengthIncrement));
    }

    [Fact]
    public void Kept_off_it_reports_hidden_and_ready_and_woken_it_blocks_other_spawns_until_it_has_gone()
    {
        using var f = new InvaderFixture();
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, f.AI.DirectorThreatLevel);
        Assert.True(f.AI.IsReadyForDirectorSpawn);
        Assert.False(f.AI.BlocksOtherSpawns);
        f.Activate();
        // Asked straight after Activate with no frame run, so the report has to change within the
        // activation call.
        Assert.Equal(EnemyDirectorThreatLevel.Setup, f.AI.DirectorThreatLevel);
        Assert.True(f.AI.BlocksOtherSpawns);
        Assert.Equal("Spawning", f.AI.DirectorStateLabel);
        Assert.Equal(EnemyDirectorRole.ExteriorHunter, f.AI.DirectorRole);
        f.AI.DeactivateEnemy();
        Assert.False(f.Invader.ActiveSelf);
        Assert.Equal(EnemyDirectorThreatLevel.Hidden, f.AI.DirectorThreatLevel);
    }
}
