using System.Collections;

namespace TunnelSwing.Game;

/// <summary>
/// The floating counter of one collecting streak: sums the coins (times the worn skin's multiplier), bounces at
/// each one, and once sent off flies to the wallet, credits its sum there and removes itself.
/// </summary>
public sealed class TempCoin : Behaviour
{
    public RichText coinText = null!;
    /// <summary>Coins collected into this counter, multiplier applied.</summary>
    public double Coin;
    /// <summary>Seconds since the last coin was added.</summary>
    public float Elapsed;
    /// <summary>True once the sum is in the wallet: from then on a save no longer counts it as in flight.</summary>
    public bool Credited;
    [MayBeEmpty("no coin has popped the counter yet")]
    public Coroutine? c_ChangeCoin;

    public void AddCoin(double Value)
    {
        Coin += Value * Player.ins!.skin.Coin;
        coinText.text = Coin.ToReadableString() + DoubleExtensions.CoinGlyph;
        Elapsed = 0;
        ChangeCoin();
        var sound = SoundManager.ins!;
        sound.Play(sound.CoinSound);
        VibrationManager.ins!.VibrationLite();
    }

    /// <summary>Restarts the bounce.</summary>
    public void ChangeCoin()
    {
        if (c_ChangeCoin != null) StopCoroutine(c_ChangeCoin);
        c_ChangeCoin = StartCoroutine(e_ChangeCoin());
    }

    /// <summary>Sends the counter to the wallet; nothing stops it.</summary>
    public void StartMove() => StartCoroutine(e_Move());

    protected override void Update() => Elapsed += Time.deltaTime;

    IEnumerator e_ChangeCoin()
    {
        transform.localScale = new Vector3(1.3f);
        float t = 0;
        while (t < 1)
        {
            t += 2 * Time.deltaTime;
            if (t >= 0.5f) t = 1;
            transform.localScale = Mathf.Lerp(transform.localScale, Vector3.One, t);
            yield return null;
        }
    }

    IEnumerator e_Move()
    {
        var wallet = CoinManager.ins!.transform;
        float t = 0;
        while (t < 1)
        {
            t += Time.deltaTime;
            if (t >= 0.4f) t = 1;
            transform.position = Mathf.Lerp(transform.position, wallet.position, t);
            yield return null;
        }
        // Marked first: the wallet's save counts the coins in flight, and these are in the wallet from now on.
        Credited = true;
        CoinManager.ins!.AddCoin(Coin);
        Destroy(gameObject);
    }
}
