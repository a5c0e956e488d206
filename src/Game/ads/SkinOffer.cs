namespace TunnelSwing.Game;

/// <summary>A skin of the shop as an advert shows it: its template (name, icon), its card's place in the catalogue,
/// and the price and coin multiplier the shop gives it.</summary>
public readonly record struct SkinOffer(Skin Skin, int CardId, double Price, double Multiplier, bool Owned)
{
    /// <summary>"330" and the coin glyph, as the shop's buy button reads.</summary>
    public string PriceText => Price.ToReadableString() + DoubleExtensions.CoinGlyph;

    /// <summary>"COIN : x2", as the shop's card reads.</summary>
    public string MultiplierText => "COIN : x" + Multiplier.ToReadableString();

    /// <summary>
    /// The skin to promote for the n-th advert, with the shop's own price and multiplier: the skins not owned yet
    /// take turns in catalogue order (the cheapest first), or every skin once all are owned. None without a shop.
    /// </summary>
    public static SkinOffer? Pick(int n)
    {
        var cards = SkinPanel.ins?.SkinCards;
        if (cards is null || cards.Count == 0) return null;
        var owned = StorageManager.ins?.RuntimeStorageData.HaveSkins;
        int unowned = 0;
        foreach (var card in cards)
            if (!IsOwned(card.skinPrefab, owned)) unowned++;
        int turn = Math.Abs(n % (unowned > 0 ? unowned : cards.Count));
        foreach (var card in cards)
        {
            var skin = card.skinPrefab;
            bool have = IsOwned(skin, owned);
            if (unowned > 0 && have) continue;
            if (turn-- > 0) continue;
            return new SkinOffer(skin, card.CardId, skin.Price, skin.Coin, have);
        }
        return null;
    }

    static bool IsOwned(Skin skin, List<string>? owned) => owned is not null && owned.Contains(skin.SkinName);
}
