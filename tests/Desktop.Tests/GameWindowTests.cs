/*
 * Runs the real game scene with GameView in the test window and checks what reaches the screen,
 * how often things are redrawn and what drawing allocates. Game owns the view and the runtime: Run
 * steps and draws a number of frames, then Capture draws the same moment again without stepping.
 * Tests find their sample points from the screen rectangles and camera of the live scene, or
 * compare two captures that differ only in hidden objects. UI rectangles count y from the bottom
 * while pictures count rows from the top, hence the repeated height - 1 - y.
 */
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Engine.UI;
using TunnelSwing.Tests;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The real game scene drawn in the test window, as the window host draws it.</summary>
[Collection(RaylibCollection.Name)]
public sealed class GameWindowTests
{
    sealed class Game : IDisposable
    {
        /// <summary>
        /// Created before the runtime, which takes its text measurer from the view.
        /// </summary>
        public readonly GameView View = new();
        public readonly Runtime Runtime;

        public Game(IAdvertisingService? ads = null)
        {
            Runtime = new Runtime(new Services { TextMeasurer = View.Measurer, Ads = ads ?? new NoAdvertising() }, faults: FaultPolicy.Rethrow);
            Runtime.RegisterScene(GameScene.Name, GameScene.Build);
            Runtime.LoadScene(GameScene.Name);
        }

