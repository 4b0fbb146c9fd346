namespace Lantern;

/// <summary>How a host builds its engine.</summary>
public sealed class HostOptions
{
    /// <summary>Seconds per frame of the headless host.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>
    /// The product's name: the window title, the user's data folders and the log file are named after it,
    /// and <see cref="EnvironmentPrefix"/> is made from it.
    /// </summary>
    public string ProductName { get; set; } = "Lantern";
    /// <summary>
    /// Starts the names of the environment variables the engine reads (PREFIX_DATA_DIR, PREFIX_ADSIM_...);
    /// null for the product's name in capitals followed by an underscore.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string EnvironmentPrefix
    {
        get => _environmentPrefix ?? DefaultPrefix(ProductName);
        set => _environmentPrefix = value;
    }
    private string? _environmentPrefix;
    /// <summary>Holds settings, persistent data, cache and logs; null for the user's folders (or PREFIX_DATA_DIR).</summary>
    public string? DataFolder { get; set; }
    /// <summary>
    /// The headless host normally keeps everything in a temporary folder of its own; true makes it use the
    /// user's folders (or PREFIX_DATA_DIR) like the window does, as <c>--headless</c> runs of the program want.
    /// </summary>
    public bool UseUserFolders { get; set; }
    /// <summary>Writes log lines to standard error.</summary>
    public bool LogToConsole { get; set; }
    /// <summary>Writes log lines to a file in the state folder (the window always does); a folder that cannot be written means a warning and no file.</summary>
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

    private static string DefaultPrefix(string product)
    {
        var b = new System.Text.StringBuilder(product.Length + 1);
        foreach (char c in product) if (char.IsAsciiLetterOrDigit(c)) b.Append(char.ToUpperInvariant(c));
        return b.Append('_').ToString();
    }
}
