namespace TunnelSwing.Game;

public static partial class GameScene
{
    /// <summary>Dark text on light cards.</summary>
    static readonly Color Ink = new(0.16f, 0.18f, 0.25f, 1f);
    /// <summary>Gold of lit flags and of the restart fill, the colour of the milestone rings.</summary>
    static readonly Color Gold = new(1f, 0.82f, 0.35f, 1f);

    // The interface, and the level flow's numbers and first-level hint on it.
    static void BuildUi(SceneReferences refs)
    {
        BuildInterface(refs);
        var flow = refs.LevelManager;
        flow.LeftText = refs.LeftText;
        flow.RightText = refs.RightText;
        flow.Info = refs.Info;
        // The failure card's line names what was touched.
        refs.ImpactMark.caption = refs.FailureCaption;
    }

    /// <summary>The interface: touch pad, top bar, hints, bubble and panels, in draw order, and the goal burst in the
    /// world. It needs no other builder, so the layout tests build it alone.</summary>
    internal static void BuildInterface(SceneReferences refs)
    {
        var canvas = Canvas.Create("Canvas");
        refs.Canvas = canvas;
        var root = canvas.transform;

        BuildTouchPad(refs, root);
        BuildTopBar(refs, canvas);
        BuildWallet(refs, root);
        BuildHints(refs, root);
        BuildFloatingCounters(refs, root);
        BuildShopButton(refs, root);
        refs.MenuPopup = BuildMenu(refs, root);
        BuildMenuButtons(refs);
        refs.TapToStartPopup = BuildTapToStart(root);
        refs.FailurePopupPanel = BuildFailure(refs, root);
        BuildComment(refs, root);
        refs.ResultPopupPanel = BuildResult(refs, root);
        BuildPauseMenu(refs, root);
        refs.SettingsPopup = BuildSettings(refs, root);
        BuildShopPanel(refs, root);
        // The wallet shows over the shop, where coins are spent.
        refs.CoinManager.transform.SetAsLastSibling();
        refs.BlackPopup = BuildCover(root);

        refs.Menu = refs.MenuPopup.gameObject.AddComponent<Menu>();
        refs.Menu.popup = refs.MenuPopup;
        refs.TapToStart = refs.TapToStartPopup.gameObject.AddComponent<TapToStart>();
        refs.TapToStart.popup = refs.TapToStartPopup;
        refs.FailurePopup = refs.FailurePopupPanel.gameObject.AddComponent<FailurePopup>();
        refs.FailurePopup.popup = refs.FailurePopupPanel;
        // The result panel's component sits on its popup's root: its object is active exactly while the panel shows.
        refs.ResultPopup = refs.ResultPopupPanel.gameObject.AddComponent<ResultPopup>();
        refs.ResultPopup.popup = refs.ResultPopupPanel;
        refs.BlackPanel = refs.BlackPopup.gameObject.AddComponent<BlackPanel>();
        refs.BlackPanel.popup = refs.BlackPopup;

        BuildSideColumns(refs);
        BuildGoalBurst(refs);
        BuildProgress(refs);
    }

    // The progress display lives on the top bar and reads the bar's pieces.
    static void BuildProgress(SceneReferences refs)
    {
        var progress = refs.Fill_Back.transform.parent!.gameObject.AddComponent<LevelProgress>();
        progress.canvas = refs.Canvas;
        progress.Fill_Back = refs.Fill_Back;
        progress.Fill_Current = refs.Fill_Current;
        progress.Fill_Restart = refs.Fill_Restart;
        progress.Current = refs.CurrentMarker;
        progress.RateText = refs.RateText;
        progress.Flag25 = refs.Flags[0];
        progress.Flag50 = refs.Flags[1];
        progress.Flag75 = refs.Flags[2];
        refs.LevelProgress = progress;
    }

    // Under everything: takes every press that no control takes and hands it to the input state.
    static void BuildTouchPad(SceneReferences refs, Transform root)
    {
        var pad = Stretch("TouchPad", root);
        var image = pad.gameObject.AddComponent<Image>();
        image.color = Color.clear;
        var touch = pad.gameObject.AddComponent<TouchPad>();
        touch.onPress.AddListener(static () => InputManager.ins?.OnTap());
        touch.onRelease.AddListener(static () => InputManager.ins?.OnRelease());
        refs.TouchPad = touch;
    }

