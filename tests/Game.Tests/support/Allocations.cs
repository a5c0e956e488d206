namespace TunnelSwing.Tests;

/// <summary>
/// Bytes allocated on the calling thread while an action runs, whatever other threads do meanwhile.
/// </summary>
/// <remarks>
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> counts the thread's allocation buffer (a few KB handed out at a
/// time) as allocated, less the part of it not used yet. With games running on other threads (xunit runs test classes
/// side by side in one process), a thread that allocates nothing was seen to gain up to that unused part at once
/// (7,304 to 7,792 bytes, anywhere in a frame), while a collection alone leaves the count as it was. A collection
/// just before the count starts takes the buffer back: with no buffer there is no unused part to be added, and the
/// first allocation, if any, takes a new one and shows in the count.
/// </remarks>
public static class Allocations
{
    public static long During(Action action)
    {
        GC.Collect(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
