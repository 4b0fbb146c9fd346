using System.Numerics;

namespace Lantern;

/// <summary>
/// Moves, turns and punches of a transform's local pose over seconds of scaled time, stepped once a frame
/// after the frame's updates (a paused game freezes them). Several tweens may run on one transform; they
/// are stepped, and completed by <see cref="Kill"/>, in the order they were made. Completion callbacks run
/// when a tween reaches its end (or is killed with completion); pass a kept delegate to stay allocation-free.
/// </summary>
public static class Tween
{
    private static TweenRunner Runner => Engine.Require().Service<TweenRunner>();

    /// <summary>Moves the local position from where it is now to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static void LocalMove(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null)
    {
        var t = Runner.Add(target, TweenKind.Move, duration, ease, onComplete);
        t.FromPosition = target.LocalPosition;
        t.ToPosition = to;
    }

    /// <summary>Turns the local rotation from what it is now to <paramref name="to"/> (slerp on the eased progress).</summary>
    public static void LocalRotate(Transform target, Quaternion to, float duration, Ease ease = Ease.Linear, Action? onComplete = null)
    {
        var t = Runner.Add(target, TweenKind.Rotate, duration, ease, onComplete);
        t.FromRotation = target.LocalRotation;
        t.ToRotation = to;
    }

    /// <summary>
    /// Shakes the local position by up to <paramref name="punch"/> and back, <paramref name="vibrato"/> times, dying
    /// away over <paramref name="duration"/>; back-swings are <paramref name="elasticity"/> (0..1) of the forward ones.
    /// Ends on the position it started from.
    /// </summary>
    public static void PunchLocalPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, Action? onComplete = null)
    {
        var t = Runner.Add(target, TweenKind.PunchPosition, duration, Ease.Linear, onComplete);
        t.FromPosition = target.LocalPosition;
        t.Punch = punch;
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    /// <summary>The same shake for the local rotation, <paramref name="punchEuler"/> in Euler degrees; ends on the rotation it started from.</summary>
    public static void PunchLocalRotation(Transform target, Vector3 punchEuler, float duration, int vibrato = 10, float elasticity = 1f, Action? onComplete = null)
    {
        var t = Runner.Add(target, TweenKind.PunchRotation, duration, Ease.Linear, onComplete);
        t.FromRotation = target.LocalRotation;
        t.Punch = punchEuler;
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    /// <summary>
    /// Stops every tween of <paramref name="target"/>. With <paramref name="complete"/> each jumps to its end
    /// pose and runs its callback, in the order they were made; without, each freezes where it is, silently.
    /// Returns how many were stopped.
    /// </summary>
    public static int Kill(Transform target, bool complete = false)
    {
        var engine = Engine.Current;
        var runner = engine?.TryService<TweenRunner>();
        return runner is null ? 0 : runner.Kill(target, complete);
    }

    /// <summary>How many tweens are running on <paramref name="target"/>.</summary>
    public static int CountOf(Transform target)
    {
        var runner = Engine.Current?.TryService<TweenRunner>();
        return runner is null ? 0 : runner.CountOf(target);
    }
}