    // Level badge, progress bar with flags and marker, finish circle with the next level, percentage below.
    static void BuildTopBar(SceneReferences refs, Canvas canvas)
    {
        var bar = Element("TopBar", canvas.transform, new(0.5f, 1), new(0, -120), new(960, 200));
        bar.pivot = new(0.5f, 1);
        var barY = new Vector2(0, 20);

        var left = Picture("LevelCircle", bar, UiSprites.Circle, Color.white, barY + new Vector2(-400, 0), new(112, 112));
        refs.LeftText = Label("LeftText", left.rectTransform, "1", 54, new Color(0.22f, 0.27f, 0.38f, 1f), bold: true);

        var back = Picture("Fill_Back", bar, UiSprites.Bar, new Color(0, 0, 0, 0.2f), barY, new(620, 34));
        var current = Picture("Fill_Current", back.rectTransform, UiSprites.Bar, Color.white, Vector2.Zero, Vector2.Zero);
        StretchIn(current.rectTransform);
        current.type = ImageType.Filled;
        current.fillAmount = 0;
        var restart = Picture("Fill_Restart", back.rectTransform, UiSprites.Bar, Gold with { a = 0.9f }, Vector2.Zero, Vector2.Zero);
        StretchIn(restart.rectTransform);
        restart.type = ImageType.Filled;
        restart.fillAmount = 0;

        var flags = new Flag[3];
        float[] thresholds = [0.25f, 0.5f, 0.75f];
        for (int i = 0; i < 3; i++)
        {
            float x = -310 + 620 * thresholds[i];
            var img = Picture("Flag" + (int)(thresholds[i] * 100), bar, UiSprites.Flag, new Color(0, 0, 0, 0.2f),
                barY + new Vector2(x, 14), new(52, 62));
            // Pivot on the pole's foot, so a lit flag pops up from the bar.
            img.rectTransform.pivot = new(0.12f, 0);
            var flag = img.gameObject.AddComponent<Flag>();
            flag.Threshold = thresholds[i];
            flag.image = img;
            flag.ShowColor = Gold;
            flag.HideColor = new Color(0, 0, 0, 0.2f);
            flags[i] = flag;
        }

        var marker = Picture("Current", bar, UiSprites.Circle, Color.white, barY + new Vector2(-310, 0), new(50, 50));

        var finish = Picture("LastCircle", bar, UiSprites.Circle, new Color(0, 0, 0, 0.125f), barY + new Vector2(400, 0), new(112, 112));
        refs.RightText = Label("RightText", finish.rectTransform, "2", 54, Color.white, bold: true);
        var lastCircle = finish.gameObject.AddComponent<LastCircle>();
        lastCircle.image = finish;
        lastCircle.tmp = refs.RightText;

        var rate = Label("RateText", bar, "0%", 44, Color.white, bold: true);
        rate.rectTransform.Place(new(0.5f), new(0.5f), new(0.5f), barY + new Vector2(0, -66), new(300, 60));

        refs.Fill_Back = back;
        refs.Fill_Current = current;
        refs.Fill_Restart = restart;
        refs.CurrentMarker = marker;
        refs.RateText = rate;
        refs.Flags = flags;
        refs.LastCircle = lastCircle;
    }

    // The first level's hint, low on the screen under the character.
    static void BuildHints(SceneReferences refs, Transform root)
    {
        var info = Element("Info", root, new(0.5f, 0), new(0, 640), new(960, 110));
        var back = info.gameObject.AddComponent<Image>();
        back.sprite = UiSprites.Pill;
        back.color = new Color(0, 0, 0, 0.22f);
        back.raycastTarget = false;
        var text = info.gameObject.AddComponent<RichText>();
        text.text = "Tap to swing, release to fly!";
        text.fontSize = 52;
        text.bold = true;
        refs.Info = text;
    }

