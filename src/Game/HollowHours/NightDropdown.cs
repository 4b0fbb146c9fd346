/*
 * Fills a dropdown with one translated label per reachable night and applies the player's choice.
 * Enabling the component rebuilds the list and subscribes to selection and language changes;
 * disabling it undoes both subscriptions. Nights come from NightSystem when there is one and from
 * Settings otherwise, and a selection is written back the same way before the menu's night display
 * is refreshed. Option index i always stands for night i + 1.
 */
using System.Globalization;
using Lantern;

namespace HollowHours;

/// <summary>The night to play, from night 1 to the highest night reached; stored under "CurrentNight".</summary>
public sealed class NightDropdown : Behaviour
{
    public const string CurrentNightKey = "CurrentNight";
    public const string HighestNightKey = "HighestNight";
    public const int DefaultNight = 1;
    /// <summary>The list never offers more nights than this, whatever the store says.</summary>
    public const int MaxListedNights = 100;
    private const string FallbackFormat = "Night {0}";

    public Dropdown? nightDropdown;
    public string nightLabelTerm = "NightLabel/Night";

    private MenuManager? _menuManager;
    private Localization? _localization;
    private readonly List<string> _labels = new();

    protected override void Awake()
    {
        if (nightDropdown == null) nightDropdown = SceneObject.GetComponent<Dropdown>();
        _menuManager = Engine.Current!.Scenes.FindFirst<MenuManager>();
    }

    protected override void OnEnable()
    {
        if (nightDropdown == null) return;
        PopulateDropdown();
        // Removing first keeps a single subscription, so one selection is not handled twice.
        nightDropdown.OnValueChanged.RemoveListener(OnNightSelected);
        nightDropdown.OnValueChanged.AddListener(OnNightSelected);
        // The instance is kept so that OnDisable unsubscribes from the same object, even if
        // Localization.Current has changed by then.
        _localization = Localization.Current;
        if (_localization is not null)
        {
            _localization.LanguageChanged -= HandleLocalizationChanged;
            _localization.LanguageChanged += HandleLocalizationChanged;
        }
    }

    protected override void OnDisable()
    {
        if (nightDropdown != null) nightDropdown.OnValueChanged.RemoveListener(OnNightSelected);
        if (_localization is not null) _localization.LanguageChanged -= HandleLocalizationChanged;
        _localization = null;
    }

    private void HandleLocalizationChanged(string language) => PopulateDropdown();

    /// <summary>The highest night reached, from the night system or the store, kept to 1..<see cref="MaxListedNights"/>.</summary>
    public static int ResolveHighestNight()
    {
        var night = Application.IsQuitting ? null : NightSystem.Instance;
        int highest = night != null ? night.HighestNight : Settings.GetInt(HighestNightKey, DefaultNight);
        // A stored 0 gives 1, so the list is never empty; 250 gives 100.
        return Math.Clamp(highest, 1, MaxListedNights);
    }

    /// <summary>
    /// Returns the night unclamped, so callers must bring it into the list's range themselves.
    /// </summary>
    public static int ResolveCurrentNight()
    {
        var night = Application.IsQuitting ? null : NightSystem.Instance;
        return night != null ? night.CurrentNight : Settings.GetInt(CurrentNightKey, DefaultNight);
    }

    public void PopulateDropdown()
    {
        if (nightDropdown == null) return;
        int count = ResolveHighestNight();
        int current = ResolveCurrentNight();
        _labels.Clear();
        for (int n = 1; n <= count; n++) _labels.Add(GetLocalizedNightLabel(n));
        nightDropdown.ClearOptions();
        nightDropdown.AddOptions(_labels);
        // Night 3 selects index 2; night 7 in a list of 5 selects index 4; 0 or less selects the
        // first entry. Setting it without notifying keeps a rebuild from passing through
        // OnNightSelected and storing a night the player did not pick.
        nightDropdown.SetValueWithoutNotify(current <= 0 ? 0 : Math.Min(current, count) - 1);
        nightDropdown.RefreshShownValue();
    }

    /// <summary>The translated night label with the number; a missing or malformed translation gives "Night {0}".</summary>
    public string GetLocalizedNightLabel(int night)
    {
        string format = Localization.Current is { } loc ? loc.GetTranslation(nightLabelTerm) : "";
        if (!string.IsNullOrEmpty(format))
        {
            try { return string.Format(CultureInfo.InvariantCulture, format, night); }
            catch (FormatException) { }
        }
        return string.Format(CultureInfo.InvariantCulture, FallbackFormat, night);
    }

    public void OnNightSelected(int index)
    {
        if (index < 0 || nightDropdown == null || nightDropdown.Options.Count == 0) return;
        int highest = ResolveHighestNight();
        // Index 2 means night 3. The highest night is read again here, as it may have changed
        // since the list was built.
        int night = Math.Clamp(index + 1, 1, Math.Max(highest, 1));
        var system = NightSystem.Instance;
        // SetNight stores the night itself and informs its listeners, so only the other branch
        // writes to Settings.
        if (system != null) system.SetNight(night);
        else
        {
            // NightSystem loads its night from this same key, so the choice is picked up when it
            // next reads its progress.
            Settings.SetInt(CurrentNightKey, night);
            Settings.Save();
        }
        // Looks again when Awake found no menu manager or the one it found is gone.
        if (_menuManager == null) _menuManager = Engine.Current!.Scenes.FindFirst<MenuManager>();
        if (_menuManager != null) _menuManager.UpdateNightDisplay();
    }
}
