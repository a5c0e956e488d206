/*
 * Checks the fonts the interface draws with, from raw bytes to pixels on the screen. PreparedFont
 * rasterises a font without needing a window, and UiFont.Load turns it into one that can measure
 * and draw, or falls back to raylib's built-in font with a notice. Tests that touch the graphics
 * side do so inside TestWindow.Run and dispose their fonts there, while those that only prepare a
 * font run without a window. Raylib's own measuring and loading serve as the reference for widths,
 * glyphs and atlas.
 */
using System.Numerics;
using Raylib_cs;
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Desktop.Text;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace TunnelSwing.Desktop.Tests;

/// <summary>
/// Test classes in one xunit collection do not run at the same time, which matters because raylib
/// keeps its window in global state.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class UiFontTests
{
    // Bytes that are no font: how the fallback is reached.
    static PreparedFont Broken() => PreparedFont.Prepare("broken.ttf", new byte[64]);

    [DisplayFact]
    public void The_game_draws_with_its_own_DejaVu_and_falls_back_to_raylibs_font_with_a_notice()
    {
        var notices = new List<string>();
        var (regular, bold, fallback) = TestWindow.Run(() =>
        {
            using var font = UiFont.Load(notice: notices.Add);
            using var heavy = UiFont.Load(bold: true, notice: notices.Add);
            using var broken = Broken();
            using var fallback = UiFont.Load(broken, notices.Add);
            // Only plain values leave the callback, since the fonts are disposed as it returns.
            return ((font.IsTrueType, font.Name), (heavy.IsTrueType, heavy.Name), fallback.IsTrueType);
        });
        Assert.Equal((true, "DejaVuSans.ttf"), regular);
        Assert.Equal((true, "DejaVuSans-Bold.ttf"), bold);
        Assert.False(fallback);
        // A single notice in the shared list also proves that the regular and bold fonts loaded
        // without one.
        Assert.Equal("text: cannot load the font broken.ttf, using the built-in font", Assert.Single(notices));
    }

    /// <summary>The fonts are cut down to what the interface draws: every character it draws must have survived
    /// (raylib gives a character the font lacks no picture and no advance).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public unsafe void Every_character_the_interface_draws_has_its_own_glyph_in_the_bundled_font(bool bold)
    {
        using var prepared = PreparedFont.Prepare(BundledFonts.FileName(bold), BundledFonts.Read(bold));
        Assert.True(prepared.Loaded);
        // The font's glyphs are reached through a raw pointer, so the prepared font has to stay
        // undisposed until the last read of them.
        var font = prepared.Rasterised;
        var lost = new List<string>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // && binds tighter than ||, so a missing advance counts as lost for any character, but
            // an empty picture only for one other than the space. A space with advance 10 and a 0
            // x 0 picture passes; é with the same is listed as U+00E9.
            if (g.AdvanceX <= 0 || g.Value != ' ' && (g.Image.Width == 0 || g.Image.Height == 0)) lost.Add($"U+{g.Value:X4}");
        }
        // Compares order as well as content: glyph i must belong to codepoint i.
        Assert.Equal(UiFont.Codepoints, Enumerable.Range(0, font.GlyphCount).Select(i => font.Glyphs[i].Value));
        Assert.Empty(lost);
    }

    [DisplayTheory]
    [InlineData("Level 12", 32f)]
    [InlineData("1.23K ×2", 48f)]
    [InlineData("TAP TO START", 20f)]
    [InlineData("two\nlines, the longer one", 24f)]
    public void Measured_width_matches_raylibs_for_both_fonts(string text, float size)
    {
        TestWindow.Run(() =>
        {
            using var font = UiFont.Load();
            using var broken = Broken();
            using var fallback = UiFont.Load(broken, _ => { });
            foreach (var f in new[] { font, fallback })
            {
                // Raylib takes the widest line as the width of a text with line breaks, so in the
                // two-line case the second line decides. Both sides must use the same spacing, or
                // the widths would drift apart with the length of the text.
                float expected = MeasureTextEx(f.Font, text, size, f.Spacing(size)).X;
                Assert.Equal(expected, f.MeasureWidth(text, size), 0.5f);
            }
        });
    }

    [DisplayFact]
    public void Drawn_text_covers_the_measured_width()
    {
        const string text = "Wonderful 123";
        const float size = 40;
        float measured = 0;
        var pixels = TestWindow.Run(() =>
        {
            using var font = UiFont.Load();
            measured = font.MeasureWidth(text, size);
            BeginDrawing();
            ClearBackground(Color.Black);
            font.Draw(text, new Vector2(50, 100), size, Color.White);
            // Captured before EndDrawing, which swaps the buffers; after that the frame just drawn
            // need no longer be the one read back.
            var shot = Rendering.Screenshot.Capture();
            EndDrawing();
            return shot;
        });

        // Start values for an empty search: if no pixel is bright, left stays at int.MaxValue and
        // the first range check fails.
        int left = int.MaxValue, right = -1;
        for (int y = 100; y < 100 + size; y++)
            for (int x = 0; x < pixels.Width; x++)
                if (pixels[x, y].R > 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        // The text starts at x = 50; up to 6 pixels are allowed for the blank space before the W
        // and its faint edge.
        Assert.InRange(left, 50, 56);
        // Both end columns count, hence the + 1: ink from 52 to 340 is 289 wide. The ink may fall
        // 8 pixels short of the measured width, which includes blank space at the ends, but exceed
        // it by only 1.
        Assert.InRange(right - left + 1, measured - 8, measured + 1);
    }

    [DisplayFact]
    public unsafe void Fonts_rasterised_on_another_thread_before_the_window_are_raylibs_own_loading()
    {
        // Prepared with no window open, on a thread of its own, as the game prepares them while its window opens.
        PreparedFont? early = null;
        var thread = new Thread(() => early = PreparedFont.Prepare(bold: true));
        thread.Start();
        // Join makes sure the other thread has finished and its assignment to early is visible
        // here.
        thread.Join();
        Assert.NotNull(early);
        Assert.True(early.Loaded);
        TestWindow.Run(() =>
        {
            using var ours = UiFont.Load(early);
            byte[] data = BundledFonts.Read(bold: true);
            // Same bytes, size and codepoints as the prepared font, so a difference found below
            // comes from the way of loading. This copy is freed by hand in the finally, even when
            // an assertion throws.
            var raylibs = LoadFontFromMemory(".ttf", data, UiFont.RasterSize, UiFont.Codepoints, UiFont.Codepoints.Length);
            try
            {
                Font a = ours.Font, b = raylibs;
                Assert.Equal((b.BaseSize, b.GlyphCount, b.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
                Assert.Equal((b.Texture.Width, b.Texture.Height, b.Texture.Format), (a.Texture.Width, a.Texture.Height, a.Texture.Format));
                for (int i = 0; i < a.GlyphCount; i++)
                {
                    Assert.Equal(b.Recs[i], a.Recs[i]);
                    GlyphInfo ga = a.Glyphs[i], gb = b.Glyphs[i];
                    Assert.Equal((gb.Value, gb.OffsetX, gb.OffsetY, gb.AdvanceX), (ga.Value, ga.OffsetX, ga.OffsetY, ga.AdvanceX));
                    Assert.Equal((gb.Image.Width, gb.Image.Height, gb.Image.Format), (ga.Image.Width, ga.Image.Height, ga.Image.Format));
                    // An empty picture, such as a space can have, gives 0 bytes and is not
                    // compared.
                    int bytes = GetPixelDataSize(ga.Image.Width, ga.Image.Height, ga.Image.Format);
                    if (bytes > 0) Assert.True(new Span<byte>(ga.Image.Data, bytes).SequenceEqual(new Span<byte>(gb.Image.Data, bytes)), $"glyph {ga.Value}");
                }
                // The atlas as the graphics side holds it, pixel for pixel.
                var pa = LoadImageFromTexture(a.Texture);
                var pb = LoadImageFromTexture(b.Texture);
                try
                {
                    // One size serves both images because the textures were already found equal in
                    // width, height and format.
                    int size = GetPixelDataSize(pa.Width, pa.Height, pa.Format);
                    Assert.True(new Span<byte>(pa.Data, size).SequenceEqual(new Span<byte>(pb.Data, size)), "atlas pixels differ");
                }
                finally
                {
                    UnloadImage(pa);
                    UnloadImage(pb);
                }
            }
            finally
            {
                UnloadFont(raylibs);
            }
        });
    }

    [Fact]
    public void A_font_prepared_from_bytes_that_are_no_font_is_not_loaded_and_frees_nothing_twice()
    {
        Assert.False(PreparedFont.Prepare("empty.ttf", []).Loaded);
        // No tables at all: not a font, refused before any glyph is read.
        var broken = Broken();
        Assert.Equal("broken.ttf", broken.Name);
        Assert.False(broken.Loaded);
        // The second call must do nothing. Upload must then still throw InvalidOperationException
        // itself, as Assert.Throws does not accept a subclass such as ObjectDisposedException.
        broken.Dispose();
        broken.Dispose();
        // Not loaded: nothing to upload, and it says so rather than handing on an empty font.
        Assert.Throws<InvalidOperationException>(() => broken.Upload());
    }
}
