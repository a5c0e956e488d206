using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Text;

/// <summary>
/// The interface font: the game's own TrueType font (see <see cref="BundledFonts"/>) rasterised once at a large size
/// and scaled down with filtering, or raylib's built-in font should it fail to load. Measuring and drawing work on
/// spans and allocate nothing.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    /// <summary>Pixel size the TrueType glyphs are rasterised at; smaller text is scaled down from it.</summary>
    public const int RasterSize = 64;

    /// <summary>Printable ASCII and the few symbols the interface uses.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    readonly Dictionary<int, float> _advance = [];
    readonly float _fallbackAdvance;
    int[] _codepoints = new int[64];
    bool _disposed;

    UiFont(Font font, string? name)
    {
        Font = font;
        Name = name;
        // Glyph advances in raster pixels, kept on the managed side so measuring needs no native call.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _advance[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
        }
        _fallbackAdvance = _advance.TryGetValue('?', out float q) ? q : font.BaseSize / 2f;
    }

    /// <summary>The raylib font (owned by this object).</summary>
    public Font Font { get; }

    /// <summary>The TrueType font's file name; null for raylib's built-in font.</summary>
    public string? Name { get; }

    public bool IsTrueType => Name != null;

    /// <summary>Loads the game's font (needs an open window); falls back to raylib's font with a one-line notice.</summary>
    public static UiFont Load(bool bold = false, Action<string>? notice = null)
    {
        using var prepared = PreparedFont.Prepare(bold);
        return Load(prepared, notice);
    }

    /// <summary>Loads a font rasterised beforehand (needs an open window; see <see cref="PreparedFont"/>); falls back
    /// to raylib's font with a one-line notice.</summary>
    public static UiFont Load(PreparedFont prepared, Action<string>? notice = null)
    {
        if (prepared.Loaded)
        {
            var font = prepared.Upload();
            if (IsFontValid(font) && font.Texture.Id != GetFontDefault().Texture.Id)
            {
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFont(font, prepared.Name);
            }
            UnloadFont(font);
        }
        (notice ?? Console.Error.WriteLine)($"text: cannot load the font {prepared.Name}, using the built-in font");
        return new UiFont(GetFontDefault(), null);
    }

    /// <summary>Extra pixels between letters at a size: none for TrueType, raylib's own for its font.</summary>
    public float Spacing(float size) => IsTrueType ? 0f : size / Font.BaseSize;

    /// <summary>Width in pixels of the text at a size (the widest line when it has several).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float scale = size / Font.BaseSize, spacing = Spacing(size);
        float widest = 0, line = 0;
        int letters = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                widest = Math.Max(widest, LineWidth(line, letters, scale, spacing));
                line = 0; letters = 0;
                continue;
            }
            line += _advance.TryGetValue(r.Value, out float a) ? a : _fallbackAdvance;
            letters++;
        }
        return Math.Max(widest, LineWidth(line, letters, scale, spacing));
    }

    static float LineWidth(float advance, int letters, float scale, float spacing) =>
        letters == 0 ? 0 : advance * scale + (letters - 1) * spacing;

    /// <summary>Hears every text as it is drawn: the benchmarks copy one frame's interface for their bare loop.</summary>
    internal static Listener? Heard;

    internal delegate void Listener(UiFont font, ReadOnlySpan<char> text, Vector2 position, float size, Color tint);

    /// <summary>Draws the text with its top-left corner at the position, in screen pixels.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color tint)
    {
        Heard?.Invoke(this, text, position, size, tint);
        if (text.Length > _codepoints.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        int n = 0;
        foreach (var r in text.EnumerateRunes()) _codepoints[n++] = r.Value;
        fixed (int* p = _codepoints)
            DrawTextCodepoints(Font, p, n, position, size, Spacing(size), tint);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Closing the window already freed the atlas texture.
        if (IsTrueType && IsWindowReady()) UnloadFont(Font);
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Multiplication sign, bullet, dashes, quotes, ellipsis, arrows, check mark, star, heart, note, degree, copyright.
        list.AddRange([0xD7, 0x2022, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2190, 0x2192,
            0x2713, 0x2605, 0x2665, 0x266A, 0xB0, 0xA9]);
        return [.. list];
    }
}
