using System.Text;

namespace TunnelSwing.Game;

/// <summary>
/// Tells the player what happened to their save (it could not be read, it cannot be written) in a small card
/// low on the screen, clear of the play: the oldest notice not yet tapped away, once each. A tap on the card
/// dismisses it and is not a tap of the game.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>The card: shown while there is a notice, its height follows the lines of text.</summary>
    public RectTransform card = null!;
    public RichText label = null!;
    /// <summary>Widest line of the text in reference units; longer notices break between words.</summary>
    public float lineWidth = 920;
    /// <summary>Card height beyond the lines of text, reference units.</summary>
    public float padding = 48;

    string? _shown;

    protected override void Start() => Show(Runtime.Current.Services.Notices.Current);

    // One reference comparison a frame; the text is laid out again only when the notice changes.
    protected override void Update()
    {
        var current = Runtime.Current.Services.Notices.Current;
        if (!ReferenceEquals(current, _shown)) Show(current);
    }

    /// <summary>The card's button: the player has read it.</summary>
    public void TapClose()
    {
        Runtime.Current.Services.Notices.DismissCurrent();
        Show(Runtime.Current.Services.Notices.Current);
    }

    void Show(string? notice)
    {
        _shown = notice;
        card.gameObject.SetActive(notice is not null);
        if (notice is null) return;
        var text = Wrap(notice, Runtime.Current.Services.TextMeasurer, label.fontSize, label.bold, lineWidth, out int lines);
        label.text = text;
        card.sizeDelta = new Vector2(card.sizeDelta.X, lines * label.fontSize * RichText.LineSpacing + padding);
    }

    /// <summary>The text with line breaks between words so that no line is wider than width (a single longer word
    /// keeps a line of its own).</summary>
    public static string Wrap(string text, ITextMeasurer measurer, float fontSize, bool bold, float width, out int lines)
    {
        var result = new StringBuilder(text.Length + 8);
        int lineStart = 0;
        lines = 1;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (result.Length > lineStart)
            {
                var candidate = result.ToString(lineStart, result.Length - lineStart) + " " + word;
                if (measurer.Measure(candidate, fontSize, bold) > width)
                {
                    result.Append('\n');
                    lineStart = result.Length;
                    lines++;
                }
                else result.Append(' ');
            }
            result.Append(word);
        }
        return result.ToString();
    }
}
