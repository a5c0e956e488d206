/*
 * Plays a run frame by frame and checks that PlayTally counts each pickup once, even after a
 * failure lays the coins out again. The tally learns what happened only by being observed, so the
 * local Run pairs every step with one Observe.
 */
using static TunnelSwing.Game.Tests.coins.CoinGame;

namespace TunnelSwing.Game.Tests.coins;

public class PlayTallyCoinTests
{
    [Fact]
    public void Coins_picked_up_are_counted_once_and_a_smaller_layout_after_a_milestone_is_no_pickup()
    {
        using var game = TestGame.Start();
        var tally = new PlayTally();
        void Run(double seconds)
        {
            for (int i = 0; i < seconds * 60; i++) { game.Step(); tally.Observe(); }
        }
        game.StartRun();
        tally.Observe();
        MoveCharacterTo(Layout.Coins[7]);
        Run(0.1);
        Assert.Equal(9, tally.CoinsCollected);
        // Still flying: the wallet is empty, the summary counts them as landed.
        Assert.Equal(0, StorageManager.ins!.RuntimeStorageData.Coin);
        Assert.Equal(9, PlayTally.CoinsOnceLanded());

        // Past the first milestone, then a failure: the retry lays out only three blocks.
        var player = Player.ins!;
        // 0.27 of the length lies just past the milestone at a quarter, which is read back below
        // as a restart target of 0.25.
        player.transform.position = new Vector3(0, Flow.curerntLevel.Point_25.Y - 9.4f, Flow.curerntLevel.Length * 0.27f);
        Run(0.1);
        Assert.Equal(0.25f, LevelProgress.ins!.Fill_RestartTarget);
        Flow.ToFailure();
        // Long enough for the failure hold of 1.5 s and the wait of 0.9 s after it.
        Run(3);
        Assert.Equal(LevelState.Ready, Flow.state);
        Assert.Equal(225, Layout.Coins.Count);
        Assert.Equal(9, tally.CoinsCollected);
        Assert.Equal(9, StorageManager.ins!.RuntimeStorageData.Coin);
        Assert.Equal(9, PlayTally.CoinsOnceLanded());
    }
}
