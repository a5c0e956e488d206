/*
 * Checks that a log line keeps its running number for good, even after trimming or clearing has
 * removed lines before it.
 */
namespace TunnelSwing.Engine.Tests;

public class LogSinkTests
{
    [Fact]
    public void A_bookmark_reads_the_lines_still_kept_after_older_ones_were_trimmed()
    {
        var log = new LogSink();
        for (int i = 0; i < 10_001; i++) log.Write(LogLevel.Info, "line " + i);
        Assert.Equal(10_001, log.TotalCount);
        Assert.True(log.Entries.Count < 10_001);
        Assert.False(log.TryGet(0, out _));
        Assert.True(log.TryGet(10_000, out var last));
        Assert.Equal("line 10000", last.Message);
        // Numbers count every line ever written, so the oldest kept one is the total less the
        // lines still held.
        long oldestKept = log.TotalCount - log.Entries.Count;
        Assert.True(log.TryGet(oldestKept, out var oldest));
        Assert.Equal("line " + oldestKept, oldest.Message);
        Assert.False(log.TryGet(10_001, out _));

        log.Clear();
        Assert.False(log.TryGet(10_000, out _));
        log.Write(LogLevel.Error, "after");
        // Clear does not restart the numbering: the next line gets 10,001.
        Assert.True(log.TryGet(10_001, out var after));
        Assert.Equal("after", after.Message);
    }
}
