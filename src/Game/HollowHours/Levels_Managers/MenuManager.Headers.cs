/*
 * Writes the menu's header texts: night, language, and difficulty in two places. Each update
 * method makes its text visible, builds "label: value" through BuildHeaderDisplayText and assigns
 * it, skipping a text that is unset. UpdateHeaderInfo runs all four, and QueueHeaderRefresh
 * repeats them shortly afterwards from a routine. The difficulty updates also switch off the
 * automatic localizers on the texts, so they come first in the sequence.
 */
using System.Collections;
using Lantern;

namespace HollowHours;

public sealed partial class MenuManager
{
    /// <summary>The value alone for a blank label; else the label, ": " (or a blank after a colon already there) and the value.</summary>
    public static string FormatLabelValue(string? label, string value)
    {
        // "Language" with "English" gives "Language: English", and "Language:" gives the same,
        // since only the last character decides the separator.
        if (string.IsNullOrWhiteSpace(label)) return value;
        string separator = label.EndsWith(':') || label.EndsWith('：') ? " " : ": ";
        return label + separator + value;
    }

    /// <summary>The translated label with the value; without a translation the full fallback text, else the fallback label.</summary>
    public static string BuildHeaderDisplayText(string labelTerm, string value, string fallbackLabel, string? fallbackFullText = null)
    {
        // No localization at all counts as a blank translation and takes the same fallback path.
        string label = Localization.Current is { } loc ? loc.GetTranslation(labelTerm) : "";
        if (string.IsNullOrWhiteSpace(label))
        {
            // The full text stands for label and value together, so the value is not appended to
            // it.
            if (!string.IsNullOrWhiteSpace(fallbackFullText)) return fallbackFullText;
            label = fallbackLabel;
        }
        // A blank value leaves the label alone, without a trailing colon.
        return string.IsNullOrWhiteSpace(value) ? label : FormatLabelValue(label, value);
    }

    /// <summary>
    /// Undoes three ways a text can be hidden: inactive object, disabled component, zero alpha.
    /// Only the text's own object is activated, not its parents.
    /// </summary>
    public static void EnsureDisplayTextVisible(TextGraphic? text)
    {
        if (text == null) return;
        if (!text.SceneObject.ActiveSelf) text.SceneObject.SetActive(true);
        if (!text.Enabled) text.Enabled = true;
        text.Alpha = 1f;
    }

    /// <summary>Switches off an enabled automatic localizer on the text, so that only the menu writes it.</summary>
    public static void DisableLocalizationOverride(TextGraphic? text)
    {
        if (text == null) return;
        var localizer = text.SceneObject.GetComponent<Localize>();
        if (localizer != null && localizer.Enabled) localizer.Enabled = false;
    }

    /// <summary>
    /// Repeated before each difficulty write, because a text that ResolveDifficultyControls finds
    /// late may carry a localizer that is still on.
    /// </summary>
    private void DisableRuntimeLocalizationOverrides()
    {
        DisableLocalizationOverride(nightDisplayText);
        DisableLocalizationOverride(languageDisplayText);
        DisableLocalizationOverride(difficultyHeaderDisplayText);
        DisableLocalizationOverride(difficultyDisplayText);
    }