        /// <summary>
        /// A step is a sixtieth of a second of game time, however long the drawing takes: 90 frames
        /// are 1.5 seconds of play.
        /// </summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Runtime.Step(1f / 60f);
                BeginDrawing();
                View.Draw(Runtime);
                EndDrawing();
            }
        }

        /// <summary>This frame again: everything, or the 3D scene alone with some objects hidden.</summary>
        public ScreenPixels Capture(bool canvas = true, params GameObject[] hidden)
        {
            // Hidden objects are switched back on after the capture whatever their state was
            // before, so pass only objects that are active. As the runtime is not stepped, two
            // captures in a row show the same moment and their difference is what the hidden
            // objects drew.
            foreach (var go in hidden) go.SetActive(false);
            BeginDrawing();
            if (canvas) View.Draw(Runtime);
            else View.Renderer.Render(Runtime.Scene, Camera.main);
            var p = Screenshot.Capture();
            EndDrawing();
            foreach (var go in hidden) go.SetActive(true);
            return p;
        }

        /// <summary>
        /// Searches each root's tree depth first and returns the first object of that name.
        /// Inactive objects are not filtered out, and a name that is not found makes First throw,
        /// which fails the test at once.
        /// </summary>
        public GameObject Find(string name) =>
            Runtime.Scene.GetRootGameObjects().Select(r => Find(r.transform, name)).First(t => t is not null)!.gameObject;

        static Transform? Find(Transform t, string name)
        {
            if (t.gameObject.name == name) return t;
            for (int i = 0; i < t.childCount; i++)
                if (Find(t.GetChild(i), name) is { } hit) return hit;
            return null;
        }

        public void Dispose()
        {
            // The runtime goes first because its services hold the view's text measurer.
            Runtime.Dispose();
            View.Dispose();
        }
    }

    /// <summary>
    /// The channel differences are added up: 8 in each of the three make 24 and still count as
    /// equal, one step more counts as different. Small noise between two captures is ignored this
    /// way.
    /// </summary>
    static bool Differ(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24;

    [DisplayFact]
    public void A_house_advert_covers_the_game_and_shows_the_promoted_skin_s_own_picture_and_the_banner_sits_at_the_bottom()
    {
        TestWindow.Run(() =>
        {
            using var game = new Game(new HouseAds());
            // Past the load: the banner is up and a video is ready.
            game.Run(200);
            var strip = game.Find("BannerCanvas").GetComponent<HouseBanner>()!.Root.screenRect;
            var before = game.Capture();
            Assert.True(strip.yMin < before.Height * 0.05f, $"the banner sits at the bottom: {strip}");
            // Halfway along the strip and 8 pixels above its lower edge, where a light ground is
            // expected.
            var onStrip = before[(int)(strip.xMin + strip.width * 0.5f), before.Height - 1 - (int)(strip.yMin + 8)];
            Assert.True(onStrip.R > 200 && onStrip.G > 200 && onStrip.B > 200, $"banner {onStrip.R},{onStrip.G},{onStrip.B}");

            Assert.True(AdsManager.ins!.ShowAds(LevelManager.ins!));
            game.Run(30);
            var p = game.Capture();
            // The game is hidden behind the card's backdrop, from edge to edge.
            var edge = p[2, p.Height / 2];
            Assert.True(edge.R < 40 && edge.G < 40 && edge.B < 60, $"backdrop {edge.R},{edge.G},{edge.B}");
            // The icon is the Gentleman's ragdoll, rendered by the window: his black suit on the light ground.
            var icon = game.Find("AdvertCanvas").GetComponent<HouseAdvert>()!.Icon;
            Assert.Equal("Gentleman", icon.sprite!.subject!.name);
            var r = icon.screenRect;
            int suit = 0, all = 0;
            // Every second pixel in both directions is looked at, so an icon of 100 by 100 gives
            // 2500 samples, of which more than 50 must be dark.
            for (int y = (int)r.yMin; y < (int)r.yMax; y += 2)
                for (int x = (int)r.xMin; x < (int)r.xMax; x += 2, all++)
                {
                    var c = p[x, p.Height - 1 - y];
                    if (c.R + c.G + c.B < 150) suit++;
                }
            Assert.True(suit > all / 50, $"{suit} dark pixels of {all} in the icon");
        });
    }

    [DisplayFact]
    public void The_shop_shows_each_skin_as_its_own_ragdoll_rendered_once_owned_ones_in_colour_others_darkened()
    {
        TestWindow.Run(() =>
        {
            using var game = new Game();
            game.Run(45);
            var shop = SkinPanel.ins!;
            shop.Open();
            game.Run(30);
            // Number of pictures made once the shop has been open for 30 frames. Ten more frames
            // and a capture must not raise it, or the ragdolls would be rendered again and again.
            int made = game.View.Atlas.Rasterised;
            var p = game.Capture();
            game.Run(10);
            Assert.Equal(made, game.View.Atlas.Rasterised);

            // The worn HeroA's icon shows its red shirt and its skin tone; the second card's, not owned, is a dark
            // shape on the card.
            (int shirt, int dark) Count(Image icon)
            {
                var r = icon.screenRect;
                // The picture's corner is clear ground: the card shows through.
                var ground = p[(int)r.xMin + 1, p.Height - 1 - (int)r.yMin - 1];
                int groundSum = ground.R + ground.G + ground.B, shirt = 0, dark = 0;
                for (int y = (int)r.yMin; y < (int)r.yMax; y++)
                    for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                    {
                        var c = p[x, p.Height - 1 - y];
                        if (c.R > 150 && c.G < 110 && c.B < 110) shirt++;
                        // Dark means below 85 percent of the ground's brightness: on a ground
                        // summing to 700, a pixel summing to less than 595. Measuring against the
                        // ground keeps the test independent of the card's colour.
                        if (c.R + c.G + c.B < groundSum * 0.85f) dark++;
                    }
                return (shirt, dark);
            }
            var worn = Count(shop.SkinCards[0].Icon);
            var locked = Count(shop.SkinCards[1].Icon);
            Assert.True(worn.shirt > 50, $"red shirt pixels: {worn.shirt}");
            Assert.True(locked.shirt == 0 && locked.dark > 200, $"locked icon: {locked}");
            Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
        });
    }

    [DisplayFact]
    public void The_game_shows_the_tunnel_above_and_below_the_character_in_the_middle_and_the_hud()
    {
        TestWindow.Run(() =>
        {
            using var game = new Game();
            game.Run(90);
            GameObject celing = game.Find("Celing"), floor = game.Find("Floor"), character = game.Find("Character");

            // Four pictures of one moment. The last three leave out the canvas, so the HUD cannot
            // hide or imitate a difference in the 3D scene.
            var full = game.Capture();
            var scene = game.Capture(canvas: false);
            var noStrips = game.Capture(canvas: false, celing, floor);
            var noCharacter = game.Capture(canvas: false, character);
            int w = full.Width, h = full.Height;

            // The character: where the camera projects it, near the middle, and drawn there.
            var at = Camera.main!.WorldToScreenPoint(Player.ins!.transform.position);
            Assert.InRange(at.X, w * 0.25f, w * 0.75f);
            Assert.InRange(at.Y, h * 0.25f, h * 0.75f);
            int cx = (int)at.X, cy = h - 1 - (int)at.Y, characterPixels = 0;
            // Looks at a box of 80 by 120 pixels around the projected position, cut off at the
            // picture's edges so that no index falls outside.
            for (int y = Math.Max(0, cy - 60); y < Math.Min(h, cy + 60); y++)
                for (int x = Math.Max(0, cx - 40); x < Math.Min(w, cx + 40); x++)
                    if (Differ(scene[x, y], noCharacter[x, y])) characterPixels++;
            Assert.True(characterPixels > 200, $"character pixels: {characterPixels}");

            // The strips: pixels they change, both above and below the character, each in its own colour.
            int above = 0, below = 0;
            var sums = new Vector3[2];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    if (!Differ(scene[x, y], noStrips[x, y])) continue;
                    if (y < cy) above++; else below++;
                    var c = scene[x, y];
                    // Each colour is divided by its own sum, so bright and dark pixels weigh the
                    // same and only the hue counts: (60, 90, 150) becomes (0.2, 0.3, 0.5).
                    // Math.Max keeps a black pixel from dividing by zero.
                    sums[y < cy ? 0 : 1] += new Vector3(c.R, c.G, c.B) / Math.Max(1, c.R + c.G + c.B);
                }
            Assert.True(above > 1000, $"strip pixels above the character: {above}");
            Assert.True(below > 1000, $"strip pixels below the character: {below}");
            // The mean hue of each strip. The two checks above make sure that neither count is
            // zero here.
            Vector3 top = sums[0] / above, bottom = sums[1] / below;
            // The ceiling is authored bluish, the floor greenish: the drawn colours keep that.
            Assert.True(top.Z > top.Y, $"ceiling hue {top}");
            Assert.True(bottom.Y > bottom.Z - 0.02f, $"floor hue {bottom}");

            // The background is the camera's colour (the theme's), as a gentle gradient.
            var sky = Camera.main!.backgroundColor;
            // Sampled at the right edge at half height, in the picture without the strips, which
            // could otherwise cover this spot. The 12 steps of tolerance leave room for the
            // gradient around the camera's colour.
            var corner = noStrips[w - 2, h / 2];
            Assert.InRange(corner.R, (int)(sky.r * 255) - 12, (int)(sky.r * 255) + 12);
            Assert.InRange(corner.B, (int)(sky.b * 255) - 12, (int)(sky.b * 255) + 12);

            // The HUD: the level badge is drawn over the scene in its place at the top.
            var badge = (Image)game.Find("LevelCircle").GetComponent<Image>()!;
            var r = badge.screenRect;
            Assert.True(r.yMin > h * 0.8f, "the badge sits at the top");
            var onBadge = full[(int)(r.xMin + r.width * 0.2f), h - 1 - (int)r.center.Y];
            Assert.True(onBadge.R > 230 && onBadge.G > 230 && onBadge.B > 230, $"badge {onBadge.R},{onBadge.G},{onBadge.B}");
            Assert.True(game.View.Canvas.Stats.Labels >= 3, "labels drawn");
            Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
        });
    }

    [DisplayFact]
    public void Drawing_a_frame_of_the_game_allocates_nothing_once_warmed_up()
    {
        TestWindow.Run(() =>
        {
            using var game = new Game();
            game.Run(120);
            // The runtime is not stepped inside the measured part, so the result is about drawing
            // alone. The 120 frames before it let buffers and caches fill, since their first use
            // may allocate.
            Assert.Equal(0, Allocations.During(() =>
            {
                for (int i = 0; i < 30; i++)
                {
                    BeginDrawing();
                    game.View.Draw(game.Runtime);
                    EndDrawing();
                }
            }));
        });
    }

    [DisplayFact]
    public void Blending_the_theme_and_scrolling_the_shop_step_and_draw_without_allocating()
    {
        TestWindow.Run(() =>
        {
            using var game = new Game();
            game.Run(45);
            SkinPanel.ins!.Open();
            game.Run(30);
            var pointer = game.Runtime.Pointer;
            var list = SkinPanel.ins.ViewPortContent.parent!.GetComponent<ScrollRect>()!;
            // The scroll is sent at the middle of the list, so that the pointer is over it.
            var over = list.GetComponent<Image>()!.screenRect.center;
            // Warm: one notch and one blend, drawn through.
            pointer.Scroll(over, new Vector2(0, -1));
            ColorManager.ins!.ChangeLerp(new Color(0.8f, 0.3f, 0.3f), false);
            game.Run(30);
            var background = Camera.main!.GetComponent<GradientBackground>()!;
            int rebuilds = game.View.Renderer.Background.Rebuilds;

            ColorManager.ins.ChangeLerp(new Color(0.3f, 0.8f, 0.4f), false);
            // Unlike the test above, this measures whole frames: the scroll input, the step that
            // blends and moves the list, and the drawing.
            long allocated = Allocations.During(() =>
            {
                for (int i = 0; i < 20; i++)
                {
                    pointer.Scroll(over, new Vector2(0, -1));
                    game.Run(1);
                }
            });
            Assert.Equal(0, allocated);
            // Each frame of the blend redrew the background; once it is over, none does.
            Assert.InRange(game.View.Renderer.Background.Rebuilds - rebuilds, 18, 21);
            // Shows that the notches really moved the list, so the zero above is not the cost of
            // standing still.
            Assert.True(list.verticalNormalizedPosition < 1);
            // The count is read again, as the blend has raised it. Ten frames later it must be
            // unchanged, with the background no longer dirty.
            rebuilds = game.View.Renderer.Background.Rebuilds;
            game.Run(10);
            Assert.Equal(rebuilds, game.View.Renderer.Background.Rebuilds);
            Assert.False(background.isDirty);
        });
    }

    [DisplayFact]
    public void The_coins_ahead_are_drawn_gold_and_all_in_one_instanced_call()
    {
        TestWindow.Run(() =>
        {
            using var game = new Game();
            game.Run(60);
            // Up to the first block, looking along the tunnel, as the character sees it from its gate.
            var camera = Camera.main!;
            camera.GetComponent<MainCamera>()!.enabled = false;
            var first = CoinArrangement.ins!.Coins[0];
            // The camera is placed 20 units before the first coin and 2 above it, without a turn,
            // so that it looks along +z.
            camera.transform.SetPositionAndRotation(new Vector3(0, first.y + 2, first.z - 20), Quaternion.Identity);
            var coins = game.Find("CoinArrangement");

            var with = game.Capture(canvas: false);
            // The counters describe the latest render, so they have to be read before the next
            // capture.
            var withStats = game.View.Renderer.Stats;
            var without = game.Capture(canvas: false, coins);
            var withoutStats = game.View.Renderer.Stats;

            Assert.True(withStats.MeshRenderers - withoutStats.MeshRenderers >= 75, "the first block is in view");
            // Hiding the coins saves just one draw call although at least 75 renderers go with
            // them, so they were drawn as one instanced group.
            Assert.Equal(1, withStats.DrawCalls - withoutStats.DrawCalls);
            int gold = 0;
            for (int y = 0; y < with.Height; y++)
                for (int x = 0; x < with.Width; x++)
                {
                    var c = with[x, y];
                    // A pixel counts if the coins changed it and it is strongly red, fairly green
                    // and weak in blue. White fails on blue, and a pale (210, 180, 135) fails
                    // because its red is not more than 80 above its blue.
                    if (Differ(c, without[x, y]) && c.R > 200 && c.G > 130 && c.B < 140 && c.R > c.B + 80) gold++;
                }
            Assert.True(gold > 2000, $"gold pixels: {gold}");
        });
    }
}
