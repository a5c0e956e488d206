using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.debug;

public class AutoPlayerTests
{
    [Fact]
    public void The_bot_clears_levels_1_2_and_3_in_a_row_within_ten_minutes_of_play_and_collects_coins()
    {
        using var game = TestGame.Start();
        var bot = new AutoPlayer();
        var tally = new PlayTally();
        int frames = 0;
        // The bot plays through the same presses and releases a player makes, until the third level is cleared.
        for (; frames < 10 * 60 * 60 && tally.LevelsCleared < 3; frames++)
        {
            game.Host.Play(bot);
            game.Step();
            tally.Observe();
        }
        Assert.Equal([1, 2, 3], tally.Cleared.Select(c => c.Level));
        // Every attempt ended in a failure or a clear.
        Assert.Equal(tally.Attempts, tally.Failures + 3);
        Assert.True(tally.CoinsCollected > 100, $"collected only {tally.CoinsCollected} coins in {frames / 60} s");
        // Every coin is worth one with the first skin, and every one picked up reaches the wallet.
        Assert.Equal(tally.CoinsCollected, PlayTally.CoinsOnceLanded());
    }
}
