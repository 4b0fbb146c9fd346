/*
 * Checks the frame rate, quality, night and language dropdowns against the settings store. With
 * fills the store in an empty scene, then loads a scene whose builder adds the dropdown under
 * test, so the component finds the stored values when it starts. The start-up tests compare the
 * applied setting, the stored value and the shown entry, which have to agree. The choice tests
 * mostly call the handler directly, which lets them pass indexes that the widget does not offer.
 */
using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

public class SettingsDropdownTests
{
    /// <summary>
    /// Call it from a scene builder, so that the canvas belongs to the scene being built. It leaves
    /// the option list empty for the component under test to fill.
    /// </summary>
    private static Dropdown Widget(string name)
    {
        var canvas = Ui.CreateCanvas(name + "Canvas");
        var rt = Ui.CreateRect(name, canvas.Transform);
        var d = rt.SceneObject.AddComponent<Dropdown>();
        d.CaptionText = Ui.CreateRect("Caption", rt.Transform).SceneObject.AddComponent<TextLabel>();
        return d;
    }

    /// <summary>A host whose store already holds <paramref name="stored"/>, then a scene with the dropdown built by <paramref name="build"/>.</summary>
    private static HeadlessHost With(Action<SettingsStore> stored, Action<Scene> build, int memoryMB = 8192)
    {
        var host = new HeadlessHost(new HostOptions { SystemMemoryMB = memoryMB });
        // The empty scene starts the host without a dropdown, which gives the next steps time to
        // fill the store.
        host.Scenes.Register("Boot", _ => { });
        host.Scenes.Register("Settings", build);
        host.Scenes.LoadFirst();
        // Must come before the Settings scene is loaded, or the component would start from an
        // empty store.
        stored(host.Settings);
        host.Scenes.Load("Settings");
        // Runs one frame, so that start-up work done in the first frame is over before a test
        // looks at the result.
        host.Step();
        return host;
    }

    // ---- frame rate ----

    [Theory]
    [InlineData(null, 30, 0)]
    [InlineData(30, 30, 0)]
    [InlineData(60, 60, 1)]
    [InlineData(45, 30, 0)]
    [InlineData(-1, 30, 0)]
    [InlineData(int.MaxValue, 30, 0)]
    public void The_stored_frame_rate_is_applied_when_offered_and_otherwise_replaced_by_thirty(int? stored, int applied, int shownIndex)
    {
        Dropdown d = null!;
        // A null case writes no key at all, which differs from storing a value that is not
        // offered.
        using var host = With(s => { if (stored is int v) s.SetInt(FPSDropdown.fpsPrefKey, v); },
            _ => { d = Widget("FPS"); d.SceneObject.AddComponent<FPSDropdown>().fpsDropdown = d; });
        Assert.Equal(applied, host.Time.TargetFrameRate);
        // The store is corrected as well: a stored 45 reads back as 30, so the bad value does not
        // return at the next start.
        Assert.Equal(applied, host.Settings.GetInt(FPSDropdown.fpsPrefKey));
        Assert.Equal(new[] { "30 FPS", "60 FPS" }, d.Options.Select(o => o.Text));
        Assert.Equal(shownIndex, d.Value);
        Assert.Equal(applied + " FPS", d.CaptionText!.Text);
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(-1, 30)]
    [InlineData(2, 30)]
    [InlineData(99, 30)]
    public void A_frame_rate_choice_out_of_the_list_is_skipped(int index, int expected)
    {
        FPSDropdown f = null!;
        using var host = With(_ => { }, _ => { var d = Widget("FPS"); f = d.SceneObject.AddComponent<FPSDropdown>(); f.fpsDropdown = d; });
        // Nothing is stored, so the rate is 30 beforehand. Index 1 changes it to 60; 2 is the
        // first index past the two entries and leaves 30 in place.
        f.OnFPSSelected(index);
        Assert.Equal(expected, host.Time.TargetFrameRate);
        Assert.Equal(expected, host.Settings.GetInt(FPSDropdown.fpsPrefKey));
    }

    // ---- quality ----

