using TunnelSwing.Tests;

namespace TunnelSwing.Game.Tests;

/// <summary>The measure of the allocation tests: exact for a game that allocates nothing while other games run beside
/// it (as xunit runs test classes), and never blind to an allocation.</summary>
public class AllocationsTests
{
    sealed class HeardCalls : ICallAds
    {
        public void CallBack(ShowResult result) { }
    }

    [Fact]
    public void Games_stepping_side_by_side_each_read_nothing_while_they_allocate_nothing()
    {
        const int Games = 14, Rounds = 4;
        var read = new long[Games * Rounds];
        var failures = new Exception?[Games];
        var threads = new Thread[Games];
        for (int g = 0; g < Games; g++)
        {
            int game = g;
            threads[g] = new Thread(() =>
            {
                try
                {
                    for (int round = 0; round < Rounds; round++)
                    {
                        using var run = TestGame.Start(ads: new HouseAds());
                        run.RunSeconds(5);
                        AdsManager.ins!.ShowAds(new HeardCalls());
                        run.Step();
                        read[game * Rounds + round] = Allocations.During(() => run.RunSeconds(4));
                    }
                }
                catch (Exception e) { failures[game] = e; }
            });
            threads[g].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.All(failures, Assert.Null);
        Assert.All(read, bytes => Assert.Equal(0, bytes));
    }

    [Fact]
    public void An_allocation_is_counted()
    {
        byte[]? kept = null;
        long allocated = Allocations.During(() => kept = new byte[1000]);
        // The array's 1,000 bytes and its header.
        Assert.InRange(allocated, 1016, 16 * 1024);
        GC.KeepAlive(kept);
    }
}
