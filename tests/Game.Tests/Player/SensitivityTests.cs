/*
 * Checks how the player ties its mouse sensitivity to a slider and to the settings store. The
 * tests build a fresh PlayerFixture, bind sliders through LinkSensitivitySlider or call
 * OnSensitivityChanged directly, and compare the slider, the player's controls and the store.
 * Binding only reads the store, while a moved slider or a direct change also writes to it.
 */
using Lantern;

namespace HollowHours.Tests.Player;

public class SensitivityTests
{
    private static Slider MakeSlider()
    {
        var slider = new SceneObject("Sensitivity Slider").AddComponent<Slider>();
        slider.MinValue = 0.1f;
        slider.MaxValue = 5f;
        return slider;
    }

    /// <summary>
    /// Numbers beyond the range stop at its nearer end, 7.2 at 5 and 0.01 at 0.1, while NaN and
    /// infinity, not being finite, fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(7.2f, 5f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_bound_slider_shows_the_stored_sensitivity_kept_within_range(float stored, float shown)
    {
        using var f = PlayerFixture.Create();
        f.Host.Settings.SetFloat(Vantor.Player.SENSITIVITY_PREF_KEY, stored);
        var slider = MakeSlider();
        f.Player.LinkSensitivitySlider(slider);
        Assert.Equal(shown, slider.Value);
        Assert.Equal(shown, f.Player.Controls.MouseSensitivity);
        Assert.Equal(stored, f.Host.Settings.GetFloat(Vantor.Player.SENSITIVITY_PREF_KEY));   // showing stores nothing
    }

    [Fact]
    public void With_nothing_stored_the_slider_shows_1()
    {
        using var f = PlayerFixture.Create();
        var slider = MakeSlider();
        f.Player.LinkSensitivitySlider(slider);
        Assert.Equal(1f, slider.Value);
        Assert.False(f.Host.Settings.HasKey(Vantor.Player.SENSITIVITY_PREF_KEY));
    }

    [Fact]
    public void Moving_the_slider_applies_stores_and_saves_at_once()
    {
        using var f = PlayerFixture.Create();
        var slider = MakeSlider();
        f.Player.LinkSensitivitySlider(slider);
        slider.Value = 2.5f;
        Assert.Equal(2.5f, f.Player.Controls.MouseSensitivity);
        // A second store on the same file sees only what has reached the disk, so this proves the
        // save and not just the value in memory.
        var reread = new SettingsStore(f.Host.Settings.FilePath);
        reread.Load();
        Assert.Equal(2.5f, reread.GetFloat(Vantor.Player.SENSITIVITY_PREF_KEY));
    }

    /// <summary>
    /// No slider is bound here, so the limits must come from the player itself.
    /// </summary>
    [Theory]
    [InlineData(9f, 5f)]
    [InlineData(0f, 0.1f)]
    [InlineData(float.NaN, 1f)]
    public void A_sensitivity_out_of_range_is_kept_within_it_when_applied_and_stored(float given, float kept)
    {
        using var f = PlayerFixture.Create();
        f.Player.OnSensitivityChanged(given);
        Assert.Equal(kept, f.Player.Controls.MouseSensitivity);
        Assert.Equal(kept, f.Host.Settings.GetFloat(Vantor.Player.SENSITIVITY_PREF_KEY));
    }

    [Fact]
    public void Binding_a_second_slider_lets_go_of_the_first_and_a_null_slider_is_ignored()
    {
        using var f = PlayerFixture.Create();
        var first = MakeSlider();
        var second = MakeSlider();
        f.Player.LinkSensitivitySlider(first);
        f.Player.LinkSensitivitySlider(second);
        f.Player.LinkSensitivitySlider(null);
        // The first slider is no longer heard, so its 4 leaves the sensitivity at 1; the null call
        // has not unbound the second.
        first.Value = 4f;
        Assert.Equal(1f, f.Player.Controls.MouseSensitivity);
        second.Value = 3f;
        Assert.Equal(3f, f.Player.Controls.MouseSensitivity);
        Assert.Same(second, f.Player.SensitivitySlider);
    }
}
