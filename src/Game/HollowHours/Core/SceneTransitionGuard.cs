using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// Keeps routines from running on after their scene has gone. Lives on "[SceneTransitionGuard]" in the
/// active scene, made on first use and destroyed with that scene. Its token is the frame count at which
/// the current scene became current; wrapped routines end by themselves once it changes.
/// </summary>
public sealed class SceneTransitionGuard : Behaviour
{
    private const string ObjectName = "[SceneTransitionGuard]";

    private static SceneTransitionGuard? _instance;

    private int _sceneToken;
    private bool _sceneUnloading;
    private readonly List<Routine?> _trackedRoutines = new();
    private SceneManager? _scenes;

    /// <summary>The guard of the active scene, created when none lives and the application is playing.</summary>
    public static SceneTransitionGuard? Current
    {
        get
        {
            if (_instance == null && Application.IsPlaying)
            {
                var go = new SceneObject(ObjectName);
                go.AddComponent<SceneTransitionGuard>();
            }
            return _instance == null ? null : _instance;
        }
    }

    /// <summary>False once the scene is unloading or the guard has been destroyed.</summary>
    public bool IsSceneValid => !_sceneUnloading && IsAlive;

    /// <summary>Frame count at which the current scene became current.</summary>
    public int SceneToken => _sceneToken;

    [ResetStatics]
    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        _sceneToken = (int)Time.FrameCount;
        _scenes = Engine.Current?.Scenes;
        if (_scenes is not null)
        {
            _scenes.SceneUnloaded += OnSceneUnloaded;
            _scenes.SceneLoaded += OnSceneLoaded;
        }
    }

    protected override void OnDestroy()
    {
        _sceneUnloading = true;
        CancelAllTracked();
        if (_scenes is not null)
        {
            _scenes.SceneUnloaded -= OnSceneUnloaded;
            _scenes.SceneLoaded -= OnSceneLoaded;
            _scenes = null;
        }
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        _sceneUnloading = false;
        _sceneToken = (int)Time.FrameCount;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        _sceneUnloading = true;
        CancelAllTracked();
    }

    /// <summary>Runs the routine on the guard, ending it when the scene changes; null while the scene is unloading.</summary>
    public Routine? RunGuarded(IEnumerator routine)
    {
        if (!IsSceneValid)
        {
            Log.Warning("[SceneTransitionGuard] RunGuarded skipped — scene is unloading.");
            return null;
        }
        var handle = StartRoutine(new GuardedWrapper(this, routine));
        _trackedRoutines.Add(handle);
        return handle;
    }

    /// <summary>
    /// Runs the routine on <paramref name="host"/> (which may outlive the scene), wrapped with the current
    /// token so it ends at its first resume after the scene has changed. Null when the host is inactive.
    /// </summary>
    public static Routine? RunGuardedOn(Behaviour? host, IEnumerator routine)
    {
        if (host == null || !host.IsActiveAndEnabled) return null;
        var guard = Current;
        IEnumerator body = guard != null ? new GuardedWrapperExternal(routine, guard._sceneToken) : routine;
        return host.StartRoutine(body);
    }

    /// <summary>Stops a routine that <see cref="RunGuarded"/> started and clears the caller's handle.</summary>
    public void StopTracked(ref Routine? handle)
    {
        if (handle is null) return;
        try
        {
            _trackedRoutines.Remove(handle);
            handle.Stop();
        }
        catch (Exception) { }
        handle = null;
    }

    /// <summary>True while the scene is valid and <paramref name="capturedToken"/> is the current token.</summary>
    public bool IsStillSameScene(int capturedToken) => IsSceneValid && capturedToken == _sceneToken;

    internal int TrackedCount => _trackedRoutines.Count;

    private void CancelAllTracked()
    {
        for (int i = _trackedRoutines.Count - 1; i >= 0; i--)
        {
            var r = _trackedRoutines[i];
            if (r is null) continue;
            try { r.Stop(); } catch (Exception) { }
        }
        _trackedRoutines.Clear();
    }

    private static void LogFault(string sentence, Exception e)
        => Log.Error("[SceneTransitionGuard] " + sentence + ": " + e.Message + "\n" + e.StackTrace);

    private sealed class GuardedWrapper : GuardedStepper
    {
        private readonly SceneTransitionGuard _guard;
        private bool _first = true;
        private int _token;

        public GuardedWrapper(SceneTransitionGuard guard, IEnumerator inner) : base(inner) { _guard = guard; }

        protected override bool ShouldContinue()
        {
            if (_first) { _first = false; _token = _guard._sceneToken; }
            return _guard.IsSceneValid && _guard._sceneToken == _token;
        }

        protected override void OnFault(Exception e) => LogFault("A guarded routine threw", e);
    }

    private sealed class GuardedWrapperExternal : GuardedStepper
    {
        private readonly int _token;

        public GuardedWrapperExternal(IEnumerator inner, int token) : base(inner) { _token = token; }

        protected override bool ShouldContinue()
        {
            var guard = _instance;
            return guard != null && guard.IsSceneValid && guard._sceneToken == _token;
        }

        protected override void OnFault(Exception e) => LogFault("An external guarded routine threw", e);
    }
}
