namespace Breadwinner.Engine.Tests;

/// <summary>
/// Bytes a repeatable stretch of frames allocates on this thread. The runtime's per-thread counter now and then
/// reports a few kilobytes nobody's code asked for (its own bookkeeping while it recompiles hot methods), once;
/// an allocation made by a frame comes back on every run. So a stretch that allocated is played once more, and
/// only what the second run allocated counts.
/// </summary>
internal static class SteadyAllocation
{
    public static long Bytes(Action stretch)
    {
        long first = Once(stretch);
        return first == 0 ? 0 : Once(stretch);
    }

    static long Once(Action stretch)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        stretch();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
