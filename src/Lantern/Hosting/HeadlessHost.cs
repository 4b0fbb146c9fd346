namespace Lantern;

/// <summary>
/// The engine without a window, GPU or audio device, on a fixed frame time. Tests, benchmarks
/// and <c>--headless</c> drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly CaptureLogSink _capture = new();
    private readonly ConsoleLogSink? _console;
    private readonly string? _ownedFolder;

    public Engine Engine { get; }
    public HostOptions Options { get; }

    /// <exception cref="DataFolderInUseException">Another host or copy of the program owns the data folder.</exception>
    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Options.Headless = true;
        if (Options.DataFolder is null && !Options.UseUserFolders)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), Options.ProductName.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N"));
            Options.DataFolder = _ownedFolder;
        }
        // Every sink before the engine: what its start-up logs (a settings file set aside) is seen.
        Log.AddSink(_capture);
        if (Options.LogToConsole) { _console = new ConsoleLogSink(); Log.AddSink(_console); }
        try { Engine = new Engine(Options); }
        catch
        {
            RemoveSinks();
            DeleteOwnedFolder();
            throw;
        }
        Engine.Input.ScreenSize = new System.Numerics.Vector2(Options.ScreenWidth, Options.ScreenHeight);
    }

    public SceneManager Scenes => Engine.Scenes;
    public SettingsStore Settings => Engine.Settings;
    public Clock Time => Engine.Clock;
    public InputState Input => Engine.Input;
    public AppState App => Engine.App;
    /// <summary>The lines logged since the host was made, the oldest dropped past <see cref="CaptureLogSink.DefaultCapacity"/>.</summary>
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
        RemoveSinks();
        DeleteOwnedFolder();
    }

    private void RemoveSinks()
    {
        Log.RemoveSink(_capture);
        if (_console is not null) Log.RemoveSink(_console);
    }

    private void DeleteOwnedFolder()
    {
        if (_ownedFolder is null) return;
        try { Directory.Delete(_ownedFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