    [Theory]
    [InlineData(3072, 3, 1)]       // little memory: Low whatever is stored
    [InlineData(1, 3, 1)]
    [InlineData(3073, 3, 3)]
    [InlineData(0, 2, 2)]          // no report: the stored level
    [InlineData(8192, 99, 3)]      // beyond the last level: the last one
    [InlineData(8192, -4, 0)]
    public void The_startup_quality_follows_memory_then_the_stored_level_clamped(int memoryMB, int stored, int expected)
    {
        Dropdown d = null!;
        using var host = With(s => s.SetInt(QualityDropdown.QualityPrefKey, stored),
            _ => { d = Widget("Quality"); d.SceneObject.AddComponent<QualityDropdown>().qualityDropdown = d; }, memoryMB);
        // 3072 MB is the last amount that forces level 1, while 3073 keeps the stored 3. Clamping
        // turns 99 into 3 and -4 into 0.
        Assert.Equal(expected, host.App.QualityLevel);
        // The level in force replaces the stored one, so with 3072 MB a stored 3 becomes 1.
        Assert.Equal(expected, host.Settings.GetInt(QualityDropdown.QualityPrefKey));
        Assert.Equal(expected, d.Value);
        Assert.Equal(host.App.QualityLevelNames, d.Options.Select(o => o.Text));
    }

    [Fact]
    public void A_quality_dropdown_without_its_widget_only_warns()
    {
        using var host = With(_ => { }, _ => new SceneObject("Q").AddComponent<QualityDropdown>());
        Assert.Equal(1, host.Count(LogLevel.Warning, "[QualityDropdown]"));
        // Without a widget the component also leaves the store untouched.
        Assert.False(host.Settings.HasKey(QualityDropdown.QualityPrefKey));
    }

    // ---- night ----

    [Theory]
    [InlineData(1, 1, 1, 0)]
    [InlineData(5, 3, 5, 2)]
    [InlineData(5, 9, 5, 4)]                 // a current night beyond the highest shows the highest
    [InlineData(5, 0, 5, 0)]
    [InlineData(-3, 1, 1, 0)]
    [InlineData(int.MaxValue, 2, NightDropdown.MaxListedNights, 1)]
    public void The_night_list_runs_from_one_to_the_highest_night_within_its_cap(int highest, int current, int entries, int shown)
    {
        Dropdown d = null!;
        using var host = With(s => { s.SetInt(NightDropdown.HighestNightKey, highest); s.SetInt(NightDropdown.CurrentNightKey, current); },
            _ => { d = Widget("Night"); d.SceneObject.AddComponent<NightDropdown>(); });
        // A highest night of -3 still lists one night, and int.MaxValue stops at the cap, which
        // keeps the list from growing without limit.
        Assert.Equal(entries, d.Options.Count);
        // The index is the night less one: night 3 shows index 2, night 9 is cut to 5 and shows 4,
        // and night 0 is raised to 1 and shows 0.
        Assert.Equal(shown, d.Value);
        Assert.Equal("Night 1", d.Options[0].Text);
    }

    /// <summary>
    /// An unclosed brace and {1} cannot be formatted with a single argument, and an empty text
    /// would show nothing, so these use the English form. A text without a placeholder is valid and
    /// is returned as it stands, without the number.
    /// </summary>
    [Theory]
    [InlineData("Nacht {0}", "Nacht 2")]
    [InlineData("Nacht {0", "Night 2")]
    [InlineData("Nacht {1}", "Night 2")]
    [InlineData("", "Night 2")]
    [InlineData("Nacht", "Nacht")]
    public void A_malformed_night_label_falls_back_to_the_English_form(string translation, string label)
    {
        NightDropdown n = null!;
        using var host = With(_ => { }, _ => { var d = Widget("Night"); n = d.SceneObject.AddComponent<NightDropdown>(); });
        var loc = Localization.Current!;
        loc.SetTable("Testish", new Dictionary<string, string> { ["NightLabel/Night"] = translation });
        loc.CurrentLanguage = "Testish";
        Assert.Equal(label, n.GetLocalizedNightLabel(2));
    }

