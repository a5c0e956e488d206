using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Engine.UI;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The scene drawn smaller when a player asks for it: its picture's size, and the command line's scales.</summary>
public sealed class RenderScaleTests
{
    [Theory]
    [InlineData(1920, 1080, 0.5f, 960, 540)]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1366, 768, 0.5f, 683, 384)]
    [InlineData(541, 961, 0.5f, 271, 481)]
    [InlineData(540, 960, 1f, 540, 960)]
    [InlineData(1, 1, 0.5f, 1, 1)]
    public void The_scenes_picture_is_the_window_scaled_and_rounded(int width, int height, float scale, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), RenderScale.Size(width, height, scale));

    [Theory]
    [InlineData("auto", true, null)]
    [InlineData("1", true, 1f)]
    [InlineData("0.75", true, 0.75f)]
    [InlineData("0.5", true, 0.5f)]
    [InlineData("0.50", false, null)]
    [InlineData("1.0", false, null)]
    [InlineData("0.6", false, null)]
    [InlineData("2", false, null)]
    [InlineData("Auto", false, null)]
    [InlineData("", false, null)]
    public void Only_the_offered_scales_are_read(string text, bool read, float? expected)
    {
        Assert.Equal(read, RenderScale.TryRead(text, out float? scale));
        Assert.Equal(expected, scale);
        if (read) Assert.Equal(text, RenderScale.Name(scale));
    }
}

/// <summary>The scene drawn into a smaller picture and stretched over the window, in the test window.</summary>
[Collection(RaylibCollection.Name)]
public sealed class ScaledSceneTests
{
    static readonly Color Sky = new(0.1f, 0.2f, 0.3f), Red = new(0.9f, 0.1f, 0.1f), Green = new(0.1f, 0.8f, 0.2f);

    /// <summary>A camera at (0, 0, -10) looking along +z at an unlit quad's worth of box on the left half of the view.</summary>
    sealed class World : IDisposable
    {
        public readonly Runtime Runtime = new();
        public readonly Camera Camera;
        public readonly DesktopRenderer Renderer = new();

        public World()
        {
            Runtime.Scene.RenderSettings.fog = false;
            var eye = new GameObject("Main Camera") { tag = "MainCamera" };
            eye.transform.position = new Vector3(0, 0, -10);
            Camera = eye.AddComponent<Camera>();
            Camera.backgroundColor = Sky;
        }

        public MeshRenderer Add(Vector3 size, Vector3 position, Color color)
        {
            var go = new GameObject("part");
            go.transform.position = position;
            go.AddComponent<MeshFilter>().sharedMesh = TestMeshes.Box(size);
            var r = go.AddComponent<MeshRenderer>();
            r.color = color;
            r.unlit = true;
            r.fog = false;
            return r;
        }

        public ScreenPixels Frame(float scale)
        {
            Renderer.Scale = scale;
            BeginDrawing();
            Renderer.Render(Runtime.Scene, Camera);
            var pixels = Screenshot.Capture();
            EndDrawing();
            return pixels;
        }

        public void Draw(float scale)
        {
            Renderer.Scale = scale;
            BeginDrawing();
            Renderer.Render(Runtime.Scene, Camera);
            EndDrawing();
        }

        public void Dispose()
        {
            Renderer.Dispose();
            Runtime.Dispose();
        }
    }

    static bool Near(Color expected, Raylib_cs.Color actual, int tolerance = 3)
    {
        var e = ColorConvert.ToRaylib(expected);
        return Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
    }

    static string Show(Raylib_cs.Color c) => $"{c.R},{c.G},{c.B}";

    [DisplayFact]
    public void At_half_scale_the_scene_fills_the_window_where_it_did_and_its_edges_are_softened()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            // A wall from the far left to the middle of the view (x = 0), tall enough to fill it top to bottom.
            world.Add(new Vector3(40, 40, 1), new Vector3(-20, 0, 10), Red);

            var full = world.Frame(1f);
            var half = world.Frame(0.5f);

