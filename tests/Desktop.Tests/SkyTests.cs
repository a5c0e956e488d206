/*
 * Plays level 1 for a simulated second in the shared test window, then renders one frame with the
 * active roots that hold no camera hidden, and checks brightness and hue at points sampled from
 * it. The view is created before the runtime, which measures text through it, and so is disposed
 * after it.
 */
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Tests.Support;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The sky behind the tunnel as the window draws it.</summary>
[Collection(RaylibCollection.Name)]
public sealed class SkyTests
{
    /// <summary>
    /// Brightness on the channels' own 0 to 255 scale, as the weights sum to 1; the margins of 8
    /// and 2 below are in these units.
    /// </summary>
    static float Luma(Raylib_cs.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [DisplayFact]
    public void Level_1_s_sky_is_a_sky_blue_lighter_at_the_top_than_at_the_bottom_and_even_from_side_to_side()
    {
        TestWindow.Run(() =>
        {
            using var view = new GameView();
            using var runtime = new Runtime(new Services { TextMeasurer = view.Measurer, Ads = new NoAdvertising() },
                faults: FaultPolicy.Rethrow);
            runtime.RegisterScene(GameScene.Name, GameScene.Build);
            runtime.LoadScene(GameScene.Name);
            // Level 1 built and its colour blended in.
            for (int i = 0; i < 60; i++)
            {
                // Sixty fixed steps make one second of game time, however long the drawing takes.
                runtime.Step(1f / 60f);
                BeginDrawing();
                view.Draw(runtime);
                EndDrawing();
            }
            Assert.Equal(1, LevelManager.ins!.curerntLevel.LevelId);

            // The sky alone: whatever stands in front of it hidden.
            var hidden = runtime.Scene.GetRootGameObjects().Where(r => r.activeSelf && r.GetComponentInChildren<Camera>() is null).ToList();
            // The list was built before this loop, so the same roots can be switched on again
            // afterwards.
            foreach (var root in hidden) root.SetActive(false);
            BeginDrawing();
            view.Renderer.Render(runtime.Scene, Camera.main);
            // Read before EndDrawing swaps the buffers.
            var sky = Screenshot.Capture();
            EndDrawing();
            foreach (var root in hidden) root.SetActive(true);

            int w = sky.Width, h = sky.Height;
            // With a capture 960 high, the sampled rows are 4, 480 and 955.
            var top = sky[w / 2, 4];
            var bottom = sky[w / 2, h - 5];
            var middle = sky[w / 2, h / 2];
            string seen = $"top {top}, middle {middle}, bottom {bottom}";
            Assert.True(Luma(top) > Luma(bottom) + 8, seen);
            // A middle equal to either end fails, so two flat bands don't pass.
            Assert.True(Luma(top) > Luma(middle) && Luma(middle) > Luma(bottom), seen);
            // From left to right one colour: the gradient runs from top to bottom only.
            foreach (int y in new[] { 4, h / 2, h - 5 })
                Assert.InRange(Luma(sky[4, y]) - Luma(sky[w - 5, y]), -2f, 2f);
            var hsv = TunnelSwing.Tests.Hsv.Of(middle.R / 255f, middle.G / 255f, middle.B / 255f);
            Assert.True(hsv.Hue is >= 200 and <= 230 && hsv.Saturation is > 0.25f and < 0.45f, $"level 1's sky: {hsv}");
        });
    }
}
