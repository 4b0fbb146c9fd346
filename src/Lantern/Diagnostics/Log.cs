using System.Globalization;
using System.Text;

namespace Lantern;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, string? Context)
{
    public override string ToString() => $"[{Level}] {Message}";
}

/// <summary>Receives every logged line.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>The engine's log: information, warnings and errors, with an optional context object.</summary>
public static class Log
{
    // Copy-on-write: writers read the array without locking or copying.
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();
    private static readonly object Gate = new();

    public static void AddSink(ILogSink sink) { lock (Gate) if (Array.IndexOf(_sinks, sink) < 0) _sinks = [.. _sinks, sink]; }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink)); }

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Logs an exception as an error: its type, message and stack trace.</summary>
    public static void Exception(Exception e, EngineObject? context = null)
    {
        string where = context is null ? "" : $" in '{ContextName(context)}'";
        Write(LogLevel.Error, $"{e.GetType().Name}{where}: {e.Message}\n{e.StackTrace}", context);
    }

    /// <summary>Formats with the invariant culture, so numbers read the same everywhere.</summary>
    public static string Format(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string ContextName(EngineObject o)
    {
        try { return o is Component c && c.IsAttached ? c.SceneObject.Name : o.Name; }
        catch { return "?"; }
    }

    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        var line = new LogLine(level, message, context is null ? null : ContextName(context));
        foreach (var s in _sinks)
        {
            try { s.Write(line); } catch { /* a broken sink must not break the game */ }
        }
    }
}

/// <summary>Writes lines to standard error, warnings and errors marked.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel) return;
        string prefix = line.Level switch { LogLevel.Warning => "WARN  ", LogLevel.Error => "ERROR ", _ => "INFO  " };
        Console.Error.WriteLine(prefix + line.Message);
    }
}

/// <summary>
/// Writes lines to a UTF-8 log file, one line per entry with a timestamp. Each run starts a fresh file; the one
/// before is renamed to <see cref="PreviousPath"/>, never truncated, so a process still writing it loses nothing.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var mode = FileMode.Create;
        if (File.Exists(path))
        {
            try { File.Move(path, PreviousPath(path), overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { mode = FileMode.Append; }
        }
        _writer = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Where the log of the run before is kept: "game.log" becomes "game.previous.log".</summary>
    public static string PreviousPath(string path)
        => System.IO.Path.ChangeExtension(path, null) + ".previous" + System.IO.Path.GetExtension(path);

    public void Write(in LogLine line)
    {
        lock (_writer)
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {line.Level,-7} {line.Message}"));
    }

    public void Dispose() { lock (_writer) _writer.Dispose(); }
}

/// <summary>
/// Keeps the most recent lines in memory (hosts and tests read them): a window of <see cref="Capacity"/> lines,
/// the oldest dropped first, so a long run does not grow without end.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    public const int DefaultCapacity = 10_000;

    private readonly List<LogLine> _lines = new();
    private int _oldest;   // where the oldest line sits once the window is full

    public CaptureLogSink(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }
    /// <summary>Lines dropped from the window so far.</summary>
    public long Dropped { get { lock (_lines) return _dropped; } }
    private long _dropped;

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                var copy = new LogLine[_lines.Count];
                int tail = _lines.Count - _oldest;
                _lines.CopyTo(_oldest, copy, 0, tail);
                _lines.CopyTo(0, copy, tail, _oldest);
                return copy;
            }
        }
    }

    public void Write(in LogLine line)
    {
        lock (_lines)
        {
            if (_lines.Count < Capacity) { _lines.Add(line); return; }
            _lines[_oldest] = line;
            _oldest = (_oldest + 1) % Capacity;
            _dropped++;
        }
    }

    public void Clear() { lock (_lines) { _lines.Clear(); _oldest = 0; } }
}
