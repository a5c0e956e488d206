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
    readonly string _empty = Directory.CreateTempSubdirectory("nofonts").FullName;

    public void Dispose() => Directory.Delete(_empty, recursive: true);

    [DisplayFact]
    public void The_system_font_is_DejaVu_and_the_fallback_is_raylibs_with_a_notice()
    {
        var notices = new List<string>();
        (bool system, string? path, bool fallbackSystem) = TestWindow.Run(() =>
        {
            using var font = UiFont.Load(notice: notices.Add);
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
            var shot = Rendering.Screenshot.Capture();
            EndDrawing();
            return shot;
        });

        int left = int.MaxValue, right = -1;
        for (int y = 100; y < 100 + size; y++)
            for (int x = 0; x < pixels.Width; x++)
                if (pixels[x, y].R > 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        Assert.InRange(left, 50, 56);
        Assert.InRange(right - left + 1, measured - 8, measured + 1);
    }
}
