/*
 * Checks a full-screen vignette that shows either because health is low or because callers force
 * it. VignetteFixture builds the image, a material with known values and the controller. Forced
 * requests are kept per owner; the strongest sets the intensity, which drives four material values
 * and a pulsing image alpha. The pulse moves on only when the controller is called, by unscaled
 * time, so tests step the clock and then call ForceShow again before reading the phase.
 */
using Lantern;
using HollowHours.Content;

namespace HollowHours.Tests;

/// <summary>A full-screen raw image with the vignette material (at known base values) and its controller.</summary>
internal sealed class VignetteFixture : IDisposable
{
    /// <summary>
    /// Written to the shared material and used again in the expected values, which start from these
    /// at intensity 0.
    /// </summary>
    public const float BaseRadius = 0.6f, BaseCorner = 0.5f, BaseEdge = 0.4f, BaseIntensity = 0.3f;
    public readonly TestHost T;
    public LowHealthVignetteController Vignette = null!;
    public RawImage Image = null!;
    public Material Shared = null!;

    /// <summary>
    /// The material flag has an effect only together with an image.
    /// </summary>
    public VignetteFixture(bool withImage = true, bool withMaterial = true)
    {
        T = TestHost.WithFixture(_ =>
        {
            var canvas = Ui.CreateCanvas("HUD");
            var rect = Ui.CreateRect("Vignette", canvas.Transform);
            if (withImage)
            {
                Image = rect.SceneObject.AddComponent<RawImage>();
                // The red of 0.5 is checked later, to show that pulsing changes the alpha and
                // leaves the colour alone.
                Image.Color = new Color(0.5f, 0f, 0f, 1f);
                if (withMaterial)
                {
                    Shared = new Material(GameplayVignetteRig.ShaderName);
                    Shared.SetFloat("_VignetteRadius", BaseRadius);
                    Shared.SetFloat("_CornerBoost", BaseCorner);
                    Shared.SetFloat("_EdgeBlend", BaseEdge);
                    Shared.SetFloat("_VignetteIntensity", BaseIntensity);
                    Image.Material = Shared;
                }
            }
            Vignette = rect.SceneObject.AddComponent<LowHealthVignetteController>();
            Vignette.vignetteImage = withImage ? Image : null;
        });
        T.Load();
        T.Step();
    }

    public Material Copy => Vignette.VignetteMaterial!;
    public float Now => T.Time.UnscaledTime;

    /// <summary>The image alpha the forced form gives at intensity i and pulse phase φ.</summary>
    public float ExpectedAlpha(float i, double phase)
    {
        // The sine is moved from -1..1 to 0..1 and blends between the lowest and highest pulse
        // alpha. At phase 0 this gives the middle of the two, at a quarter turn the highest, and
        // the intensity scales the result.
        var v = Vignette;
        float t = (float)((Math.Sin(phase) + 1d) / 2d);
        return i * (v.pulseMinAlpha + (v.pulseMaxAlpha - v.pulseMinAlpha) * t);
    }

    public void Dispose() => T.Dispose();
}

public sealed class LowHealthVignetteTests
{
    /// <summary>
    /// The controller must work on a copy, because writing to the shared material would change it
    /// for every other user.
    /// </summary>
    [Fact]
    public void It_starts_hidden_with_its_own_material_copy_and_the_copys_base_values()
    {
        using var f = new VignetteFixture();
        Assert.Same(f.Vignette, LowHealthVignetteController.Instance);
        Assert.False(f.Image.Enabled);
        Assert.NotSame(f.Shared, f.Image.Material);
        Assert.Same(f.Copy, f.Image.Material);
        // Intensity 0 makes the controller write its values without moving them from the base,
        // which shows what it took as the base.
        f.Vignette.ForceShow(0f);
        Assert.Equal(VignetteFixture.BaseRadius, f.Copy.GetFloat("_VignetteRadius"), 5);
        Assert.Equal(VignetteFixture.BaseIntensity, f.Copy.GetFloat("_VignetteIntensity"), 5);
        Assert.Equal(VignetteFixture.BaseRadius, f.Shared.GetFloat("_VignetteRadius"), 5);
    }

