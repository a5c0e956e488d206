/*
 * Draws small canvases into a real raylib window and checks the captured pixels, along with the
 * renderer's counters and the sizes at which sprites are painted. Each test runs its body through
 * `TestWindow.Run`, builds a `Ui`, adds elements in reference units from the canvas centre, and
 * calls `Frame` to step, draw and capture. `At` and `Bg` turn those units into window pixels, at
 * half scale and with y flipped, and `Near` compares colours within a tolerance. Screen rectangles
 * from the engine have y up while captured pixels have y down, so tests that mix the two convert.
 */
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Engine.UI;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public sealed class CanvasRendererTests
{
    static readonly Color Back = new(0.1f, 0.1f, 0.1f);

    /// <summary>A runtime with one canvas (540 x 960 shows the 1080 x 1920 reference at half size) on the window's thread.</summary>
    sealed class Ui : IDisposable
    {
        public readonly Runtime Runtime = new();
        public readonly GameView View;
        public readonly Canvas Canvas;

        public Ui()
        {
            View = new GameView();
            // Set before any label exists, so that text is laid out with the widths of the font
            // the window draws with. The last test depends on it.
            Runtime.Services.TextMeasurer = View.Measurer;
            var eye = new GameObject("Main Camera") { tag = "MainCamera" };
            eye.AddComponent<Camera>().backgroundColor = Back;
            Canvas = Canvas.Create();
        }

        /// <summary>An element centred at a reference-unit offset from the canvas centre.</summary>
        public RectTransform Element(string name, Vector2 at, Vector2 size, Transform? parent = null)
        {
            // Later elements under the same parent draw over earlier ones, so the order of these
            // calls in a test is part of what it checks.
            var rt = RectTransform.Create(name, parent ?? Canvas.transform);
            rt.sizeDelta = size;
            rt.anchoredPosition = at;
            return rt;
        }

        public Image Image(string name, Vector2 at, Vector2 size, Color color, Sprite? sprite = null, Transform? parent = null)
        {
            var image = Element(name, at, size, parent).gameObject.AddComponent<Image>();
            image.color = color;
            image.sprite = sprite;
            return image;
        }

        /// <summary>
        /// Advances the runtime by a sixtieth of a second, draws it and returns the pixels. The
        /// capture comes before `EndDrawing`, which swaps the buffers: after that the back buffer
        /// need not hold this frame any more.
        /// </summary>
        public ScreenPixels Frame()
        {
            Runtime.Step(1f / 60f);
            BeginDrawing();
            View.Draw(Runtime);
            var p = Screenshot.Capture();
            EndDrawing();
            return p;
        }

        public void Dispose()
        {
            View.Dispose();
            Runtime.Dispose();
        }
    }

    /// <summary>The window pixel at a reference-unit offset from the canvas centre (y up).</summary>
    static Raylib_cs.Color At(ScreenPixels p, float x, float y) => p[(int)(270 + x * 0.5f), (int)(480 - y * 0.5f)];

    /// <summary>The background (a vertical gradient) at the height of a reference-unit point, from the window's left edge.</summary>
    static Color Bg(ScreenPixels p, float y)
    {
        // The gradient runs vertically, so a pixel of the same row near the left edge gives the
        // background behind the point: a y of 740 reads row 480 - 370 = 110. This holds only while
        // the test draws nothing at that edge.
        var c = p[1, (int)(480 - y * 0.5f)];
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    /// <summary>
    /// Compares red, green and blue on the 0 to 255 scale and ignores alpha. The tolerance takes up
    /// rounding in blending and conversion.
    /// </summary>
    static void Near(Color expected, Raylib_cs.Color actual, string what, int tolerance = 3)
    {
        var e = ColorConvert.ToRaylib(expected);
        bool close = Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
        Assert.True(close, $"{what}: expected {e.R},{e.G},{e.B} got {actual.R},{actual.G},{actual.B}");
    }

    [DisplayFact]
    public void Images_show_their_colour_shape_fill_and_canvas_group_alpha_in_draw_order()
    {
        TestWindow.Run(() =>
        {
            using var ui = new Ui();
            var red = new Color(0.9f, 0.1f, 0.1f);
            var blue = new Color(0.1f, 0.2f, 0.9f);
            // The red square spans x -400 to -200 and the blue one -270 to -170. The checks read
            // -360, where only red lies, and -220, where both do and blue must win.
            ui.Image("plain", new Vector2(-300, 600), new Vector2(200, 200), red);
            // Drawn later, so on top where it overlaps the red square.
            ui.Image("over", new Vector2(-220, 600), new Vector2(100, 100), blue);
            ui.Image("disc", new Vector2(200, 600), new Vector2(300, 300), Color.white, UiSprites.Circle);
            // The bar spans x -400 to 400, so a quarter fill ends at -200: -300 is blue and 0
            // shows the background. With corners of radius 30 the left arc is centred at (-370,
            // 0), and the point checked at (-398, 28) is about 40 away, outside it.
            var bar = ui.Image("fill", new Vector2(0, 0), new Vector2(800, 60), blue, new Sprite("bar", SpriteArt.RoundedRect) { border = 30 });
            bar.type = ImageType.Filled;
            bar.fillAmount = 0.25f;
            var faded = ui.Element("faded", new Vector2(0, -500), new Vector2(400, 400));
            // The alpha sits on the parent and not on the image, so the half-blended white checked
            // below shows that a group's alpha reaches its children.
            faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            ui.Image("white", Vector2.Zero, new Vector2(400, 400), Color.white, parent: faded);

            var p = ui.Frame();

            Near(red, At(p, -360, 600), "red square");
            Near(blue, At(p, -220, 600), "blue square over it");
            Near(Color.white, At(p, 200, 600), "disc centre");
            // A disc of radius 150 does not reach a point 140 across and 140 up, about 198 from
            // its centre, though the 300 by 300 box does. A square drawn in place of the circle
            // would fail here.
            Near(Bg(p, 740), At(p, 200 + 140, 600 + 140), "outside the disc, inside its box");
            Near(blue, At(p, -300, 0), "filled quarter");
            Near(Bg(p, 0), At(p, 0, 0), "unfilled part");
            // The bar's rounded left end leaves its corner clear.
            Near(Bg(p, 28), At(p, -398, 28), "rounded corner");
            Near(Color.Lerp(Bg(p, -500), Color.white, 0.5f), At(p, 0, -500), "white at half alpha", tolerance: 4);
            // The five are plain, over, disc, fill and white. "faded" carries only a group and
            // adds nothing to the count.
            Assert.Equal(5, ui.View.Canvas.Stats.Images);
        });
    }

    [DisplayFact]
    public void Sprites_are_painted_once_each_at_the_pixel_size_they_are_drawn()
    {
        TestWindow.Run(() =>
        {
            using var ui = new Ui();
            // Each paint callback logs its name and size before it paints, so the list holds every
            // rasterisation in the order it happened.
            var asked = new List<(string, SpriteSize)>();
            var icon = new Sprite("icon", (size, rgba) => { asked.Add(("icon", size)); SpriteArt.Ring(size, rgba); }) { thickness = 20 };
            var panel = new Sprite("panel", (size, rgba) => { asked.Add(("panel", size)); SpriteArt.RoundedRect(size, rgba); }) { border = 40 };
            // At half scale: 100 x 50 pixels, painted at the next powers of two, the stroke a fifth of the shorter side.
            ui.Image("icon", new Vector2(-200, 300), new Vector2(200, 100), Color.white, icon);
            // A 20-pixel border: slices of a 34-pixel square painted with a 16-pixel border.
            ui.Image("panel", new Vector2(200, 300), new Vector2(300, 300), Color.white, panel);
            // The same picture beside 40-pixel text: painted again at its own size, not scaled down.
            var label = ui.Element("label", new Vector2(0, -300), new Vector2(900, 120)).gameObject.AddComponent<RichText>();
            label.fontSize = 80;
            // The sheet holds the very sprite the image uses, so a second painting can only come
            // from the different size.
            label.spriteSheet = new SpriteSheet(icon);
            label.text = "<sprite=0>";

            ui.Frame();
            // The second frame must add nothing to the list: what the first one painted is reused.
            ui.Frame();

            // The icon's 100 by 50 pixels become 128 by 64, and its stroke of 20 on a side of 100
            // becomes 51/256 of 64, or 12.75 pixels. The panel's square is two 16-pixel borders
            // and 2 pixels between them. The label's 40-pixel glyph is painted at 64 with a
            // 16-pixel stroke.
            Assert.Equal(
            [
                ("icon", new SpriteSize(128, 64, 51 / 256f * 64, 0)),
                ("panel", new SpriteSize(34, 34, 0, 16)),
                ("icon", new SpriteSize(64, 64, 64 / 256f * 64, 0)),
            ], asked);
        });
    }

    [DisplayFact]
    public void A_picture_of_a_3d_object_is_rendered_once_off_screen_upright_and_framed_on_a_clear_ground()
    {
        TestWindow.Run(() =>
        {
            using var ui = new Ui();
            Color red = new(0.9f, 0.1f, 0.1f), blue = new(0.1f, 0.1f, 0.9f), yellow = new(0.9f, 0.9f, 0.1f), green = new(0.1f, 0.9f, 0.1f);
            // An inactive template, as a skin's icon is made from: a red body, a blue head on top, a yellow hand on
            // its +x side, and a green part switched off.
            var template = new GameObject("template");
            void Part(string name, Vector3 at, Vector3 size, Color color, bool active = true)
            {
                var go = new GameObject(name);
                go.transform.SetParent(template.transform);
                go.transform.localPosition = at;
                go.AddComponent<MeshFilter>().sharedMesh = TestMeshes.Box(size);
                var r = go.AddComponent<MeshRenderer>();
                r.color = color;
                // Unlit, so the pixels keep the material's colour whatever the lighting, and the
                // thresholds below can tell the parts apart.
                r.unlit = true;
                go.SetActive(active);
            }
            Part("body", Vector3.Zero, new Vector3(1, 2, 1), red);
            Part("head", new Vector3(0, 1.5f, 0), Vector3.One, blue);
            Part("hand", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), yellow);
            // Placed far out on purpose. The visible parts are 3 high and 1.75 wide; with this one
            // counted the width would be 5.75, and a picture framed to that would show the subject
            // at about half its height, below the 70 percent asked for.
            Part("off", new Vector3(-4, 0, 0), Vector3.One, green, active: false);
            // Away from the origin, so the framing has to follow the template's position and not
            // assume the world's centre.
            template.transform.position = new Vector3(50, -20, 7);
            template.SetActive(false);
            var icon = ui.Image("icon", new Vector2(0, 300), new Vector2(400, 400), Color.white, new Sprite("icon", template, Quaternion.Identity));

            var p = ui.Frame();
            // The count after the first frame is the baseline: an equal count after the second
            // shows that the object was not rendered again.
            int made = ui.View.Atlas.Rasterised;
            ui.Frame();

            Assert.Equal(made, ui.View.Atlas.Rasterised);
            // Drawing the picture must leave the template switched off, or the model itself would
            // turn up in the scene.
            Assert.False(template.activeSelf);
            // Where each colour lands inside the image (window pixels, y down).
            var box = icon.screenRect;
            var sums = new Dictionary<string, (Vector2 sum, int n)>();
            float top = float.MaxValue, bottom = float.MinValue;
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                {
                    var c = p[x, y];
                    // Channels of 0.9 and 0.1 come out near 230 and 26, well inside the limits of
                    // 200 and 60. Blended edge pixels and the dark background match no case and
                    // are skipped.
                    string? what = c switch
                    {
                        { R: > 200, G: > 200, B: < 60 } => "yellow",
                        { R: > 200, G: < 60, B: < 60 } => "red",
                        { R: < 60, G: < 60, B: > 200 } => "blue",
                        { R: < 60, G: > 200, B: < 60 } => "green",
                        _ => null,
                    };
                    if (what is null) continue;
                    // `screenRect` has y up, so the row is flipped and the pixel's centre taken:
                    // row 0 of 960 is tested at 959.5.
                    Assert.True(box.Contains(new Vector2(x + 0.5f, p.Height - y - 0.5f)), $"{what} outside the image at {x},{y}");
                    var (sum, n) = sums.GetValueOrDefault(what);
                    sums[what] = (sum + new Vector2(x, y), n + 1);
                    top = MathF.Min(top, y);
                    bottom = MathF.Max(bottom, y);
                }
            Assert.False(sums.ContainsKey("green"), "the switched-off part shows");
            // The mean position of a colour's pixels. The indexer throws for a colour that was
            // never seen, so a missing head, body or hand fails the test too.
            Vector2 Centre(string what) => sums[what].sum / sums[what].n;
            // y grows downwards in captured pixels, so the smaller mean is the higher one.
            Assert.True(Centre("blue").Y < Centre("red").Y, "the head is drawn above the body");
            Assert.True(Centre("yellow").X > Centre("red").X, "+x is drawn on the right");
            // Framed to its bounds: the subject fills most of the picture's height, the ground around it is clear.
            Assert.InRange(bottom - top, box.height * 0.7f, box.height);
            Near(Bg(p, 300 + 190), At(p, -190, 300 + 190), "clear ground in the corner");
        });
    }

    [DisplayFact]
    public void Labels_draw_text_in_their_box_with_the_inline_coin_glyph_in_gold()
    {
        TestWindow.Run(() =>
        {
            using var ui = new Ui();
            var label = ui.Element("label", new Vector2(0, 300), new Vector2(900, 120)).gameObject.AddComponent<RichText>();
            label.fontSize = 80;
            label.color = Color.white;
            label.spriteSheet = UiSprites.Glyphs;
            // The layout splits this into two runs, the text as run 0 and the inline sprite as run
            // 1, and the rectangles below are fetched by those numbers.
            label.text = "1.23K<sprite=0>";

            var p = ui.Frame();

            // Glyphs may overhang their advance by a pixel or two.
            static Rect Grow(Rect r) => Rect.MinMax(r.xMin - 3, r.yMin - 3, r.xMax + 3, r.yMax + 3);
            Rect text = Grow(label.GetRunScreenRect(0)), glyph = Grow(label.GetRunScreenRect(1));
            int white = 0, gold = 0;
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                {
                    var c = p[x, y];
                    var screen = new Vector2(x + 0.5f, p.Height - y - 0.5f);
                    if (c.R > 200 && c.G > 200 && c.B > 200)
                    {
                        Assert.True(text.Contains(screen), $"white pixel outside the text run at {x},{y}");
                        white++;
                    }
                    // Blue below 120 keeps gold apart from the white test above, so no pixel
                    // counts as both.
                    if (c.R > 200 && c.G > 130 && c.G < 240 && c.B < 120)
                    {
                        Assert.True(glyph.Contains(screen), $"gold pixel outside the glyph at {x},{y}");
                        gold++;
                    }
                }
            // The position checks inside the loop pass on an empty picture; these minimum counts
            // make sure that something was drawn.
            Assert.True(white > 300, $"text pixels: {white}");
            Assert.True(gold > 400, $"coin pixels: {gold}");
            Assert.Equal(1, ui.View.Canvas.Stats.TextRuns);
            Assert.Equal(1, ui.View.Canvas.Stats.InlineSprites);
            // The layout measured with the window's font: the run is as wide as the drawn text.
            Assert.Equal(ui.View.Regular.MeasureWidth("1.23K", 80), label.runs[0].width, 2);
        });
    }
}
