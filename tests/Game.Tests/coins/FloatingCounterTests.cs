/*
 * Plays coin pickups through the floating counter and follows their sum into the wallet record and
 * the save. Counters.Collect adds a coin at the skin's worth to the counter still collecting, or
 * starts a new counter once the last one flies; the sum reaches RuntimeStorageData when its
 * counter lands. A save made before that already includes the sums in flight, so the tests compare
 * the live record and game.Saved separately.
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
        // One counter, still at the place where counters start: the seven coins joined one streak
        // and it has not left yet.
        var counter = Assert.Single(Floating());
        Assert.Equal("28<sprite=0>", counter.coinText.text);
        Assert.Equal(Counters.transform.position, counter.transform.position);

        // A step follows each pickup, so the last coin came one frame before the present time;
        // taking that frame off measures from the pickup itself.
        double last = game.Host.SimulatedSeconds - game.Host.FrameTime;
        // Nothing is saved until the counter lands, so the first amount other than zero marks the
        // landing.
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
        // Read before any frame runs, while the pop is at its largest; 0.3 s later the scale must
        // be back at exactly one.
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
        // 1.1 s is past the end of collecting but short of the landing at about 1.4 s: the counter
        // has left its start and Current is null, so the next coin cannot join it.
        game.RunSeconds(1.1);
        var flying = Assert.Single(Floating());
        Assert.Null(Counters.Current);
        Assert.NotEqual(Counters.transform.position, flying.transform.position);

        Counters.Collect();
        Counters.Collect();
        Assert.Equal(2, Floating().Length);
        Assert.Equal(Counters.transform.position, Counters.Current!.transform.position);
        Assert.Equal(2, Counters.Current.Coin);

        // The live record, which gets a sum only when its counter lands; game.Saved is what was
        // last written to the store.
        var record = StorageManager.ins!.RuntimeStorageData;
        game.RunUntil(() => record.Coin != 0, 1);
        Assert.Equal(3, record.Coin);
        // The save made as the first lands holds the two still flying too.
        Assert.Equal(5, game.Saved.Coin);
        // With the second landing the record catches up with the save: 3 + 2 = 5. The save stays
        // at 5, as it held those two already.
        game.RunUntil(() => record.Coin != 3, 2);
        Assert.Equal(5, record.Coin);
        Assert.Equal(5, game.Saved.Coin);
    }

    /// <summary>Two coins on a skin coining 1000 each, into a counter that is still collecting.</summary>
    static void CollectTwoThousand(TestGame game)
    {
        // Set before the first pickup, so that both coins count at the new worth.
        Player.ins!.skin.Coin = 1000;
        Counters.Collect();
        game.Step();
        Counters.Collect();
        game.Step();
    }

    /// <summary>
    /// Each case brings about a save while 2000 coins are in flight. At that moment the record
    /// holds only what has landed and the save holds the full sum; after the landing both agree.
    /// The periodic case goes from 500 in the record and 2500 in the save to 2500 in both.
    /// </summary>
    [Theory]
    [InlineData("periodic")]
    [InlineData("way out")]
    [InlineData("another counter landing")]
    [InlineData("a purchase")]
    public void Every_save_holds_the_coins_in_flight_once_and_their_landing_adds_them_once(string save)
    {
        using var game = TestGame.Start(edit: s => s.Coin = 500);
        game.RunSeconds(0.5);
        double walletBefore = 500, flying = 2000;
        if (save == "another counter landing")
        {
            // Seven coins at 1 each, flying by the time the next streak starts.
            Player.ins!.skin.Coin = 1;
            for (int i = 0; i < 7; i++) Counters.Collect();
            game.RunSeconds(1.2);
            CollectTwoThousand(game);
            // The first streak lands alone: 500 + 7 = 507 in the record, while the save made there
            // must hold 2507.
            game.RunUntil(() => StorageManager.ins!.RuntimeStorageData.Coin == 507, 1);
            walletBefore = 507;
        }
        else
        {
            CollectTwoThousand(game);
            switch (save)
            {
                case "periodic":
                    // With the elapsed time moved up to the interval, the periodic save falls due
                    // in the next frame.
                    StorageManager.ins!.GameElapsed = StorageManager.ins.SaveInterval;
                    game.Step();
                    break;
                case "way out":
                    // The pause brings the save; resuming at once lets the counter go on to its
                    // landing.
                    game.Runtime.SendApplicationPause(true);
                    game.Runtime.SendApplicationPause(false);
                    break;
                case "a purchase":
                    // The price comes out of the landed 500 and leaves 200; the coins in flight
                    // are not touched, so the save must hold 2200.
                    Assert.True(Wallet.UseCoin(300));
                    StorageManager.ins!.SaveRuntimeSaveData();
                    walletBefore = 200;
                    break;
            }
        }
        Assert.Equal(walletBefore, StorageManager.ins!.RuntimeStorageData.Coin);
        Assert.Equal(walletBefore + flying, game.Saved.Coin);

        game.RunUntil(() => Floating().Length == 0, 3);
        Assert.Equal(walletBefore + flying, StorageManager.ins!.RuntimeStorageData.Coin);
        Assert.Equal(walletBefore + flying, game.Saved.Coin);
        // Running on for a minute would show a later save that counts the landed coins again.
        game.RunSeconds(61);
        Assert.Equal(walletBefore + flying, game.Saved.Coin);
    }

    [Fact]
    public void A_game_left_while_coins_fly_has_them_in_the_wallet_at_the_next_start()
    {
        // Disposed by hand below rather than with using: the first game has to end before the next
        // starts, since both are reached through the same static ins fields.
        var game = TestGame.Start(edit: s => s.Coin = 500);
        game.RunSeconds(0.5);
        CollectTwoThousand(game);
        game.RunSeconds(1.1);
        Assert.Single(Floating());
        // What the window does on every way out: the game goes to the background, and the process ends.
        game.Runtime.SendApplicationPause(true);
        game.Dispose();

        using var next = TestGame.Resume(game.Store);
        next.RunSeconds(1);
        Assert.Equal(2500, StorageManager.ins!.RuntimeStorageData.Coin);
        Assert.Equal(WalletText(2500), Wallet.CoinText.text);
    }

}

/// <summary>
/// Treats vectors no farther apart than the tolerance as equal, for values caught in the middle of
/// an animation.
/// </summary>
sealed class Vector3EqualityWithin(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that compare equal must share a hash, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
