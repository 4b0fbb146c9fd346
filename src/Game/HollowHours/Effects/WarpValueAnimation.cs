using System.Collections;
using Lantern;

namespace DolmarkGame.Effects;

/// <summary>
/// The timed change of one warp value: a smoothstep from where it is to the target over real seconds, so it
/// also runs while the game is paused. One handle per value: a new animation of a value replaces the running one.
/// </summary>
internal sealed class WarpValueAnimation
{
    private readonly Behaviour _owner;
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private Routine? _running;

    public WarpValueAnimation(Behaviour owner, Func<float> get, Action<float> set)
    {
        _owner = owner; _get = get; _set = set;
    }

    public bool IsRunning => _running is { IsRunning: true };

    public void Start(float target, float duration)
    {
        Stop();
        if (!(duration > 0f) || !_owner.SceneObject.ActiveInHierarchy)
        {
            _set(target);
            return;
        }
        _running = _owner.StartRoutine(Run(_get(), target, duration));
    }

    public void Stop()
    {
        if (_running is not null) _owner.StopRoutine(_running);
        _running = null;
    }

    private IEnumerator Run(float start, float target, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            float k = Math.Clamp(elapsed / duration, 0f, 1f);
            float e = k * k * (3f - 2f * k);
            _set(start + (target - start) * e);
            yield return null;
        }
        _set(target);
        _running = null;
    }
}
