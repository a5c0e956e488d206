namespace TunnelSwing.Game;

/// <summary>Counts what happens in a run of the game, frame by frame: attempts, failures and cleared levels.</summary>
public sealed class PlayTally
{
    LevelState _last = LevelState.First;
    int _attemptsThisLevel, _coinsInTunnel;
    bool _promptOpen, _advertShowing;
    HouseAdvert? _card;

    public int LevelStart { get; private set; } = -1;
    public int LevelEnd { get; private set; }
    /// <summary>Runs started (the first tap of each attempt).</summary>
    public int Attempts { get; private set; }
    public int Failures { get; private set; }
    public int LevelsCleared { get; private set; }
    /// <summary>The cleared levels in order, each with the attempts it took.</summary>
    public List<(int Level, int Attempts)> Cleared { get; } = new();
    /// <summary>Where each failed attempt ended, in order: the level, how far along it and which strip was touched.</summary>
    public List<(int Level, float Progress, bool OnCeiling)> FailureEnds { get; } = new();
    /// <summary>Attempts on the level being played, not yet cleared.</summary>
    public int AttemptsOnCurrent => _attemptsThisLevel;
    /// <summary>Coins picked up in the tunnel.</summary>
    public int CoinsCollected { get; private set; }
    /// <summary>Times the rating prompt opened.</summary>
    public int RatingPrompts { get; private set; }
    /// <summary>House adverts shown, and the seconds they covered the game.</summary>
    public int Adverts { get; private set; }
    public double AdvertSeconds { get; private set; }

    /// <summary>Looks at the level flow after a frame.</summary>
    public void Observe()
    {
        var flow = LevelManager.ins;
        if (flow is null || flow.curerntLevel is null) return;
        int id = flow.curerntLevel.LevelId;
        if (LevelStart < 0) LevelStart = id;
        var state = flow.state;
        if (state != _last)
        {
            switch (state)
            {
                case LevelState.Running:
                    Attempts++;
                    _attemptsThisLevel++;
                    break;
                case LevelState.Failure:
                    Failures++;
                    FailureEnds.Add(EndOf(flow.curerntLevel));
                    break;
                case LevelState.Goal:
                    LevelsCleared++;
                    Cleared.Add((id, _attemptsThisLevel));
                    _attemptsThisLevel = 0;
                    break;
            }
            _last = state;
        }
        // During Goal the next level is built behind the result panel; the level played is the one cleared.
        if (state != LevelState.Goal) LevelEnd = id;
        CountCoins(state);
        CountPanels();
    }

    // The body stops where the contact was found: the strip whose face is nearer is the one touched.
    static (int, float, bool) EndOf(Level level)
    {
        var at = Player.ins is { } player ? player.transform.position : Vector3.Zero;
        float ceiling = SwingGuide.HeightAt(level.TopPoints, at.Z), floor = SwingGuide.HeightAt(level.BottomPoints, at.Z);
        return (level.LevelId, Math.Clamp(at.Z / level.Length, 0, 1), ceiling - at.Y < at.Y - floor);
    }

    void CountPanels()
    {
        var prompt = RatingManager.ins?.RatePopup;
        bool open = prompt is not null && prompt.group.interactable && prompt.BackImage.gameObject.activeInHierarchy;
        if (open && !_promptOpen) RatingPrompts++;
        _promptOpen = open;

        if (!_card) _card = HouseAds.FindInScene<HouseAdvert>();
        bool showing = _card is { isShowing: true };
        if (showing && !_advertShowing) Adverts++;
        if (showing) AdvertSeconds += Time.unscaledDeltaTime;
        _advertShowing = showing;
    }

    /// <summary>The saved coins once the floating counters still on screen have flown to the wallet.</summary>
    public static double CoinsOnceLanded()
    {
        double coins = StorageManager.ins?.RuntimeStorageData.Coin ?? 0;
        if (TempCoinManger.ins is { } counters)
            foreach (var counter in counters.GetComponentsInChildren<TempCoin>())
                coins += counter.Coin;
        return coins;
    }

    // Only a pickup takes coins out of the tunnel, except the new layout made on entering Waiting, and no coin is
    // picked up in a frame that ends in Waiting (that takes a failure or a goal more than a second old).
    void CountCoins(LevelState state)
    {
        if (CoinArrangement.ins is not { } layout) return;
        int n = layout.Coins.Count;
        if (state != LevelState.Waiting && n < _coinsInTunnel) CoinsCollected += _coinsInTunnel - n;
        _coinsInTunnel = n;
    }
}
