namespace Zingaro.Tests;

/// <summary>
/// Bytes a piece of work allocates on this thread. The runtime may allocate once in a while on
/// its own (a method recompiled while it runs, a lazily built cache), so the work is measured a
/// few times and the smallest figure counts: code that allocates on every pass never reaches 0.
/// </summary>
public static class AllocationProbe
{
    public static long Least(Action work, int attempts = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
