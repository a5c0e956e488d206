namespace TunnelSwing.Game;

public static partial class GameScene
{
    /// <summary>How a skin's icon looks at it: from the front, a little to its left and from a little above, so the
    /// face, the mark on the head and the colours of shirt and trousers all show.</summary>
    public static readonly Quaternion SkinIconView = Quat.Euler(10, 200, 0);

    /// <summary>Height of a card in the shop's list, reference units.</summary>
    public const float SkinCardHeight = 250f;

    /// <summary>Width of a page of the shop's row of previews, reference units.</summary>
    public const float PreviewWidth = 300f;

    /// <summary>A warm gold for what can be bought.</summary>
    static readonly Color BuyGold = new(1f, 0.78f, 0.24f, 1f);

    // Each skin's icon is its own ragdoll, rendered by the window; the row of previews at the top of the shop gets
    // one page per skin and snaps from one to the next.
    static void BuildShop(SceneReferences refs)
    {
        var skins = refs.SkinManager.SkinPrefabs;
        foreach (var skin in skins) skin.sprite = new Sprite(skin.SkinName + "Icon", skin.gameObject, SkinIconView);
        // The shop's card wears the theme.
        Tag(refs.ShopCard.gameObject, image: refs.ShopCard);

        var content = refs.ShopPreviewContent;
        var view = refs.ShopPreviews;
        float viewWidth = ((RectTransform)view.transform).rect.width;
        // Half a view of room either side, so the first and the last page can stand in the middle too.
        content.sizeDelta = new Vector2(skins.Count * PreviewWidth + viewWidth - PreviewWidth, content.sizeDelta.Y);
        for (int i = 0; i < skins.Count; i++)
        {
            var page = Element(skins[i].SkinName, content, new(0, 0.5f), new((viewWidth - PreviewWidth) * 0.5f + PreviewWidth * (i + 0.5f), 0), new(PreviewWidth, 340));
            var icon = Picture("Icon", page, skins[i].sprite, Color.white, new(0, 30), new(250, 250));
            icon.raycastTarget = false;
            var name = Label("Name", page, skins[i].SkinName, 40, Color.white, bold: true);
            name.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 0), new(PreviewWidth - 10, 56));
        }
        var snap = view.gameObject.AddComponent<MyScrollSnap>();
        snap.scrollRect = view;
        snap.MakeList(Math.Max(2, skins.Count));
        refs.ShopSnap = snap;
    }

    // The floating shop button: a gold bag standing beside the character, to its right.
    static void BuildShopButton(SceneReferences refs, Transform root)
    {
        var holder = RectTransform.Create("SkinButton", root);
        // Placed by screen point: anchored at the canvas's lower-left corner.
        holder.Place(Vector2.Zero, Vector2.Zero, new(0.5f), Vector2.Zero, Vector2.Zero);
        var back = holder.gameObject.AddComponent<Image>();
        back.color = Color.clear;
        back.raycastTarget = false;
        var group = holder.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.interactable = false;
        group.blocksRaycasts = false;
        var front = Element("Front", holder, new(0.5f), Vector2.Zero, Vector2.Zero);
        var frontImage = front.gameObject.AddComponent<Image>();
        frontImage.color = Color.clear;
        frontImage.raycastTarget = false;

        // Clear of the character's arm, the bag and its caption.
        var disc = Picture("ShopButton", front, UiSprites.Circle, BuyGold, new(130, 40), new(150, 150));
        var bag = Picture("Bag", disc.rectTransform, UiSprites.Bag, Ink, Vector2.Zero, new(92, 92));
        bag.raycastTarget = false;
        var caption = Label("Caption", disc.rectTransform, "SHOP", 40, Color.white, bold: true);
        caption.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(0, -4), new(160, 52));

        var popup = holder.gameObject.AddComponent<PopUp>();
        popup.group = group;
        popup.BackImage = back;
        popup.FrontImage = frontImage;
        var button = holder.gameObject.AddComponent<SkinButton>();
        button.popup = popup;
        disc.gameObject.AddComponent<Button>().onClick.AddListener(static () => SkinButton.ins?.OnTap());
        holder.gameObject.SetActive(false);
        refs.SkinButton = button;
    }

    // The shop: a card in the theme's colour with the title and a close cross, the row of previews, and the list of
    // skin cards that the panel fills from its prototype.
    static PopUp BuildShopPanel(SceneReferences refs, Transform root)
    {
        var (popup, front) = Panel("SkinPanel", root, new Color(0, 0, 0, 0.55f), blocks: true);
        // Below the wallet, which stays in sight over the shop.
        var card = Picture("Card", front, UiSprites.Card, Color.white, new(0, -70), new(1000, 1640));
        card.raycastTarget = false;
        refs.ShopCard = card;
        var title = Label("Title", card.rectTransform, "SKINS", 84, Color.white, bold: true);
        title.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -36), new(600, 110));

        var close = Picture("CloseButton", card.rectTransform, UiSprites.Cross, Color.white with { a = 0.85f }, Vector2.Zero, Vector2.Zero);
        close.rectTransform.Place(new(1, 1), new(1, 1), new(0.5f), new(-76, -76), new(72, 72));
        close.gameObject.AddComponent<Button>().onClick.AddListener(static () => SkinPanel.ins?.TapClose());

        refs.ShopPreviews = BuildPreviewRow(refs, card.rectTransform);

        var list = Element("Cards", card.rectTransform, new(0.5f, 1), new(0, -540), new(920, 1070));
        list.pivot = new(0.5f, 1);
        list.gameObject.AddComponent<RectMask>();
        // Drags anywhere on the list, between cards too.
        list.gameObject.AddComponent<Image>().color = Color.clear;
        var listContent = RectTransform.Create("Content", list);
        listContent.Place(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, SkinCardHeight));
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.content = listContent;
        scroll.horizontal = false;
        scroll.scrollSensitivity = SkinCardHeight * 0.6f;

        var panel = popup.gameObject.AddComponent<SkinPanel>();
        panel.popup = popup;
        panel.ViewPortContent = listContent;
        panel.Prototype = BuildSkinCard(listContent);
        refs.SkinPanel = panel;
        return popup;
    }

    // A horizontal strip of big previews under the title; its pages are made with the skins (see BuildShop).
    static ScrollRect BuildPreviewRow(SceneReferences refs, RectTransform card)
    {
        var row = Element("Previews", card, new(0.5f, 1), new(0, -160), new(920, 360));
        row.pivot = new(0.5f, 1);
        row.gameObject.AddComponent<RectMask>();
        var back = row.gameObject.AddComponent<Image>();
        back.sprite = UiSprites.Card;
        back.color = new Color(0, 0, 0, 0.12f);
        var content = RectTransform.Create("Content", row);
        content.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(920, 360));
        var scroll = row.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        refs.ShopPreviewContent = content;
        return scroll;
    }

    /// <summary>The card every skin's card is copied from: background, highlight, icon, speed and multiplier, the
    /// buy button with its price, and on the right the ring of an owned skin (tap to wear) or the worn one's check.</summary>
    static SkinCard BuildSkinCard(RectTransform content)
    {
        var rt = RectTransform.Create("SkinCard", content);
        rt.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f), new(0, -SkinCardHeight * 0.5f), new(900, SkinCardHeight));
        var card = rt.gameObject.AddComponent<SkinCard>();

        // A gap between one card and the next.
        var gap = new Vector2(0, -16);
        card.Back = Picture("Back", rt, UiSprites.Card, Color.clear, Vector2.Zero, Vector2.Zero);
        card.Back.rectTransform.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, gap);
        card.Back.raycastTarget = false;
        card.Selected = Picture("Selected", rt, UiSprites.Card, Gold with { a = 0.35f }, Vector2.Zero, Vector2.Zero);
        card.Selected.rectTransform.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, gap);
        card.Selected.raycastTarget = false;

        card.Icon = Picture("Icon", rt, UiSprites.Circle, Color.white, new(-330, 0), new(220, 220));
        card.Icon.raycastTarget = false;
        card.Info = Label("Info", rt, "", 42, Color.white, bold: true);
        card.Info.alignment = TextAlignment.Left;
        card.Info.rectTransform.Place(new(0.5f), new(0.5f), new(0.5f), new(-20, -16), new(380, 200));

        var buy = Picture("BuyButton", rt, UiSprites.Pill, BuyGold, new(290, 0), new(300, 120));
        card.buyButton = buy.gameObject.AddComponent<Button>();
        card.buyButton.onClick.AddListener(card.TapBuyButton);
        card.buttonText = Label("Price", buy.rectTransform, "", 48, Ink, bold: true);

        card.Nolected = Picture("SelectButton", rt, UiSprites.Ring, Color.white with { a = 0.9f }, new(320, 0), new(120, 120));
        card.Nolected.gameObject.AddComponent<Button>().onClick.AddListener(card.TapSelect);
        card.Check = Picture("Check", rt, UiSprites.Check, Gold, new(320, 0), new(110, 110));
        card.Check.raycastTarget = false;
        return card;
    }
}

public sealed partial class SceneReferences
{
    public SkinPanel SkinPanel = null!;
    public SkinButton SkinButton = null!;
    /// <summary>The shop's card, which wears the theme.</summary>
    public Image ShopCard = null!;
    /// <summary>The shop's row of previews and its content, which the shop's builder fills with the skins.</summary>
    public ScrollRect ShopPreviews = null!;
    public RectTransform ShopPreviewContent = null!;
    public MyScrollSnap ShopSnap = null!;
}
