/*
 * Checks the coins the wallet holds in RuntimeStorageData and the label that shows them. The label
 * does not jump to a new amount: DelayCoin counts towards it for about a quarter of a second, so
 * the tests either sample the count frame by frame or run on until it has ended before they
 * compare texts. Adding, spending, refusing to spend and amounts beyond an int are covered, as is
 * the same amount shown in four places.
 */
using static TunnelSwing.Game.Tests.coins.CoinGame;

namespace TunnelSwing.Game.Tests.coins;

public class WalletTests
{
    [Fact]
    public void At_start_the_label_pops_and_counts_up_from_zero_landing_exactly_on_the_saved_coins()
    {
        using var game = TestGame.Start(edit: s => s.Coin = 250);
        var label = Wallet.CoinText;
        var shown = new List<double>();
        Assert.True(label.transform.localScale.X > 1.4f, "the label starts popped");
        // Takes the shown value before each step; 30 samples reach well past the landing.
        while (shown.Count < 30)
        {
            shown.Add(Wallet.DelayCoin);
            game.Step();
        }
        // Up in many small steps, never past the target, then exactly on it.
        Assert.True(shown.Distinct().Count() > 8, "counted in steps");
        // The lower bound is the sample before, so a step back fails as well as one past 250.
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i], shown[i - 1], 250);
        // Finds only an exact 250; a count ending at 249.999 would give -1 and fail the range. At
        // 60 frames a second, 12 to 18 frames are 0.2 to 0.3 s.
        int landed = shown.IndexOf(250);
        Assert.InRange(landed, 12, 18);
        Assert.Equal(WalletText(250), label.text);
        Assert.Equal(Vector3.One, label.transform.localScale);
    }

    /// <summary>
    /// The count has to stay in double throughout: 123456789 would become 123456792 in a float,
    /// 3000000007 is beyond an int, and 9007199254740991 is 2^53 - 1, the end of the range where a
    /// double tells all whole numbers apart.
    /// </summary>
    [Theory]
    [InlineData(123_456_789)]
    [InlineData(3_000_000_007)]
    [InlineData(9_007_199_254_740_991.0)]
    [InlineData(4.2e22)]
    public void The_count_lands_on_the_true_amount_at_any_size(double amount)
    {
        using var game = TestGame.Start(edit: s => s.Coin = amount);
        game.RunSeconds(0.5);
        Assert.Equal(amount, Wallet.DelayCoin);
        Assert.Equal(WalletText(Math.Truncate(amount)), Wallet.CoinText.text);
    }

    /// <summary>
    /// 999.5 rounds to a thousand, so as a price or a coin's worth it must read like 1000. The
    /// wallet itself holds 1000 in both cases.
    /// </summary>
    [Theory]
    [InlineData(999.5)]
    [InlineData(1000)]
    public void A_thousand_reads_the_same_on_the_wallet_the_counter_a_card_and_the_banner(double amount)
    {
        using var game = TestGame.Start(edit: s => s.Coin = 1000);
        game.RunSeconds(0.5);
        Assert.Equal("1.00K<sprite=0>", Wallet.CoinText.text);

        Player.ins!.skin.Coin = amount;
        Counters.Collect();
        Assert.Equal("1.00K<sprite=0>", Assert.Single(Floating()).coinText.text);

        var card = SkinPanel.ins!.SkinCards[1];
        var skin = card.skinPrefab;
        skin.Price = amount;
        skin.Coin = amount;
        // Initialize writes the card's texts from the skin, so price and worth are set before it.
        card.Initialize(skin);
        Assert.Equal("1.00K<sprite=0>", card.buttonText.text);
        Assert.Contains("COIN : x1.00K", card.Info.text);

        var banner = game.References.HouseBanner;
        banner.Show(BannerPosition.BottomCenter, new SkinOffer(skin, card.CardId, amount, amount, Owned: false));
        Assert.Equal(skin.SkinName + ": 1.00K<sprite=0> in the shop", banner.Text.text);
    }

    /// <summary>
    /// 3e9 is above int.MaxValue, 2147483647; an amount clamped to that would read 2.15B.
    /// </summary>
    [Fact]
    public void Above_two_to_the_31_the_label_shows_the_amount_not_a_clamped_one()
    {
        using var game = TestGame.Start(edit: s => s.Coin = 3e9);
        game.RunSeconds(0.5);
        Assert.Equal("3.00B<sprite=0>", Wallet.CoinText.text);
    }

    [Fact]
    public void A_second_add_within_a_quarter_second_counts_on_from_the_shown_value_and_ends_on_the_sum()
    {
        using var game = TestGame.Start();
        game.RunSeconds(0.5);
        Wallet.AddCoin(100);
        // Five frames are about 0.08 s, so the count to 100 is still under way when the second add
        // comes.
        game.RunFrames(5);
        double before = Wallet.DelayCoin;
        Assert.InRange(before, 1, 99);
        Wallet.AddCoin(50);
        // No frame has run since the second add, so a count that restarted from zero would show
        // here as a value below the earlier one.
        Assert.InRange(Wallet.DelayCoin, before, 150);
        Assert.True(Wallet.CoinText.transform.localScale.X > 1.4f, "popped again");
        game.RunSeconds(0.3);
        Assert.Equal(150, Wallet.DelayCoin);
        Assert.Equal(WalletText(150), Wallet.CoinText.text);
        Assert.Equal(150, game.Saved.Coin);
    }

    [Fact]
    public void Spending_needs_enough_coins_and_refusing_changes_nothing()
    {
        using var game = TestGame.Start(edit: s => s.Coin = 40);
        game.RunSeconds(0.5);
        Assert.True(Wallet.IsEnough(40));
        Assert.False(Wallet.IsEnough(40.5));

        // A refusal must not even write a save, so the number of saves is compared across the half
        // second after it.
        int saves = game.Store.SaveCount;
        Assert.False(Wallet.UseCoin(41));
        game.RunSeconds(0.5);
        Assert.Equal(saves, game.Store.SaveCount);
        Assert.Equal(40, StorageManager.ins!.RuntimeStorageData.Coin);
        Assert.Equal(WalletText(40), Wallet.CoinText.text);

        // Spending the very last coin is allowed: an amount equal to the wallet is enough.
        Assert.True(Wallet.UseCoin(40));
        game.RunSeconds(0.5);
        Assert.Equal(0, StorageManager.ins!.RuntimeStorageData.Coin);
        Assert.Equal(WalletText(0), Wallet.CoinText.text);
    }
}
