/*
 * Follows the floating counter that adds up collected coins and then flies off to credit them. The
 * tests call Collect directly instead of moving the character to coins. A counter is Current while
 * it collects; once it flies, Current is null and the next coin starts another. The sum reaches
 * the saved wallet only at the end of the flight, so the tests wait on game.Saved.Coin.
 */
using static TunnelSwing.Game.Tests.coins.CoinGame;

namespace TunnelSwing.Game.Tests.coins;

public class FloatingCounterTests
{
    [Fact]
    public void A_streak_of_7_coins_worth_4_each_shows_28_and_credits_28_about_1_4_s_after_the_last()
    {
        using var game = TestGame.Start();
        game.RunSeconds(0.5);
        Player.ins!.skin.Coin = 4;
        for (int i = 0; i < 7; i++)
        {
            Counters.Collect();
            game.Step();
        }
        var counter = Assert.Single(Floating());
        Assert.Equal("28<sprite=0>", counter.coinText.text);
        Assert.Equal(Counters.transform.position, counter.transform.position);

        // The last coin was collected before the loop's final step, so one frame is taken off to
        // get its moment.
        double last = game.Host.SimulatedSeconds - game.Host.FrameTime;
        game.RunUntil(() => game.Saved.Coin != 0, 3);
        double after = game.Host.SimulatedSeconds - last;
        Assert.Equal(28, game.Saved.Coin);
        Assert.InRange(after, 1.38, 1.5);
        game.Step();
        Assert.Empty(Floating());
    }

    [Fact]
    public void Each_coin_pops_the_counter_and_plays_the_coin_sound_with_a_light_pulse()
    {
        using var game = TestGame.Start();
        game.RunSeconds(0.5);
        Counters.Collect();
        var counter = Assert.Single(Floating());
        // No frame has run since Collect, so the pop to 1.3 must be set by the call itself.
        Assert.Equal(new Vector3(1.3f), counter.transform.localScale, new Vector3EqualityWithin(0.02f));
        game.RunSeconds(0.3);
        Assert.Equal(Vector3.One, counter.transform.localScale);
        Assert.Equal(SoundManager.ins!.CoinSound.name, game.Audio.Calls[^1]);
        Assert.Equal(1, game.Haptics.Light);
    }

    [Fact]
    public void A_coin_while_the_last_counter_flies_starts_a_new_one_and_each_credits_its_own_sum()
    {
        using var game = TestGame.Start();
        game.RunSeconds(0.5);
        for (int i = 0; i < 3; i++) Counters.Collect();
        // Long enough for the counter to take off, yet short of the roughly 1.4 s at which it
        // credits its coins.
        game.RunSeconds(1.1);
        var flying = Assert.Single(Floating());
        Assert.Null(Counters.Current);
        Assert.NotEqual(Counters.transform.position, flying.transform.position);

        Counters.Collect();
        Counters.Collect();
        Assert.Equal(2, Floating().Length);
        Assert.Equal(Counters.transform.position, Counters.Current!.transform.position);
        Assert.Equal(2, Counters.Current.Coin);

        game.RunUntil(() => game.Saved.Coin != 0, 1);
        Assert.Equal(3, game.Saved.Coin);
        // Waits for the next change: the second counter adds its 2 to the 3 already there, making
        // 5.
        game.RunUntil(() => game.Saved.Coin != 3, 2);
        Assert.Equal(5, game.Saved.Coin);
    }
}

sealed class Vector3EqualityWithin(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
