namespace TunnelSwing.Game;

/// <summary>A skin of the shop as an advert shows it: its template (name, icon), its place in the catalogue and the
/// shop's price and coin multiplier for that place.</summary>
public readonly record struct SkinOffer(Skin Skin, int CardId, double Price, double Multiplier, bool Owned)
{
    /// <summary>"330" and the coin glyph, as the shop's buy button reads.</summary>
    public string PriceText => Price.ToReadableString() + DoubleExtensions.CoinGlyph;

    /// <summary>"COIN : x2", as the shop's card reads.</summary>
    public string MultiplierText => "COIN : x" + Multiplier.ToReadableString();

    /// <summary>
    /// The skin to promote for the n-th advert: the skins not owned yet take turns in catalogue order (the cheapest
    /// first), or every skin once all are owned. None when the scene has no catalogue.
    /// </summary>
    public static SkinOffer? Pick(int n)
    {
        var skins = SkinManager.ins?.SkinPrefabs;
        if (skins is null || skins.Count == 0) return null;
        var owned = StorageManager.ins?.RuntimeStorageData.HaveSkins;
        int unowned = 0;
        foreach (var skin in skins)
            if (skin && !IsOwned(skin, owned)) unowned++;
        int turn = Math.Abs(n % Math.Max(1, unowned > 0 ? unowned : skins.Count));
        var values = SkinEconomy.First;
        for (int i = 0; i < skins.Count; i++, values.Next())
        {
            var skin = skins[i];
            if (!skin) continue;
            bool have = IsOwned(skin, owned);
            if (unowned > 0 && have) continue;
            if (turn-- > 0) continue;
            return new SkinOffer(skin, i + 1, values.Price, values.Multiplier, have);
        }
        return null;
    }

    static bool IsOwned(Skin skin, List<string>? owned) => owned is not null && owned.Contains(skin.SkinName);
}
