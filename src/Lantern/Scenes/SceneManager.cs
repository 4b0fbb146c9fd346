namespace Lantern;

/// <summary>
/// Scene registry and loading. Scenes are builders registered by name; index 0 is the first scene.
/// On a change the scene being left is unloaded (and its unload announced) before the new scene's objects exist.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load spends before it reaches 0.9.</summary>
    public const int AsyncLoadFrames = 6;

    private readonly Engine _engine;
    private readonly List<(string Name, Action<Scene> Build)> _registry = new();
    private SceneLoadOperation? _pending;
    private long _lastActivationFrame = -1;

    internal SceneManager(Engine engine) { _engine = engine; }

    /// <summary>The engine these scenes belong to.</summary>
    public Engine Engine => _engine;

    /// <summary>The scene that is loaded now (null before the first load).</summary>
    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public int SceneCount => _registry.Count;

    /// <summary>Raised after a scene's objects have had their creation and enable calls, before their first frame.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when a scene is about to go, before its objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Registers a scene builder; build indices follow registration order.</summary>
    public int Register(string name, Action<Scene> build)
    {
        for (int i = 0; i < _registry.Count; i++)
            if (_registry[i].Name == name) { _registry[i] = (name, build); return i; }
        _registry.Add((name, build));
        return _registry.Count - 1;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;
    public int IndexOf(string name)
    {
        for (int i = 0; i < _registry.Count; i++) if (_registry[i].Name == name) return i;
        return -1;
    }
    public string NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < _registry.Count ? _registry[buildIndex].Name : "";

    /// <summary>Loads the first scene (build index 0), as the program does at start.</summary>
    public void LoadFirst()
    {
        if (_registry.Count == 0) throw new InvalidOperationException("No scenes are registered.");
        _engine.EnsureStartupHooks();
        LoadIndex(0);
        _engine.RunAfterFirstSceneHooks();
    }

    /// <summary>Loads a scene now, replacing the loaded one. False (with an error logged) for an unknown name.</summary>
    public bool Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return false;
        }
        _engine.EnsureStartupHooks();
        LoadIndex(index);
        return true;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _registry.Count) { Log.Error($"Scene with build index {buildIndex} does not exist."); return false; }
        _engine.EnsureStartupHooks();
        LoadIndex(buildIndex);
        return true;
    }

    /// <summary>Starts an asynchronous load; null (with an error logged) for an unknown name.</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        if (_pending is not null) { _pending.Cancelled = true; }
        _pending = new SceneLoadOperation(name);
        return _pending;
    }

    private void LoadIndex(int index)
    {
        if (_pending is not null) { _pending.Cancelled = true; _pending = null; }
        var (name, build) = _registry[index];
        _engine.SwitchScene(name, index, build, this);
    }

    internal void RaiseUnloaded(Scene s)
    {
        var h = SceneUnloaded;
        if (h is null) return;
        foreach (Action<Scene> d in h.GetInvocationList())
        {
            try { d(s); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void RaiseLoaded(Scene s)
    {
        var h = SceneLoaded;
        if (h is null) return;
        foreach (Action<Scene> d in h.GetInvocationList())
        {
            try { d(s); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void SetActive(Scene s) => ActiveScene = s;

    /// <summary>Advances the pending asynchronous load; activates at most one scene per frame.</summary>
    internal void Tick()
    {
        var op = _pending;
        if (op is null) return;
        if (op.Cancelled) { _pending = null; return; }
        if (op.FramesLoaded < AsyncLoadFrames)
        {
            op.FramesLoaded++;
            op.Progress = SceneLoadOperation.HeldProgress * op.FramesLoaded / AsyncLoadFrames;
            if (op.FramesLoaded == AsyncLoadFrames) op.Progress = SceneLoadOperation.HeldProgress;
            return;
        }
        if (!op.AllowActivation) { op.Progress = SceneLoadOperation.HeldProgress; return; }
        long frame = _engine.Clock.FrameCount;
        if (frame == _lastActivationFrame) return;
        _lastActivationFrame = frame;
        _pending = null;
        int index = IndexOf(op.SceneName);
        var (name, build) = _registry[index];
        _engine.SwitchScene(name, index, build, this);
        op.Finish();
    }

    // ---- queries over the loaded scenes (active and kept-across-scenes objects) ----

    public T? FindFirst<T>(bool includeInactive = false) where T : class => _engine.FindFirst<T>(includeInactive);
    public T[] FindAll<T>(bool includeInactive = false) where T : class => _engine.FindAll<T>(includeInactive);
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class => _engine.FindAll(into, includeInactive);
    public SceneObject? Find(string name) => _engine.FindByName(name);
    public SceneObject? FindWithTag(string tag) => _engine.FindWithTag(tag);
    public SceneObject[] FindAllWithTag(string tag) => _engine.FindAllWithTag(tag);
}
