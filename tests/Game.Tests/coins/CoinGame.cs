namespace TunnelSwing.Game.Tests.coins;

/// <summary>Shortcuts into a game for the coin tests.</summary>
static class CoinGame
{
    public static LevelManager Flow => LevelManager.ins!;
    public static CoinManager Wallet => CoinManager.ins!;
    public static TempCoinManger Counters => TempCoinManger.ins!;
    public static CoinArrangement Layout => CoinArrangement.ins!;

    /// <summary>The wallet label's text for an amount.</summary>
    public static string WalletText(double amount) => amount.ToReadableString() + DoubleExtensions.CoinGlyph;

    /// <summary>The floating counters on screen: collecting or flying.</summary>
    public static TempCoin[] Floating() => Counters.GetComponentsInChildren<TempCoin>();

    /// <summary>Ready, then a tap and its release: the run has started and the rope is let go, so the character
    /// can be moved freely.</summary>
    public static void StartRun(this TestGame game)
    {
        game.RunUntil(LevelState.Ready);
        game.Press();
        game.Step();
        game.Release();
        game.Step();
        Assert.Equal(LevelState.Running, Flow.state);
    }

    /// <summary>Puts the character where a coin hangs, off the rope, so the next frame of Running picks it up (and
    /// its neighbours).</summary>
    public static void MoveCharacterTo(Coin coin)
    {
        Hinge.ins!.gameObject.SetActive(false);
        var player = Player.ins!;
        player.transform.position = new Vector3(0, coin.y, coin.z);
        player.rigidbody.velocity = Vector3.Zero;
    }
}
