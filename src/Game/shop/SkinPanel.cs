namespace TunnelSwing.Game;

/// <summary>
/// The skin shop: one card per skin of the catalogue in a vertical list, priced, multiplied and sped by the
/// catalogue order alone (whatever the templates carried). It refreshes the cards and tells whether a skin can be
/// bought.
/// </summary>
public sealed class SkinPanel : SingletonComponent<SkinPanel>
{
    public PopUp popup = null!;
    /// <summary>The card in the list content that every card is copied from; destroyed once they exist.</summary>
    [MayBeEmpty("destroyed once the cards exist")]
    public SkinCard? Prototype;
    /// <summary>The cards, in catalogue order.</summary>
    public List<SkinCard> SkinCards = new();
    /// <summary>The scrolling list's content.</summary>
    public RectTransform ViewPortContent = null!;
    /// <summary>The card of the worn skin.</summary>
    [MayBeEmpty("no skin is worn yet when the cards are made")]
    public SkinCard? Current;

    public override void Initialize() => CreateSkinPanel();

    /// <summary>Works out the economy, makes a card per skin one card height apart downwards, and refreshes them.</summary>
    public void CreateSkinPanel()
    {
        SkinCards.Clear();
        var prototype = Prototype!;
        float h = ((RectTransform)prototype.transform).rect.height;
        var prefabs = SkinManager.ins!.SkinPrefabs;
        int n = prefabs.Count;
        ViewPortContent.sizeDelta = new Vector2(0, h * n);
        // Back to its place across the list and onto the canvas's plane. (A canvas here has its world origin at the
        // screen's lower-left corner, so the list's own place across is its anchored x of 0, not a world x of 0.)
        ViewPortContent.anchoredPosition = ViewPortContent.anchoredPosition with { X = 0 };
        ViewPortContent.localPosition = ViewPortContent.localPosition with { Z = 0 };

        var values = SkinEconomy.First;
        for (int i = 0; i < n; i++)
        {
            var card = Instantiate(prototype, prototype.transform.parent);
            card.transform.localPosition = card.transform.localPosition with { Y = -(h * 0.5f + h * i) };
            var prefab = prefabs[i];
            prefab.Speed = values.Speed;
            prefab.Coin = values.Multiplier;
            prefab.Price = values.Price;
            card.CardId = i + 1;
            card.Initialize(prefab);
            SkinCards.Add(card);
            values.Next();
        }
        Destroy(prototype.gameObject);
        RefleshAll();
    }

    public void RefleshAll()
    {
        for (int i = 0; i < SkinCards.Count; i++) SkinCards[i].Reflesh();
    }

    /// <summary>Whether a skin not owned (as of the last refresh) is within the wallet's reach.</summary>
    public bool IsAnyBuy()
    {
        var wallet = CoinManager.ins!;
        for (int i = 0; i < SkinCards.Count; i++)
        {
            var card = SkinCards[i];
            if (!card.have && wallet.IsEnough(card.skinPrefab.Price)) return true;
        }
        return false;
    }

    /// <summary>Refreshes the cards, opens the shop, and puts the shop button away if it shows.</summary>
    public void Open()
    {
        RefleshAll();
        popup.Open();
        var button = SkinButton.ins;
        if (button is not null && button.gameObject.activeSelf) button.popup.Close();
    }

    public void Close() => popup.Close();

    /// <summary>Bound to the shop's close control.</summary>
    public void TapClose() => Close();
}
