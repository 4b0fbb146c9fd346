using System.Numerics;

namespace Lantern;

internal enum TweenKind { Move, Rotate, PunchPosition, PunchRotation }

/// <summary>One running tween; pooled by the runner, never handed out.</summary>
internal sealed class TweenState
{
    public TweenKind Kind;
    public Transform Target = null!;
    public float Duration, Elapsed;
    public Ease Ease;
    public Action? OnComplete;
    public bool Alive;
    public Vector3 FromPosition, ToPosition, Punch;
    public Quaternion FromRotation, ToRotation;
    public int Vibrato;
    public float Elasticity;

    /// <summary>Writes the pose at <paramref name="progress"/> (0..1 of the tween's time).</summary>
    public void Apply(float progress)
    {
        switch (Kind)
        {
            case TweenKind.Move:
                Target.LocalPosition = Vector3.Lerp(FromPosition, ToPosition, Easing.Evaluate(Ease, progress));
                break;
            case TweenKind.Rotate:
                Target.LocalRotation = progress >= 1f ? ToRotation : Quaternion.Normalize(Quaternion.Slerp(FromRotation, ToRotation, Easing.Evaluate(Ease, progress)));
                break;
            case TweenKind.PunchPosition:
                Target.LocalPosition = FromPosition + Punch * Wave(progress);
                break;
            case TweenKind.PunchRotation:
                Target.LocalRotation = FromRotation * MathUtil.FromEuler(Punch * Wave(progress));
                break;
        }
    }

    // Vibrato swings that die away linearly and are 0 at both ends; back-swings scaled by the elasticity.
    private float Wave(float progress)
    {
        if (progress >= 1f) return 0f;
        float s = MathF.Sin(2f * MathF.PI * Vibrato * progress) * (1f - progress);
        return s < 0f ? s * Elasticity : s;
    }
}

/// <summary>
/// The engine's tweens: stepped once a frame after LateUpdate on scaled frame time, in the order they were made.
/// States are pooled, so a warm runner allocates nothing.
/// </summary>
internal sealed class TweenRunner : IEngineService, IDisposable
{
    private Engine? _engine;
    private readonly List<TweenState> _running = new(32);
    private readonly Stack<TweenState> _pool = new();

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.LateFrameSystems += Step;
    }

    public TweenState Add(Transform target, TweenKind kind, float duration, Ease ease, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        t.Kind = kind;
        t.Target = target;
        t.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        t.Elapsed = 0f;
        t.Ease = ease;
        t.OnComplete = onComplete;
        t.Alive = true;
        _running.Add(t);
        return t;
    }

    public int Kill(Transform target, bool complete)
    {
        int killed = 0;
        // Callbacks may start new tweens; those are not part of this kill.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.Alive || !ReferenceEquals(t.Target, target)) continue;
            t.Alive = false;
            killed++;
            if (!complete) continue;
            if (target.IsAlive) t.Apply(1f);
            Finish(t);
        }
        // Dropped from the list at the next step: a callback here may itself kill, so indices must hold.
        return killed;
    }

    public int CountOf(Transform target)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Alive && ReferenceEquals(_running[i].Target, target)) n++;
        return n;
    }

    private void Step()
    {
        if (_running.Count == 0 || _engine is null) return;
        float dt = _engine.Clock.ScaledFrameDelta;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.Alive) continue;
            if (!t.Target.IsAlive) { t.Alive = false; continue; }
            t.Elapsed += dt;
            float progress = t.Duration > 0f ? MathF.Min(t.Elapsed / t.Duration, 1f) : 1f;
            t.Apply(progress);
            if (progress < 1f) continue;
            t.Alive = false;
            Finish(t);
        }
        Compact();
    }

    private static void Finish(TweenState t)
    {
        var callback = t.OnComplete;
        t.OnComplete = null;
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, t.Target.IsAlive ? t.Target.SceneObject : null); }
    }

    // Drops finished tweens, keeping the order of the rest.
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var t = _running[r];
            if (t.Alive) { _running[w++] = t; continue; }
            t.Target = null!;
            t.OnComplete = null;
            _pool.Push(t);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    public void Dispose()
    {
        if (_engine is not null) _engine.LateFrameSystems -= Step;
        _running.Clear();
        _pool.Clear();
    }
}
