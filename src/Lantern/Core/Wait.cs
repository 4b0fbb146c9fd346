namespace Lantern;

/// <summary>Something a routine can yield that holds it until <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>What routines yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Waits the given seconds of scaled time (held while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);

    /// <summary>Waits the given seconds of real time (runs at time scale 0).</summary>
    public static WaitSeconds Realtime(float seconds) => new(seconds, true);

    /// <summary>Resumes after the next fixed physics step.</summary>
    public static readonly WaitFixedStep FixedStep = new();

    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    public static WaitUntil Until(Func<bool> condition) => new(condition, false);
    public static WaitUntil While(Func<bool> condition) => new(condition, true);
}

public sealed class WaitSeconds
{
    public float Duration { get; }
    public bool Realtime { get; }
    internal WaitSeconds(float duration, bool realtime) { Duration = duration; Realtime = realtime; }
}

public sealed class WaitFixedStep { internal WaitFixedStep() { } }
public sealed class WaitEndOfFrame { internal WaitEndOfFrame() { } }

public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _condition;
    private readonly bool _invert;
    internal WaitUntil(Func<bool> condition, bool invert) { _condition = condition; _invert = invert; }
    public bool KeepWaiting => _invert ? _condition() : !_condition();
}