    /// <summary>
    /// Values outside 0 to 1 are cut to the nearer end, and NaN counts as 0, so that it never gets
    /// into the material or the alpha.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void A_forced_intensity_is_clamped_and_drives_the_four_material_values(float asked, float used)
    {
        using var f = new VignetteFixture();
        var v = f.Vignette;
        v.ForceShow(asked);
        Assert.True(v.IsForcedActive);
        Assert.True(f.Image.Enabled);
        Assert.Equal(used, v.ForcedIntensity);
        // Radius, corner and edge move in a straight line from base to target, while the shader
        // intensity rises by up to 1.5. At 0.5 it is 0.3 + 0.75 = 1.05.
        Assert.Equal(VignetteFixture.BaseRadius + (v.radiusShrinkAtZero - VignetteFixture.BaseRadius) * used, f.Copy.GetFloat("_VignetteRadius"), 5);
        Assert.Equal(VignetteFixture.BaseIntensity + 1.5f * used, f.Copy.GetFloat("_VignetteIntensity"), 5);
        Assert.Equal(VignetteFixture.BaseCorner + (v.cornerBoostAtZero - VignetteFixture.BaseCorner) * used, f.Copy.GetFloat("_CornerBoost"), 5);
        Assert.Equal(VignetteFixture.BaseEdge + (v.edgeBlendAtZero - VignetteFixture.BaseEdge) * used, f.Copy.GetFloat("_EdgeBlend"), 5);
        Assert.Equal(f.ExpectedAlpha(used, v.PulsePhase), f.Image.Alpha, 5);
        Assert.Equal(0.5f, f.Image.Color.R);   // colour kept, only alpha pulses
    }

    /// <summary>
    /// The pulse rate is pulseSpeed x (intensity + 1), so a first call at 0.5 runs at 1.5 times the
    /// speed. The phase is kept within one turn of 2 pi.
    /// </summary>
    [Fact]
    public void The_first_call_stands_where_rate_times_unscaled_time_would_then_the_phase_moves_by_the_rate_of_each_frame()
    {
        using var f = new VignetteFixture();
        var v = f.Vignette;
        f.T.Run(1f);
        v.ForceShow(0.5f);
        double expected = v.pulseSpeed * 1.5 * f.Now % (2 * Math.PI);
        Assert.Equal(expected, v.PulsePhase, 4);
        // Rows: the intensity of each next call, one frame apart.
        foreach (float i in new[] { 0.5f, 1f, 1f, 0f, 0.25f })
        {
            f.T.Step();
            v.ForceShow(i);
            // The step uses the intensity of the new call, not that of the call before it.
            expected = (expected + v.pulseSpeed * (i + 1f) * f.T.Time.UnscaledDeltaTime) % (2 * Math.PI);
            Assert.Equal(expected, v.PulsePhase, 4);
            Assert.Equal(f.ExpectedAlpha(i, expected), f.Image.Alpha, 4);
        }
    }

    [Fact]
    public void Changing_the_intensity_never_jumps_the_pulse()
    {
        using var f = new VignetteFixture();
        var v = f.Vignette;
        f.T.Run(30f);   // late in a night: rate x time would move far on any change of rate
        v.ForceShow(0f);
        double before = v.PulsePhase;
        // No time has passed since the last call, so the phase may not move at all, whatever the
        // new rate is.
        v.ForceShow(1f);   // the same instant, a new intensity
        Assert.Equal(before, v.PulsePhase, 9);
        f.T.Step();
        v.ForceShow(1f);
        double step = v.pulseSpeed * 2f * f.T.Time.UnscaledDeltaTime;
        Assert.Equal((before + step) % (2 * Math.PI), v.PulsePhase, 4);
    }

