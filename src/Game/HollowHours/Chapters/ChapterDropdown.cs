/*
 * Fills a dropdown with one label per chapter and turns the player's pick into the current
 * chapter. Fill runs on every enable and again when the language changes; OnChapterSelected runs
 * when the dropdown's value changes. Both ask IsPlayable and SelectedChapter, which use the
 * chapter system if it exists and otherwise the settings and playableChapterCount. Options count
 * from 0 and chapters from 1, so each crossing between them adds or takes away one.
 */
using System.Globalization;
using Lantern;

namespace HollowHours;

/// <summary>
/// The menu's chapter choice: five chapters, the playable ones by number and the rest as coming soon. It
/// works through the first map's <see cref="ChapterSystem"/> when there is one, from the store otherwise.
/// </summary>
public sealed class ChapterDropdown : Behaviour
{
    /// <summary>
    /// Both keys have the same text as those in ChapterSystem, so a choice stored here is the one
    /// that system reads in its Awake. Change them together.
    /// </summary>
    public const string CurrentChapterKey = "CurrentChapter";
    public const string HighestChapterKey = "HighestChapter";
    public const int SupportedChapterCount = 5;
    public const string FallbackPlayable = "Chapter {0}";
    public const string FallbackSoon = "Chapter ???: Soon";

    public Dropdown? chapterDropdown;
    /// <summary>
    /// Counts only while there is no chapter system; with one, its configured slots decide what is
    /// playable.
    /// </summary>
    public int playableChapterCount = 1;
    public string playableChapterTerm = "ChapterDropdown/Chapter";
    public string lockedChapterSoonTerm = "ChapterDropdown/Soon";

    [NonSerialized] private Localization? _localization;
    [NonSerialized] private readonly List<string> _labels = new(SupportedChapterCount);
    /// <summary>
    /// The delegates are made once and kept, since removing a listener needs the same delegate that
    /// was added; a fresh lambda would not match.
    /// </summary>
    [NonSerialized] private readonly Action<int> _onSelected;
    [NonSerialized] private readonly Action<string> _onLanguage;

    public ChapterDropdown()
    {
        _onSelected = OnChapterSelected;
        _onLanguage = _ => Fill();
    }

    protected override void Awake()
    {
        if (chapterDropdown == null) chapterDropdown = SceneObject.GetComponent<Dropdown>();
        playableChapterCount = Math.Clamp(playableChapterCount, 1, SupportedChapterCount);
    }

    protected override void OnEnable()
    {
        Fill();
        if (chapterDropdown != null)
        {
            // Removing before adding leaves a single registration even if the listener was already
            // there.
            chapterDropdown.OnValueChanged.RemoveListener(_onSelected);
            chapterDropdown.OnValueChanged.AddListener(_onSelected);
        }
        // Remembered so that OnDisable unsubscribes from this very object, even if
        // Localization.Current has changed by then.
        _localization = Localization.Current;
        if (_localization is not null)
        {
            _localization.LanguageChanged -= _onLanguage;
            _localization.LanguageChanged += _onLanguage;
        }
    }

    protected override void OnDisable()
    {
        if (chapterDropdown != null) chapterDropdown.OnValueChanged.RemoveListener(_onSelected);
        if (_localization is not null) _localization.LanguageChanged -= _onLanguage;
        _localization = null;
    }

    private static ChapterSystem? System => Application.IsQuitting ? null : ChapterSystem.Instance;

    public bool IsPlayable(int chapter)
    {
        var system = System;
        return system != null ? system.IsChapterConfigured(chapter) : chapter >= 1 && chapter <= playableChapterCount;
    }

    public int SelectedChapter()
    {
        var system = System;
        // A stored 9 is clamped to 5. If only chapters 1 and 2 are playable, 5 fails the next test
        // and the loop gives 1.
        int chapter = Math.Clamp(system != null ? system.CurrentChapter : Settings.GetInt(CurrentChapterKey, 1), 1, SupportedChapterCount);
        if (IsPlayable(chapter)) return chapter;
        for (int c = 1; c <= SupportedChapterCount; c++) if (IsPlayable(c)) return c;
        return 1;
    }

    /// <summary>The label of a chapter; a translation that is missing or cannot take the number gives the English form.</summary>
    public string Label(int chapter)
    {
        var loc = Localization.Current;
        if (IsPlayable(chapter))
        {
            string format = loc is null ? "" : loc.GetTranslation(playableChapterTerm);
            if (!string.IsNullOrEmpty(format))
            {
                // "Kapitel {0}" gives "Kapitel 2" for chapter 2. A text with "{1}" throws
                // FormatException, since only one argument is passed, and the English form is used
                // after the warning.
                try { return string.Format(CultureInfo.InvariantCulture, format, chapter); }
                catch (FormatException) { Log.Warning($"ChapterDropdown: the translation of '{playableChapterTerm}' is malformed: \"{format}\".", this); }
            }
            return string.Format(CultureInfo.InvariantCulture, FallbackPlayable, chapter);
        }
        string soon = loc is null ? "" : loc.GetTranslation(lockedChapterSoonTerm);
        return string.IsNullOrEmpty(soon) ? FallbackSoon : soon;
    }

    public void Fill()
    {
        if (chapterDropdown == null) return;
        _labels.Clear();
        for (int c = 1; c <= SupportedChapterCount; c++) _labels.Add(Label(c));
        chapterDropdown.ClearOptions();
        chapterDropdown.AddOptions(_labels);
        // Set without notifying, so refilling the list is not taken for a pick by the player and
        // stores nothing.
        chapterDropdown.SetValueWithoutNotify(SelectedChapter() - 1);
        chapterDropdown.RefreshShownValue();
    }

    public void OnChapterSelected(int selectedIndex)
    {
        int chapter = Math.Clamp(selectedIndex + 1, 1, SupportedChapterCount);
        if (!IsPlayable(chapter))
        {
            // A locked chapter stays in the list and can be clicked, so the dropdown is put back
            // to the chapter in force and nothing is saved.
            if (chapterDropdown != null) chapterDropdown.SetValueWithoutNotify(SelectedChapter() - 1);
            return;
        }
        var system = System;
        // SetChapter does its own saving and also applies the chapter in the map; the other branch
        // only stores the choice for later.
        if (system != null) system.SetChapter(chapter);
        else
        {
            Settings.SetInt(CurrentChapterKey, chapter);
            // The highest chapter only rises: with 4 stored, picking 2 leaves it at 4.
            if (Settings.GetInt(HighestChapterKey, chapter) < chapter) Settings.SetInt(HighestChapterKey, chapter);
            Settings.Save();
        }
        if (chapterDropdown != null) chapterDropdown.SetValueWithoutNotify(chapter - 1);
    }
}
