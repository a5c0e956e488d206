using System.Collections;

namespace TunnelSwing.Game;

/// <summary>
/// The wallet: the only writer of the saved coins. Every change saves and counts the label from the value it
/// shows towards the new amount, landing exactly on it after about a quarter of a second.
/// </summary>
public sealed class CoinManager : SingletonComponent<CoinManager>
{
    /// <summary>The wallet's label.</summary>
    public RichText CoinText = null!;
    public Coroutine? c_ChangeCoin;
    /// <summary>The amount the label shows now; not saved.</summary>
    public double DelayCoin;

    // The whole coins last written to the label, so a step that shows the same number builds no text.
    double _shown = double.NaN;

    /// <summary>The label counts up from 0 to the saved amount when the game starts.</summary>
    public override void Initialize() => ChangeCoin();

    public void AddCoin(double coin)
    {
        var storage = StorageManager.ins!;
        storage.RuntimeStorageData.Coin += coin;
        ChangeCoin();
        storage.SaveRuntimeSaveData();
    }

    public bool IsEnough(double coin) => StorageManager.ins!.RuntimeStorageData.Coin >= coin;

    /// <summary>Spends the coins if there are enough; otherwise changes nothing and returns false.</summary>
    public bool UseCoin(double coin)
    {
        if (!IsEnough(coin)) return false;
        var storage = StorageManager.ins!;
        storage.SaveRuntimeSaveData();
        storage.RuntimeStorageData.Coin -= coin;
        ChangeCoin();
        return true;
    }

    /// <summary>Restarts the count towards the stored amount.</summary>
    public void ChangeCoin()
    {
        if (c_ChangeCoin != null) StopCoroutine(c_ChangeCoin);
        c_ChangeCoin = StartCoroutine(e_ChangeCoin());
    }

    // Counted in double precision, whole coins shown: the label lands on the true amount at any size.
    IEnumerator e_ChangeCoin()
    {
        double target = StorageManager.ins!.RuntimeStorageData.Coin;
        var label = CoinText.transform;
        label.localScale = new Vector3(1.5f);
        float t = 0;
        while (t < 1)
        {
            t += 2 * Time.deltaTime;
            if (t >= 0.5f) t = 1;
            label.localScale = Mathf.Lerp(label.localScale, Vector3.One, t);
            DelayCoin = Lerp(DelayCoin, target, t);
            Show(Math.Truncate(DelayCoin));
            yield return null;
        }
    }

    void Show(double whole)
    {
        if (whole.Equals(_shown)) return;
        _shown = whole;
        CoinText.text = whole.ToReadableString() + DoubleExtensions.CoinGlyph;
    }

    /// <summary>Exactly b at t = 1 (a + (b - a) * t can miss it by a rounding step).</summary>
    static double Lerp(double a, double b, float t) => t >= 1 ? b : a + (b - a) * t;
}
