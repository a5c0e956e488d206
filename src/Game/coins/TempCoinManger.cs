namespace TunnelSwing.Game;

/// <summary>Starts a floating counter at the first coin of a streak and sends it to the wallet a second after the last.</summary>
public sealed class TempCoinManger : SingletonComponent<TempCoinManger>
{
    /// <summary>The floating counter template.</summary>
    public TempCoin prefab = null!;
    /// <summary>The counter now collecting, or none.</summary>
    [MayBeEmpty("no streak is under way")]
    public TempCoin? Current;

    /// <summary>Called once for every coin picked up.</summary>
    public void Collect()
    {
        if (!Current)
        {
            var copy = Instantiate(prefab.gameObject, transform);
            copy.SetActive(true);
            Current = copy.GetComponent<TempCoin>()!;
            Current.transform.position = transform.position;
            Current.Elapsed = 0;
        }
        Current!.AddCoin(1);
    }

    /// <summary>The coins of every counter not yet in the wallet: the one collecting and those flying.</summary>
    public double InFlight()
    {
        double sum = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf || child.GetComponent<TempCoin>() is not { } counter || counter.Credited) continue;
            sum += counter.Coin;
        }
        return sum;
    }

    protected override void Update()
    {
        if (!Current || !(Current!.Elapsed > 1)) return;
        Current.StartMove();
        Current = null;
    }
}