    [Fact]
    public void With_time_stopped_the_forced_vignette_still_pulses_and_a_single_call_leaves_it_standing()
    {
        using var f = new VignetteFixture();
        var v = f.Vignette;
        f.T.Time.TimeScale = 0f;
        v.ForceShow(0.7f);
        double first = v.PulsePhase;
        float alpha = f.Image.Alpha;
        // Half a second passes without a call. The next call makes up for the whole gap at once,
        // not just for one frame, and does so with TimeScale at 0.
        f.T.Run(0.5f);
        Assert.Equal(alpha, f.Image.Alpha);   // nobody called: frozen
        v.ForceShow(0.7f);
        Assert.NotEqual(first, v.PulsePhase);
        // No full turn is taken off this expected value, so it holds only while the phase stays
        // below 2 pi.
        Assert.Equal(first + v.pulseSpeed * 1.7 * 0.5, v.PulsePhase, 2);
    }

    /// <summary>
    /// The rows run in order on one controller, so each builds on the requests left by those before
    /// it. After A=0.9, A=0.1 replaces A's own request and B's 0.8 shows again; hiding B then
    /// leaves 0.1. Hiding an owner without a request changes nothing, and the ownerless hide drops
    /// all requests.
    /// </summary>
    private static readonly (string Step, float Shown, bool Forced)[] OwnerSteps =
    {
        // step ("A=0.3" show, "-A" hide A, "hide" the ownerless hide, "reset"), then the intensity shown and whether forced
        ("A=0.3", 0.3f, true),
        ("B=0.8", 0.8f, true),
        ("A=0.9", 0.9f, true),
        ("A=0.1", 0.8f, true),
        ("-B", 0.1f, true),
        ("-B", 0.1f, true),
        ("B=0.5", 0.5f, true),
        ("-A", 0.5f, true),
        ("-B", 0f, false),
        ("A=0.4", 0.4f, true),
        ("B=0.2", 0.4f, true),
        ("hide", 0f, false),
        ("-A", 0f, false),
        ("B=0.6", 0.6f, true),
        ("reset", 0f, false),
    };

