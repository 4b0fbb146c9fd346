/*
 * Tests how sanity falls in darkness, recovers up to a cap and raises events when it runs low or
 * out. Each test builds a SanityFixture with its own settings or lights, acts on f.Detector, steps
 * frames through f.T and reads f.Sanity, f.Events or the log. Without lights the player stands in
 * the dark; Daylight stops the drain and leaves only regeneration. DamageSanity deals with an
 * emptied sanity within the call, while threshold events wait for the next frame. The expected
 * numbers rest on a drain of 0.18 and a regeneration of 0.75 per second.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class DarknessDetectorTests
{
    private const string Tag = "[DarknessDetector] ";

    // A directional light of intensity 2 lights the player at exactly 1.
    private static void Daylight(Scene _)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 2f;
    }

    /// <summary>
    /// The seconds count from start, so calls for 10, 60 and 180 mark points on one time line and
    /// do not add up. The slack of 0.0001 keeps rounding in the summed frame times from costing an
    /// extra frame.
    /// </summary>
    private static void RunTo(SanityFixture f, float start, float seconds)
    {
        while (f.T.Time.Time - start < seconds - 1e-4f) f.T.Step();
    }

    /// <summary>
    /// After the ramp the fall is steady: 9 points from second 10 to 60 and 21.6 from 60 to 180,
    /// both 0.18 per second. The last 17.6 points down to 51 take about 98 seconds more. Below 51
    /// regeneration outpaces the drain, so sanity hovers there.
    /// </summary>
    [Fact]
    public void Full_darkness_from_full_sanity_ramps_the_drain_in_and_settles_at_the_regeneration_cap()
    {
        using var f = new SanityFixture();
        // The first frame has already run.
        float start = f.T.Time.Time - 1f / 60f;

        RunTo(f, start, 10f);
        Assert.Equal(99.2f, f.Sanity, 0.06f);
        Assert.True(f.Detector.IsInDarkness());
        RunTo(f, start, 60f);
        Assert.Equal(90.2f, f.Sanity, 0.06f);
        Assert.Equal(1f, f.Detector.GetDrainMultiplier());
        RunTo(f, start, 180f);
        Assert.Equal(68.6f, f.Sanity, 0.06f);

        while (f.Sanity > 51f) f.T.Step();
        Assert.Equal(277.6f, f.T.Time.Time - start, 0.3f);

        RunTo(f, start, 400f);
        Assert.InRange(f.Sanity, 50.8f, 51f);
        Assert.Empty(f.Events);
    }

    /// <summary>
    /// Darkness needs a light level strictly below the threshold: the level here is 1, so a
    /// threshold of 1 still counts as lit.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.001f, true)]
    public void Light_exactly_at_the_threshold_is_not_darkness(float threshold, bool dark)
    {
        using var f = new SanityFixture(d => d.darknessThreshold = threshold, lights: Daylight);
        f.T.Run(0.5f);
        Assert.Equal(1f, f.Detector.GetLightLevel());
        Assert.Equal(dark, f.Detector.IsInDarkness());
    }

    /// <summary>
    /// In the first case 40 plus 20 seconds at 0.75 would be 55 and stops at 51. In the dark, 30
    /// still gains at least 0.57 per second, enough to reach 51 within 40 seconds.
    /// </summary>
    [Theory]
    [InlineData(40f, false, 20f, 51f)]    // regenerates up to the cap and holds there
    [InlineData(30f, true, 40f, 51f)]     // regeneration outpaces the darkness drain
    [InlineData(80f, false, 20f, 80f)]    // above the cap nothing regenerates
    [InlineData(50.99f, false, 1f, 51f)]  // the last step stops at the cap
    public void Regeneration_runs_below_the_cap_and_never_lifts_sanity_above_it(float from, bool dark, float seconds, float expected)
    {
        using var f = new SanityFixture(lights: dark ? null : Daylight);
        f.Detector.SetSanity(from);
        f.T.Run(seconds);
        Assert.Equal(expected, f.Sanity, 0.001f);
    }

    /// <summary>
    /// HealSanityCapped limits the result and not the amount healed, so from 80 it ends at 51,
    /// lower than before.
    /// </summary>
    [Fact]
    public void Healing_is_capped_at_the_maximum_or_at_the_regeneration_cap()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.SetSanity(80f);
        f.Detector.HealSanityCapped(5f);
        Assert.Equal(51f, f.Sanity);
        f.Detector.HealSanity(500f);
        Assert.Equal(100f, f.Sanity);
        f.Detector.SetSanity(-3f);
        Assert.Equal(0f, f.Sanity);
    }

    /// <summary>
    /// The limits are 25 and 10, and each event stays latched until sanity rises above its re-arm
    /// level, 30 or 15. So 16 re-arms only Critical, and 31 is needed before 24 can raise VeryLow
    /// again. A step follows each change because these events are raised in the frame step.
    /// </summary>
    [Fact]
    public void Threshold_events_fire_once_per_crossing_and_rearm_five_above_their_limits()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.DamageSanity(76f);   // 24
        f.T.Step(3);
        Assert.Equal(new[] { "VeryLow" }, f.Events);

        f.Detector.SetSanity(9f);
        f.T.Step(3);
        Assert.Equal(new[] { "VeryLow", "Critical" }, f.Events);

        f.Detector.SetSanity(14f);   // not above 15: the critical latch holds
        f.T.Step();
        f.Detector.SetSanity(9f);
        f.T.Step();
        Assert.Equal(2, f.Events.Count);

        f.Detector.SetSanity(16f);   // re-arms critical, not very low
        f.T.Step();
        f.Detector.SetSanity(9f);
        f.T.Step();
        Assert.Equal(new[] { "VeryLow", "Critical", "Critical" }, f.Events);

        f.Detector.SetSanity(31f);
        f.T.Step();
        f.Detector.SetSanity(24f);
        f.T.Step();
        Assert.Equal("VeryLow", f.Events[^1]);
        Assert.Contains(Tag + "SANITY VERY LOW! Player is panting...", f.T.Lines(LogLevel.Info));
        Assert.Contains(Tag + "SANITY CRITICAL! Collapse timer started...", f.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void One_large_hit_below_both_limits_raises_very_low_then_critical_in_the_next_frame()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.SetSanity(60f);
        f.Detector.DamageSanity(55f);
        Assert.Equal(5f, f.Sanity);
        Assert.Empty(f.Events);
        f.T.Step();
        Assert.Equal(new[] { "VeryLow", "Critical" }, f.Events);
    }

    // An enemy that just cancels the regeneration every frame holds sanity at 5.
    private static void HoldAtFive(SanityFixture f, float seconds)
    {
        // The damage of 0.0125 per frame equals the regeneration only at 60 frames per second and
        // in daylight, so callers need a fixture with both. Rounding keeps the frame count right
        // when the product lands just below a whole number.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            f.Detector.DamageSanity(0.75f / 60f);
            f.T.Step();
        }
    }

    /// <summary>
    /// 44.5 seconds stay under the limit of 45 and one more passes it. The hold runs on for about
    /// half a second after the rescue, which keeps sanity at 37 instead of letting it climb.
    /// </summary>
    [Fact]
    public void More_than_45_seconds_at_critical_sanity_forces_a_recovery_to_37()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.SetSanity(5f);
        HoldAtFive(f, 44.5f);
        Assert.Equal(5f, f.Sanity, 0.05f);
        Assert.DoesNotContain("Recovery", f.Events);

        HoldAtFive(f, 1f);
        Assert.Contains("Recovery", f.Events);
        Assert.Equal(37f, f.Sanity, 0.05f);
        Assert.Equal(0f, f.Detector.atLowSanityCount);
        Assert.Contains(Tag + "Forced recovery after 45s at critical sanity!", f.T.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The two holds add up to 60 seconds, so a timer that merely paused would have forced a
    /// recovery. 12 is above the critical limit of 10 but below the re-arm level of 15: the timer
    /// follows the limit, not the latch.
    /// </summary>
    [Fact]
    public void Leaving_the_critical_band_restarts_the_rescue_timer()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.SetSanity(5f);
        HoldAtFive(f, 30f);
        f.Detector.SetSanity(12f);
        f.T.Step();
        Assert.Equal(0f, f.Detector.atLowSanityCount);
        f.Detector.SetSanity(5f);
        HoldAtFive(f, 30f);
        Assert.DoesNotContain("Recovery", f.Events);
        Assert.Equal(30f, f.Detector.atLowSanityCount, 0.05f);
    }

    /// <summary>
    /// The blackout is checked from both sides: 1 plus 1.9 seconds is 2.9 and still dark, and 0.2
    /// more passes the 3. The 0.1 second left over regenerates about 0.075, hence the tolerance
    /// around 37.
    /// </summary>
    [Fact]
    public void A_collapse_blacks_out_for_three_seconds_then_gives_back_37()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.SetSanity(60f);
        f.T.Run(1f);
        f.Detector.DamageSanity(1000f);
        Assert.Equal(0f, f.Sanity);
        Assert.True(f.Detector.isCollapsed);
        Assert.Equal(new[] { "Collapse" }, f.Events);
        Assert.Contains(Tag + "COLLAPSE - Player blacking out...", f.T.Lines(LogLevel.Info));

        f.T.Run(1f);
        int lines = f.T.Host.LogLines.Count;
        f.Detector.DamageSanity(10f);
        Assert.Equal(0f, f.Sanity);                        // the blackout holds everything still
        Assert.Equal(lines, f.T.Host.LogLines.Count);

        f.T.Run(1.9f);
        Assert.True(f.Detector.isCollapsed);
        f.T.Run(0.2f);
        Assert.False(f.Detector.isCollapsed);
        Assert.Equal(new[] { "Collapse", "Recovery" }, f.Events);
        Assert.Equal(37f, f.Sanity, 0.2f);   // plus a tenth of a second of regeneration
        Assert.Equal(0f, f.Detector.GetDrainMultiplier());
        Assert.Contains(Tag + "Recovery - Sanity restored to 37", f.T.Lines(LogLevel.Info));

        f.T.Run(1f);   // 37 is above both re-arm levels: the drop raised neither threshold event
        Assert.Equal(new[] { "Collapse", "Recovery" }, f.Events);
    }

    /// <summary>
    /// The blackout counts scaled time: the 10 seconds at scale 0 add nothing, so 1 plus 1.9 is
    /// still short of 3.
    /// </summary>
    [Fact]
    public void The_blackout_waits_while_time_is_stopped()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.DamageSanity(1000f);
        f.T.Run(1f);
        f.T.Time.TimeScale = 0f;
        f.T.Run(10f);
        Assert.True(f.Detector.isCollapsed);
        Assert.Equal(0f, f.Sanity);
        f.T.Time.TimeScale = 1f;
        f.T.Run(1.9f);
        Assert.True(f.Detector.isCollapsed);
        f.T.Run(0.2f);
        Assert.False(f.Detector.isCollapsed);
        Assert.Equal(37f, f.Sanity, 0.2f);
    }

    /// <summary>
    /// Hard mode wins over collapse when both are on. With both off, sanity goes straight to 37 and
    /// no event is raised.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Death", 0f)]
    [InlineData(true, false, "Death", 0f)]
    [InlineData(false, true, "Collapse", 0f)]
    [InlineData(false, false, null, 37f)]
    public void Zero_sanity_dies_in_hard_mode_else_collapses_else_resets_quietly(bool hard, bool collapse, string? expected, float sanity)
    {
        using var f = new SanityFixture(d => { d.hardModeInstantDeath = hard; d.enableCollapse = collapse; }, lights: Daylight);
        f.Detector.DamageSanity(1000f);
        Assert.Equal(sanity, f.Sanity);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, f.Events);
        Assert.Equal(!hard && collapse, f.Detector.isCollapsed);
        if (hard) Assert.Contains(Tag + "DEATH - Hard mode, sanity reached 0 from damage!", f.T.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The death is latched, and regeneration does not release the latch even though it lifts
    /// sanity above 0 during the 2 seconds. ResetSanity does.
    /// </summary>
    [Fact]
    public void A_hard_mode_death_is_raised_once_until_sanity_is_reset()
    {
        using var f = new SanityFixture(d => d.hardModeInstantDeath = true, lights: Daylight);
        f.Detector.DamageSanity(1000f);
        f.T.Run(2f);
        Assert.True(f.Sanity > 0f);   // regeneration goes on
        f.Detector.DamageSanity(1000f);
        f.T.Step();
        Assert.Single(f.Events, "Death");

        f.Detector.ResetSanity();
        Assert.Equal(100f, f.Sanity);
        f.Detector.DamageSanity(1000f);
        Assert.Equal(2, f.Events.Count(e => e == "Death"));
    }

    /// <summary>
    /// Here the frame step empties sanity and not DamageSanity, so the log line lacks the words
    /// about damage. With no regeneration sanity stays at 0, and the frames that follow must not
    /// report a second death.
    /// </summary>
    [Fact]
    public void A_drain_that_empties_sanity_in_the_frame_step_logs_the_hard_mode_death_once()
    {
        using var f = new SanityFixture(d => { d.hardModeInstantDeath = true; d.sanityLossPerSecond = 1000f; d.sanityRegainSpeed = 0f; });
        f.T.Run(5f);
        Assert.Single(f.Events, "Death");
        Assert.Single(f.T.Lines(LogLevel.Info), m => m == Tag + "DEATH - Hard mode, sanity reached 0!");
    }

    /// <summary>
    /// A block leaves IsInDarkness alone and holds only the ramp. Had the ramp grown during the 20
    /// blocked seconds it would be full on release; held at 0, it is at just 0.1 one second later.
    /// </summary>
    [Theory]
    [InlineData("disabled")]
    [InlineData("harmless area")]
    [InlineData("flashback")]
    [InlineData("emotion flash")]
    public void A_blocked_drain_holds_the_ramp_at_zero_so_it_builds_from_nothing_once_unblocked(string block)
    {
        using var f = new SanityFixture();
        void Set(bool on)
        {
            switch (block)
            {
                case "disabled": f.Detector.sanityDrainDisabled = on; break;
                // This flag switches the effects on, so blocking the drain means clearing it.
                case "harmless area": f.Detector.inDarknessEffectsActive = !on; break;
                case "flashback": f.Detector.SetFlashbackActive(on); break;
                default: f.Detector.SetEmotionFlashActive(on); break;
            }
        }
        Set(true);
        f.T.Run(20f);
        Assert.True(f.Detector.IsDrainBlocked());
        Assert.True(f.Detector.IsInDarkness());
        Assert.Equal(0f, f.Detector.GetDrainMultiplier());
        Assert.Equal(100f, f.Sanity);

        Set(false);
        f.T.Run(1f);
        Assert.Equal(0.1f, f.Detector.GetDrainMultiplier(), 0.01f);
    }

    /// <summary>
    /// A positive rate is a loss and a negative one a gain. The loss per frame varies, 0.006 at 30
    /// frames per second and 0.003 at 60, yet the reported rate must be 0.18 in both. After 16
    /// seconds the ramp is full, as the log line expects.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_net_drain_is_reported_per_second_at_any_frame_rate(float frameTime)
    {
        using var f = new SanityFixture(d => { d.debugLogging = true; d.debugLogInterval = 5f; }, frameTime: frameTime);
        f.T.Run(16f);
        Assert.Equal(0.18f, f.Detector.GetNetDrainRate(), 0.0005f);
        Assert.Contains(f.T.Lines(LogLevel.Info), m => m.StartsWith(Tag + "Sanity: ", StringComparison.Ordinal)
            && m.EndsWith(" | DrainMul: 1.00 | Net: LOSING 0.180/s | InDark: True | Disabled: False", StringComparison.Ordinal));

        f.Detector.SetSanity(40f);
        f.Detector.sanityDrainDisabled = true;
        f.T.Step();
        Assert.Equal(-0.75f, f.Detector.GetNetDrainRate(), 0.0001f);
    }

    /// <summary>
    /// Equal thresholds leave no span over which to grade the darkness, and a plain ratio would
    /// divide by zero. The rule is half strength, so 0.18 becomes 0.09; 12 seconds let the ramp
    /// fill first.
    /// </summary>
    [Fact]
    public void With_both_thresholds_equal_darkness_drains_at_half_rate()
    {
        using var f = new SanityFixture(d => d.fullDarknessThreshold = d.darknessThreshold);
        f.T.Run(12f);
        Assert.Equal(0.09f, f.Detector.GetNetDrainRate(), 0.0005f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Damage_is_logged_only_while_debug_logging(bool debugLogging)
    {
        using var f = new SanityFixture(d => d.debugLogging = debugLogging, lights: Daylight);
        f.Detector.DamageSanity(10f);
        Assert.Equal(debugLogging, f.T.Logged(Tag + "Sanity damaged by 10. Current: 90.0"));
    }

    /// <summary>
    /// With effects starting at 80, the target level at 60 is (80 - 60) / 80 = 0.25. The level
    /// moves by 1 per second, so 0.1 second gives 0.1, and later takes 0.25 down to 0.15. Sanity
    /// holds at 60 because daylight stops the drain and the cap stops regeneration.
    /// </summary>
    [Fact]
    public void The_insanity_level_eases_toward_the_sanity_below_the_effects_start_at_one_per_second()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.SetSanity(60f);   // level 0.25, above the regeneration cap
        f.T.Run(0.1f);
        Assert.Equal(0.1f, f.Detector.GetInsanityLevel(), 0.02f);
        f.T.Run(1f);
        Assert.Equal(0.25f, f.Detector.GetInsanityLevel(), 0.0001f);
        f.Detector.SetSanity(100f);
        f.T.Run(0.1f);
        Assert.Equal(0.15f, f.Detector.GetInsanityLevel(), 0.02f);
    }

    /// <summary>
    /// Hard mode and zero regeneration keep sanity at 0 in the second case; a collapse or a quiet
    /// reset would lift it to 37.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f)]   // no effects range: no effects until sanity is gone
    [InlineData(0f, 1f)]
    public void An_effects_start_of_zero_gives_a_finite_level(float sanity, float level)
    {
        using var f = new SanityFixture(d => { d.sanityEffectsStart = 0f; d.hardModeInstantDeath = true; d.sanityRegainSpeed = 0f; }, lights: Daylight);
        f.Detector.SetSanity(sanity);
        f.T.Run(2f);
        Assert.Equal(level, f.Detector.GetInsanityLevel());
    }

    [Fact]
    public void Without_a_maximum_the_percentage_is_zero()
    {
        using var f = new SanityFixture(lights: Daylight);
        f.Detector.maxSanity = 0f;
        Assert.Equal(0f, f.Detector.GetSanityPercent());
    }

    /// <summary>
    /// 15 dark seconds and 80 damage leave about 18, below 25 but above 10, so only VeryLow fires.
    /// No frame runs between the reset and the next damage, so the second VeryLow shows that the
    /// reset itself released the latch.
    /// </summary>
    [Fact]
    public void Reset_restores_full_sanity_and_clears_the_ramp_the_latches_and_the_effects()
    {
        using var f = new SanityFixture();
        f.T.Run(15f);
        f.Detector.DamageSanity(80f);
        f.T.Run(1f);
        Assert.True(f.Detector.GetInsanityLevel() > 0f);
        f.Detector.ResetSanity();
        Assert.Equal(100f, f.Sanity);
        Assert.Equal(0f, f.Detector.GetDrainMultiplier());
        Assert.Equal(0f, f.Detector.GetInsanityLevel());
        Assert.Equal(0f, f.Detector.GetNetDrainRate());
        f.Detector.DamageSanity(80f);
        f.T.Step();
        Assert.Equal(new[] { "VeryLow", "VeryLow" }, f.Events);
    }

    [Fact]
    public void Start_logs_its_method_and_thresholds_and_warns_of_what_the_scene_lacks()
    {
        using var f = new SanityFixture(d => d.detectionMethod = PlayerDarknessDetector.DetectionMethod.LightProbes);
        Assert.Contains(Tag + "Initialized with AUTHENTIC Morvale mechanics!", f.T.Lines(LogLevel.Info));
        Assert.Contains(Tag + "Method: LightProbes, HasLightProbes: False, Lights found: 0", f.T.Lines(LogLevel.Info));
        Assert.Contains(Tag + "Thresholds - EffectsStart: 80, VeryLow: 25, Critical: 10, RegenCap: 51", f.T.Lines(LogLevel.Info));
        Assert.Contains(Tag + "No InsanityController found in scene!", f.T.Lines(LogLevel.Warning));
        Assert.Contains(f.T.Lines(LogLevel.Warning), m => m.StartsWith(Tag + "LightProbes method selected but the scene has no light probes", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 2 seconds before measuring let one-time allocations happen first, and the point light
    /// gives the step a light to evaluate.
    /// </summary>
    [Fact]
    public void A_darkness_step_allocates_nothing()
    {
        using var f = new SanityFixture(lights: s => SanityFixture.PointLight(new Vector3(3f, 2f, 0f)));
        f.T.Run(2f);
        Assert.Equal(0, Allocations.SteadyState(() => f.T.Run(2f)));
    }
}