            Assert.Equal((TestWindow.Width, TestWindow.Height), (half.Width, half.Height));
            Assert.Equal((270, 480), (world.Renderer.Stats.SceneWidth, world.Renderer.Stats.SceneHeight));
            foreach (var (x, y) in new[] { (20, 20), (200, 480), (250, 900) })
                Assert.True(Near(Red, half[x, y]), $"wall at {x},{y}: {Show(half[x, y])}");
            foreach (var (x, y) in new[] { (290, 20), (400, 480), (520, 900) })
                Assert.True(Near(Sky, half[x, y]), $"sky at {x},{y}: {Show(half[x, y])}");

            // The wall's edge sits in the middle: at full size a hard step, stretched from half size a pixel between.
            static int Between(ScreenPixels p, int y)
            {
                int n = 0;
                for (int x = 260; x < 280; x++)
                    if (!Near(Red, p[x, y], 8) && !Near(Sky, p[x, y], 8)) n++;
                return n;
            }
            Assert.Equal(0, Between(full, 480));
            Assert.InRange(Between(half, 480), 1, 3);
        });
    }

    [DisplayFact]
    public void The_sky_gradient_spans_the_window_when_the_scene_is_stretched()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            var background = world.Camera.gameObject.AddComponent<GradientBackground>();
            background.colorGradient.SetKeys([new(Red, 0), new(Sky, 1)]);
            background.gradientType = GradientType.Vertical;
            var p = world.Frame(0.5f);
            // Red at the top, the sky's colour at the bottom, halfway between in the middle of the window.
            foreach (var (y, t) in new[] { (12, 0f), (480, 0.5f), (947, 1f) })
            {
                var expected = Color.Lerp(Red, Sky, t);
                Assert.True(Near(expected, p[270, y], 6), $"row {y}: expected {Show(ColorConvert.ToRaylib(expected))}, got {Show(p[270, y])}");
            }
        });
    }

    [DisplayFact]
    public void What_the_scene_leaves_see_through_never_lets_the_last_frame_show()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            // A frame all red, at full size: what the window holds before the scaled frames.
            var cover = world.Add(new Vector3(60, 60, 1), new Vector3(0, 0, 10), Red);
            Assert.True(Near(Red, world.Frame(1f)[270, 480]));
            cover.gameObject.SetActive(false);

            // Half-transparent green over the sky: the same blend stretched or not, with no red in it.
            world.Add(new Vector3(4, 4, 1), new Vector3(0, 0, 10), Green with { a = 0.5f });
            var expected = Color.Lerp(Sky, Green, 0.5f);
            var half = world.Frame(0.5f);
            Assert.True(Near(expected, half[270, 480]), $"stretched: {Show(half[270, 480])}");
            var full = world.Frame(1f);
            Assert.True(Near(expected, full[270, 480]), $"full size: {Show(full[270, 480])}");
        });
    }

    [DisplayFact]
    public void The_scenes_picture_is_made_once_per_size_freed_at_full_size_and_frames_allocate_nothing()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            world.Add(new Vector3(2, 2, 2), new Vector3(0, 0, 10), Red);
            var target = world.Renderer.Target;

            world.Frame(0.5f);
            Assert.Equal((1, 270, 480), (target.Builds, target.Width, target.Height));
            for (int i = 0; i < 3; i++) world.Draw(0.5f);
            Assert.Equal(0, Allocations.During(() =>
            {
                for (int i = 0; i < 10; i++) world.Draw(0.5f);
            }));
            Assert.Equal(1, target.Builds);

            // A new size (as a resize or full screen brings) makes the picture again, at that size.
            var p = world.Frame(0.75f);
            Assert.Equal((2, 405, 720), (target.Builds, target.Width, target.Height));
            Assert.True(Near(Red, p[270, 480]));

            // Back at full size the picture is let go of, and drawn straight into the window.
            p = world.Frame(1f);
            Assert.False(target.Loaded);
            Assert.Equal((540, 960), (world.Renderer.Stats.SceneWidth, world.Renderer.Stats.SceneHeight));
            Assert.True(Near(Red, p[270, 480]));
        });
    }
}
