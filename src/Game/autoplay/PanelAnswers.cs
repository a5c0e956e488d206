namespace TunnelSwing.Game;

/// <summary>
/// How a bot deals with what covers the game, as a person would: it reads the rating prompt and declines it, and
/// it skips a house advert once the skip control shows or sits it through. It taps the control where it is drawn,
/// through the same presses and releases a player makes, a moment after the control comes into view.
/// </summary>
public sealed class PanelAnswers(int seed = 0)
{
    readonly Random _random = new(seed ^ 0x5A17);
    HouseAdvert? _card;
    Button? _cancel;
    RatingManager? _cancelOf;
    bool _down, _inAdvert, _skipThis;
    float _seen, _delay, _promptSeen = -1, _promptDelay;

    /// <summary>The chance that the bot skips an advert rather than sitting it through.</summary>
    public double skipChance = 0.5;

    /// <summary>Where the last press or release went, in screen pixels.</summary>
    public Vector2 At { get; private set; }

    /// <summary>True while a panel covers the game; then <paramref name="action"/> is what the finger does about it
    /// before the next frame (often nothing: reading, waiting for the skip control, sitting the advert through).</summary>
    public bool Answer(out BotAction action)
    {
        action = BotAction.None;
        // A tap is a press and, a frame later, its release on the same control.
        if (_down)
        {
            _down = false;
            action = BotAction.Release;
            return true;
        }
        float dt = Time.unscaledDeltaTime;

        var card = Card();
        if (card is { isShowing: true })
        {
            if (!_inAdvert)
            {
                _inAdvert = true;
                _skipThis = _random.NextDouble() < skipChance;
                _seen = 0;
                _delay = 0.3f + 0.6f * (float)_random.NextDouble();
            }
            if (_skipThis && card.canSkip && Visible(card.SkipButton) && (_seen += dt) >= _delay)
                action = Tap(card.SkipButton);
            return true;
        }
        _inAdvert = false;

        var rating = RatingManager.ins;
        var prompt = rating?.RatePopup;
        if (prompt is null || !prompt.group.interactable || !prompt.BackImage.gameObject.activeInHierarchy)
        {
            _promptSeen = -1;
            return false;
        }
        // Read it once it has faded in, then decline.
        if (prompt.group.alpha < 0.99f) return true;
        if (_promptSeen < 0)
        {
            _promptSeen = 0;
            _promptDelay = 0.8f + 1.2f * (float)_random.NextDouble();
        }
        if ((_promptSeen += dt) >= _promptDelay && CancelButton(rating!) is { } cancel && Visible(cancel)) action = Tap(cancel);
        return true;
    }

    BotAction Tap(Button button)
    {
        var r = ((RectTransform)button.transform).screenRect;
        At = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        _down = true;
        return BotAction.Press;
    }

    static bool Visible(Button b) => b.isActiveAndEnabled && b.IsInteractable();

    // The card is looked up once per scene, as the eye finds it once.
    HouseAdvert? Card()
    {
        if (!_card) _card = HouseAds.FindInScene<HouseAdvert>();
        return _card;
    }

    // The prompt's cancel button, found by its name as a person finds it by its label.
    Button? CancelButton(RatingManager rating)
    {
        if (_cancelOf == rating && _cancel) return _cancel;
        _cancelOf = rating;
        _cancel = null;
        foreach (var b in rating.RatePopup.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.gameObject.name.StartsWith("Cancel", StringComparison.Ordinal)) _cancel = b;
        return _cancel;
    }
}
