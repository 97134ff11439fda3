namespace Jarden.Tests.Support;

public static class Allocations
{
    /// <summary>
    /// Bytes allocated on this thread by a number of steps, in up to three windows; returns the last.
    /// A step that allocates does so in every window. The runtime now and then allocates a few
    /// kilobytes of its own on a busy test thread, so one clean window is enough to say "nothing".
    /// </summary>
    public static long Steady(Action step, int times = 100)
    {
        step();
        long last = -1;
        for (int w = 0; w < 3 && last != 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times; i++) step();
            last = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return last;
    }
}
