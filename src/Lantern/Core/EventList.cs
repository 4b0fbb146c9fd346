namespace Lantern;

/// <summary>
/// A designer-visible event: listeners set by scene code (persistent) and listeners added at run time.
/// Listeners compare by delegate equality; a raise works on a snapshot, and an exception reaches the raiser.
/// </summary>
public class EventList
{
    private readonly List<Action> _persistent = new();
    private readonly List<Action> _runtime = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public void AddPersistentListener(Action a) { _persistent.Add(a); _dirty = true; }
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); _runtime.Add(a); _dirty = true; }
    /// <summary>Removes the run-time registrations of that listener.</summary>
    public void RemoveListener(Action a) { if (_runtime.RemoveAll(x => x.Equals(a)) > 0) _dirty = true; }
    public void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }
    public int PersistentCount => _persistent.Count;
    public int RuntimeCount => _runtime.Count;
    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void Invoke()
    {
        if (_dirty) { _snapshot = [.. _persistent, .. _runtime]; _dirty = false; }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i]();
    }
}

/// <summary>A designer-visible event carrying one argument.</summary>
public class EventList<T>
{
    private readonly List<Action<T>> _persistent = new();
    private readonly List<Action<T>> _runtime = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public void AddPersistentListener(Action<T> a) { _persistent.Add(a); _dirty = true; }
    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); _runtime.Add(a); _dirty = true; }
    public void RemoveListener(Action<T> a) { if (_runtime.RemoveAll(x => x.Equals(a)) > 0) _dirty = true; }
    public void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }
    public int PersistentCount => _persistent.Count;
    public int RuntimeCount => _runtime.Count;
    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void Invoke(T arg)
    {
        if (_dirty) { _snapshot = [.. _persistent, .. _runtime]; _dirty = false; }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i](arg);
    }
}
