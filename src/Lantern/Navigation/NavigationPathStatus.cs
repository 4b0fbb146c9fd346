namespace Lantern;

/// <summary>How far a calculated path gets.</summary>
public enum NavigationPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete = 0,
    /// <summary>The destination is cut off; the path ends at the reachable point nearest to it.</summary>
    Partial = 1,
    /// <summary>No path: the start or the destination is off every grid.</summary>
    Invalid = 2,
}
