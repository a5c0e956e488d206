using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Tests.Support;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>
/// The swing guide's three looks told apart without their colours: the game's own line drawn in the window, its
/// pictures passed through the standard simulations of the two common red-green colour blindnesses.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class GuideLookTests
{
    /// <summary>Machado, Oliveira and Fernandes (2009) at full severity, on linear RGB.</summary>
    static readonly float[,] Protanopia =
    {
        { 0.152286f, 1.052583f, -0.204868f },
        { 0.114503f, 0.786281f, 0.099216f },
        { -0.003882f, -0.048116f, 1.051998f },
    };

    static readonly float[,] Deuteranopia =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    static readonly float[,] Typical = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };

    static float Linear(byte c)
    {
        float v = c / 255f;
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    static float Encoded(float v)
    {
        v = Math.Clamp(v, 0, 1);
        return 255 * (v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1 / 2.4f) - 0.055f);
    }

    /// <summary>The picture as a viewer with that vision sees it, in sRGB.</summary>
    static Vector3[] Seen(ScreenPixels p, float[,] m)
    {
        var seen = new Vector3[p.Width * p.Height];
        for (int i = 0; i < seen.Length; i++)
        {
            float r = Linear(p.Rgba[4 * i]), g = Linear(p.Rgba[4 * i + 1]), b = Linear(p.Rgba[4 * i + 2]);
            seen[i] = new Vector3(
                Encoded(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
                Encoded(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
                Encoded(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
        }
        return seen;
    }

    /// <summary>Where the line shows against the same picture without it.</summary>
    static bool[] Mask(Vector3[] with, Vector3[] without)
    {
        var mask = new bool[with.Length];
        for (int i = 0; i < mask.Length; i++)
        {
            var d = Vector3.Abs(with[i] - without[i]);
            mask[i] = d.X + d.Y + d.Z > 30;
        }
        return mask;
    }

    /// <summary>The stretches of the line that show, walked a pixel at a time along where it is drawn.</summary>
    static int Pieces(bool[] mask, int width, int height, IReadOnlyList<Vector2> path)
    {
        bool Shows(Vector2 at)
        {
            int cx = (int)at.X, cy = height - 1 - (int)at.Y;
            for (int y = cy - 1; y <= cy + 1; y++)
                for (int x = cx - 1; x <= cx + 1; x++)
                    if (x >= 0 && y >= 0 && x < width && y < height && mask[y * width + x]) return true;
            return false;
        }
        int pieces = 0;
        bool on = false;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            float length = Vector2.Distance(path[i], path[i + 1]);
            for (float t = 0; t < length; t += 1)
            {
                bool shows = Shows(Vector2.Lerp(path[i], path[i + 1], t / length));
                if (shows && !on) pieces++;
                on = shows;
            }
        }
        return pieces;
    }

    public static TheoryData<string> Visions => ["typical", "protanopia", "deuteranopia"];

    [DisplayTheory]
    [MemberData(nameof(Visions))]
    public void Safe_now_and_ends_on_a_strip_differ_in_shape_in_every_vision(string vision)
    {
        var matrix = vision switch { "protanopia" => Protanopia, "deuteranopia" => Deuteranopia, _ => Typical };
        TestWindow.Run(() =>
        {
            using var view = new GameView();
            using var runtime = new Runtime(new Services { TextMeasurer = view.Measurer }, faults: FaultPolicy.Rethrow);
            runtime.RegisterScene(GameScene.Name, GameScene.Build);
            runtime.LoadScene(GameScene.Name);
            for (int i = 0; i < 90; i++)
            {
                runtime.Step(1f / 60f);
                BeginDrawing();
                view.Draw(runtime);
                EndDrawing();
            }
            var guide = SwingGuide.ins!;
            Assert.True(guide.shown, "the line of the first press shows");
            // The same line in each look: the guide stops choosing its own.
            guide.enabled = false;
            guide.contactMark.gameObject.SetActive(false);
            var line = guide.lr;
            var path = new List<Vector2>();
            for (int i = 0; i < line.positionCount; i++)
            {
                var s = Camera.main!.WorldToScreenPoint(line.GetPosition(i));
                path.Add(new Vector2(s.X, s.Y));
            }

            ScreenPixels Capture()
            {
                BeginDrawing();
                view.Renderer.Render(runtime.Scene, Camera.main);
                var p = Screenshot.Capture();
                EndDrawing();
                return p;
            }
            line.enabled = false;
            var bare = Capture();
            line.enabled = true;
            var shots = new Dictionary<GuideLook, ScreenPixels>();
            foreach (var look in Enum.GetValues<GuideLook>())
            {
                guide.ShowAs(look);
                shots[look] = Capture();
            }
            // For the README's pictures: the whole frame in each look, when asked for.
            if (Environment.GetEnvironmentVariable("TUNNELSWING_GUIDE_PICTURES") is { Length: > 0 } folder && vision == "typical")
                foreach (var look in Enum.GetValues<GuideLook>())
                {
                    guide.ShowAs(look);
                    BeginDrawing();
                    view.Draw(runtime);
                    Assert.True(Screenshot.Save(Path.Combine(folder, $"guide-{look.ToString().ToLowerInvariant()}.png")));
                    EndDrawing();
                }

            var without = Seen(bare, matrix);
            var drawn = new Dictionary<GuideLook, (int pixels, int pieces)>();
            foreach (var (look, shot) in shots)
            {
                var mask = Mask(Seen(shot, matrix), without);
                drawn[look] = (mask.Count(m => m), Pieces(mask, shot.Width, shot.Height, path));
            }
            string all = string.Join(", ", drawn.Select(d => $"{d.Key}: {d.Value.pixels} px in {d.Value.pieces} pieces"));

            // Each look shows: none fades into the picture for this vision.
            foreach (var (look, (pixels, _)) in drawn) Assert.True(pixels > 300, $"{look} hardly shows ({all})");
            // Safe and now: whole lines, now much the wider.
            Assert.True(drawn[GuideLook.Safe].pieces <= 2 && drawn[GuideLook.Now].pieces <= 2, all);
            Assert.True(drawn[GuideLook.Now].pixels > 1.4 * drawn[GuideLook.Safe].pixels, all);
            // Ends on a strip: broken into dashes all along.
            Assert.True(drawn[GuideLook.EndsOnAStrip].pieces >= 6, all);
        });
    }
}
