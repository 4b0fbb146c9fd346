using Lantern;

namespace HollowHours;

/// <summary>
/// The player's difficulty preset, kept in the settings store, and every formula by which the night cycle
/// and the enemies scale with the preset and the night. Each formula moves a preset's start value toward
/// its end value as the night goes from 1 to 100; from night 100 on the end values hold. All arithmetic is
/// in 32-bit floats; rounding takes halves to the even neighbour.
/// </summary>
public static class GameplayDifficulty
{
    public enum DifficultyPreset
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
    }

    /// <summary>What every formula reads: the preset, the phase and how far the night has progressed.</summary>
    /// <param name="Night">The night, at least 1.</param>
    /// <param name="ProgressionNight">The night capped at 100.</param>
    /// <param name="Progress01">(ProgressionNight − 1) / 99.</param>
    /// <param name="SmoothProgress01">Smoothstep of <paramref name="Progress01"/>.</param>
    public readonly record struct DifficultySnapshot(
        DifficultyPreset Preset,
        NightSystem.GamePhase Phase,
        int Night,
        int ProgressionNight,
        float Progress01,
        float SmoothProgress01);

    /// <summary>The night at which progress reaches 1.</summary>
    public const int MaxProgressionNight = 100;
    /// <summary>Settings key of the selected preset.</summary>
    public const string DifficultyPrefKey = "GameplayDifficulty";

    private const float MinPhaseDurationSeconds = 45f;

    /// <summary>Stores Medium when no preset has been chosen yet.</summary>
    public static void EnsureDefaultDifficultySelected()
    {
        if (!Settings.HasKey(DifficultyPrefKey)) SetSelectedDifficulty(DifficultyPreset.Medium);
    }

    /// <summary>Writes the preset (unclamped) and saves at once.</summary>
    public static void SetSelectedDifficulty(DifficultyPreset preset)
    {
        Settings.SetInt(DifficultyPrefKey, (int)preset);
        Settings.Save();
    }

    /// <summary>The stored preset, clamped to the three that exist; stores Medium on first read.</summary>
    public static DifficultyPreset GetSelectedDifficulty()
    {
        EnsureDefaultDifficultySelected();
        return (DifficultyPreset)Math.Clamp(Settings.GetInt(DifficultyPrefKey, (int)DifficultyPreset.Medium), 0, 2);
    }

    /// <summary>Steps Easy → Medium → Hard → Easy, stores the result and returns it.</summary>
    public static DifficultyPreset CycleDifficulty()
    {
        var next = GetSelectedDifficulty() switch
        {
            DifficultyPreset.Easy => DifficultyPreset.Medium,
            DifficultyPreset.Medium => DifficultyPreset.Hard,
            _ => DifficultyPreset.Easy,
        };
        SetSelectedDifficulty(next);
        return next;
    }

    /// <summary>A snapshot of the selected preset for a night (below 1 counts as 1) and phase.</summary>
    public static DifficultySnapshot CreateSnapshot(int night, NightSystem.GamePhase phase)
    {
        int n = Math.Max(night, 1);
        int progression = Math.Min(n, MaxProgressionNight);
        float progress = (progression - 1) / (float)(MaxProgressionNight - 1);
        return new DifficultySnapshot(GetSelectedDifficulty(), phase, n, progression, progress, SmoothStep01(progress));
    }

    /// <summary>The snapshot's preset pair, start moved toward end by the smoothed progress.</summary>
    public static float Evaluate(DifficultySnapshot snapshot, float easyStart, float easyEnd,
        float mediumStart, float mediumEnd, float hardStart, float hardEnd)
    {
        float start, end;
        switch (snapshot.Preset)
        {
            case DifficultyPreset.Easy: start = easyStart; end = easyEnd; break;
            case DifficultyPreset.Hard: start = hardStart; end = hardEnd; break;
            default: start = mediumStart; end = mediumEnd; break;
        }
        return start + (end - start) * Clamp01(snapshot.SmoothProgress01);
    }

    /// <summary>Seconds of scaled time for a phase of the given base length; never under 45.</summary>
    public static float GetPhaseDurationSeconds(float baseDurationSeconds, DifficultySnapshot snapshot)
    {
        float scale = snapshot.Phase == NightSystem.GamePhase.Nightmare
            ? Evaluate(snapshot, 1.10f, 1.00f, 1.00f, 0.90f, 0.82f, 0.65f)
            : Evaluate(snapshot, 1.15f, 1.00f, 1.00f, 0.85f, 0.78f, 0.55f);
        return MathF.Max(MinPhaseDurationSeconds, baseDurationSeconds * scale);
    }

    public static float GetSpawnChanceMultiplier(DifficultySnapshot snapshot)
        => Evaluate(snapshot, 0.75f, 1.00f, 1.00f, 1.35f, 1.75f, 2.25f);

    public static float GetSpawnBonusIncrementMultiplier(DifficultySnapshot snapshot)
        => Evaluate(snapshot, 0.80f, 1.00f, 1.00f, 1.30f, 1.45f, 2.10f);

    /// <summary>The base hour shifted by the preset, 0..23; a negative base (no preferred hour) is returned unchanged.</summary>
    public static int GetAdjustedPreferredSpawnHour(int baseHour, DifficultySnapshot snapshot)
    {
        if (baseHour < 0) return baseHour;
        float offset = Evaluate(snapshot, 1f, 0f, 0f, -1f, -2f, -3f);
        return RoundClamped(baseHour + offset, 0, 23);
    }

    /// <summary>The minimum night; Hard's Night phase lets it come one night earlier, but not before night 1.</summary>
    public static int GetAdjustedMinimumNight(int baseMinNight, DifficultySnapshot snapshot)
    {
        if (baseMinNight <= 0) return 0;
        if (snapshot.Preset == DifficultyPreset.Hard && snapshot.Phase == NightSystem.GamePhase.Night)
            return Math.Max(1, baseMinNight - 1);
        return baseMinNight;
    }

    public static int GetSpawnableNightInterval(DifficultySnapshot snapshot)
        => RoundClamped(Evaluate(snapshot, 4f, 2f, 2f, 1f, 1f, 1f), 1, 4);

    public static int GetSpawnableBreakStartStrength(DifficultySnapshot snapshot)
        => RoundClamped(Evaluate(snapshot, 35f, 45f, 50f, 70f, 75f, 95f), 10, 100);

    public static int GetSpawnableBreakIncrement(DifficultySnapshot snapshot)
        => RoundClamped(Evaluate(snapshot, 8f, 10f, 10f, 15f, 15f, 22f), 1, 25);

    /// <summary>Nightmare tasks done before the jester is called: at least 1, at most the active tasks (or 1).</summary>
    public static int GetNightmareJesterTaskThreshold(int baseThreshold, int activeNightmareTasks, DifficultySnapshot snapshot)
    {
        float b = baseThreshold;
        float value = Evaluate(snapshot, b + 1f, b, b, b - 0.75f, b - 0.75f, b - 1.25f);
        if (!float.IsFinite(value)) return 1;
        double rounded = Math.Round((double)value, MidpointRounding.ToEven);
        if (rounded <= 0) return 1;
        return (int)Math.Min(rounded, Math.Max(activeNightmareTasks, 1));
    }

    /// <summary>The label the menu shows when the preset's term has no translation.</summary>
    public static string GetFallbackPresetLabel(DifficultyPreset preset) => preset switch
    {
        DifficultyPreset.Easy => "Easy",
        DifficultyPreset.Hard => "Hard",
        _ => "Medium",
    };

    // A non-finite value gives the lower bound.
    private static int RoundClamped(float value, int min, int max)
    {
        if (!float.IsFinite(value)) return min;
        return (int)Math.Clamp(Math.Round((double)value, MidpointRounding.ToEven), min, max);
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static float SmoothStep01(float t)
    {
        t = Clamp01(t);
        return -2f * t * t * t + 3f * t * t;
    }
}
