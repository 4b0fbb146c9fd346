namespace Lantern;

/// <summary>
/// The engine without a window, GPU or audio device, on a fixed frame time. Tests, benchmarks
/// and <c>--headless</c> drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly CaptureLogSink _capture = new();
    private readonly ConsoleLogSink? _console;
    private readonly FileLogSink? _file;
    private readonly string? _ownedFolder;

    public Engine Engine { get; }
    public HostOptions Options { get; }

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Options.Headless = true;
        if (Options.DataFolder is null && !Options.UseUserFolders)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), Options.ProductName.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N"));
            Options.DataFolder = _ownedFolder;
        }
        Log.AddSink(_capture);
        Engine = new Engine(Options);
        if (Options.LogToConsole) { _console = new ConsoleLogSink(); Log.AddSink(_console); }
        if (Options.LogToFile) { _file = new FileLogSink(Engine.App.LogFilePath); Log.AddSink(_file); }
        Engine.Input.ScreenSize = new System.Numerics.Vector2(Options.ScreenWidth, Options.ScreenHeight);
    }

    public SceneManager Scenes => Engine.Scenes;
    public SettingsStore Settings => Engine.Settings;
    public Clock Time => Engine.Clock;
    public InputState Input => Engine.Input;
    public AppState App => Engine.App;
    /// <summary>Every line logged since the host was made.</summary>
    public IReadOnlyList<LogLine> LogLines => _capture.Lines;

    /// <summary>Runs one frame of <see cref="HostOptions.FrameTime"/>.</summary>
    public void Step() => Engine.Frame(Options.FrameTime);

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Options.FrameTime - 1e-4);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds; false if <paramref name="timeoutSeconds"/> of real time pass first.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds)
    {
        double end = Engine.Clock.RealtimeSinceStartupPrecise + timeoutSeconds;
        while (!condition())
        {
            if (Engine.Clock.RealtimeSinceStartupPrecise >= end - 1e-9) return false;
            Step();
        }
        return true;
    }

    /// <summary>Quits the application and clears the statics.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        Log.RemoveSink(_capture);
        if (_console is not null) Log.RemoveSink(_console);
        if (_file is not null) { Log.RemoveSink(_file); _file.Dispose(); }
        if (_ownedFolder is not null)
        {
            try { Directory.Delete(_ownedFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
