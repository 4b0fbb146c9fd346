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

    /// <summary>Available memory under this many MB raises a warning (the variable PREFIX_LOW_MEMORY_MB overrides it).</summary>
    public int ThresholdMB { get; set; } = DefaultThresholdMB;
    public Key DebugKey { get; set; } = Key.F9;
    private readonly MemInfoReader _memInfo = new();

    /// <summary>Reads the available memory in MB; null when the platform does not say.</summary>
    public Func<long?> ReadAvailableMB { get; set; }

    public LowMemoryMonitor() => ReadAvailableMB = _memInfo.ReadAvailableMB;
    public int WarningsRaised { get; private set; }

    public void Attach(Engine engine)
    {
        _engine = engine;
        var env = engine.App.GetEnvironment("LOW_MEMORY_MB");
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

    public void Dispose()
    {
        if (_engine is not null) _engine.LateFrameSystems -= Tick;
        _memInfo.Dispose();
    }
}

/// <summary>Reads "MemAvailable" from /proc/meminfo through one kept handle and buffer, so a check allocates nothing.</summary>
internal sealed class MemInfoReader : IDisposable
{
    private const string Path = "/proc/meminfo";
    private static readonly byte[] Key = "MemAvailable:"u8.ToArray();
    private readonly byte[] _buffer = new byte[8192];
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _handle;
    private bool _unavailable;

    public long? ReadAvailableMB()
    {
        if (_unavailable) return null;
        if (_handle is null)
        {
            if (!File.Exists(Path)) { _unavailable = true; return null; }
            _handle = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        int n = RandomAccess.Read(_handle, _buffer, 0);
        return Parse(_buffer.AsSpan(0, n));
    }

    /// <summary>The MemAvailable value of a meminfo text, in MB.</summary>
    internal static long? Parse(ReadOnlySpan<byte> text)
    {
        int at = text.IndexOf(Key);
        if (at < 0) return null;
        var rest = text[(at + Key.Length)..];
        int i = 0;
        while (i < rest.Length && rest[i] == (byte)' ') i++;
        long kb = 0;
        int digits = 0;
        for (; i < rest.Length && rest[i] >= (byte)'0' && rest[i] <= (byte)'9' && digits < 18; i++, digits++)
            kb = kb * 10 + (rest[i] - (byte)'0');
        return digits == 0 ? null : kb / 1024;
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
