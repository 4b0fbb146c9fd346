namespace Lantern;

/// <summary>
/// One running game: the clock, the scenes and their objects, the frame loop and the services.
/// A host creates it and advances it; game code reaches it through the static facades.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static Engine? _current;

    /// <summary>The engine of the running host (one at a time).</summary>
    public static Engine? Current => _current;

    internal static Engine Require() => Current ?? throw new InvalidOperationException("No engine is running. Create a host first.");

    public Clock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public SettingsStore Settings { get; }
    public AppState App { get; }
    public HostOptions Options { get; }
    internal RoutineRunner Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal long FixedStepCount;

    /// <summary>Systems stepped once per fixed step, after every FixedUpdate (physics).</summary>
    public event Action<float>? FixedStepSystems;
    /// <summary>Systems stepped once per frame after LateUpdate (audio mixing, UI input).</summary>
    public event Action? LateFrameSystems;
    /// <summary>Drawing, called once per frame between LateUpdate and the end-of-frame waits.</summary>
    public Action? Render { get; set; }
    /// <summary>Raised when the engine is about to shut down, after OnApplicationQuit.</summary>
    public event Action? ShuttingDown;

    private readonly Dictionary<Type, object> _services = new();

    public Engine(HostOptions options)
    {
        Options = options;
        Scenes = new SceneManager(this);
        Input = new InputState(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeScheduler(this);
        App = new AppState(this, options);
        // The folder's lock first: a second copy stops before it reads the settings or opens the log.
        _folderLock = DataFolderLock.Acquire(App.PersistentDataPath, App.ProductName);
        // The log file next, so that what reading the settings finds is in it.
        if (options.LogToFile) OpenLogFile();
        Settings = new SettingsStore(Path.Combine(App.PersistentDataPath, "settings.json"));
        _persistentScene = new Scene("KeepAcrossScenes", -1, persistent: true);
        _current = this;
        Settings.Load();
    }

    private readonly DataFolderLock _folderLock;
    private FileLogSink? _fileLog;

    /// <summary>The log file being written; null when the options ask for none or the state folder cannot be written.</summary>
    public string? LogFilePath => _fileLog?.Path;

    private void OpenLogFile()
    {
        try
        {
            _fileLog = new FileLogSink(App.LogFilePath);
            Log.AddSink(_fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file: {e.Message}");
        }
    }

    /// <summary>Makes this engine the current one (hosts call it before each frame).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>A per-engine service, created on first use (physics world, audio mixer, UI system...).</summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _services[typeof(T)] = created;
        if (created is IEngineService es) es.Attach(this);
        return created;
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool IsDisposed { get; private set; }

    /// <summary>Quits: OnApplicationQuit on every behaviour, then the scenes are torn down and settings saved.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        App.IsQuitting = true;
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsAlive && o.Destroyed) continue;
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b && b.Awoken && b.Callbacks.OnApplicationQuit && !b.Destroyed)
                    Guard(b, static x => x.CallOnApplicationQuit());
        }
        try { ShuttingDown?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        foreach (var o in _objects.ToArray())
            if (!o.Destroyed && o.Transform.Parent is null) DestroyNow(o);
        try { Settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Saving settings failed: {e.Message}"); }
        catch (Exception e) { Log.Exception(e); }
        foreach (var s in _services.Values) if (s is IDisposable d) { try { d.Dispose(); } catch (Exception e) { Log.Exception(e); } }
        RunStaticResetHooks();
        IsDisposed = true;
        if (ReferenceEquals(_current, this)) _current = null;
        if (_fileLog is not null) { Log.RemoveSink(_fileLog); _fileLog.Dispose(); }
        _folderLock.Dispose();   // last: the settings are on disk before another copy may read them
    }

    internal static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, b); }
    }
}

/// <summary>A per-engine service that wants to know its engine.</summary>
public interface IEngineService
{
    void Attach(Engine engine);
}
