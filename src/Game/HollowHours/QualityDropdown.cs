/*
 * Start fills the dropdown, attaches the handler and applies a starting level; later choices
 * arrive through OnQualitySelected. Both end in ApplyQualitySelection, which sets the engine, the
 * control and the stored value together. A level is known by its index in the engine's list, so a
 * stored number depends on the order of that list.
 */
using System.Globalization;
using Lantern;

namespace HollowHours;

/// <summary>
/// The graphics-quality choice of the menu: the engine's quality levels by name, stored under
/// "SelectedQualityLevel" at every start and on every choice. A device with 1 to 3072 MB of memory gets "Low".
/// </summary>
public sealed class QualityDropdown : Behaviour
{
    public const string QualityPrefKey = "SelectedQualityLevel";
    public const string LowQualityName = "Low";
    public const int LowRamThresholdMb = 3072;

    public Dropdown? qualityDropdown;

    private static AppState App => Engine.Current!.App;

    protected override void Start()
    {
        if (qualityDropdown == null)
        {
            Log.Warning("[QualityDropdown] No quality dropdown assigned.");
            return;
        }
        var names = App.QualityLevelNames;
        qualityDropdown.ClearOptions();
        qualityDropdown.AddOptions(new List<string>(names));
        // Removing first keeps the handler attached only once, even if Start runs again.
        qualityDropdown.OnValueChanged.RemoveListener(OnQualitySelected);
        qualityDropdown.OnValueChanged.AddListener(OnQualitySelected);
        if (names.Count > 0) ApplyQualitySelection(GetStartupQualityIndex(), true);
    }

    protected override void OnDestroy()
    {
        if (qualityDropdown != null) qualityDropdown.OnValueChanged.RemoveListener(OnQualitySelected);
    }

    public void OnQualitySelected(int index) => ApplyQualitySelection(index, true);

    public static int FindLowQualityIndex()
    {
        var names = App.QualityLevelNames;
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], LowQualityName, StringComparison.OrdinalIgnoreCase)) return i;
        // No level has that name; callers must test for -1 before using the index.
        return -1;
    }

    public static bool ShouldAutoUseLowQuality()
    {
        int mb = App.SystemMemoryMB;
        // A reading of 0 or less does not count as low memory; 3072 does, 3073 does not.
        return mb >= 1 && mb <= LowRamThresholdMb;
    }

    public int GetStartupQualityIndex()
    {
        int count = App.QualityLevelNames.Count;
        // Tested before the stored value, so low memory outranks a saved choice.
        if (ShouldAutoUseLowQuality())
        {
            int low = FindLowQualityIndex();
            if (low >= 0)
            {
                Log.Info("[QualityDropdown] Device reports " + App.SystemMemoryMB.ToString(CultureInfo.InvariantCulture) + " MB RAM. Auto-selecting Low quality.");
                return low;
            }
            Log.Warning("[QualityDropdown] Could not find a Low quality preset. Keeping the current quality level.");
        }
        int stored = Settings.HasKey(QualityPrefKey) ? Settings.GetInt(QualityPrefKey, App.QualityLevel) : App.QualityLevel;
        // A stored 5 with three levels becomes 2. The inner Max keeps the upper bound at 0 for an
        // empty list, since Math.Clamp throws when the maximum is below the minimum.
        return Math.Clamp(stored, 0, Math.Max(0, count - 1));
    }

    public void ApplyQualitySelection(int index, bool savePreference)
    {
        int count = App.QualityLevelNames.Count;
        if (qualityDropdown == null || count == 0) return;
        index = Math.Clamp(index, 0, count - 1);
        App.SetQualityLevel(index, true);
        // Setting the value with notification would call OnQualitySelected and enter this method
        // again.
        qualityDropdown.SetValueWithoutNotify(index);
        qualityDropdown.RefreshShownValue();
        if (!savePreference) return;
        Settings.SetInt(QualityPrefKey, index);
        Settings.Save();
    }
}
