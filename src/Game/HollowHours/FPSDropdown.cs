/*
 * Start settles which frame rate applies, sets it on Time.TargetFrameRate and then fills the
 * dropdown, if one is assigned. From then on a menu choice reaches OnFPSSelected, which applies
 * the rate and stores it for the next run. Dropdown positions are positions in fpsOptions, so the
 * labels must be built in that list's order.
 */
using System.Globalization;
using Lantern;

namespace HollowHours;

/// <summary>The frame-rate choice of the menu: 30 or 60 frames per second, stored under "SelectedFPS".</summary>
public sealed class FPSDropdown : Behaviour
{
    public const string fpsPrefKey = "SelectedFPS";
    public const int DefaultFps = 30;

    public Dropdown? fpsDropdown;
    public List<int> fpsOptions = new() { 30, 60 };

    protected override void Start()
    {
        int fps;
        if (!Settings.HasKey(fpsPrefKey))
        {
            // The default is stored as well, so the read further down that picks the dropdown
            // entry finds it.
            fps = DefaultFps;
            Store(fps);
            Log.Info("No saved FPS preference found. Defaulting to 30 FPS.");
        }
        else
        {
            fps = Settings.GetInt(fpsPrefKey, Time.TargetFrameRate);
            // The store is outside input: a rate the menu does not offer goes back to the default.
            if (!fpsOptions.Contains(fps))
            {
                Log.Warning("Saved FPS setting " + fps.ToString(CultureInfo.InvariantCulture) + " is not offered; using 30 FPS.");
                fps = DefaultFps;
                Store(fps);
            }
            Log.Info("Applying saved FPS setting: " + fps.ToString(CultureInfo.InvariantCulture));
        }
        Time.TargetFrameRate = fps;

        if (fpsDropdown == null) return;
        var labels = new List<string>(fpsOptions.Count);
        foreach (int option in fpsOptions) labels.Add(option.ToString(CultureInfo.InvariantCulture) + " FPS");
        fpsDropdown.ClearOptions();
        fpsDropdown.AddOptions(labels);
        int index = fpsOptions.IndexOf(Settings.GetInt(fpsPrefKey, Time.TargetFrameRate));
        // Set without notifying, since showing the stored choice must not count as a new one. A
        // rate missing from fpsOptions gives -1 and leaves the dropdown's value alone.
        if (index >= 0) fpsDropdown.SetValueWithoutNotify(index);
        fpsDropdown.RefreshShownValue();
        // Removing before adding keeps a single registration, so one choice is stored once.
        fpsDropdown.OnValueChanged.RemoveListener(OnFPSSelected);
        fpsDropdown.OnValueChanged.AddListener(OnFPSSelected);
    }

    protected override void OnDestroy()
    {
        if (fpsDropdown != null) fpsDropdown.OnValueChanged.RemoveListener(OnFPSSelected);
    }

    public void OnFPSSelected(int index)
    {
        if (index < 0 || index >= fpsOptions.Count) return;
        int fps = fpsOptions[index];
        Time.TargetFrameRate = fps;
        Store(fps);
        Log.Info("FPS set to: " + fps.ToString(CultureInfo.InvariantCulture));
    }

    private static void Store(int fps)
    {
        Settings.SetInt(fpsPrefKey, fps);
        Settings.Save();
    }
}
