namespace Lantern;

/// <summary>How a host builds its engine.</summary>
public sealed class HostOptions
{
    /// <summary>Seconds per frame of the headless host.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Holds settings, persistent data, cache and logs; null for the user's folders (or HOLLOWHOURS_DATA_DIR).</summary>
    public string? DataFolder { get; set; }
    /// <summary>
    /// The headless host normally keeps everything in a temporary folder of its own; true makes it use the
    /// user's folders (or HOLLOWHOURS_DATA_DIR) like the window does, as <c>--headless</c> runs of the program want.
    /// </summary>
    public bool UseUserFolders { get; set; }
    /// <summary>Writes log lines to standard error.</summary>
    public bool LogToConsole { get; set; }
    /// <summary>Writes log lines to a file in the state folder.</summary>
    public bool LogToFile { get; set; }
    /// <summary>Screen size in pixels the UI lays out for when there is no window.</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    /// <summary>True when no window, GPU or audio device exists.</summary>
    public bool Headless { get; set; } = true;
    /// <summary>Fixed seed for the engine's random numbers; null for a time-based seed.</summary>
    public int? RandomSeed { get; set; }
    /// <summary>Reported system memory in MB; null to read the machine's.</summary>
    public int? SystemMemoryMB { get; set; }
}
