namespace TunnelSwing.Game;

public static partial class GameScene
{
    /// <summary>Coin size, world units: the blocks place them 1 apart.</summary>
    public const float CoinRadius = 0.42f, CoinThickness = 0.1f;

    // The coin template the layout copies, the layout and pickup, and the sparkle of a pickup.
    static void BuildCoins(SceneReferences refs)
    {
        var template = new GameObject("Coin");
        template.AddComponent<MeshFilter>().sharedMesh = CoinMeshes.Coin(CoinRadius, CoinThickness);
        // White and unlit: the mesh's own colours are the gold, bright from every side as the coin turns.
        template.AddComponent<MeshRenderer>().unlit = true;
        var coin = template.AddComponent<Coin>();
        template.SetActive(false);

        var arrangement = new GameObject("CoinArrangement").AddComponent<CoinArrangement>();
        arrangement.prefab = coin;
        // About its own y, which lies in the coin's face: the coin flips as it hangs.
        arrangement.spin = new Vector3(0, 150, 0);
        refs.CoinArrangement = arrangement;

        var burstObj = new GameObject("ParticleCoin");
        var system = burstObj.AddComponent<ParticleSystem>();
        // A whole column of five coins over a few frames, ten sparks each.
        system.maxParticles = 600;
        system.startLifetimeMin = 0.25f;
        system.startLifetimeMax = 0.5f;
        system.startSpeedMin = 2f;
        system.startSpeedMax = 5f;
        system.startSizeMin = 0.25f;
        system.startSizeMax = 0.42f;
        system.shapeRadius = CoinRadius;
        system.gravity = new Vector3(0, -3f, 0);
        system.drag = 2f;
        system.palette = [new Color(1f, 0.75f, 0.1f), new Color(1f, 0.85f, 0.3f), new Color(1f, 0.95f, 0.6f)];
        system.colorOverLifeStart = Color.white;
        system.colorOverLifeEnd = new Color(1, 1, 1, 0);
        system.sizeOverLifeEnd = 0.5f;
        system.sprite = UiSprites.Circle;
        system.fog = false;
        var burst = burstObj.AddComponent<ParticleCoin>();
        burst.system = system;
        refs.ParticleCoin = burst;
    }

    // The wallet at the top right: a dark pill with the amount and the coin glyph; counters fly to its middle.
    static void BuildWallet(SceneReferences refs, Transform root)
    {
        var pill = Picture("Wallet", root, UiSprites.Pill, new Color(0, 0, 0, 0.25f), Vector2.Zero, Vector2.Zero);
        pill.raycastTarget = false;
        pill.rectTransform.Place(new(1, 1), new(1, 1), new(0.5f), new(-220, -66), new(380, 96));
        var text = Label("CoinText", pill.rectTransform, "0" + DoubleExtensions.CoinGlyph, 60, Color.white, bold: true);
        var wallet = pill.gameObject.AddComponent<CoinManager>();
        wallet.CoinText = text;
        refs.CoinManager = wallet;
    }

    // Where a streak's counter appears, above the character, and its template.
    static void BuildFloatingCounters(SceneReferences refs, Transform root)
    {
        var spot = Element("TempCoinManger", root, new(0.5f), new(0, 330), Vector2.Zero);
        var counter = Element("TempCoin", spot, new(0.5f), Vector2.Zero, new(460, 112));
        var back = counter.gameObject.AddComponent<Image>();
        back.sprite = UiSprites.Pill;
        back.color = new Color(0, 0, 0, 0.2f);
        back.raycastTarget = false;
        var temp = counter.gameObject.AddComponent<TempCoin>();
        temp.coinText = Label("CoinText", counter, "", 72, Color.white, bold: true);
        counter.gameObject.SetActive(false);

        var manager = spot.gameObject.AddComponent<TempCoinManger>();
        manager.prefab = temp;
        refs.TempCoinManger = manager;
    }
}

public sealed partial class SceneReferences
{
    public CoinArrangement CoinArrangement = null!;
    public ParticleCoin ParticleCoin = null!;
    /// <summary>The wallet; its object is where floating counters fly.</summary>
    public CoinManager CoinManager = null!;
    public TempCoinManger TempCoinManger = null!;
}
