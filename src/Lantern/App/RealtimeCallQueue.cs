namespace Lantern;

/// <summary>
/// Calls that a platform stand-in answers later, on the main thread, after a delay of real time.
/// The owner runs <see cref="RunDue"/> once per frame; a call posted while others run waits for the next frame.
/// </summary>
internal sealed class RealtimeCallQueue
{
    private readonly List<(double Due, Action Call)> _pending = new();
    private readonly List<Action> _due = new();
    private readonly Clock _clock;

    public RealtimeCallQueue(Clock clock) { _clock = clock; }

    public int Count => _pending.Count;

    public void Post(float delaySeconds, Action call)
        => _pending.Add((_clock.RealtimeSinceStartupPrecise + (float.IsFinite(delaySeconds) ? Math.Max(0f, delaySeconds) : 0f), call));

    public void RunDue()
    {
        if (_pending.Count == 0) return;
        double now = _clock.RealtimeSinceStartupPrecise + 1e-9;
        _due.Clear();
        int w = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Due <= now) _due.Add(p.Call); else _pending[w++] = p;
        }
        _pending.RemoveRange(w, _pending.Count - w);
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
        _due.Clear();
    }

    public void Clear() { _pending.Clear(); _due.Clear(); }
}
