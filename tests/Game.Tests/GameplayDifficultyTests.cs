/*
 * Checks the static difficulty rules: how the chosen preset is stored, how a night becomes a
 * progress value, and what each formula makes of the two. Most formula tests go through the
 * Snapshot helper, which stores the preset in the host's settings and then lets CreateSnapshot
 * read it back. The last two tests construct the snapshot record directly, to feed in values that
 * the normal path would not give. The host must exist before the static calls, since they read and
 * write its settings.
 */
using static HollowHours.GameplayDifficulty;
using Phase = HollowHours.NightSystem.GamePhase;

namespace HollowHours.Tests;

public sealed class GameplayDifficultyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees a preset
    /// stored by another; the fresh install test depends on that.
    /// </summary>
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private DifficultySnapshot Snapshot(DifficultyPreset preset, int night, Phase phase = Phase.Night)
    {
        // CreateSnapshot takes no preset and uses the stored choice, so this has to come first. It
        // also leaves that choice stored after the helper returns.
        SetSelectedDifficulty(preset);
        return CreateSnapshot(night, phase);
    }

    [Fact]
    public void A_fresh_install_reads_and_stores_Medium()
    {
        // Must come before GetSelectedDifficulty, because that read itself stores Medium. The
        // fallback of -1 below then tells a stored 1 from a missing key.
        Assert.False(_t.Settings.HasKey(DifficultyPrefKey));
        Assert.Equal(DifficultyPreset.Medium, GetSelectedDifficulty());
        Assert.Equal(1, _t.Settings.GetInt(DifficultyPrefKey, -1));
        Assert.Equal("Medium", GetFallbackPresetLabel(GetSelectedDifficulty()));
    }

    [Theory]
    [InlineData(-3, DifficultyPreset.Easy)]
    [InlineData(0, DifficultyPreset.Easy)]
    [InlineData(2, DifficultyPreset.Hard)]
    [InlineData(9, DifficultyPreset.Hard)]
    public void A_stored_preset_outside_the_three_reads_as_the_nearest(int stored, DifficultyPreset expected)
    {
        _t.Settings.SetInt(DifficultyPrefKey, stored);
        Assert.Equal(expected, GetSelectedDifficulty());
    }

    [Theory]
    [InlineData(DifficultyPreset.Easy, DifficultyPreset.Medium)]
    [InlineData(DifficultyPreset.Medium, DifficultyPreset.Hard)]
    [InlineData(DifficultyPreset.Hard, DifficultyPreset.Easy)]
    public void Cycling_steps_to_the_next_preset_and_stores_it(DifficultyPreset from, DifficultyPreset to)
    {
        SetSelectedDifficulty(from);
        Assert.Equal(to, CycleDifficulty());
        Assert.Equal((int)to, _t.Settings.GetInt(DifficultyPrefKey, -1));
    }

    [Fact]
    public void The_chosen_preset_is_saved_to_disk_at_once()
    {
        SetSelectedDifficulty(DifficultyPreset.Hard);
        // Reads the file with no explicit save in between, so a choice held only in memory would
        // fail here.
        Assert.Contains("\"GameplayDifficulty\"", File.ReadAllText(_t.Settings.FilePath));
    }

    /// <summary>
    /// Progress is (night - 1) / 99 and the smooth value is p * p * (3 - 2p). Night 50 gives 49 /
    /// 99 = 0.49495, then 0.24497 * 2.01010 = 0.49242. Night 0 is raised to 1, while night 250
    /// keeps its number and just its progression stops at 100.
    /// </summary>
    [Theory]
    [InlineData(0, Phase.Night, 1, 1, 0f, 0f)]
    [InlineData(1, Phase.Night, 1, 1, 0f, 0f)]
    [InlineData(50, Phase.Night, 50, 50, 0.49495f, 0.49242f)]
    [InlineData(100, Phase.Nightmare, 100, 100, 1f, 1f)]
    [InlineData(250, Phase.Nightmare, 250, 100, 1f, 1f)]
    public void A_snapshot_caps_progress_at_night_100(int night, Phase phase, int expectedNight, int progression, float progress, float smooth)
    {
        var s = Snapshot(DifficultyPreset.Hard, night, phase);
        Assert.Equal(DifficultyPreset.Hard, s.Preset);
        Assert.Equal(phase, s.Phase);
        Assert.Equal(expectedNight, s.Night);
        Assert.Equal(progression, s.ProgressionNight);
        Assert.Equal(progress, s.Progress01, 0.00001f);
        Assert.Equal(smooth, s.SmoothProgress01, 0.00001f);
    }

    [Fact]
    public void A_snapshot_keeps_the_preset_it_was_made_with()
    {
        var s = Snapshot(DifficultyPreset.Easy, 10);
        SetSelectedDifficulty(DifficultyPreset.Hard);
        Assert.Equal(DifficultyPreset.Easy, s.Preset);
        Assert.Equal(DifficultyPreset.Hard, CreateSnapshot(10, Phase.Night).Preset);
    }

    // Expected values worked out apart from the code, in 32-bit floats with halves rounded to even.
    [Theory]
    [InlineData(DifficultyPreset.Easy, 1, 207.0000f, 132.0000f, 0.75000f, 0.80000f, 4, 4, 35, 8, 3)]
    [InlineData(DifficultyPreset.Easy, 50, 193.7045f, 126.0909f, 0.87311f, 0.89848f, 4, 3, 40, 9, 3)]
    [InlineData(DifficultyPreset.Easy, 100, 180.0000f, 120.0000f, 1.00000f, 1.00000f, 3, 2, 45, 10, 2)]
    [InlineData(DifficultyPreset.Easy, 150, 180.0000f, 120.0000f, 1.00000f, 1.00000f, 3, 2, 45, 10, 2)]
    [InlineData(DifficultyPreset.Medium, 1, 180.0000f, 120.0000f, 1.00000f, 1.00000f, 3, 2, 50, 10, 2)]
    [InlineData(DifficultyPreset.Medium, 50, 166.7045f, 114.0909f, 1.17235f, 1.14773f, 3, 2, 60, 12, 2)]
    [InlineData(DifficultyPreset.Medium, 100, 153.0000f, 108.0000f, 1.35000f, 1.30000f, 2, 1, 70, 15, 1)]
    [InlineData(DifficultyPreset.Medium, 150, 153.0000f, 108.0000f, 1.35000f, 1.30000f, 2, 1, 70, 15, 1)]
    [InlineData(DifficultyPreset.Hard, 1, 140.4000f, 98.4000f, 1.75000f, 1.45000f, 1, 1, 75, 15, 1)]
    [InlineData(DifficultyPreset.Hard, 50, 120.0136f, 88.3545f, 1.99621f, 1.77008f, 1, 1, 85, 18, 1)]
    [InlineData(DifficultyPreset.Hard, 100, 99.0000f, 78.0000f, 2.25000f, 2.10000f, 0, 1, 95, 22, 1)]
    [InlineData(DifficultyPreset.Hard, 150, 99.0000f, 78.0000f, 2.25000f, 2.10000f, 0, 1, 95, 22, 1)]
    public void Every_formula_follows_its_preset_from_night_1_to_night_100(DifficultyPreset preset, int night,
        float nightSeconds, float nightmareSeconds, float spawnChance, float spawnBonus,
        int preferredHourFrom3, int nightInterval, int breakStart, int breakIncrement, int jesterThreshold)
    {
        // Each value runs from a start to an end along the smooth progress. Medium's break start
        // goes from 50 to 70, so night 50 gives 50 + 20 * 0.49242 = 59.85, rounded to 60. The
        // night 150 rows repeat night 100 because progress has ended there.
        var s = Snapshot(preset, night);
        // Durations have their own factors for each phase: Hard at night 1 takes 0.78 of a Night
        // (180 to 140.4) but 0.82 of a Nightmare (120 to 98.4), so a second snapshot is needed.
        var nightmare = Snapshot(preset, night, Phase.Nightmare);
        Assert.Equal(nightSeconds, GetPhaseDurationSeconds(180f, s), 0.001f);
        Assert.Equal(nightmareSeconds, GetPhaseDurationSeconds(120f, nightmare), 0.001f);
        Assert.Equal(spawnChance, GetSpawnChanceMultiplier(s), 0.0001f);
        Assert.Equal(spawnBonus, GetSpawnBonusIncrementMultiplier(s), 0.0001f);
        Assert.Equal(preferredHourFrom3, GetAdjustedPreferredSpawnHour(3, s));
        Assert.Equal(nightInterval, GetSpawnableNightInterval(s));
        Assert.Equal(breakStart, GetSpawnableBreakStartStrength(s));
        Assert.Equal(breakIncrement, GetSpawnableBreakIncrement(s));
        Assert.Equal(jesterThreshold, GetNightmareJesterTaskThreshold(2, 3, nightmare));
    }

    /// <summary>
    /// The scaled lengths fall below the floor: Hard at night 100 gives 60 * 0.55 = 33 and Easy at
    /// night 1 gives 30 * 1.15 = 34.5, and both become 45.
    /// </summary>
    [Theory]
    [InlineData(DifficultyPreset.Hard, 60f, 100, 45f)]
    [InlineData(DifficultyPreset.Easy, 30f, 1, 45f)]
    [InlineData(DifficultyPreset.Medium, 0f, 1, 45f)]
    public void A_phase_is_never_shorter_than_45_seconds(DifficultyPreset preset, float baseSeconds, int night, float expected)
        => Assert.Equal(expected, GetPhaseDurationSeconds(baseSeconds, Snapshot(preset, night)));

    /// <summary>
    /// Negative hours pass through unchanged instead of being raised to 0, since 0 is a real hour.
    /// Others are held between 0 and 23, so 30 becomes 23.
    /// </summary>
    [Theory]
    [InlineData(DifficultyPreset.Easy, -1, 1, -1)]
    [InlineData(DifficultyPreset.Hard, -5, 100, -5)]
    [InlineData(DifficultyPreset.Medium, 30, 1, 23)]
    [InlineData(DifficultyPreset.Hard, 1, 100, 0)]
    public void A_preferred_hour_stays_on_the_clock_and_a_negative_one_means_none(DifficultyPreset preset, int baseHour, int night, int expected)
        => Assert.Equal(expected, GetAdjustedPreferredSpawnHour(baseHour, Snapshot(preset, night)));

    /// <summary>
    /// The lower bound wins when the two conflict: with no active tasks the upper limit would be 0,
    /// yet the result is 1.
    /// </summary>
    [Theory]
    [InlineData(DifficultyPreset.Medium, 5, 3, 1, 3)]
    [InlineData(DifficultyPreset.Medium, 5, 0, 1, 1)]
    [InlineData(DifficultyPreset.Hard, 0, 3, 100, 1)]
    [InlineData(DifficultyPreset.Easy, 2, 3, 100, 2)]
    public void The_jester_threshold_is_at_least_one_and_at_most_the_active_tasks(DifficultyPreset preset, int baseThreshold, int active, int night, int expected)
        => Assert.Equal(expected, GetNightmareJesterTaskThreshold(baseThreshold, active, Snapshot(preset, night, Phase.Nightmare)));

    /// <summary>
    /// The step back of one night stops at night 1, so 1 stays 1 and 3 becomes 2. A base of 0 stays
    /// 0, and negative bases become 0.
    /// </summary>
    [Theory]
    [InlineData(DifficultyPreset.Hard, Phase.Night, 1, 1)]
    [InlineData(DifficultyPreset.Hard, Phase.Night, 2, 1)]
    [InlineData(DifficultyPreset.Hard, Phase.Night, 3, 2)]
    [InlineData(DifficultyPreset.Hard, Phase.Night, 0, 0)]
    [InlineData(DifficultyPreset.Hard, Phase.Night, -4, 0)]
    [InlineData(DifficultyPreset.Hard, Phase.Nightmare, 3, 3)]
    [InlineData(DifficultyPreset.Medium, Phase.Night, 3, 3)]
    [InlineData(DifficultyPreset.Easy, Phase.Night, 3, 3)]
    public void Only_Hard_nights_let_an_enemy_come_a_night_earlier(DifficultyPreset preset, Phase phase, int baseNight, int expected)
        => Assert.Equal(expected, GetAdjustedMinimumNight(baseNight, Snapshot(preset, 40, phase)));

    [Theory]
    [InlineData(DifficultyPreset.Easy, 1f)]
    [InlineData(DifficultyPreset.Medium, 2f)]
    [InlineData(DifficultyPreset.Hard, 3f)]
    [InlineData((DifficultyPreset)7, 2f)]
    public void Evaluate_picks_the_presets_pair_and_any_other_preset_takes_Medium(DifficultyPreset preset, float expectedAtNight1)
    {
        // Built directly because a stored preset is limited to the three known ones: 7 would read
        // back as Hard and never reach the fallback.
        var s = new DifficultySnapshot(preset, Phase.Night, 1, 1, 0f, 0f);
        Assert.Equal(expectedAtNight1, Evaluate(s, 1f, 10f, 2f, 20f, 3f, 30f));
        // Progress above 1 must be held at 1. Easy's pair of 1 and 10 then ends at 10, where an
        // unlimited blend would give 1 + 9 * 1.5 = 14.5.
        var end = s with { SmoothProgress01 = 1.5f };
        Assert.Equal(expectedAtNight1 * 10f, Evaluate(end, 1f, 10f, 2f, 20f, 3f, 30f));
    }

    [Fact]
    public void A_non_finite_progress_gives_each_rounded_formula_its_lower_bound()
    {
        // Converting NaN to an integer has no specified result in C#, so the formulas have to land
        // on a fixed bound. The break start gives 10 here, where Medium at night 1 normally gives
        // 50, and the increment gives 1 instead of 10.
        var s = new DifficultySnapshot(DifficultyPreset.Medium, Phase.Night, 1, 1, float.NaN, float.NaN);
        Assert.Equal(0, GetAdjustedPreferredSpawnHour(3, s));
        Assert.Equal(1, GetSpawnableNightInterval(s));
        Assert.Equal(10, GetSpawnableBreakStartStrength(s));
        Assert.Equal(1, GetSpawnableBreakIncrement(s));
        Assert.Equal(1, GetNightmareJesterTaskThreshold(4, 3, s));
    }
}