    static PopUp BuildMenu(SceneReferences refs, Transform root)
    {
        var (popup, front) = Panel("Menu", root, Color.clear, blocks: false);
        // One line high up, under the top bar, so the hanging character and its rope stay in the clear.
        var title = Label("Title", front, "TUNNEL SWING", 120, Color.white, bold: true);
        title.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -330), new(1040, 160));
        var tagline = Label("Tagline", front, "Hold on. Let go. Fly.", 48, Color.white with { a = 0.8f });
        tagline.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -490), new(1000, 70));
        refs.MenuFront = front;
        return popup;
    }

    static PopUp BuildTapToStart(Transform root)
    {
        var (popup, front) = Panel("TapToStart", root, Color.clear, blocks: false);
        var pill = Picture("Pill", front, UiSprites.Pill, new Color(0, 0, 0, 0.28f), Vector2.Zero, new(640, 124));
        pill.raycastTarget = false;
        pill.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f), new(0, 420), new(640, 124));
        Label("Text", pill.rectTransform, "TAP TO START", 62, Color.white, bold: true);
        return popup;
    }

    static PopUp BuildFailure(SceneReferences refs, Transform root)
    {
        var (popup, front) = Panel("FailurePopup", root, new Color(0.25f, 0f, 0.05f, 0.25f), blocks: false);
        // Well above the character, where the comment bubble next to it never reaches.
        var card = Picture("Card", front, UiSprites.Card, Color.white with { a = 0.96f }, new(0, 430), new(760, 330));
        card.raycastTarget = false;
        var title = Label("Title", card.rectTransform, "Oops!", 110, new Color(0.86f, 0.27f, 0.33f, 1f), bold: true);
        title.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(700, 140));
        var sub = Label("Subtitle", card.rectTransform, "Try again!", 54, Ink);
        sub.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 50), new(700, 80));
        refs.FailureCaption = sub;
        return popup;
    }

    static PopUp BuildResult(SceneReferences refs, Transform root)
    {
        var (popup, front) = Panel("ResultPopup", root, new Color(0, 0, 0, 0.35f), blocks: false);
        var card = Picture("Card", front, UiSprites.Card, Color.white, new(0, 80), new(860, 620));
        card.raycastTarget = false;
        for (int i = -1; i <= 1; i++)
        {
            var star = Picture("Star", card.rectTransform, UiSprites.Star, Gold, Vector2.Zero, Vector2.Zero);
            star.raycastTarget = false;
            float size = i == 0 ? 170 : 130;
            star.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(i * 190, i == 0 ? -40 : -80), new(size, size));
        }
        var title = Label("Title", card.rectTransform, "Level complete!", 84, Ink, bold: true);
        title.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 190), new(820, 110));
        var sub = Label("Subtitle", card.rectTransform, "Get ready for the next one", 46, Ink with { a = 0.6f });
        sub.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 90), new(820, 70));
        // This clear's time against the best, between the stars and the title.
        var time = Label("Time", card.rectTransform, "", 52, Ink with { a = 0.85f }, bold: true);
        time.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 300), new(820, 70));
        refs.ResultTime = time;
        return popup;
    }

    // Covers the screen while the character and coins are placed.
    static PopUp BuildCover(Transform root)
    {
        var (popup, _) = Panel("BlackPanel", root, Color.black, blocks: true);
        return popup;
    }

    // A speech bubble whose origin follows the character; the body grows to the right of it, the tail points back.
    static void BuildComment(SceneReferences refs, Transform root)
    {
        var origin = Element("Comment", root, new(0.5f), Vector2.Zero, Vector2.Zero);
        var bubble = Element("Bubble", origin, new(0.5f), Vector2.Zero, Vector2.Zero);
        var group = bubble.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;

        var tail = Picture("Tail", bubble, UiSprites.Tail, Color.white, new(14, -34), new(48, 48));
        tail.raycastTarget = false;
        var body = Element("Body", bubble, new(0.5f), new(30, 20), new(120, 112));
        // The drawn body reaches 30 units beyond the text on each side.
        var back = Picture("Back", body, UiSprites.Bubble, Color.white, Vector2.Zero, Vector2.Zero);
        back.raycastTarget = false;
        back.rectTransform.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(60, 0));
        var text = Label("Text", body, "", 60, Ink, bold: true);

        var comment = origin.gameObject.AddComponent<Comment>();
        comment.tmp = text;
        comment.skelton = body;
        comment.group = group;
        bubble.gameObject.SetActive(false);
        refs.Comment = comment;
    }

    // Confetti at the character when a milestone or the goal is reached.
    static void BuildGoalBurst(SceneReferences refs)
    {
        var obj = new GameObject("ParticleGoal");
        var system = obj.AddComponent<ParticleSystem>();
        // Room for the three milestones and the goal of one frame each, in a row.
        system.maxParticles = 4000;
        system.startLifetimeMin = 0.6f;
        system.startLifetimeMax = 1.4f;
        system.startSpeedMin = 3f;
        system.startSpeedMax = 11f;
        system.startSizeMin = 0.12f;
        system.startSizeMax = 0.3f;
        system.gravity = new Vector3(0, -6f, 0);
        system.drag = 1.2f;
        system.palette =
        [
            Gold, Color.white, new Color(0.98f, 0.45f, 0.5f), new Color(0.45f, 0.8f, 0.98f), new Color(0.6f, 0.92f, 0.55f),
        ];
        system.colorOverLifeStart = Color.white;
        system.colorOverLifeEnd = new Color(1, 1, 1, 0);
        system.sizeOverLifeEnd = 0.4f;
        system.fog = false;
        var goal = obj.AddComponent<ParticleGoal>();
        goal.system = system;
        refs.ParticleGoal = goal;
    }

    // --- small builders ------------------------------------------------------------------------------------

    /// <summary>A panel: full-screen root with the popup's group and back image, and a full-screen content holder.</summary>
    static (PopUp popup, RectTransform front) Panel(string name, Transform parent, Color backColor, bool blocks)
    {
        var rootRt = Stretch(name, parent);
        var back = rootRt.gameObject.AddComponent<Image>();
        back.color = backColor;
        // Decorative backs let taps through to the game; only the cover swallows them.
        back.raycastTarget = blocks;
        var group = rootRt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.interactable = false;
        group.blocksRaycasts = false;
        var frontRt = Stretch("Front", rootRt);
        var front = frontRt.gameObject.AddComponent<Image>();
        front.color = Color.clear;
        front.raycastTarget = false;
        var popup = rootRt.gameObject.AddComponent<PopUp>();
        popup.group = group;
        popup.BackImage = back;
        popup.FrontImage = front;
        rootRt.gameObject.SetActive(false);
        return (popup, frontRt);
    }

    static RectTransform Stretch(string name, Transform parent)
    {
        var rt = RectTransform.Create(name, parent);
        StretchIn(rt);
        return rt;
    }

    static void StretchIn(RectTransform rt) => rt.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>An element anchored at one point of its parent.</summary>
    static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, anchor, new(0.5f), position, size);
        return rt;
    }

    static Image Picture(string name, Transform parent, Sprite sprite, Color color, Vector2 position, Vector2 size)
    {
        var image = Element(name, parent, new(0.5f), position, size).gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        return image;
    }

    /// <summary>A label filling its parent.</summary>
    static RichText Label(string name, Transform parent, string text, float size, Color color, bool bold = false)
    {
        var rt = Stretch(name, parent);
        var label = rt.gameObject.AddComponent<RichText>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.spriteSheet = UiSprites.Glyphs;
        return label;
    }
}

