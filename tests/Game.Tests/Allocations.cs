namespace HollowHours.Tests;

/// <summary>Bytes a stretch of frames allocates on the test's thread, once warm.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least that any of <paramref name="windows"/> runs of <paramref name="run"/> allocated. Anything the frame
    /// path allocates every frame shows in every window; a one-off of the runtime (a method compiled again by the
    /// tiered compiler while the machine is busy) shows in one window only.
    /// </summary>
    public static long SteadyState(Action run, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
