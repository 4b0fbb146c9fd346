/*
 * Runs the insanity demo and the lens test in small scenes built in code, and checks the sanity
 * values, log lines, panel text and volume overrides that come out. Demo and Lens both hand a
 * scene-building callback to TestHost.WithFixture, then load and step once, so the components have
 * had a frame before a test touches them. A test then taps keys or writes public fields, advances
 * simulated time with Run or Step, and reads the result back. The host belongs to the test, which
 * must dispose it.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class DebugComponentsTests
{
    private sealed class Demo : IDisposable
    {
        /// <summary>
        /// The component fields are filled in by the fixture callback, so they can be used once the
        /// constructor has returned. Detector stays null unless it was asked for.
        /// </summary>
        public readonly TestHost T;
        public InsanityEffectDemo D = null!;
        public InsanityController C = null!;
        public PlayerDarknessDetector? Detector;

        /// <summary>
        /// The configure callback runs while the scene is being built, before the first step, so
        /// the demo's first frame already sees those values. Fields set after construction miss
        /// that frame.
        /// </summary>
        public Demo(bool detector = false, Action<InsanityEffectDemo>? configure = null)
        {
            T = TestHost.WithFixture(_ =>
            {
                var fx = new SceneObject("Effects");
                C = fx.AddComponent<InsanityController>();
                if (detector)
                {
                    Detector = new SceneObject("Player") { Tag = "Player" }.AddComponent<PlayerDarknessDetector>();
                    Detector.detectionMethod = PlayerDarknessDetector.DetectionMethod.ManualLightDistance;
                }
                D = new SceneObject("Demo").AddComponent<InsanityEffectDemo>();
                configure?.Invoke(D);
            });
            T.Load();
            T.Step();
        }

        /// <summary>
        /// Holds the key for one step, then releases it and steps again, so a second tap of the
        /// same key counts as a new press. A tap costs two frames, during which sanity can move.
        /// </summary>
        public void Tap(Key key)
        {
            T.Host.Input.SetKey(key, true);
            T.Step();
            T.Host.Input.SetKey(key, false);
            T.Step();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Without_a_detector_sanity_regenerates_at_five_a_second_unless_darkness_is_simulated()
    {
        using var d = new Demo();
        // Two seconds at five a second take 50 to 60. The comparison rounds to whole numbers,
        // which absorbs the last frame's overshoot.
        d.D.manualSanity = 50f;
        d.T.Run(2f);
        Assert.Equal(60f, d.D.manualSanity, 0);
        Assert.False(d.C.simulateSanityLoss);
        d.Tap(Key.D);
        Assert.True(d.D.simulateDarkness);
        Assert.Contains("[Insanity Demo] Darkness simulation: ON", d.T.Lines(LogLevel.Info));
        // Read after the tap, so the tap's own two frames do not count towards the drain of 10
        // over the next second.
        float before = d.D.manualSanity;
        d.T.Run(1f);
        Assert.Equal(before - 10f, d.D.manualSanity, 0);
        Assert.True(d.C.simulateSanityLoss);
        Assert.True(d.D.isInDarkness);
        // One second at five a second would reach 104 from here, so only a cap can give exactly
        // 100.
        d.D.manualSanity = 99f;
        d.Tap(Key.D);
        d.T.Run(1f);
        Assert.Equal(100f, d.D.manualSanity);   // capped
    }

    [Theory]
    [InlineData(Key.Alpha1, 80f, "[Insanity Demo] Set to 0% insanity")]
    [InlineData(Key.Alpha3, 40f, "[Insanity Demo] Set to 50% insanity")]
    [InlineData(Key.Alpha5, 0f, "[Insanity Demo] Set to 100% insanity")]
    public void A_preset_key_sets_sanity_from_the_threshold(Key key, float sanity, string line)
    {
        // Simulated darkness with a drain of zero holds sanity still. Without both, it would
        // regenerate or drain during the tap and miss the preset.
        using var d = new Demo(configure: x => x.simulateDarkness = true);
        d.D.darknessSanityDrain = 0f;
        d.Tap(key);
        Assert.Equal(sanity, d.D.manualSanity, 1);
        // The preset and the level are inverses around a threshold of 80: 50% insanity stores 40,
        // and 1 - 40 / 80 gives 0.5 back.
        Assert.Equal(1f - sanity / 80f, d.C.insanityLevel, 2);
        Assert.Contains(line, d.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_threshold_of_zero_divides_nothing()
    {
        // The level comes from sanity relative to the threshold, so a plain division by zero would
        // send NaN or infinity on to the controller. Sanity 30 is above the threshold, so the
        // level is 0.
        using var d = new Demo(configure: x => x.sanityEffectsThreshold = 0f);
        d.D.manualSanity = 30f;
        d.T.Step(3);
        Assert.Equal(0f, d.D.currentInsanityLevel);
        Assert.True(float.IsFinite(d.C.insanityLevel));
    }

    [Fact]
    public void A_stops_the_auto_demo_which_reads_no_other_key()
    {
        using var d = new Demo();
        d.Tap(Key.A);
        Assert.True(d.D.autoDemo);
        // The missing log line is the evidence that the preset key was ignored. Key A is still
        // read, or the demo could not be turned off.
        d.Tap(Key.Alpha5);
        Assert.DoesNotContain("[Insanity Demo] Set to 100% insanity", d.T.Lines(LogLevel.Info));
        d.Tap(Key.A);
        Assert.False(d.D.autoDemo);
        Assert.Contains("[Insanity Demo] Auto demo: OFF", d.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void With_a_detector_the_auto_demo_moves_its_sanity_and_leaves_the_controller_to_it()
    {
        using var d = new Demo(detector: true);
        d.D.autoDemo = true;
        d.T.Run(4f);
        var detector = d.Detector!;
        Assert.True(detector.currentSanity < 80f);
        // One writer: the controller shows the detector's level, not the demo's own sine.
        Assert.Equal(Math.Clamp(detector.currentInsanityLevel, 0f, 1f), d.C.insanityLevel, 4);
        // The auto demo has to be off before R is tapped, because while it runs it reads no key
        // but A.
        d.D.autoDemo = false;
        d.Tap(Key.R);
        Assert.Equal(detector.maxSanity, detector.currentSanity, 2);
    }

    [Fact]
    public void The_panel_is_drawn_with_its_heading_and_controls()
    {
        using var d = new Demo();
        d.T.Step();
        var gui = d.T.Host.Engine.Service<DebugGui>();
        var texts = new List<string>();
        // Some commands carry no text and are skipped. The error log and the collected texts go
        // into the failure message, so a panel that threw can be told from one whose wording
        // changed.
        foreach (var c in gui.Commands) if (c.Text is not null) texts.Add(c.Text);
        Assert.True(texts.Contains("🌙 MORVALE INSANITY SYSTEM"), string.Join("\n", d.T.Lines(LogLevel.Error)) + string.Join("\n", texts));
        Assert.True(texts.Contains("<b>Sanity:</b> 100.0 / 100 (Effects start below 80)"), string.Join("\n", texts));
        Assert.Contains("1-5 = Quick insanity presets", texts);
    }

    // ---- lens test ----

    private static (TestHost t, LensTest lens) Lens(bool withColor = true, Action<LensTest>? configure = null)
    {
        // Assigned inside the callback and returned after one step. The caller takes over the host
        // and must dispose it.
        LensTest lens = null!;
        var t = TestHost.WithFixture(_ =>
        {
            var v = new SceneObject("Lens Volume").AddComponent<Volume>();
            v.SharedProfile = new VolumeProfile();
            v.SharedProfile.Add<LensDistortion>(overrides: true);
            if (withColor) v.SharedProfile.Add<ColorAdjustments>(overrides: true);
            lens = new SceneObject("Lens Test").AddComponent<LensTest>();
            lens.volume = v;
            configure?.Invoke(lens);
        });
        t.Load();
        t.Step();
        return (t, lens);
    }

    [Fact]
    public void The_lens_follows_the_noise_within_its_range_instead_of_pinning_at_the_bound()
    {
        var (t, lens) = Lens();
        using (t)
        {
            // The seeds sit at opposite ends of the possible range, so the first sample replaces
            // both: -0.2 gives min -0.2 and max -0.2. After that the gap between them shows real
            // movement.
            float min = 0f, max = -1f;
            for (int i = 0; i < 300; i++)
            {
                t.Step();
                float v = lens.Lens!.intensity.Value;
                min = MathF.Min(min, v); max = MathF.Max(max, v);
            }
            Assert.InRange(min, -0.5f, -0.05f);   // half the range at sanity 50
            Assert.True(max > min + 0.05f);
            Assert.InRange(lens.Lens!.center.Value.X, 0.4f, 0.6f);
        }
    }

    [Fact]
    public void A_flicker_ends_red_and_a_return_ends_white()
    {
        var (t, lens) = Lens();
        using (t)
        {
            t.Host.Input.SetKey(Key.J, true); t.Step(); t.Host.Input.SetKey(Key.J, false);
            Assert.False(lens.lightsNormal);
            t.Run(0.5f);
            var mid = lens.ColorFilter!.colorFilter.Value;
            // Halfway through, the colour must be neither white nor the final red, which shows the
            // flicker passes through values in between.
            Assert.True(mid.R < 1f && mid != LensTest.Red);
            t.Run(0.6f);
            Assert.Equal(LensTest.Red, lens.ColorFilter.colorFilter.Value);
            lens.NormalScreen();
            t.Run(1.1f);
            Assert.Equal(LensTest.White, lens.ColorFilter.colorFilter.Value);
            // The filter is white at this point, so reaching red within two frames shows that a
            // flicker with no cycles and no duration still finishes.
            lens.flickers = 0;
            lens.duration = 0f;
            lens.FlickerLights();
            t.Step(2);
            Assert.Equal(LensTest.Red, lens.ColorFilter.colorFilter.Value);   // no cycle to divide by
        }
    }

    [Fact]
    public void A_scare_holds_the_automatic_lens_and_its_keys_for_half_a_second()
    {
        var (t, lens) = Lens();
        using (t)
        {
            lens.ScareScreen();
            t.Run(0.1f);
            Assert.False(lens.SanityAuto);
            Assert.InRange(lens.Lens!.intensity.Value, 0f, 0.4f);
            t.Host.Input.SetKey(Key.J, true); t.Step(); t.Host.Input.SetKey(Key.J, false);
            Assert.True(lens.lightsNormal);   // not read during the scare
            // With the 0.1 s and the key's frame already spent, this carries the total past the
            // half-second hold.
            t.Run(0.5f);
            Assert.True(lens.SanityAuto);
        }
    }

    [Fact]
    public void A_volume_without_the_colour_override_leaves_the_lens_test_idle()
    {
        var (t, lens) = Lens(withColor: false);
        using (t)
        {
            t.Run(0.5f);
            Assert.Null(lens.Lens);
            // The -1 makes the check fail if the first component is not the lens distortion,
            // instead of passing by accident.
            Assert.Equal(0f, lens.volume!.Profile.Components[0] is LensDistortion l ? l.intensity.Value : -1f);
        }
    }
}
