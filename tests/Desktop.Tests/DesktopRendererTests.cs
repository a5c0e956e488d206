/*
 * Renders small scenes with DesktopRenderer into a real raylib window and checks single pixels and
 * the renderer's counters. A test runs its body through TestWindow.Run, builds a World, adds
 * objects, then calls Frame, which renders once and returns the picture. At turns a world point
 * into a pixel through the engine's own camera, so a disagreement between that projection and the
 * drawn one shows up as a wrong colour. The runtime is not stepped between frames, so the picture
 * changes only through what a test changes or the renderer does itself. The shared collection
 * keeps these tests from running in parallel with others in it.
 */
using TunnelSwing.Engine.UI;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Tests.Support;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public sealed class DesktopRendererTests
{
    /// <summary>
    /// The three channels differ, so a swapped channel order would show in the background checks.
    /// </summary>
    static readonly Color Sky = new(0.1f, 0.2f, 0.3f);

    /// <summary>A runtime on the window's thread, with a camera at (0, 0, -10) looking along +z.</summary>
    sealed class World : IDisposable
    {
        public readonly Runtime Runtime = new();
        public readonly Camera Camera;
        public readonly DesktopRenderer Renderer;

        /// <summary>
        /// The default of 600 idle frames is far more than a test here draws, so a mesh goes idle
        /// only where a test passes a small limit.
        /// </summary>
        public World(int idleFrames = 600)
        {
            Runtime.Scene.RenderSettings.fog = false;
            // The tag makes this the Camera.main that Frame renders with.
            var eye = new GameObject("Main Camera") { tag = "MainCamera" };
            eye.transform.position = new Vector3(0, 0, -10);
            Camera = eye.AddComponent<Camera>();
            Camera.backgroundColor = Sky;
            Renderer = new DesktopRenderer { IdleFramesBeforeUnload = idleFrames };
        }

        /// <summary>
        /// Parts are unlit by default and start without fog, so a surface shows exactly the colour
        /// it was given and can be compared with it directly. A test about light or fog has to pass
        /// unlit: false and set fog on the returned renderer.
        /// </summary>
        public MeshRenderer Add(Mesh mesh, Vector3 position, Color color, Quaternion? rotation = null, bool unlit = true)
        {
            var go = new GameObject("part");
            go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.color = color;
            r.unlit = unlit;
            r.fog = false;
            return r;
        }

        public ScreenPixels Frame()
        {
            BeginDrawing();
            Renderer.Render(Runtime.Scene, Camera.main);
            // The picture is read before EndDrawing, which swaps the buffers; after the swap the
            // back buffer need not hold this frame any more.
            var pixels = Screenshot.Capture();
            EndDrawing();
            return pixels;
        }

        /// <summary>The background where the camera projects a world point: the clear colour, since the camera
        /// has no gradient background.</summary>
        public Color SkyAt(ScreenPixels p, Vector3 world, int dy = 0) => SkyAtRow(p, p.Height - 1 - (int)Camera.WorldToScreenPoint(world).Y + dy);

        /// <summary>
        /// The row does not matter because the background is one flat colour; callers still name
        /// the row they compare with.
        /// </summary>
        public static Color SkyAtRow(ScreenPixels p, int row) => Sky;

        /// <summary>The pixel where the engine's camera projects a world point (its y counts from the bottom).</summary>
        public Raylib_cs.Color At(ScreenPixels p, Vector3 world, int dx = 0, int dy = 0)
        {
            // Engine y grows upwards and picture rows grow downwards: in a picture 960 high, y 0
            // is row 959 and y 480 is row 479. A positive dy therefore moves down the picture.
            var s = Camera.WorldToScreenPoint(world);
            return p[(int)s.X + dx, p.Height - 1 - (int)s.Y + dy];
        }

        public void Dispose()
        {
            Renderer.Dispose();
            Runtime.Dispose();
        }
    }

    static void AssertColor(Color expected, Raylib_cs.Color actual, string what)
    {
        // Two steps of 255 per channel are allowed for rounding: 0.5 is 127.5 in bytes and may
        // come back as 127 or 128. Alpha is not compared.
        var e = ColorConvert.ToRaylib(expected);
        bool close = Math.Abs(e.R - actual.R) <= 2 && Math.Abs(e.G - actual.G) <= 2 && Math.Abs(e.B - actual.B) <= 2;
        Assert.True(close, $"{what}: expected {e.R},{e.G},{e.B} got {actual.R},{actual.G},{actual.B}");
    }

    [DisplayFact]
    public void Objects_appear_where_the_engine_camera_projects_them_single_instanced_and_rotated()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            var red = new Color(0.9f, 0.1f, 0.1f);
            var green = new Color(0.1f, 0.8f, 0.2f);
            var gold = new Color(1f, 0.8f, 0.1f);
            var cube = TestMeshes.Box(Vector3.One);
            // Three of one mesh and colour share one instanced draw; the green one is drawn alone.
            Vector3[] reds = [new(3, 2, 5), new(-2, -3, 8), new(1, -5, 20)];
            foreach (var at in reds) world.Add(cube, at, red);
            world.Add(cube, new Vector3(-3, 4, 6), green);
            // A bar turned 45 degrees about z: its +x end rises to the upper right.
            world.Add(TestMeshes.Box(new Vector3(4, 0.4f, 0.4f)), new Vector3(0, 0, 10), gold, Quat.Euler(0, 0, 45));

            var p = world.Frame();

            foreach (var r in reds) AssertColor(red, world.At(p, r), $"red cube at {r}");
            AssertColor(green, world.At(p, new Vector3(-3, 4, 6)), "green cube");
            // The bar reaches 2 units from its middle, so its turned end lies near (1.41, 1.41).
            // The samples at (1.2, 1.2) and (-1.2, -1.2) are 1.7 units out and still on it, while
            // the mirrored point (1.2, -1.2) is bare background. A turn in the wrong direction
            // would swap the results.
            AssertColor(gold, world.At(p, new Vector3(1.2f, 1.2f, 10)), "bar, upper right");
            AssertColor(gold, world.At(p, new Vector3(-1.2f, -1.2f, 10)), "bar, lower left");
            AssertColor(world.SkyAt(p, new Vector3(1.2f, -1.2f, 10)), world.At(p, new Vector3(1.2f, -1.2f, 10)), "beside the bar");
            AssertColor(World.SkyAtRow(p, 2), p[2, 2], "background");
            Assert.True(world.Camera.WorldToScreenPoint(reds[0]).X > p.Width / 2, "+x is on the right");
            // One call for the three red cubes, one for the green cube and one for the bar, though
            // five renderers are drawn.
            Assert.Equal(3, world.Renderer.Stats.DrawCalls);
            Assert.Equal(5, world.Renderer.Stats.MeshRenderers);
        });
    }

    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>Where on the 540 x 960 window (fractions from the left and from the bottom) each gradient type
    /// reaches which share of the way from its red key at time 0 to its blue key at time 1.</summary>
    [DisplayTheory]
    [InlineData(GradientType.Vertical, false, 0.5f, 0.999f, 0f)]
    [InlineData(GradientType.Vertical, false, 0.5f, 0.25f, 0.75f)]
    [InlineData(GradientType.Horizontal, true, 0.25f, 0.5f, 0.75f)]
    [InlineData(GradientType.Radial, false, 0.5f, 0.75f, 0.5f)]
    [InlineData(GradientType.Radial, true, 0.02f, 0.02f, 0f)]
    // 135 pixels from the middle: a quarter of the width, a seventh of the height...
    [InlineData(GradientType.RadialAspectFitWidth, false, 0.75f, 0.5f, 0.5f)]
    [InlineData(GradientType.RadialAspectFitHeight, false, 0.75f, 0.5f, 0.28125f)]
    // ...and from an origin at the bottom-left corner, 480 pixels up reach the end of a height-fitted ramp.
    [InlineData(GradientType.RadialAspectFitHeight, false, 0.0f, 0.5f, 1f, 0f, 0f)]
    public void The_gradient_background_runs_each_way_its_type_says(GradientType type, bool invert, float x, float y, float t,
        float originX = 0.5f, float originY = 0.5f)
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            var background = world.Camera.gameObject.AddComponent<GradientBackground>();
            background.colorGradient.SetKeys([new(Red, 0), new(Blue, 1)]);
            background.gradientType = type;
            background.InvertDirection = invert;
            background.RadialOriginX = originX;
            background.RadialOriginY = originY;
            var p = world.Frame();
            // Scaling by size minus one keeps the fractions 0 and 1 on the first and last pixel
            // instead of one past the edge. A y of 0.25 in 960 rows gives 239 from the bottom,
            // which is row 720.
            var pixel = p[(int)(x * (p.Width - 1)), p.Height - 1 - (int)(y * (p.Height - 1))];
            var expected = Color.Lerp(Red, Blue, t);
            var e = ColorConvert.ToRaylib(expected);
            // Green is left out because neither key contains any. A share of 0.75 expects red near
            // 64 and blue near 191, each within 4 steps.
            Assert.True(Math.Abs(e.R - pixel.R) <= 4 && Math.Abs(e.B - pixel.B) <= 4,
                $"expected {e.R},{e.G},{e.B} got {pixel.R},{pixel.G},{pixel.B}");
        });
    }

    [DisplayFact]
    public void The_baked_gradient_is_redrawn_only_when_dirty_and_shows_at_most_six_keys()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            var background = world.Camera.gameObject.AddComponent<GradientBackground>();
            // Seven keys out of order: the seventh in time (green at the bottom) is not drawn, so the sixth holds.
            var green = new Color(0, 1, 0);
            // Sorted by time this is red from 0 to 0.4, blue at 0.5 and green at 1, so the colour
            // near the bottom tells whether the seventh key was used.
            GradientColorKey[] keys =
            [
                new(green, 1f), new(Blue, 0.5f), new(Red, 0f), new(Red, 0.1f), new(Red, 0.2f), new(Red, 0.3f), new(Red, 0.4f),
            ];
            background.colorGradient.SetKeys(keys);
            var first = world.Frame();
            // The count is taken after the first frame, so the bake that frame needed is not
            // charged to the later checks.
            var rebuilds = world.Renderer.Background.Rebuilds;
            Assert.False(background.isDirty);
            AssertColor(Blue, first[270, first.Height - 2], "bottom: the sixth key held");
            AssertColor(Red, first[270, 1], "top");

            for (int i = 0; i < 5; i++) world.Frame();
            Assert.Equal(rebuilds, world.Renderer.Background.Rebuilds);

            // A change that is not flagged is not seen; once flagged it is drawn on the next frame.
            keys[2].color = keys[3].color = Blue;
            // The two keys changed are those at times 0 and 0.1. Row 1 lies between them, so with
            // both blue it shows pure blue and not a blend with red.
            background.colorGradient.SetKeys(keys);
            AssertColor(Red, world.Frame()[270, 1], "unflagged change");
            background.SetDirty();
            AssertColor(Blue, world.Frame()[270, 1], "flagged change");
            // Exactly one more bake than after the first frame: neither the five idle frames nor
            // the unflagged change caused one.
            Assert.Equal(rebuilds + 1, world.Renderer.Background.Rebuilds);

            // Drawn straight each frame instead of baked: the same picture.
            background.UseBakedRenderTexture = false;
            background.SetDirty();
            AssertColor(Blue, world.Frame()[270, 1], "drawn unbaked");
        });
    }

    [DisplayFact]
    public void Lines_are_bands_of_their_width_and_colour()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            var line = new GameObject("rope").AddComponent<LineRenderer>();
            line.SetPosition(0, new Vector3(-3, -4, 10));
            line.SetPosition(1, new Vector3(3, -4, 10));
            line.widthMultiplier = 0.5f;
            line.startColor = line.endColor = new Color(1, 0.5f, 0);
            line.fog = false;

            var p = world.Frame();

            // 0.5 units at 20 units from the eye, 60 degrees over 960 pixels: about 21 pixels thick.
            AssertColor(new Color(1, 0.5f, 0), world.At(p, new Vector3(0, -4, 10)), "band centre");
            // One unit covers about 41.6 pixels at this distance, so the band reaches 10.4 pixels
            // either side of its centre: 8 pixels down is inside it and 16 is outside.
            AssertColor(new Color(1, 0.5f, 0), world.At(p, new Vector3(0, -4, 10), dy: 8), "band, 8 px below");
            AssertColor(world.SkyAt(p, new Vector3(0, -4, 10), dy: 16), world.At(p, new Vector3(0, -4, 10), dy: 16), "beyond the band");
            // The line stops at x = 3; this sample lies 0.3 units or about 12 pixels further, so a
            // cap reaching that far would fail here.
            AssertColor(world.SkyAt(p, new Vector3(3.3f, -4, 10)), world.At(p, new Vector3(3.3f, -4, 10)), "past the end");
            Assert.Equal(1, world.Renderer.Stats.Lines);
        });
    }

    [DisplayFact]
    public void Fog_and_light_follow_the_render_settings()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            var settings = world.Runtime.Scene.RenderSettings;
            settings.fog = true;
            settings.fogColor = new Color(0.6f, 0.3f, 0.9f);
            // The eye is at z -10. The front faces of the two cubes at z 0 are 9 units away,
            // before the fog starts, and the far cube's front face is 69 units away, beyond its
            // end.
            settings.fogStartDistance = 15;
            settings.fogEndDistance = 40;
            settings.ambientLight = new Color(0.4f, 0.4f, 0.4f);
            // The light travels along +z, the way the camera looks, so it meets the faces turned
            // to the camera head-on.
            settings.lightDirection = Vector3.UnitZ;
            var cube = TestMeshes.Box(Vector3.One * 2);
            var white = new Color(1, 1, 1);
            var near = world.Add(cube, new Vector3(-1.5f, 0, 0), white, unlit: false);
            // The offset keeps the far cube in sight: its centre appears about 1.6 units up at the
            // distance of the near front faces, whose tops are at 1.
            var far = world.Add(cube, new Vector3(8, 12, 60), white, unlit: false);
            var clear = world.Add(cube, new Vector3(1.5f, 0, 0), white, unlit: false);
            near.fog = far.fog = true;
            clear.fog = true;

            var p = world.Frame();

            // Lit head-on the face shows its full colour; beyond the fog's end only the fog colour.
            AssertColor(white, world.At(p, new Vector3(-1.5f, 0, -1)), "near face");
            AssertColor(settings.fogColor, world.At(p, new Vector3(8, 12, 59)), "far face");

            // With the light reversed, the face seen by the camera gets none of it and only the
            // ambient 0.4 is left of its white. The second capture also shows that changed
            // settings apply on the next frame.
            settings.lightDirection = -Vector3.UnitZ;
            p = world.Frame();
            AssertColor(new Color(0.4f, 0.4f, 0.4f), world.At(p, new Vector3(1.5f, 0, -1)), "face turned from the light");
        });
    }

    [DisplayFact]
    public void Meshes_upload_once_again_when_changed_and_are_freed_when_released_or_idle()
    {
        TestWindow.Run(() =>
        {
            // A limit of five frames lets the test reach the idle unload by drawing seven.
            using var world = new World(idleFrames: 5);
            var blue = new Color(0.2f, 0.3f, 1f);
            var mesh = TestMeshes.Box(Vector3.One);
            var r = world.Add(mesh, new Vector3(-2, 0, 0), blue);

            for (int i = 0; i < 3; i++) world.Frame();
            // Three frames need a single upload, because the buffers made in the first are used
            // again.
            Assert.Equal(1, world.Renderer.Stats.Uploads);
            Assert.Equal(1, world.Renderer.Stats.LoadedMeshes);

            // Moving the vertices by +4 in x moves the drawn box from the left to the right.
            mesh.vertices = [.. mesh.vertices.Select(v => v + new Vector3(4, 0, 0))];
            var p = world.Frame();
            // The upload count grows by one while the loaded count stays at 1: the new buffers
            // replace the old ones instead of adding to them.
            Assert.Equal(2, world.Renderer.Stats.Uploads);
            Assert.Equal(1, world.Renderer.Stats.LoadedMeshes);
            AssertColor(blue, world.At(p, new Vector3(2, 0, 0)), "moved box");
            AssertColor(world.SkyAt(p, new Vector3(-2, 0, 0)), world.At(p, new Vector3(-2, 0, 0)), "where it was");

            // Hidden for longer than the idle limit: freed; shown again: uploaded again.
            r.gameObject.SetActive(false);
            // Seven frames without the mesh exceed the limit of five. The count of loaded meshes
            // must drop although the mesh object itself is still alive.
            for (int i = 0; i < 7; i++) world.Frame();
            Assert.Equal(0, world.Renderer.Stats.LoadedMeshes);
            r.gameObject.SetActive(true);
            p = world.Frame();
            Assert.Equal(3, world.Renderer.Stats.Uploads);
            AssertColor(blue, world.At(p, new Vector3(2, 0, 0)), "shown again");

            // The renderer stays active in the scene after the release, yet the next frame neither
            // draws the mesh nor uploads it again.
            mesh.Release();
            Assert.Null(mesh.backendData);
            p = world.Frame();
            Assert.Equal(0, world.Renderer.Stats.LoadedMeshes);
            Assert.Equal(0, world.Renderer.Stats.MeshRenderers);
            AssertColor(world.SkyAt(p, new Vector3(2, 0, 0)), world.At(p, new Vector3(2, 0, 0)), "released");
        });
    }

    [DisplayFact]
    public void Off_screen_objects_are_skipped_but_a_long_strip_through_the_view_is_drawn()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            var coin = TestMeshes.Box(new Vector3(1, 1, 0.2f));
            var gold = new Color(1f, 0.8f, 0.1f);
            // The coins stand at z -40, -30 and so on up to 950. The first four are at or behind
            // the eye at z -10, which sets the lower bound of 4 on the culled count.
            for (int i = 0; i < 100; i++) world.Add(coin, new Vector3(0, 1, -40 + i * 10), gold);
            // A strip centred far to the right that still crosses the middle of the view.
            var grey = new Color(0.5f, 0.5f, 0.5f);
            // The strip runs from x = -1 to x = 399, so its left end crosses the view although its
            // centre is far outside. A culling test on the centre alone would lose it.
            world.Add(TestMeshes.Box(new Vector3(400, 1, 1)), new Vector3(199, -3, 5), grey);

            var p = world.Frame();

            var stats = world.Renderer.Stats;
            // A renderer counts either as drawn or as culled, so the two add up to the 100 coins
            // and the strip.
            Assert.Equal(101, stats.MeshRenderers + stats.Culled);
            // At most 99 of the 101 may be culled, which leaves at least a coin and the strip to
            // be drawn.
            Assert.InRange(stats.Culled, 4, 99);
            AssertColor(gold, world.At(p, new Vector3(0, 1, 0)), "coin in view");
            AssertColor(grey, world.At(p, new Vector3(0, -3, 4.5f)), "strip");
        });
    }
    [DisplayFact]
    public void See_through_meshes_blend_farthest_first_whatever_their_order_in_the_scene()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            var red = new Color(1f, 0f, 0f, 0.5f);
            var blue = new Color(0f, 0f, 1f, 0.5f);
            // The near one comes first in the scene: drawn in scene order it would sit under the far one.
            world.Add(TestMeshes.Box(new Vector3(2, 2, 0.1f)), new Vector3(0, 0, 0), red);
            world.Add(TestMeshes.Box(new Vector3(2, 2, 0.1f)), new Vector3(0, 0, 5), blue);

            var p = world.Frame();

            var sky = world.SkyAt(p, Vector3.Zero);
            // Over the sky (0.1, 0.2, 0.3), blue at half strength gives (0.05, 0.1, 0.65) and red
            // on top gives (0.525, 0.05, 0.325). The wrong order would end at (0.275, 0.05,
            // 0.575). Each box is blended once, so its back face must not add colour of its own.
            var expected = Color.Lerp(Color.Lerp(sky, blue with { a = 1 }, 0.5f), red with { a = 1 }, 0.5f);
            AssertColor(expected, world.At(p, Vector3.Zero), "red over blue over the sky");
        });
    }

    [DisplayFact]
    public void Particles_are_camera_facing_squares_or_their_picture_in_their_colour_drawn_in_one_batch()
    {
        TestWindow.Run(() =>
        {
            using var world = new World();
            using var atlas = new TunnelSwing.Desktop.Ui.SpriteAtlas();
            world.Renderer.Atlas = atlas;
            ParticleSystem Burst(Vector3 at, Sprite? sprite, Color color)
            {
                var go = new GameObject("burst");
                go.transform.position = at;
                var ps = go.AddComponent<ParticleSystem>();
                // No speed, spread, spin or gravity and a long life: all twenty particles stay
                // stacked on the emitter's position, so fixed sample points can be checked.
                ps.startSpeedMin = ps.startSpeedMax = 0;
                ps.startSizeMin = ps.startSizeMax = 2;
                ps.shapeRadius = 0;
                ps.maxAngularVelocity = 0;
                ps.gravity = Vector3.Zero;
                ps.startLifetimeMin = ps.startLifetimeMax = 100;
                ps.colorOverLifeEnd = Color.white;
                ps.fog = false;
                ps.sprite = sprite;
                ps.color = color;
                ps.Emit(20);
                return ps;
            }
            var orange = new Color(1f, 0.5f, 0f);
            var green = new Color(0.2f, 0.9f, 0.3f);
            Burst(new Vector3(-2, 0, 0), null, orange);
            Burst(new Vector3(2, 0, 0), UiSprites.Circle, green);

            var p = world.Frame();

            AssertColor(orange, world.At(p, new Vector3(-2, 0, 0)), "square centre");
            // Twenty squares at random turns cover nearly all of their corners' circle; discs stay round.
            AssertColor(orange, world.At(p, new Vector3(-2.85f, 0.85f, 0)), "square corners");
            // The discs have a radius of 1. The corner sample, 0.85 off in both x and y, lies 1.2
            // from the centre: outside the disc, but within the 1.41 that a square's corners
            // reach.
            AssertColor(green, world.At(p, new Vector3(2, 0, 0)), "disc centre");
            AssertColor(world.SkyAt(p, new Vector3(2.85f, 0.85f, 0)), world.At(p, new Vector3(2.85f, 0.85f, 0)), "outside the disc");
            Assert.Equal(40, world.Renderer.Stats.Particles);
            // The plain squares and the circle picture have to share one batch, so a change of
            // sprite between the two bursts must not split the draw.
            Assert.Equal(1, world.Renderer.Stats.DrawCalls);
        });
    }
}
