namespace TunnelSwing.Game;

/// <summary>
/// The house banner: a strip promoting a skin of the shop, at the bottom (or top) centre of the screen, below
/// everything the game shows there. It never takes a press: the whole screen stays the game's touch area.
/// </summary>
public sealed class HouseBanner : Behaviour
{
    /// <summary>The strip; hidden until the service shows it.</summary>
    public RectTransform Root = null!;
    public Image Icon = null!;
    public RichText Text = null!;
    /// <summary>Reference units between the strip and the screen's edge.</summary>
    public float Margin = 16f;
    /// <summary>The banner's canvas group: the strip fades out while the shop covers it, so none of it shows below.</summary>
    [MayBeEmpty("a banner made without its canvas group always shows")]
    public CanvasGroup? group;

    public bool isShowing => Root.gameObject.activeSelf;

    public void Show(BannerPosition position, SkinOffer? offer)
    {
        float y = position == BannerPosition.TopCenter ? 1 : 0;
        var place = new Vector2(0.5f, y);
        Root.Place(place, place, place, new Vector2(0, y == 0 ? Margin : -Margin), Root.sizeDelta);
        if (offer is { } o)
        {
            Icon.sprite = o.Skin.sprite;
            Icon.enabled = o.Skin.sprite is not null;
            // The name on a line of its own: with a long name and a long price one line runs past the strip.
            Text.text = o.Owned ? $"{o.Skin.SkinName}:\nnow in the shop" : $"{o.Skin.SkinName}:\n{o.PriceText} in the shop";
        }
        else
        {
            Icon.enabled = false;
            Text.text = "New skins in the shop";
        }
        Root.gameObject.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (group is null) return;
        var shop = SkinPanel.ins?.popup;
        // As much gone as the shop has come in: the shop's card never covers half of it.
        group.alpha = shop is not null && shop.gameObject.activeSelf ? 1 - shop.group.alpha : 1;
    }
}