    [Fact]
    public void Requests_are_kept_per_owner_and_the_strongest_shows_until_the_last_owner_hides()
    {
        using var f = new VignetteFixture();
        var v = f.Vignette;
        var a = new object();
        var b = new object();
        int row = 0;
        foreach (var (s, shown, forced) in OwnerSteps)
        {
            // For "hide" and "reset" the owner picked here is not used. In a show step the number
            // starts after the two characters of "A=" and is read with a point as decimal sign
            // under any system language.
            object owner = s.Contains('A') ? a : b;
            if (s == "hide") v.ForceHide();
            else if (s == "reset") v.ResetVignette();
            else if (s[0] == '-') v.ForceHide(owner);
            else v.ForceShow(owner, float.Parse(s[2..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(forced == v.IsForcedActive, $"row {row} ({s}): forced");
            Assert.True(forced == f.Image.Enabled, $"row {row} ({s}): shown");
            Assert.True(MathF.Abs(shown - v.ForcedIntensity) < 1e-6f, $"row {row} ({s}): intensity {v.ForcedIntensity}");
            row++;
        }
    }

    /// <summary>
    /// A call without an owner is held beside the named ones, so hiding the chase leaves the 0.5
    /// standing until the ownerless hide.
    /// </summary>
    [Fact]
    public void The_ownerless_form_is_one_request_among_the_owners()
    {
        using var f = new VignetteFixture();
        var v = f.Vignette;
        var chase = new object();
        v.ForceShow(0.5f);
        v.ForceShow(chase, 0.2f);
        Assert.Equal(0.5f, v.ForcedIntensity);
        v.ForceHide(chase);
        Assert.True(v.IsForcedActive);
        v.ForceHide();
        Assert.False(v.IsForcedActive);
        Assert.False(f.Image.Enabled);
    }

    /// <summary>
    /// ForceHide ends only what was forced, so a vignette shown for low health survives it;
    /// ResetVignette clears both kinds.
    /// </summary>
    [Fact]
    public void An_ownerless_hide_leaves_a_health_vignette_alone_and_a_reset_hides_it()
    {
        using var f = new VignetteFixture();
        var v = f.Vignette;
        v.UpdateHealth(0.1f);
        Assert.True(f.Image.Enabled);
        v.ForceHide();
        Assert.True(f.Image.Enabled);
        v.ResetVignette();
        Assert.False(f.Image.Enabled);
    }

    /// <summary>
    /// The healths fall from just below the threshold towards zero, and alpha and shader intensity
    /// must rise at each step. The alpha values can be compared because the pulse phase is the same
    /// for all three calls.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0.34f, 0.2f, 0.05f)]
    [InlineData(0.5f, 0.45f, 0.25f, 0f)]
    public void The_health_vignette_grows_stronger_as_health_falls(float threshold, float h1, float h2, float h3)
    {
        using var f = new VignetteFixture();
        var v = f.Vignette;
        v.healthThreshold = threshold;
        // Below any possible value, so the first health passes as long as it draws something that
        // is not negative.
        float previous = -1f, previousIntensity = -1f;
        foreach (float h in new[] { h1, h2, h3 })
        {
            v.UpdateHealth(h);   // one instant: the pulse stands still between these calls
            Assert.True(f.Image.Enabled);
            Assert.True(f.Image.Alpha > previous, $"alpha at health {h}: {f.Image.Alpha} after {previous}");
            float shaderIntensity = f.Copy.GetFloat("_VignetteIntensity");
            Assert.True(shaderIntensity > previousIntensity);
            previous = f.Image.Alpha;
            previousIntensity = shaderIntensity;
        }
        // Health equal to the threshold already hides the image; only values below it show.
        v.UpdateHealth(threshold);
        Assert.False(f.Image.Enabled);
    }

    /// <summary>
    /// Health 0 is not below a threshold of 0 or less, so nothing shows. Dividing by a threshold of
    /// 0 would put NaN into the material, which the radius check rules out.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.2f)]
    public void A_health_threshold_of_zero_or_below_never_shows_and_never_divides(float threshold)
    {
        using var f = new VignetteFixture();
        f.Vignette.healthThreshold = threshold;
        f.Vignette.UpdateHealth(0f);
        Assert.False(f.Image.Enabled);
        Assert.False(float.IsNaN(f.Copy.GetFloat("_VignetteRadius")));
    }

    /// <summary>
    /// Full health would hide a health vignette, but it must not end a forced one.
    /// </summary>
    [Fact]
    public void A_forced_vignette_is_not_overridden_by_health()
    {
        using var f = new VignetteFixture();
        f.Vignette.ForceShow(0.6f);
        f.Vignette.UpdateHealth(1f);
        Assert.True(f.Image.Enabled);
        Assert.True(f.Vignette.IsForcedActive);
    }

    /// <summary>
    /// The request is recorded even when there is nothing to draw on, so both properties still
    /// report it and a reset still clears it. An image without a material stays switched off.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Without_an_image_or_material_forcing_records_the_request_and_draws_nothing(bool withImage, bool withMaterial)
    {
        using var f = new VignetteFixture(withImage, withMaterial);
        f.Vignette.ForceShow(0.8f);
        Assert.True(f.Vignette.IsForcedActive);
        Assert.Equal(0.8f, f.Vignette.ForcedIntensity);
        if (withImage) Assert.False(f.Image.Enabled);
        f.Vignette.ResetVignette();
        Assert.False(f.Vignette.IsForcedActive);
    }

    /// <summary>
    /// Uses the game's own Gameplay scene instead of the fixture, to check the wiring: the
    /// controller instance, its shader and the reset hook of NightSystem.
    /// </summary>
    [Fact]
    public void The_gameplay_hud_carries_the_vignette_and_the_night_systems_reset_reaches_it()
    {
        using var t = TestHost.WithGameScenes();
        t.Load("Gameplay");
        t.Step();
        var v = LowHealthVignetteController.Instance;
        Assert.NotNull(v);
        Assert.Same(v, t.Find<LowHealthVignetteController>());
        Assert.Equal(GameplayVignetteRig.ShaderName, v!.vignetteImage!.Material!.ShaderName);
        Assert.False(v.vignetteImage.Material.Shader.IsMissing);
        // The owner is not kept, so the reset has to clear the request without being told whose it
        // was.
        v.ForceShow(new object(), 0.7f);
        Assert.True(v.vignetteImage.Enabled);
        Assert.NotNull(NightSystem.ResetDangerVignette);
        NightSystem.ResetDangerVignette!();
        Assert.False(v.IsForcedActive);
        Assert.False(v.vignetteImage.Enabled);
    }
}