    /// <summary>A format with one slot ({0}) filled with the night; a malformed one gives the English form.</summary>
    internal static string FormatNight(string? format, int night)
    {
        // With night 3, "Night {0}" gives "Night 3". A format asking for {1} throws, and the
        // default is used instead; one without a slot is returned as it is.
        if (!string.IsNullOrEmpty(format))
        {
            try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, night); }
            catch (FormatException) { }
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, DefaultNightFormat, night);
    }

    public void UpdateNightDisplay()
    {
        if (nightDisplayText == null) return;
        EnsureDisplayTextVisible(nightDisplayText);
        var night = NightSystem.Instance;
        // The live night system comes first, then the saved value; a result of 0 or less is raised
        // to 1.
        int n = Math.Max(1, night != null ? night.HighestNight : Settings.GetInt(NightDropdown.HighestNightKey, 1));
        // For night 3 a translated label is followed by "3", and without a translation the text is
        // "Night 3". "Current Night" is reached only if the formatted text is blank too.
        nightDisplayText.Text = BuildHeaderDisplayText(currentNightLabelTerm, NightText(n), "Current Night", FormatNight(nightDisplayFormat, n));
    }

    public void UpdateLanguageDisplay()
    {
        if (languageDisplayText == null) return;
        EnsureDisplayTextVisible(languageDisplayText);
        languageDisplayText.Text = BuildHeaderDisplayText(languageLabelTerm, LanguageName(), "Language");
    }

    /// <summary>
    /// Tries the active language, then the saved one if the sources know it, then the first listed,
    /// then "English".
    /// </summary>
    private static string LanguageName()
    {
        var loc = Localization.Current;
        if (loc is null) return "English";
        loc.UpdateSources();
        if (!string.IsNullOrWhiteSpace(loc.CurrentLanguage)) return loc.CurrentLanguage;
        string stored = Settings.GetString(LanguageDropdown.SELECTED_LANGUAGE_PREF_KEY, "");
        if (!string.IsNullOrWhiteSpace(stored) && loc.HasLanguage(stored))
        {
            // The saved choice is also made active, so the header names the language really in
            // use.
            loc.CurrentLanguage = stored;
            return stored;
        }
        return loc.Languages.Count > 0 ? loc.Languages[0] : "English";
    }

    /// <summary>
    /// A preset other than Hard or Easy takes the medium term.
    /// </summary>
    private string PresetName(GameplayDifficulty.DifficultyPreset preset)
    {
        string term = preset switch
        {
            GameplayDifficulty.DifficultyPreset.Hard => hardDifficultyTerm,
            GameplayDifficulty.DifficultyPreset.Easy => easyDifficultyTerm,
            _ => mediumDifficultyTerm,
        };
        string name = Localization.Current is { } loc ? loc.GetTranslation(term) : "";
        return string.IsNullOrWhiteSpace(name) ? GameplayDifficulty.GetFallbackPresetLabel(preset) : name;
    }

    /// <summary>
    /// Both difficulty texts use this string, so the header and the button agree.
    /// </summary>
    private string DifficultyText()
        => BuildHeaderDisplayText(difficultyLabelTerm, PresetName(GameplayDifficulty.GetSelectedDifficulty()), "Difficulty");

    public void UpdateCurrentDifficultyDisplay()
    {
        DisableRuntimeLocalizationOverrides();
        if (difficultyHeaderDisplayText == null) return;
        EnsureDisplayTextVisible(difficultyHeaderDisplayText);
        difficultyHeaderDisplayText.Text = DifficultyText();
    }

    /// <summary>
    /// Looks the controls up first, so a button text that appears after Start is still filled.
    /// </summary>
    public void UpdateDifficultyDisplay()
    {
        ResolveDifficultyControls();
        DisableRuntimeLocalizationOverrides();
        if (difficultyDisplayText == null) return;
        EnsureDisplayTextVisible(difficultyDisplayText);
        difficultyDisplayText.Text = DifficultyText();
    }

    /// <summary>How many times all four headers were written (tests read it).</summary>
    internal int HeaderUpdates { get; private set; }

    /// <summary>
    /// The count rises before the writes, even when some texts are unset.
    /// </summary>
    private void UpdateHeaderInfo()
    {
        HeaderUpdates++;
        UpdateCurrentDifficultyDisplay();
        UpdateDifficultyDisplay();
        UpdateNightDisplay();
        UpdateLanguageDisplay();
    }

    /// <summary>
    /// Fills only unset fields, so assigned controls are kept and a failed lookup is tried again on
    /// the next call. It needs a running engine.
    /// </summary>
    private void ResolveDifficultyControls()
    {
        var scenes = Engine.Current!.Scenes;
        if (difficultyButton == null)
        {
            var o = scenes.Find(DifficultyButtonName);
            if (o != null) difficultyButton = o.GetComponent<Button>();
        }
        if (difficultyDisplayText == null)
        {
            if (difficultyButton != null) difficultyDisplayText = difficultyButton.SceneObject.GetComponentInChildren<TextLabel>(true);
            // The lookup by name serves when there is no button or the button holds no label.
            if (difficultyDisplayText == null)
            {
                var o = scenes.Find(DifficultyTextName);
                if (o != null) difficultyDisplayText = o.GetComponent<TextLabel>();
            }
        }
    }

    /// <summary>
    /// Stops a refresh still waiting and starts the wait again, so repeated calls do not pile up
    /// routines.
    /// </summary>
    private void QueueHeaderRefresh()
    {
        if (_destroyed) return;
        ResolveDifficultyControls();
        DisableRuntimeLocalizationOverrides();
        StopSafely(ref _headerRefreshRoutine);
        _headerRefreshRoutine = StartRoutine(HeaderRefresh());
    }

    private IEnumerator HeaderRefresh()
    {
        // Waits a frame and then for the end of a frame, so these writes come after other work
        // done in that time.
        yield return null;
        yield return Wait.EndOfFrame;
        if (_destroyed) yield break;
        UpdateHeaderInfo();
        _headerRefreshRoutine = null;
    }

    /// <summary>
    /// Here the saved language wins over the active one, the reverse of LanguageName, so it must
    /// run before the headers are written. An unknown saved name changes nothing.
    /// </summary>
    private static void ApplySavedLanguage()
    {
        var loc = Localization.Current;
        if (loc is null) return;
        loc.UpdateSources();
        string stored = Settings.GetString(LanguageDropdown.SELECTED_LANGUAGE_PREF_KEY, "");
        if (!string.IsNullOrWhiteSpace(stored) && loc.HasLanguage(stored) && stored != loc.CurrentLanguage)
            loc.CurrentLanguage = stored;
    }
}
