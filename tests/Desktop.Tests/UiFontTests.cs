/*
 * Compares UiFont and PreparedFont with raylib's own font functions: measured widths, drawn
 * pixels, glyph data and the atlas. Work that needs the graphics context goes through
 * TestWindow.Run, which blocks until the window's thread is done, so results can be returned or
 * left in captured variables. An empty folder forces the fallback font, and the display tests
 * expect DejaVu Sans to be installed.
 */
using System.Numerics;
using Raylib_cs;
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Desktop.Text;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace TunnelSwing.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public sealed class UiFontTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each test case, so a file one test writes here is not seen
    /// by another.
    /// </summary>
    readonly string _empty = Directory.CreateTempSubdirectory("nofonts").FullName;

    public void Dispose() => Directory.Delete(_empty, recursive: true);

    [DisplayFact]
    public void The_system_font_is_DejaVu_and_the_fallback_is_raylibs_with_a_notice()
    {
        var notices = new List<string>();
        (bool system, string? path, bool fallbackSystem) = TestWindow.Run(() =>
        {
            using var font = UiFont.Load(notice: notices.Add);
            // Both loads report to the same list, so the single notice expected below also proves
            // that finding the system font reports nothing.
            using var fallback = UiFont.Load(notice: notices.Add, folders: [_empty]);
            return (font.IsSystemFont, font.FilePath, fallback.IsSystemFont);
        });
        Assert.True(system);
        Assert.EndsWith("DejaVuSans.ttf", path);
        Assert.False(fallbackSystem);
        Assert.StartsWith("text: no TrueType font found", Assert.Single(notices));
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
            using var fallback = UiFont.Load(notice: _ => { }, folders: [_empty]);
            foreach (var f in new[] { font, fallback })
            {
                // Raylib takes the letter spacing as an argument, so it must be given the spacing
                // UiFont uses at this size. For text of several lines the width is that of the
                // widest line.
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
            // Set on the window's thread and read by the test only after Run has returned.
            measured = font.MeasureWidth(text, size);
            BeginDrawing();
            ClearBackground(Color.Black);
            font.Draw(text, new Vector2(50, 100), size, Color.White);
            // Taken before EndDrawing, which swaps the buffers; after that the back buffer need
            // not hold this frame.
            var shot = Rendering.Screenshot.Capture();
            EndDrawing();
            return shot;
        });

        // With no bright pixel found, left stays at int.MaxValue and the range check below fails,
        // so a blank frame can't pass.
        int left = int.MaxValue, right = -1;
        for (int y = 100; y < 100 + size; y++)
            for (int x = 0; x < pixels.Width; x++)
                if (pixels[x, y].R > 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        // The text starts at x = 50, but the first glyph's ink may begin a little to the right of
        // its origin.
        Assert.InRange(left, 50, 56);
        // Ink is usually narrower than the measured advance, because of the blank margins at both
        // ends, so the range allows more below than above.
        Assert.InRange(right - left + 1, measured - 8, measured + 1);
    }

    [DisplayFact]
    public unsafe void Fonts_rasterised_on_another_thread_before_the_window_are_raylibs_own_loading()
    {
        // Prepared with no window open, on a thread of its own, as the game prepares them while its window opens.
        PreparedFont? early = null;
        var thread = new Thread(() => early = PreparedFont.Prepare(bold: true));
        thread.Start();
        // Join makes sure the font is complete and visible to this thread before it is checked.
        thread.Join();
        Assert.NotNull(early);
        Assert.True(early.Loaded);
        TestWindow.Run(() =>
        {
            using var ours = UiFont.Load(early);
            // The reference must use the same file, raster size and codepoints, or the glyphs and
            // atlas would differ for reasons other than the loading.
            var raylibs = LoadFontEx(early.FilePath!, UiFont.RasterSize, UiFont.Codepoints, UiFont.Codepoints.Length);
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
                    // A glyph without pixels gives 0 and is skipped. Otherwise this length fits
                    // both images, since their sizes and formats were just found equal.
                    int bytes = GetPixelDataSize(ga.Image.Width, ga.Image.Height, ga.Image.Format);
                    if (bytes > 0) Assert.True(new Span<byte>(ga.Image.Data, bytes).SequenceEqual(new Span<byte>(gb.Image.Data, bytes)), $"glyph {ga.Value}");
                }
                // The atlas as the graphics side holds it, pixel for pixel.
                var pa = LoadImageFromTexture(a.Texture);
                var pb = LoadImageFromTexture(b.Texture);
                try
                {
                    // One size serves both images because the textures' dimensions and formats
                    // were compared above.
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

    /// <summary>
    /// A plain Fact, as preparing a font needs no window and Upload is expected to throw here.
    /// </summary>
    [Fact]
    public void A_font_prepared_from_a_missing_or_broken_file_is_not_loaded_and_frees_nothing_twice()
    {
        using var none = PreparedFont.Prepare(bold: false, folders: [_empty]);
        Assert.Null(none.FilePath);
        Assert.False(none.Loaded);
        // No tables at all: not a font, refused before any glyph is read.
        File.WriteAllBytes(Path.Combine(_empty, "DejaVuSans.ttf"), new byte[64]);
        // The file is found by its name, so FilePath is set even though its content is refused: a
        // path alone doesn't mean a loaded font.
        var broken = PreparedFont.Prepare(bold: false, folders: [_empty]);
        Assert.EndsWith("DejaVuSans.ttf", broken.FilePath);
        Assert.False(broken.Loaded);
        broken.Dispose();
        // A second Dispose must do nothing, as freeing native memory twice could bring down the
        // test process.
        broken.Dispose();
        // Not loaded: nothing to upload, and it says so rather than handing on an empty font.
        Assert.Throws<InvalidOperationException>(() => broken.Upload());
    }
}