public sealed partial class SceneReferences
{
    public Canvas Canvas = null!;
    public TouchPad TouchPad = null!;
    /// <summary>Level numbers either side of the progress bar, and the first level's hint.</summary>
    public RichText LeftText = null!, RightText = null!, Info = null!;
    public Image Fill_Back = null!, Fill_Current = null!, Fill_Restart = null!, CurrentMarker = null!;
    public RichText RateText = null!;
    /// <summary>The milestone flags at 25, 50 and 75 per cent.</summary>
    public Flag[] Flags = null!;
    public LastCircle LastCircle = null!;
    public PopUp MenuPopup = null!, TapToStartPopup = null!, FailurePopupPanel = null!, ResultPopupPanel = null!, BlackPopup = null!;
    public PopUp SettingsPopup = null!;
    /// <summary>The menu's content, where menu controls go.</summary>
    public RectTransform MenuFront = null!;
    public Menu Menu = null!;
    public TapToStart TapToStart = null!;
    /// <summary>The failure card's second line.</summary>
    public RichText FailureCaption = null!;
    public FailurePopup FailurePopup = null!;
    public ResultPopup ResultPopup = null!;
    public BlackPanel BlackPanel = null!;
    public Comment Comment = null!;
    public ParticleGoal ParticleGoal = null!;
    public LevelProgress LevelProgress = null!;
}
