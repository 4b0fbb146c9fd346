using System.Collections;

namespace Lantern;

/// <summary>
/// A component with an enabled flag and the life-cycle calls. Only the calls a subclass
/// overrides are dispatched, so an empty behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;     // OnEnable ran and OnDisable has not yet
    internal bool StartQueued;
    internal BehaviourCallbacks Callbacks = null!;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;

    /// <summary>An enabled behaviour on an active object receives its every-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.Current?.BehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && IsAttached && SceneObject.ActiveInHierarchy && Awoken;

    internal override void OnAttached() => Callbacks = BehaviourCallbacks.For(GetType());

    // ---- life-cycle calls ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit) { }


    // The engine calls these; subclasses override the protected calls above.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnControllerColliderHit(ControllerColliderHit hit) => OnControllerColliderHit(hit);

    // ---- routines ----

    /// <summary>Starts a routine; its first stretch, up to the first yield, runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = Engine.Require();
        if (!IsAlive || !IsAttached || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine '{routine.GetType().Name}' not started: '{Name}' is inactive.", this);
            return Routine.Finished(this);
        }
        return engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllRoutines() => Engine.Current?.Routines.StopAll(this);

    // ---- delayed calls and messages ----

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Require().Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of scaled time.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Require().Invokes.Schedule(this, methodName, delay, rate);

    /// <summary>Cancels this behaviour's delayed calls of that name, or all of them when no name is given.</summary>
    public void CancelInvoke(string? methodName = null) => Engine.Current?.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => Engine.Current?.Invokes.IsPending(this, methodName) ?? false;

    /// <summary>Calls the public parameterless method of that name on every behaviour of this object.</summary>
    public void SendMessage(string methodName, bool requireReceiver = false) => SceneObject.SendMessage(methodName, requireReceiver);
}
