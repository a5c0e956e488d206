using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Text;

/// <summary>
/// The processor's half of loading the interface font: its glyphs rasterised and packed into an atlas picture, as
/// raylib's own font loading does, but without the window: it runs on any thread, while the window opens. <see cref="UiFont.Load(PreparedFont, System.Action{string}?)"/> then makes the atlas's texture, the one step
/// that needs the window. Disposing frees what was not handed on.
/// </summary>
public sealed unsafe class PreparedFont : IDisposable
{
    // raylib's padding around each glyph of a TrueType font's atlas.
    const int GlyphPadding = 4;

    Font _font;
    Image _atlas;
    bool _loaded;

    PreparedFont(string name, Font font, Image atlas, bool loaded)
    {
        Name = name;
        _font = font;
        _atlas = atlas;
        _loaded = loaded;
    }

    /// <summary>The font file's name.</summary>
    public string Name { get; }

    /// <summary>Whether the file's glyphs were rasterised (false: it could not be read as a font).</summary>
    public bool Loaded => _loaded;

    /// <summary>Rasterises the game's own font (see <see cref="BundledFonts"/>) at <see cref="UiFont.RasterSize"/>.</summary>
    public static PreparedFont Prepare(bool bold) => Prepare(BundledFonts.FileName(bold), BundledFonts.Read(bold));

    /// <summary>Rasterises a TrueType file's bytes; never throws for bytes that are not a font (see <see cref="Loaded"/>).</summary>
    internal static PreparedFont Prepare(string name, byte[] data)
    {
        if (data.Length == 0) return new PreparedFont(name, default, default, false);
        int[] codepoints = UiFont.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = LoadFontData(bytes, data.Length, UiFont.RasterSize, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return new PreparedFont(name, default, default, false);

        var font = new Font
        {
            BaseSize = UiFont.RasterSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
        };
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, font.GlyphCount, font.BaseSize, font.GlyphPadding, 0);
        font.Recs = recs;
        // Each glyph keeps its own picture cut from the atlas, as raylib's loading leaves them.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        return new PreparedFont(name, font, atlas, true);
    }

    /// <summary>The glyphs as rasterised, before upload: still this object's.</summary>
    internal Font Rasterised => _font;

    /// <summary>The font with its atlas's texture made (needs an open window); from then on the caller owns it.</summary>
    internal Font Upload()
    {
        if (!_loaded) throw new InvalidOperationException("no glyphs to upload: the font was not loaded, or was uploaded already");
        var font = _font;
        font.Texture = LoadTextureFromImage(_atlas);
        UnloadImage(_atlas);
        _font = default;
        _atlas = default;
        _loaded = false;
        return font;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        UnloadImage(_atlas);
        UnloadFontData(_font.Glyphs, _font.GlyphCount);
        MemFree(_font.Recs);
        _font = default;
        _atlas = default;
    }
}

/// <summary>The interface's two fonts, regular and bold, prepared on a thread of their own (see <see cref="PreparedFont"/>):
/// started before the window opens, taken once it is open. Disposing waits for the thread and frees what was not taken.</summary>
public sealed class PreparedFonts : IDisposable
{
    readonly Thread _thread;
    PreparedFont? _regular, _bold;
    System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;
    bool _disposed;

    PreparedFonts()
    {
        _thread = new Thread(() =>
        {
            try
            {
                _regular = PreparedFont.Prepare(bold: false);
                _bold = PreparedFont.Prepare(bold: true);
            }
            catch (Exception e)
            {
                // Handed to the taker, whose thread would have met it loading the fonts itself.
                _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        })
        { IsBackground = true, Name = "font rasteriser" };
        _thread.Start();
    }

    public static PreparedFonts Start() => new();

    /// <summary>Both fonts (waits for them); from then on they are the caller's to dispose.</summary>
    public (PreparedFont Regular, PreparedFont Bold) Take()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _thread.Join();
        _failure?.Throw();
        if (_regular is not { } regular || _bold is not { } bold) throw new InvalidOperationException("the fonts were taken already");
        _regular = _bold = null;
        return (regular, bold);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _thread.Join();
        _regular?.Dispose();
        _bold?.Dispose();
        _regular = _bold = null;
    }
}