    /// <summary>
    /// The stored night is the index plus one. Index 1 stores 2; index 7 would be night 8 and is
    /// cut to 3; -1 leaves the 1 that was stored before.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(7, 3)]     // beyond the list: the highest night
    [InlineData(-1, 1)]    // nothing chosen: skipped
    public void A_night_choice_is_stored_within_the_nights_reached(int index, int stored)
    {
        NightDropdown n = null!;
        using var host = With(s => { s.SetInt(NightDropdown.HighestNightKey, 3); s.SetInt(NightDropdown.CurrentNightKey, 1); },
            _ => { var d = Widget("Night"); n = d.SceneObject.AddComponent<NightDropdown>(); });
        n.OnNightSelected(index);
        Assert.Equal(stored, host.Settings.GetInt(NightDropdown.CurrentNightKey));
    }

    [Fact]
    public void A_night_choice_with_an_empty_list_is_skipped()
    {
        NightDropdown n = null!;
        Dropdown d = null!;
        using var host = With(s => s.SetInt(NightDropdown.CurrentNightKey, 2), _ => { d = Widget("Night"); n = d.SceneObject.AddComponent<NightDropdown>(); });
        // Emptied after start-up, because the component has filled the list by then.
        d.ClearOptions();
        n.OnNightSelected(0);
        // Index 0 would have stored night 1, so the remaining 2 shows that the choice was skipped.
        Assert.Equal(2, host.Settings.GetInt(NightDropdown.CurrentNightKey));
    }

    // ---- language ----

    [Theory]
    [InlineData("French", "French")]
    [InlineData("Klingon", "English")]
    [InlineData("", "English")]
    public void A_stored_language_is_applied_only_when_offered_and_the_shown_one_is_stored(string stored, string shown)
    {
        Dropdown d = null!;
        using var host = With(s => s.SetString(LanguageDropdown.SELECTED_LANGUAGE_PREF_KEY, stored),
            _ => { d = Widget("Language"); d.SceneObject.AddComponent<LanguageDropdown>().languageDropdown = d; });
        Assert.Equal(shown, Localization.Current!.CurrentLanguage);
        Assert.Equal(shown, d.CaptionText!.Text);
        // The fallback is written back, so an unknown or empty stored name is replaced by English.
        Assert.Equal(shown, host.Settings.GetString(LanguageDropdown.SELECTED_LANGUAGE_PREF_KEY));
        Assert.Contains(d.Options, o => o.Text == "Spanish");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(42)]
    public void A_language_choice_out_of_the_list_is_skipped(int index)
    {
        LanguageDropdown l = null!;
        using var host = With(_ => { }, _ => { var d = Widget("Language"); l = d.SceneObject.AddComponent<LanguageDropdown>(); l.languageDropdown = d; });
        l.ChangeLanguage(index);
        // English is the language in force when nothing is stored, so it must still be set after a
        // skipped choice.
        Assert.Equal("English", Localization.Current!.CurrentLanguage);
    }

    [Fact]
    public void A_language_choice_is_stored_and_relocalizes_the_texts()
    {
        Dropdown d = null!;
        TextLabel play = null!;
        using var host = With(_ => { }, _ =>
        {
            d = Widget("Language");
            d.SceneObject.AddComponent<LanguageDropdown>().languageDropdown = d;
            play = Ui.CreateRect("Play", d.Transform).SceneObject.AddComponent<TextLabel>();
            play.Text = "Play";
            play.SceneObject.AddComponent<Localize>().Term = "Menu/Play";
        });
        // Sets the widget's value and does not call the handler, so this also checks that the
        // component listens to its dropdown.
        d.Value = d.Options.FindIndex(o => o.Text == "Spanish");
        Assert.Equal("Spanish", host.Settings.GetString(LanguageDropdown.SELECTED_LANGUAGE_PREF_KEY));
        // The label began as "Play"; the new text shows that labels already on screen are updated
        // through their term.
        Assert.Equal("Jugar", play.Text);
    }
}
