/*
 * Drives iterator methods as routines that pause when they yield. RoutineRunner.Start steps a new
 * routine at once and lists it if it is still running; the frame, fixed and end-of-frame stages
 * then call Step on listed routines whose wait is over. Step advances the innermost iterator, and
 * SetWait turns the yielded value into a Kind plus the time, counter or object to wait for. Stop
 * just marks the routine finished, and the Compact at the end of the next stage takes it off the
 * list.
 */
using System.Collections;

namespace Lantern;

/// <summary>A handle to a running routine. It ends by itself, when stopped, or when its owner is deactivated or destroyed.</summary>
public sealed class Routine : IYieldInstruction
{
    internal enum WaitKind { None, NextFrame, ScaledUntil, RealUntil, FixedStep, EndOfFrame, Instruction, OtherRoutine }

    /// <summary>
    /// Nested iterators, innermost on top; the outer ones stay suspended until it ends.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new(2);
    internal WaitKind Kind;
    internal double WaitUntilTime;
    /// <summary>
    /// Counter at the yield: the engine's fixed-step count for FixedStep, the frame count for the
    /// other waits.
    /// </summary>
    internal long YieldFrame;
    internal IYieldInstruction? Instruction;
    internal Routine? Other;
    internal bool InList;

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; }
    public bool IsDone => !IsRunning;
    public bool KeepWaiting => IsRunning;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        IsRunning = true;
    }

    /// <summary>
    /// Leaves IsRunning false and the stack empty, so Finished gives a handle that is done from the
    /// start.
    /// </summary>
    private Routine(Behaviour owner) { Owner = owner; }

    internal static Routine Finished(Behaviour owner) => new(owner);

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Instruction = null; Other = null;
    }

    /// <summary>Runs the routine until its next yield; false once it has finished.</summary>
    internal void Step(Engine engine)
    {
        Kind = WaitKind.None;
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, Owner);
                Stop();
                return;
            }
            // Stop may have emptied the stack during MoveNext, and the Pop below would then throw.
            if (!IsRunning) return;   // stopped from inside
            if (!moved)
            {
                // The outer iterator goes on in this same step, so the end of a nested one costs
                // no frame.
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue;
            }
            if (SetWait(engine, top.Current)) return;
        }
    }

    /// <summary>
    /// Records what to wait for and returns true; false means a nested iterator was pushed and Step
    /// must run it straight away.
    /// </summary>
    private bool SetWait(Engine engine, object? y)
    {
        var clock = engine.Clock;
        switch (y)
        {
            case null:
                Kind = WaitKind.NextFrame; YieldFrame = clock.FrameCount; return true;
            case IEnumerator nested:
                _stack.Push(nested); return false;
            case WaitSeconds w:
                if (w.Realtime) { Kind = WaitKind.RealUntil; WaitUntilTime = clock.RealtimeSinceStartupPrecise + w.Duration; }
                else { Kind = WaitKind.ScaledUntil; WaitUntilTime = clock.TimePrecise + w.Duration; }
                YieldFrame = clock.FrameCount;
                return true;
            case WaitFixedStep:
                Kind = WaitKind.FixedStep; YieldFrame = engine.FixedStepCount; return true;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame; YieldFrame = clock.FrameCount; return true;
            case Routine other:
                // Waiting for itself could not end, since it stays running while it waits; it
                // becomes a one-frame wait.
                if (ReferenceEquals(other, this)) { Kind = WaitKind.NextFrame; YieldFrame = clock.FrameCount; return true; }
                Kind = WaitKind.OtherRoutine; Other = other; YieldFrame = clock.FrameCount; return true;
            case IYieldInstruction instr:
                Kind = WaitKind.Instruction; Instruction = instr; YieldFrame = clock.FrameCount; return true;
            default:
                // Anything else waits one frame.
                Kind = WaitKind.NextFrame; YieldFrame = clock.FrameCount; return true;
        }
    }

    /// <summary>Whether the routine may resume in the every-frame stage.</summary>
    internal bool ReadyInFrameStage(Clock clock)
    {
        switch (Kind)
        {
            case WaitKind.NextFrame: return clock.FrameCount > YieldFrame;
            // The small tolerance absorbs rounding in the clock sums, and the frame check makes a
            // zero-second wait last a frame: yielded in frame 10, it resumes in frame 11 at the
            // earliest.
            case WaitKind.ScaledUntil: return clock.TimePrecise >= WaitUntilTime - 1e-7 && clock.FrameCount > YieldFrame;
            case WaitKind.RealUntil: return clock.RealtimeSinceStartupPrecise >= WaitUntilTime - 1e-7 && clock.FrameCount > YieldFrame;
            case WaitKind.OtherRoutine: return clock.FrameCount > YieldFrame && (Other is null || !Other.IsRunning);
            case WaitKind.Instruction:
                if (clock.FrameCount <= YieldFrame) return false;
                // An exception from KeepWaiting is logged and ends this routine, so the others in
                // the pass still get their turn.
                try { return Instruction is null || !Instruction.KeepWaiting; }
                catch (Exception e) { Log.Exception(e, Owner); Stop(); return false; }
            default: return false;
        }
    }
}

/// <summary>The engine's list of running routines and the stages that resume them.</summary>
internal sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _scratch = new();

    public RoutineRunner(Engine engine) { _engine = engine; }

    public int Count => _routines.Count;

    /// <summary>
    /// Runs the body up to its first wait before returning, so a body without one comes back
    /// finished and is not listed.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        r.Step(_engine);
        if (r.IsRunning) { r.InList = true; _routines.Add(r); }
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines) if (r.IsRunning && ReferenceEquals(r.Owner.SceneObject, obj)) r.Stop();
    }

    public void RunFrameStage() => Run(Routine.WaitKind.None);
    public void RunFixedStage() => Run(Routine.WaitKind.FixedStep);
    public void RunEndOfFrameStage() => Run(Routine.WaitKind.EndOfFrame);

    private void Run(Routine.WaitKind stage)
    {
        var clock = _engine.Clock;
        int count = _routines.Count;
        // Routines started by a step land past this count and are first considered in a later
        // pass.
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // None marks the every-frame stage and falls to the last arm. EndOfFrame needs no
            // counter check, because a pass visits a listed routine once.
            bool ready = stage switch
            {
                Routine.WaitKind.FixedStep => r.Kind == Routine.WaitKind.FixedStep && _engine.FixedStepCount > r.YieldFrame,
                Routine.WaitKind.EndOfFrame => r.Kind == Routine.WaitKind.EndOfFrame,
                _ => r.ReadyInFrameStage(clock),
            };
            if (!ready) continue;
            if (!r.Owner.IsAlive) { r.Stop(); continue; }
            r.Step(_engine);
        }
        Compact();
    }

    /// <summary>
    /// Moves running routines down in place, keeping their order, then cuts the tail: A, a stopped
    /// one, C becomes A, C.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r; else r.InList = false;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
