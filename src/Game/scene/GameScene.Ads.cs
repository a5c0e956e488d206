namespace TunnelSwing.Game;

public static partial class GameScene
{
    /// <summary>Sorting order of the house advert's canvas: over everything, the debug overlay included.</summary>
    public const int AdvertCanvasOrder = 1100;
    /// <summary>Sorting order of the banner's canvas: under the interface, which it never covers.</summary>
    public const int BannerCanvasOrder = -10;

    static readonly Color AdvertBack = new(0.07f, 0.09f, 0.16f, 1f);

    // The ad manager, the rating prompt, the house advert's card and banner, and the developer panel on the overlay.
    static void BuildAds(SceneReferences refs)
    {
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        ads.DontShow = refs.Options.NoAds;
        refs.AdsManager = ads;

        var rating = new GameObject("RatingManager").AddComponent<RatingManager>();
        rating.RatePopup = BuildRatingPrompt(refs.Canvas.transform);
        refs.RatingManager = rating;

        refs.HouseAdvert = BuildHouseAdvert();
        refs.HouseBanner = BuildHouseBanner();
        BuildDeveloperPanel(refs);
    }

    // A card over a dimmed screen: five stars, the question, a rate button and a cancel button (named so that Esc
    // closes the prompt).
    static PopUp BuildRatingPrompt(Transform root)
    {
        var (popup, front) = Panel("RatingPanel", root, new Color(0, 0, 0, 0.5f), blocks: true);
        var card = Picture("Card", front, UiSprites.Card, Color.white, new(0, 60), new(860, 800));
        card.raycastTarget = false;
        for (int i = -2; i <= 2; i++)
        {
            var star = Picture("Star", card.rectTransform, UiSprites.Star, Gold, new(i * 130, 270), new(110, 110));
            star.raycastTarget = false;
        }
        var title = Label("Title", card.rectTransform, "Enjoying Tunnel Swing?", 66, Ink, bold: true);
        title.rectTransform.Place(new(0.5f), new(0.5f), new(0.5f), new(0, 120), new(820, 100));
        var sub = Label("Subtitle", card.rectTransform, "A few words on its page help us a lot!", 44, Ink with { a = 0.65f });
        sub.rectTransform.Place(new(0.5f), new(0.5f), new(0.5f), new(0, 30), new(820, 70));

        var rate = Picture("RateButton", card.rectTransform, UiSprites.Pill, Gold, new(0, -130), new(560, 130));
        rate.gameObject.AddComponent<Button>().onClick.AddListener(static () => RatingManager.ins?.TapRate());
        Label("Text", rate.rectTransform, "RATE IT", 58, Color.white, bold: true);

        var cancel = Picture("CancelButton", card.rectTransform, UiSprites.Pill, Ink with { a = 0.08f }, new(0, -290), new(420, 110));
        cancel.gameObject.AddComponent<Button>().onClick.AddListener(static () => RatingManager.ins?.TapCancell());
        Label("Text", cancel.rectTransform, "NOT NOW", 46, Ink with { a = 0.7f }, bold: true);
        return popup;
    }

