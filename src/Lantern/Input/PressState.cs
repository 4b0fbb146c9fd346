namespace Lantern;

/// <summary>
/// A key's or button's state from frame to frame, fed by changes that may come faster than frames. Each frame
/// takes at most one waiting change, so a press and release between two frames reads as down for one frame,
/// then up for the next, in the order they happened.
/// </summary>
internal struct PressState
{
    // Changes always alternate down, up, down..., so the ones still waiting are just a count.
    private const int MaxWaiting = 16;
    private int _waiting;

    public bool Down, DownBefore;

    /// <summary>The state after every change fed so far, including those still waiting for a frame.</summary>
    public readonly bool Latest => (_waiting & 1) == 0 ? Down : !Down;
    public readonly bool Pressed => Down && !DownBefore;
    public readonly bool Released => !Down && DownBefore;

    /// <summary>Feeds the state the key is in now; the same state again is no change.</summary>
    public void Set(bool down)
    {
        if (down != Latest && _waiting < MaxWaiting) _waiting++;
    }

    /// <summary>Moves to the next frame, taking the oldest waiting change.</summary>
    public void Step()
    {
        DownBefore = Down;
        if (_waiting > 0) { Down = !Down; _waiting--; }
    }
}
