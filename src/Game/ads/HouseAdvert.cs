namespace TunnelSwing.Game;

/// <summary>
/// The full-screen card of a house advert: a skin of the shop with its icon, price and coin multiplier, a countdown
/// to the advert's end, a skip control after <see cref="SkipAfter"/> seconds, and a button that opens the shop once
/// the advert has closed. It runs on unscaled time and tells its service how it ended.
/// </summary>
public sealed class HouseAdvert : Behaviour
{
    // The countdown's texts, made once: a running card builds no strings.
    static readonly string[] Seconds = Enumerable.Range(0, 61).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] SkipIn = Seconds.Select(s => "Skip in " + s).ToArray();

    /// <summary>Seconds the advert runs when nobody skips it.</summary>
    public float Duration = 6f;
    /// <summary>Seconds before it can be skipped.</summary>
    public float SkipAfter = 3f;
    public PopUp popup = null!;
    public Image Icon = null!;
    public RichText SkinName = null!, Price = null!, Multiplier = null!;
    /// <summary>"AD", or "TEST AD" for the service's test mode.</summary>
    public RichText Tag = null!;
    /// <summary>Seconds left, counting down.</summary>
    public RichText Countdown = null!;
    /// <summary>The time run so far, filling from the left.</summary>
    public Image TimeBar = null!;
    /// <summary>The skip control, reachable once the advert may be skipped; its name starts with "Close" so that
    /// Esc skips too.</summary>
    public Button SkipButton = null!;
    /// <summary>Shown in the skip control's place until then.</summary>
    public RichText SkipWait = null!;
    public Button ShopButton = null!;
    /// <summary>What the shop button opens, once the advert has closed (the scene binds the shop).</summary>
    public UiEvent afterShop = new();

    HouseAds? _service;
    float _elapsed;
    int _shownSeconds = -1, _shownWait = -1;

    /// <summary>True while an advert runs on this card.</summary>
    public bool isShowing => _service is not null;

    /// <summary>Seconds the advert has run.</summary>
    public float elapsed => _elapsed;

    /// <summary>Whether the skip control can be pressed now.</summary>
    public bool canSkip => isShowing && _elapsed >= SkipAfter;

    /// <summary>The skin the card promotes now, if any.</summary>
    public SkinOffer? offer { get; private set; }

    internal void Play(HouseAds service, SkinOffer? promoted, bool testMode)
    {
        _service = service;
        _elapsed = 0;
        _shownSeconds = _shownWait = -1;
        offer = promoted;
        Tag.text = testMode ? "TEST AD" : "AD";
        if (promoted is { } o)
        {
            Icon.sprite = o.Skin.sprite;
            Icon.enabled = o.Skin.sprite is not null;
            SkinName.text = o.Skin.SkinName;
            Price.text = o.Owned ? "OWNED" : o.PriceText;
            Multiplier.text = o.MultiplierText;
        }
        else
        {
            Icon.enabled = false;
            SkinName.text = "New skins";
            Price.text = Multiplier.text = "";
        }
        SkipButton.gameObject.SetActive(false);
        SkipWait.gameObject.SetActive(true);
        popup.Open();
        Show();
    }

    protected override void Update()
    {
        if (_service is null) return;
        _elapsed += Time.unscaledDeltaTime;
        if (_elapsed >= Duration)
        {
            End(ShowResult.Finished, openShop: false);
            return;
        }
        Show();
    }

    /// <summary>Bound to the skip control.</summary>
    public void TapSkip()
    {
        if (canSkip) End(ShowResult.Skipped, openShop: false);
    }

    /// <summary>Bound to the shop button: the advert ends here and the shop opens after it.</summary>
    public void TapShop()
    {
        if (isShowing) End(_elapsed >= Duration ? ShowResult.Finished : ShowResult.Skipped, openShop: true);
    }

    void Show()
    {
        TimeBar.fillAmount = Mathf.Clamp01(_elapsed / Duration);
        int left = (int)MathF.Ceiling(Duration - _elapsed);
        if (left != _shownSeconds)
        {
            _shownSeconds = left;
            Countdown.text = Text(left);
        }
        if (canSkip)
        {
            if (SkipButton.gameObject.activeSelf) return;
            SkipWait.gameObject.SetActive(false);
            SkipButton.gameObject.SetActive(true);
            return;
        }
        int wait = (int)MathF.Ceiling(SkipAfter - _elapsed);
        if (wait == _shownWait) return;
        _shownWait = wait;
        SkipWait.text = wait >= 0 && wait < SkipIn.Length ? SkipIn[wait] : "Skip in " + Text(wait);
    }

    void End(ShowResult result, bool openShop)
    {
        var service = _service;
        _service = null;
        SkipButton.gameObject.SetActive(false);
        popup.Close();
        service?.Ended(this, result, openShop);
    }

    // A card that goes with its scene while it shows ends its advert as failed, so the service can show the next.
    protected override void OnDestroy()
    {
        var service = _service;
        _service = null;
        service?.Ended(this, ShowResult.Failed, openShop: false);
    }

    static string Text(int n) => n >= 0 && n < Seconds.Length ? Seconds[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
