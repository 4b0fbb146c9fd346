using System.Globalization;

namespace Lantern;

/// <summary>
/// The desktop's source of low-memory warnings: the debug key F9, and the machine's available memory
/// ("MemAvailable" in /proc/meminfo) under a threshold, checked at most every few seconds of real time.
/// Warnings go out through <see cref="AppState.RaiseLowMemory"/> on the main thread.
/// </summary>
public sealed class LowMemoryMonitor : IEngineService, IDisposable
{
    public const float CheckIntervalSeconds = 5f;
    public const int DefaultThresholdMB = 256;

    private Engine _engine = null!;
    private double _nextCheck;

    /// <summary>Available memory under this many MB raises a warning (HOLLOWHOURS_LOW_MEMORY_MB overrides it).</summary>
    public int ThresholdMB { get; set; } = DefaultThresholdMB;
    public Key DebugKey { get; set; } = Key.F9;
    /// <summary>Reads the available memory in MB; null when the platform does not say.</summary>
    public Func<long?> ReadAvailableMB { get; set; } = ReadMemInfo;
    public int WarningsRaised { get; private set; }

    public void Attach(Engine engine)
    {
        _engine = engine;
        var env = Environment.GetEnvironmentVariable("HOLLOWHOURS_LOW_MEMORY_MB");
        if (int.TryParse(env, NumberStyles.Integer, CultureInfo.InvariantCulture, out int mb) && mb >= 0) ThresholdMB = mb;
        _nextCheck = engine.Clock.RealtimeSinceStartupPrecise + CheckIntervalSeconds;
        engine.LateFrameSystems += Tick;
    }

    private void Tick()
    {
        if (_engine.Input.GetKeyDown(DebugKey))
        {
            Log.Info("[LowMemoryMonitor] Debug key: simulated low-memory warning.");
            Raise();
        }
        double now = _engine.Clock.RealtimeSinceStartupPrecise;
        if (now < _nextCheck) return;
        _nextCheck = now + CheckIntervalSeconds;
        long? available;
        try { available = ReadAvailableMB(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { available = null; }
        if (available is long a && a < ThresholdMB)
        {
            Log.Warning(Log.Format($"[LowMemoryMonitor] Only {a} MB of memory available (threshold {ThresholdMB} MB)."));
            Raise();
        }
    }

    private void Raise()
    {
        WarningsRaised++;
        _engine.App.RaiseLowMemory();
    }

    private static long? ReadMemInfo()
    {
        const string path = "/proc/meminfo";
        if (!File.Exists(path)) return null;
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith("MemAvailable:", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb / 1024 : null;
        }
        return null;
    }

    public void Dispose()
    {
        if (_engine is not null) _engine.LateFrameSystems -= Tick;
    }
}
