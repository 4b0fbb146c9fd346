/*
 * Turns a method name into a delayed call on a behaviour. Schedule resolves the name once through
 * MessageCache and appends an entry with a due time on the engine's clock; Run fires the entries
 * that are due. Cancel and DropFor just flag entries, and Run removes the flagged ones after its
 * pass, so indexes stay valid while callbacks cancel or schedule.
 */
namespace Lantern;

/// <summary>Delayed calls by method name, on scaled time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Method = "";
        public Action<object>? Call;
        public double Due;
        /// <summary>
        /// Seconds between repeats; zero or less makes the call a one-shot.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();

    public InvokeScheduler(Engine engine) { _engine = engine; }

    public void Schedule(Behaviour target, string method, float delay, float rate)
    {
        var call = MessageCache.FindAny(target.GetType(), method);
        if (call is null)
        {
            Log.Warning($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.", target);
            return;
        }
        _entries.Add(new Entry
        {
            Target = target, Method = method, Call = call,
            Due = _engine.Clock.TimePrecise + Math.Max(0f, delay), Rate = rate,
        });
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) return true;
        return false;
    }

    public void DropFor(Behaviour target) => Cancel(target, null);

    public void Run()
    {
        if (_entries.Count == 0) return;
        double now = _engine.Clock.TimePrecise;
        int count = _entries.Count;
        // The count is taken beforehand, so entries that callbacks append wait for the next Run.
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (!e.Target.IsAlive) { e.Cancelled = true; continue; }
            if (now < e.Due - 1e-7) continue;
            // Advanced or retired before the call, so a callback can cancel its own repeat and
            // sees its one-shot as no longer pending. Steps start from the old due time: due 2.0,
            // rate 0.5, run at 2.7 gives 2.5, which fires in the next Run.
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            try { e.Call!(e.Target); }
            catch (Exception ex) { Log.Exception(ex, e.Target); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
