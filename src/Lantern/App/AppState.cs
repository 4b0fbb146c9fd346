using System.Diagnostics;
using System.Reflection;

namespace Lantern;

/// <summary>Application services of one engine: quitting, folders, version, memory, links, quality levels.</summary>
public sealed class AppState
{
    private readonly Engine _engine;
    private int _qualityLevel;

    internal AppState(Engine engine, HostOptions options)
    {
        _engine = engine;
        ProductName = options.ProductName;
        EnvironmentPrefix = options.EnvironmentPrefix;
        var env = GetEnvironment("DATA_DIR");
        string? root = options.DataFolder ?? (string.IsNullOrWhiteSpace(env) ? null : env);
        if (root is not null)
        {
            PersistentDataPath = Path.Combine(root, "data");
            TemporaryCachePath = Path.Combine(root, "cache");
            StatePath = Path.Combine(root, "state");
        }
        else
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            PersistentDataPath = Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), ProductName);
            TemporaryCachePath = Path.Combine(Xdg("XDG_CACHE_HOME", Path.Combine(home, ".cache")), ProductName);
            StatePath = Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(home, ".local", "state")), ProductName);
        }
        foreach (var p in new[] { PersistentDataPath, TemporaryCachePath, StatePath })
        {
            try { Directory.CreateDirectory(p); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        SystemMemoryMB = options.SystemMemoryMB ?? ReadSystemMemoryMB();
        Random = options.RandomSeed is int seed ? new Random(seed) : new Random();
        _qualityLevel = QualityLevelNames.Count - 1;
    }

    private static string Xdg(string name, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) || !Path.IsPathRooted(v) ? fallback : v;
    }

    /// <summary>The product's name, from the host's options.</summary>
    public string ProductName { get; }
    /// <summary>The start of every environment variable the engine reads, from the host's options.</summary>
    public string EnvironmentPrefix { get; }
    /// <summary>The environment variable <see cref="EnvironmentPrefix"/> + <paramref name="name"/>; null when unset.</summary>
    public string? GetEnvironment(string name) => Environment.GetEnvironmentVariable(EnvironmentPrefix + name);
    /// <summary>The log file in <see cref="StatePath"/>.</summary>
    public string LogFilePath => Path.Combine(StatePath, ProductName.ToLowerInvariant() + ".log");

    public bool IsPlaying => !IsQuitting;
    public bool IsQuitting { get; internal set; }
    public bool QuitRequested { get; private set; }
    public string PersistentDataPath { get; }
    public string TemporaryCachePath { get; }
    /// <summary>Where logs are written.</summary>
    public string StatePath { get; }
    public int SystemMemoryMB { get; set; }
    public Random Random { get; }
    public string Version { get; } = typeof(AppState).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "0.1.0";
    public string EngineVersion => "Lantern " + Version;

    /// <summary>Asks the host to close after this frame.</summary>
    public void Quit() { QuitRequested = true; QuitAsked?.Invoke(); }
    public event Action? QuitAsked;

    // ---- quality ----
    public IReadOnlyList<string> QualityLevelNames { get; } = new[] { "Very Low", "Low", "Medium", "High" };
    public int QualityLevel => _qualityLevel;
    public event Action<int>? QualityLevelChanged;

    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, QualityLevelNames.Count - 1);
        if (level == _qualityLevel) return;
        _qualityLevel = level;
        QualityLevelChanged?.Invoke(level);
    }

    /// <summary>Top mip levels skipped when textures are sampled; raised by the low-memory handler.</summary>
    public int TextureMipLimit { get; set; }
    public bool ShadowsEnabled { get; set; } = true;

    // ---- memory ----
    public event Action? LowMemory;
    /// <summary>Delivers a low-memory warning on the main thread.</summary>
    public void RaiseLowMemory()
    {
        var h = LowMemory;
        if (h is null) return;
        foreach (Action d in h.GetInvocationList())
        {
            try { d(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Unloads assets nothing refers to; returns an operation that is done at once here.</summary>
    public IYieldInstruction UnloadUnusedAssets()
    {
        UnloadCount++;
        return DoneInstruction.Instance;
    }
    public int UnloadCount { get; private set; }

    private sealed class DoneInstruction : IYieldInstruction
    {
        public static readonly DoneInstruction Instance = new();
        public bool KeepWaiting => false;
    }

    // ---- links ----
    /// <summary>Links opened (kept for tests and the headless host).</summary>
    public List<string> OpenedLinks { get; } = new();

    /// <summary>Opens an https address in the user's browser. The address is one argument to the opener, never a shell string.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"Refused to open '{url}': only https links are opened.");
            return false;
        }
        OpenedLinks.Add(uri.AbsoluteUri);
        if (_engine.Options.Headless) return true;
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    private static int ReadSystemMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return (int)(kb / 1024);
                }
            }
            return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        }
        catch { return 4096; }
    }
}

/// <summary>Static access to the current engine's application services.</summary>
public static class Application
{
    private static AppState A => Engine.Require().App;
    public static bool IsPlaying => Engine.Current is { IsDisposed: false } e && e.App.IsPlaying;
    public static bool IsQuitting => Engine.Current is null || Engine.Current.App.IsQuitting;
    public static void Quit() => A.Quit();
    public static string Version => A.Version;
    public static string EngineVersion => A.EngineVersion;
    public static string PersistentDataPath => A.PersistentDataPath;
    public static string TemporaryCachePath => A.TemporaryCachePath;
    public static int SystemMemoryMB => A.SystemMemoryMB;
    public static bool OpenUrl(string url) => A.OpenUrl(url);
    public static Random Random => A.Random;
}

/// <summary>Marks a static parameterless method that clears a type's statics before the first scene loads (and when a host is disposed).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetStaticsAttribute : Attribute { }

/// <summary>Marks a static parameterless method that runs once after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AfterFirstSceneAttribute : Attribute { }
