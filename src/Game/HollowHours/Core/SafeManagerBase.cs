using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// Base of a scene manager that must exist once: the first instance registers under a lock, a duplicate
/// destroys its own object, and initialisation, clean-up, routines and events run inside guards that log
/// with the manager's type name. <typeparamref name="T"/> is the derived manager itself.
/// </summary>
public abstract class SafeManagerBase<T> : Behaviour where T : SafeManagerBase<T>
{
    private static T? _instance;
    private static bool _applicationQuitting;
    // Re-entrant: a duplicate's destruction takes it again on the same thread.
    private static readonly object _lock = new();

    private bool _destroyed;
    private bool _initialized;

    static SafeManagerBase() => SafeManagerStatics.Register(ResetStatics);

    /// <summary>The registered manager; null once the application is quitting. Never creates one.</summary>
    public static T? Instance
    {
        get
        {
            if (_applicationQuitting) return null;
            lock (_lock) return _instance;
        }
    }

    /// <summary>False once destroyed, while the application quits, or when the object has gone.</summary>
    public new bool IsAlive => !_destroyed && !_applicationQuitting && base.IsAlive && SceneObject.IsAlive;

    /// <summary>True once <see cref="OnInitialize"/> has returned normally.</summary>
    public bool IsInitialized => _initialized;

    private static string TypeName => typeof(T).Name;

    /// <summary>Clears the registered instance and the quitting flag.</summary>
    public static void ResetStatics()
    {
        lock (_lock) _instance = null;
        _applicationQuitting = false;
    }

    protected override void Awake()
    {
        lock (_lock)
        {
            if (_instance is not null && !ReferenceEquals(_instance, this))
            {
                if (Application.IsPlaying) DestroyImmediate(SceneObject);
                return;
            }
            _instance = (T)this;
        }
        try
        {
            OnInitialize();
            _initialized = true;
        }
        catch (Exception e)
        {
            Log.Error("[" + TypeName + "] OnInitialize FAILED: " + e.Message + "\n" + e.StackTrace, this);
        }
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        try { OnCleanup(); }
        catch (Exception e) { Log.Error("[" + TypeName + "] OnCleanup error: " + e.Message, this); }
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    protected override void OnApplicationQuit() => _applicationQuitting = true;

    /// <summary>Called once after registration, inside a guard.</summary>
    protected virtual void OnInitialize() { }

    /// <summary>Called at destruction, inside a guard.</summary>
    protected virtual void OnCleanup() { }

    /// <summary>Starts the routine wrapped so it ends when the manager dies and logs its exception; null when dead.</summary>
    public Routine? SafeStartRoutine(IEnumerator routine)
    {
        if (!IsAlive)
        {
            Log.Warning("[" + TypeName + "] Routine start skipped: the manager is dead.", this);
            return null;
        }
        return StartRoutine(new SafeRoutineWrapper(this, routine));
    }

    /// <summary>Stops the routine and clears the handle.</summary>
    protected void SafeStopRoutine(ref Routine? handle)
    {
        if (handle is null) return;
        try { handle.Stop(); } catch (Exception) { }
        handle = null;
    }

    protected void SafeInvoke(EventList? evt)
    {
        if (evt is null) return;
        try { evt.Invoke(); }
        catch (Exception e) { Log.Warning("[" + TypeName + "] Event invoke error: " + e.Message, this); }
    }

    protected void SafeInvoke<U>(EventList<U>? evt, U arg)
    {
        if (evt is null) return;
        try { evt.Invoke(arg); }
        catch (Exception e) { Log.Warning("[" + TypeName + "] Event invoke error: " + e.Message, this); }
    }

    protected void SafeSubscribe(EventList? evt, Action? action) => NullSafeEvents.SafeSubscribe(evt, action);
    protected void SafeSubscribe<U>(EventList<U>? evt, Action<U>? action) => NullSafeEvents.SafeSubscribe(evt, action);
    protected void SafeUnsubscribe(EventList? evt, Action? action) => NullSafeEvents.SafeUnsubscribe(evt, action);
    protected void SafeUnsubscribe<U>(EventList<U>? evt, Action<U>? action) => NullSafeEvents.SafeUnsubscribe(evt, action);

    /// <summary>True when the reference is set (and, for an engine object, alive); else logs an error naming the field.</summary>
    protected bool ValidateRef<U>(U? reference, string fieldName) where U : class
    {
        if (IsSet(reference)) return true;
        Log.Error("[" + TypeName + "] Missing required reference: " + fieldName, this);
        return false;
    }

    /// <summary>As <see cref="ValidateRef{U}"/>, with a warning for an optional reference.</summary>
    protected bool ValidateRefSoft<U>(U? reference, string fieldName) where U : class
    {
        if (IsSet(reference)) return true;
        Log.Warning("[" + TypeName + "] Optional reference missing: " + fieldName, this);
        return false;
    }

    private static bool IsSet(object? reference) => reference is EngineObject o ? o.IsAlive : reference is not null;

    private sealed class SafeRoutineWrapper : GuardedStepper
    {
        private readonly SafeManagerBase<T> _owner;

        public SafeRoutineWrapper(SafeManagerBase<T> owner, IEnumerator inner) : base(inner) { _owner = owner; }

        protected override bool ShouldContinue() => _owner.IsAlive;

        protected override void OnFault(Exception e)
            => Log.Error("[" + TypeName + "] A managed routine threw: " + e.Message + "\n" + e.StackTrace, _owner);
    }
}

/// <summary>Clears every manager type's statics when the application starts, before the first scene.</summary>
internal static class SafeManagerStatics
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    [ResetStatics]
    private static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var r in resets) r();
    }
}