    // The full-screen card of a house advert on a canvas of its own above everything: the "AD" tag and the countdown
    // at the top left, the skip control at the top right, the skin on a card in the middle with the shop button, and
    // the advert's time along the bottom.
    static HouseAdvert BuildHouseAdvert()
    {
        var canvas = Canvas.Create("AdvertCanvas");
        canvas.sortingOrder = AdvertCanvasOrder;
        var advert = canvas.gameObject.AddComponent<HouseAdvert>();
        var (popup, front) = Panel("HouseAdvertPanel", canvas.transform, AdvertBack, blocks: true);
        popup.FirstScale = new Vector3(0.92f, 0.92f, 1);
        advert.popup = popup;

        var tag = Picture("Tag", front, UiSprites.Pill, Gold, Vector2.Zero, Vector2.Zero);
        tag.raycastTarget = false;
        tag.rectTransform.Place(new(0, 1), new(0, 1), new(0, 1), new(40, -40), new(230, 80));
        advert.Tag = Label("Text", tag.rectTransform, "AD", 40, Color.white, bold: true);

        var ring = Picture("CountdownRing", front, UiSprites.Ring, Color.white with { a = 0.7f }, Vector2.Zero, Vector2.Zero);
        ring.raycastTarget = false;
        ring.rectTransform.Place(new(0, 1), new(0, 1), new(0, 1), new(290, -38), new(84, 84));
        advert.Countdown = Label("Countdown", ring.rectTransform, "", 42, Color.white, bold: true);

        // The stand-in's pill and text are one object, switched off as a whole when the skip control takes its place.
        var wait = Picture("SkipWait", front, UiSprites.Pill, Color.white with { a = 0.12f }, Vector2.Zero, Vector2.Zero);
        wait.raycastTarget = false;
        wait.rectTransform.Place(new(1, 1), new(1, 1), new(1, 1), new(-40, -40), new(300, 90));
        advert.SkipWait = wait.gameObject.AddComponent<RichText>();
        advert.SkipWait.fontSize = 40;
        advert.SkipWait.bold = true;
        advert.SkipWait.color = Color.white with { a = 0.75f };

        var skip = Picture("CloseButton", front, UiSprites.Pill, Color.white, Vector2.Zero, Vector2.Zero);
        skip.rectTransform.Place(new(1, 1), new(1, 1), new(1, 1), new(-40, -40), new(300, 90));
        advert.SkipButton = skip.gameObject.AddComponent<Button>();
        advert.SkipButton.onClick.AddListener(advert.TapSkip);
        Label("Text", skip.rectTransform, "SKIP  >", 44, Ink, bold: true);
        skip.gameObject.SetActive(false);

        var card = Picture("Card", front, UiSprites.Card, Color.white, new(0, 20), new(880, 1260));
        card.raycastTarget = false;
        var header = Label("Header", card.rectTransform, "NEW IN THE SHOP", 50, new Color(0.85f, 0.6f, 0.1f, 1f), bold: true);
        header.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -50), new(820, 80));
        var glow = Picture("IconBack", card.rectTransform, UiSprites.Circle, new Color(0.45f, 0.8f, 0.98f, 0.25f), new(0, 190), new(600, 600));
        glow.raycastTarget = false;
        var icon = Element("Icon", card.rectTransform, new(0.5f), new(0, 190), new(560, 560)).gameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        advert.Icon = icon;
        advert.SkinName = Label("SkinName", card.rectTransform, "", 88, Ink, bold: true);
        advert.SkinName.rectTransform.Place(new(0.5f), new(0.5f), new(0.5f), new(0, -180), new(820, 110));
        advert.Multiplier = Label("Multiplier", card.rectTransform, "", 52, Ink with { a = 0.7f }, bold: true);
        advert.Multiplier.rectTransform.Place(new(0.5f), new(0.5f), new(0.5f), new(0, -280), new(820, 70));
        var pricePill = Picture("PricePill", card.rectTransform, UiSprites.Pill, Ink with { a = 0.07f }, new(0, -385), new(420, 100));
        pricePill.raycastTarget = false;
        advert.Price = Label("Price", pricePill.rectTransform, "", 58, Ink, bold: true);

        var shop = Picture("ShopButton", card.rectTransform, UiSprites.Pill, Gold, new(0, -530), new(660, 130));
        advert.ShopButton = shop.gameObject.AddComponent<Button>();
        advert.ShopButton.onClick.AddListener(advert.TapShop);
        advert.afterShop.AddListener(static () => SkinPanel.ins?.Open());
        Label("Text", shop.rectTransform, "GET IT IN THE SHOP", 50, Color.white, bold: true);

        var timeBack = Picture("TimeBack", front, UiSprites.Bar, Color.white with { a = 0.15f }, Vector2.Zero, Vector2.Zero);
        timeBack.raycastTarget = false;
        timeBack.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f), new(0, 90), new(880, 24));
        var time = Picture("TimeBar", timeBack.rectTransform, UiSprites.Bar, Gold, Vector2.Zero, Vector2.Zero);
        StretchIn(time.rectTransform);
        time.type = ImageType.Filled;
        time.fillAmount = 0;
        time.raycastTarget = false;
        advert.TimeBar = time;
        return advert;
    }

    // A strip at the bottom centre, under the whole interface and below the menu's buttons, that lets every press
    // through to the game.
    static HouseBanner BuildHouseBanner()
    {
        var canvas = Canvas.Create("BannerCanvas");
        canvas.sortingOrder = BannerCanvasOrder;
        var banner = canvas.gameObject.AddComponent<HouseBanner>();
        var strip = Picture("Banner", canvas.transform, UiSprites.Card, Color.white with { a = 0.9f }, Vector2.Zero, Vector2.Zero);
        strip.raycastTarget = false;
        strip.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, banner.Margin), new(900, 130));
        var icon = Element("Icon", strip.rectTransform, new(0.5f), new(-375, 0), new(116, 116)).gameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        var text = Label("Text", strip.rectTransform, "", 44, Ink, bold: true);
        text.rectTransform.Place(new(0.5f), new(0.5f), new(0.5f), new(30, 0), new(640, 100));
        var tag = Picture("Tag", strip.rectTransform, UiSprites.Pill, Gold, new(390, 36), new(76, 40));
        tag.raycastTarget = false;
        Label("Text", tag.rectTransform, "AD", 26, Color.white, bold: true);
        banner.Root = strip.rectTransform;
        banner.Icon = icon;
        banner.Text = text;
        strip.gameObject.SetActive(false);
        return banner;
    }

    // On the debug overlay: a small "ADS" button at the right edge opens a panel with the switch for adverts and the
    // sample caller; its outcomes are counted in the overlay's text.
    static void BuildDeveloperPanel(SceneReferences refs)
    {
        var overlay = refs.DebugText.transform.parent!;
        // Built before the panel, so the open panel is drawn over it.
        var open = Picture("DeveloperButton", overlay, UiSprites.Pill, new Color(0, 0, 0, 0.45f), Vector2.Zero, Vector2.Zero);
        open.rectTransform.Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-16, 0), new(150, 84));
        Label("Text", open.rectTransform, "ADS", 38, Color.white, bold: true);
        var (popup, front) = Panel("DeveloperPanel", overlay, new Color(0, 0, 0, 0.35f), blocks: true);
        open.gameObject.AddComponent<Button>().onClick.AddListener(popup.Open);

        // Light grey, so that the switch shows white (on) or dim (off) against it.
        var card = Picture("Card", front, UiSprites.Card, new Color(0.9f, 0.92f, 0.96f, 1f), Vector2.Zero, new(760, 600));
        card.raycastTarget = false;
        var title = Label("Title", card.rectTransform, "Developer", 64, Ink, bold: true);
        title.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(600, 90));
        var close = Picture("CloseButton", card.rectTransform, UiSprites.Cross, Ink with { a = 0.7f }, Vector2.Zero, Vector2.Zero);
        close.rectTransform.Place(new(1, 1), new(1, 1), new(0.5f), new(-70, -70), new(64, 64));
        close.gameObject.AddComponent<Button>().onClick.AddListener(popup.Close);

        var toggle = Picture("AdsButton", card.rectTransform, UiSprites.Pill, SettingLook.On, new(0, 40), new(560, 120));
        toggle.gameObject.AddComponent<Button>().onClick.AddListener(static () => AdsButton.ins?.Tap());
        Label("Text", toggle.rectTransform, "ADVERTS ON / OFF", 44, Ink, bold: true);
        refs.AdsButton = toggle.gameObject.AddComponent<AdsButton>();
        refs.AdsButton.image = toggle;

        var show = Picture("ShowAdsButton", card.rectTransform, UiSprites.Pill, Gold, new(0, -140), new(560, 120));
        var showButton = show.gameObject.AddComponent<Button>();
        Label("Text", show.rectTransform, "SHOW AN ADVERT", 44, Color.white, bold: true);
        var sample = popup.gameObject.AddComponent<CallAdsSample>();
        sample.ShowAdsButton = showButton;
        showButton.onClick.AddListener(sample.TapShowAds);
        refs.CallAdsSample = sample;
    }
}

public sealed partial class SceneReferences
{
    public AdsManager AdsManager = null!;
    public RatingManager RatingManager = null!;
    public HouseAdvert HouseAdvert = null!;
    public HouseBanner HouseBanner = null!;
    public AdsButton AdsButton = null!;
    public CallAdsSample CallAdsSample = null!;
}
