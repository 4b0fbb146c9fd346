using System.Collections;

namespace HollowHours;

/// <summary>
/// Drives an inner routine one step per resume, asking <see cref="ShouldContinue"/> first and turning an
/// exception into <see cref="OnFault"/>. Nested enumerators the inner routine yields are driven here too,
/// so every resume, however deep, passes the check; waits and routine handles are passed to the engine.
/// </summary>
internal abstract class GuardedStepper : IEnumerator
{
    private readonly Stack<IEnumerator> _stack = new(2);

    protected GuardedStepper(IEnumerator inner) { _stack.Push(inner); }

    public object? Current { get; private set; }

    /// <summary>Checked before every step; false ends the routine without stepping the inner one.</summary>
    protected abstract bool ShouldContinue();

    /// <summary>The inner routine threw; the routine ends after this.</summary>
    protected abstract void OnFault(Exception e);

    public bool MoveNext()
    {
        Current = null;
        if (!ShouldContinue()) { _stack.Clear(); return false; }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _stack.Clear();
                OnFault(e);
                return false;
            }
            if (!moved) { _stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) { _stack.Push(nested); continue; }
            Current = top.Current;
            return true;
        }
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
