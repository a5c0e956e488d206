namespace TunnelSwing.Game;

/// <summary>
/// Lays out a block of 75 coins in every milestone gate ahead and before the end, for each attempt, and while
/// the character flies collects every coin within 1.5 of it in height and depth.
/// </summary>
public sealed class CoinArrangement : SingletonComponent<CoinArrangement>
{
    /// <summary>The coin template, copied whenever a layout needs more coin objects than it has made before.</summary>
    public Coin prefab = null!;
    /// <summary>The coins in the tunnel, in placement order.</summary>
    public List<Coin> Coins = new();
    /// <summary>
    /// Degrees per second each coin in the tunnel turns about its own x, y and z axes, every frame from the one after
    /// its layout; zero for still coins.
    /// </summary>
    public Vector3 spin;

    // The anchors of one layout, reused.
    readonly List<Vector3> _anchors = new(4);
    // Every coin object copied so far, in the order made. A layout takes them from the first and copies the template
    // only when it needs more; a coin not in the tunnel (collected, or beyond this layout's count) is inactive.
    readonly List<Coin> _made = new();
    int _taken;
    // The frame of the last layout (0 before the first frame).
    int _laidOut;

    protected override void Update()
    {
        if (LevelManager.ins!.state == LevelState.Running) CheckHit(Player.ins!.transform.position);
        Spin();
    }

    /// <summary>
    /// Turns every coin in the tunnel by this frame's share of <see cref="spin"/>, about its own axes, from the frame
    /// after their layout. The coins turn alike, so the turn is worked out once; one loop turns them all. The turn is
    /// only for the eye: picking a coin up goes by where it is, and nobody sees a run that is not watched.
    /// </summary>
    void Spin()
    {
        if (spin == Vector3.Zero || Time.frameCount <= _laidOut || !Screen.watched) return;
        float dt = Time.deltaTime;
        var turn = Quat.Euler(spin.X * dt, spin.Y * dt, spin.Z * dt);
        var coins = Coins;
        for (int i = 0; i < coins.Count; i++)
        {
            var t = coins[i].transform;
            t.localRotation *= turn;
        }
    }

    /// <summary>
    /// Removes the placed coins and lays out the blocks ahead of the last milestone passed. The coin objects are kept
    /// from layout to layout: a removed or collected coin is hidden, and the next layout shows it again where it belongs.
    /// </summary>
    public void Arrangement()
    {
        Coins ??= new List<Coin>();
        foreach (var placed in Coins)
            if (placed) placed.gameObject.SetActive(false);
        Coins.Clear();
        _taken = 0;
        _laidOut = Time.frameCount;

        var level = LevelManager.ins!.curerntLevel;
        double r = LevelProgress.ins!.Fill_RestartTarget;
        _anchors.Clear();
        if (r < 0.2) _anchors.Add(level.Point_25);
        if (r < 0.4) _anchors.Add(level.Point_50);
        if (r < 0.7) _anchors.Add(level.Point_75);
        if (r < 0.9) _anchors.Add(level.LastPoint);

        foreach (var anchor in _anchors)
        {
            // The middle of the 18.8 opening below the ceiling point.
            var middle = anchor + new Vector3(0, -9.4f, 0);
            for (int i = -15; i <= -1; i++)
            {
                for (int j = -2; j <= 2; j++)
                {
                    var coin = TakeCoin();
                    coin.transform.position = middle + new Vector3(0, j, i);
                    var placed = coin.transform.position;
                    coin.y = placed.Y;
                    coin.z = placed.Z;
                    coin.transform.Rotate(360 * Rand.value, 0, 0);
                    Coins.Add(coin);
                }
            }
        }
    }

    /// <summary>
    /// The next coin object of this layout, shown as a fresh copy of the template would be: the template's turn (the
    /// layout turns it from there) and active; its position is set by the layout.
    /// </summary>
    Coin TakeCoin()
    {
        while (_taken < _made.Count)
        {
            var spare = _made[_taken];
            // One destroyed by something else is forgotten.
            if (!spare)
            {
                _made.RemoveAt(_taken);
                continue;
            }
            _taken++;
            spare.transform.localRotation = prefab.transform.localRotation;
            spare.gameObject.SetActive(true);
            return spare;
        }
        var copy = Instantiate(prefab.gameObject, transform);
        copy.SetActive(true);
        var coin = copy.GetComponent<Coin>()!;
        _made.Add(coin);
        _taken++;
        return coin;
    }

    /// <summary>Collects every coin whose placed y and z are each within 1.5 of pos (boundaries included).</summary>
    public void CheckHit(Vector3 pos)
    {
        for (int index = 0; index < Coins.Count;)
        {
            var c = Coins[index];
            if (c.z - pos.Z > 1.5f || c.z - pos.Z < -1.5f || c.y - pos.Y > 1.5f || c.y - pos.Y < -1.5f)
            {
                index++;
                continue;
            }
            TempCoinManger.ins!.Collect();
            var burst = ParticleCoin.ins!;
            burst.transform.position = c.transform.position;
            burst.Emitter().Emit(10);
            c.gameObject.SetActive(false);
            // The next coin moves into this index.
            Coins.RemoveAt(index);
        }
    }
}
