namespace TunnelSwing.Engine.UI;

/// <summary>Measures text for layout. The window supplies one from its font; headless runs use <see cref="FixedWidthTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of text at a font size, both in the same units.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>A deterministic stand-in: every character is half the font size wide (bold 5% wider).</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.525f : 0.5f);
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>One piece of a label: text or an inline picture, on one line, with its place along the line.</summary>
public struct TextRun
{
    /// <summary>The run's characters; null for a picture.</summary>
    public string? text;
    /// <summary>Index in the label's sprite sheet; -1 for text.</summary>
    public int spriteIndex;
    /// <summary>Line number, from 0.</summary>
    public int line;
    /// <summary>Offset from the line's start and advance width, in reference units.</summary>
    public float x, width;
}

/// <summary>
/// A text label with inline pictures: "&lt;sprite=N&gt;" shows picture N of <see cref="spriteSheet"/> one font size wide.
/// "\n" breaks lines. The text is parsed and measured only when it, the font size or the style changes.
/// </summary>
public sealed class RichText : Graphic
{
    string _text = "";
    float _fontSize = 36f;
    bool _bold;
    readonly List<TextRun> _runs = new(4);
    readonly List<float> _lineWidths = new(2);
    ITextMeasurer? _measuredWith;
    bool _dirty = true;
    float _preferredWidth;

    public RichText() => raycastTarget = false;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Width of an inline picture as a multiple of the font size.</summary>
    public const float SpriteWidth = 1.1f;

    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>Pictures for "&lt;sprite=N&gt;" tags.</summary>
    public SpriteSheet? spriteSheet;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _dirty = true;
        }
    }

    /// <summary>Font size in reference units (the height of a line is 1.2 of it).</summary>
    public float fontSize
    {
        get => _fontSize;
        set { if (value != _fontSize) { _fontSize = value; _dirty = true; } }
    }

    public bool bold
    {
        get => _bold;
        set { if (value != _bold) { _bold = value; _dirty = true; } }
    }

    /// <summary>Width the text needs on its widest line, in reference units.</summary>
    public float preferredWidth { get { Layout(); return _preferredWidth; } }

    /// <summary>Height of all lines, in reference units.</summary>
    public float preferredHeight { get { Layout(); return _lineWidths.Count * _fontSize * LineSpacing; } }

    /// <summary>The parsed runs in reading order.</summary>
    public IReadOnlyList<TextRun> runs { get { Layout(); return _runs; } }

    /// <summary>Top-left corner of a run in the label's local units (relative to the pivot), after alignment.</summary>
    public Vector2 GetRunLocalTopLeft(int index)
    {
        Layout();
        var run = _runs[index];
        var r = rectTransform.rect;
        float lineH = _fontSize * LineSpacing;
        float total = _lineWidths.Count * lineH;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float lineW = _lineWidths[run.line];
        float left = col switch { 0 => r.xMin, 1 => r.center.X - lineW * 0.5f, _ => r.xMax - lineW };
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + total * 0.5f, _ => r.yMin + total };
        return new Vector2(left + run.x, top - run.line * lineH);
    }

    /// <summary>A run's box on screen, in pixels; the backend draws text at pixel size fontSize x pixelScale.</summary>
    public Rect GetRunScreenRect(int index)
    {
        var tl = GetRunLocalTopLeft(index);
        var run = _runs[index];
        var a = transform.TransformPoint(new Vector3(tl.X, tl.Y - _fontSize * LineSpacing, 0));
        var b = transform.TransformPoint(new Vector3(tl.X + run.width, tl.Y, 0));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    void Layout()
    {
        var measurer = Runtime.Current.Services.TextMeasurer;
        if (!_dirty && ReferenceEquals(measurer, _measuredWith)) return;
        _dirty = false;
        _measuredWith = measurer;
        _runs.Clear();
        _lineWidths.Clear();
        var s = _text;
        int line = 0, textStart = 0;
        float x = 0;
        int i = 0;
        while (i <= s.Length)
        {
            if (i == s.Length || s[i] == '\n')
            {
                AddText(s, textStart, i, line, ref x, measurer);
                _lineWidths.Add(x);
                line++;
                x = 0;
                textStart = ++i;
                continue;
            }
            if (s[i] == '<' && TryParseSprite(s, i, out int index, out int end))
            {
                AddText(s, textStart, i, line, ref x, measurer);
                float w = _fontSize * SpriteWidth;
                _runs.Add(new TextRun { text = null, spriteIndex = index, line = line, x = x, width = w });
                x += w;
                i = textStart = end;
                continue;
            }
            i++;
        }
        float widest = 0;
        foreach (var w in _lineWidths) widest = MathF.Max(widest, w);
        _preferredWidth = widest;
    }

    void AddText(string s, int start, int end, int line, ref float x, ITextMeasurer measurer)
    {
        if (end <= start) return;
        var part = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
        float w = measurer.Measure(part, _fontSize, _bold);
        _runs.Add(new TextRun { text = part, spriteIndex = -1, line = line, x = x, width = w });
        x += w;
    }

    /// <summary>Reads "&lt;sprite=N&gt;" at s[at]; end is the index after the tag.</summary>
    static bool TryParseSprite(string s, int at, out int index, out int end)
    {
        const string open = "<sprite=";
        index = 0;
        end = at;
        if (string.CompareOrdinal(s, at, open, 0, open.Length) != 0) return false;
        int j = at + open.Length, digits = 0;
        while (j < s.Length && char.IsAsciiDigit(s[j]) && digits < 6)
        {
            index = index * 10 + (s[j] - '0');
            j++;
            digits++;
        }
        if (digits == 0 || j >= s.Length || s[j] != '>') return false;
        end = j + 1;
        return true;
    }
}
