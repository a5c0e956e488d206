/*
 * Checks how a theme colour picked by level number reaches the fog, the camera, the gradient
 * background and tagged widgets, either at once or blended over 20 frames. ThemeScene builds a
 * small scene with known colours and runs one frame; the first tests call its ColorManager and
 * read the colours straight away or after more frames. ColorChange makes the first blend step
 * inside the call, so a colour read before the next frame has already moved. The last two tests
 * start the whole game through TestGame and examine the palette it builds.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.theme;

/// <summary>A camera with a two-key gradient, a fog of grey, a theme table of three colours and two tagged widgets.</summary>
sealed class ThemeScene : IDisposable
{
    public static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0);

    public readonly HeadlessHost Host;
    public ColorManager Manager = null!;
    public Camera Camera = null!;
    public GradientBackground Background = null!;
    public Image Image = null!;
    public RichText Label = null!;

    public ThemeScene()
    {
        Host = new HeadlessHost(scene =>
        {
            scene.RenderSettings.fogColor = new Color(0.5f, 0.5f, 0.5f);
            var cameraObj = new GameObject("Main Camera") { tag = "MainCamera" };
            Camera = cameraObj.AddComponent<Camera>();
            Background = cameraObj.AddComponent<GradientBackground>();
            // The key times sit away from 0 and 1, so a change that reset them instead of
            // recolouring the keys in place would show.
            Background.colorGradient.SetKeys([new(Color.white, 0.2f), new(Color.black, 0.9f)]);
            Manager = new GameObject("ColorManager").AddComponent<ColorManager>();
            // Indexed by level number: ColorChange(1) gives red and ColorChange(2) blue, with
            // black filling slot 0 because levels count from 1.
            Manager.colors = [Color.black, Red, Blue, Green];
            var canvas = Canvas.Create();
            Image = RectTransform.Create("Image", canvas.transform).gameObject.AddComponent<Image>();
            // Alpha is 0.3 here and 0.5 on the label: two different values reveal a theme that
            // overwrites alpha or mixes up the widgets.
            Image.color = new Color(1, 1, 1, 0.3f);
            Label = RectTransform.Create("Label", canvas.transform).gameObject.AddComponent<RichText>();
            Label.color = new Color(1, 1, 1, 0.5f);
            var imageTag = Image.gameObject.AddComponent<ColorTag>();
            imageTag.img = Image;
            var labelTag = Label.gameObject.AddComponent<ColorTag>();
            labelTag.tmp = Label;
        }, faults: FaultPolicy.Rethrow);
        Host.Step();
    }

    public Color Fog => RenderSettings.Current.fogColor;

    public GradientColorKey[] Keys => Background.colorGradient.colorKeys;

    public void Dispose() => Host.Dispose();
}

public class ColorThemeTests
{
    static void AssertRgb(Color expected, Color actual, int digits = 5)
    {
        Assert.Equal(expected.r, actual.r, digits);
        Assert.Equal(expected.g, actual.g, digits);
        Assert.Equal(expected.b, actual.b, digits);
    }

    [Fact]
    public void Asking_again_for_the_same_level_starts_nothing_and_another_level_starts_a_new_change()
    {
        using var t = new ThemeScene();
        t.Manager.ColorChange(1, false);
        var first = t.Manager.c_Change;
        // Stops 3 frames in, so the repeated request arrives while the blend is still under way.
        t.Host.RunFrames(3);
        var fog = t.Fog;
        t.Manager.ColorChange(1, false);
        Assert.Same(first, t.Manager.c_Change);
        // No frame has run since the fog was read, and a restarted blend would have moved it
        // within the call itself.
        Assert.Equal(fog, t.Fog);

        t.Manager.ColorChange(2, false);
        Assert.NotSame(first, t.Manager.c_Change);
        Assert.True(first!.IsDone);
        // Level 1 was asked for before, but level 2 came in between, so this starts a change
        // again: only the latest request counts as a repeat.
        t.Manager.ColorChange(1, false);
        Assert.Equal(1, t.Manager.LastId);
        t.Host.RunSeconds(1);
        AssertRgb(ThemeScene.Red, t.Fog);
    }

    [Fact]
    public void An_immediate_change_lands_everything_on_the_theme_at_once_each_widget_keeping_its_alpha()
    {
        using var t = new ThemeScene();
        // As a renderer leaves it once it has drawn the background: the change must raise it again.
        t.Background.ClearDirty();
        t.Manager.ColorChange(2, true);

        Assert.Equal(ThemeScene.Blue, t.Fog);
        Assert.Equal(ThemeScene.Blue, t.Camera.backgroundColor);
        Assert.Equal(ThemeScene.Blue, t.Manager.finalColor);
        Assert.Equal(new Color(0, 0, 1, 0.3f), t.Image.color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), t.Label.color);
        // Key 0 a shade lighter, key 1 a shade darker, at their own times, and the background is to be redrawn.
        Assert.Equal([Color.Lerp(ThemeScene.Blue, Color.white, 0.05f), Color.Lerp(ThemeScene.Blue, Color.black, 0.05f)],
            t.Keys.Select(k => k.color));
        Assert.Equal([0.2f, 0.9f], t.Keys.Select(k => k.time));
        Assert.True(t.Background.isDirty);

        // The colours have landed, yet the change object reports itself done only after the next
        // frame.
        Assert.False(t.Manager.c_Change!.IsDone);
        t.Host.Step();
        Assert.True(t.Manager.c_Change.IsDone);
    }

    [Fact]
    public void At_60_frames_a_second_the_blend_grows_by_a_fortieth_each_frame_and_lands_on_the_20th()
    {
        using var t = new ThemeScene();
        // Red must start at 0, matching the initial value of before, for the first fraction to
        // come out right.
        RenderSettings.Current.fogColor = Color.black;
        t.Manager.ColorChange(1, false);
        // Each step moves the fog the fraction lambda of what is left towards red.
        var lambdas = new List<float>();
        float before = 0;
        for (int step = 1; step <= 20; step++)
        {
            // Read ahead of Step because ColorChange has already made the first move. Red goes 0,
            // 0.025, then 0.025 + 0.05 * 0.975 = 0.07375, from which the fraction is recovered as
            // 0.04875 / 0.975 = 0.05.
            float now = t.Fog.r;
            lambdas.Add((now - before) / (1 - before));
            before = now;
            // Also keeps the next division valid, since 1 - before is its divisor.
            if (step < 20) Assert.NotEqual(1f, now);
            t.Host.Step();
        }
        // These fractions run from 0.025 to 0.475. By the same rule the 20th would be 0.5, but it
        // is 1, which closes whatever distance is left.
        for (int i = 0; i < 19; i++) Assert.Equal(0.025f * (i + 1), lambdas[i], 4);
        Assert.Equal(1f, lambdas[19]);
        Assert.Equal(ThemeScene.Red, t.Fog);
        Assert.True(t.Manager.c_Change!.IsDone);
    }

    [Fact]
    public void A_widget_enabled_during_a_change_takes_the_theme_at_once_and_the_blend_goes_on_over_it()
    {
        using var t = new ThemeScene();
        t.Image.gameObject.SetActive(false);
        t.Manager.ColorChange(1, false);
        t.Host.RunFrames(5);
        Assert.Single(t.Manager.tags);

        // Grey is set while the object is inactive, so the red seen after activation can come only
        // from enabling it, with no frame in between.
        t.Image.color = new Color(0.2f, 0.2f, 0.2f, 0.3f);
        t.Image.gameObject.SetActive(true);
        Assert.Equal(new Color(1, 0, 0, 0.3f), t.Image.color);
        // ChangeLerp takes a colour directly instead of a level number.
        t.Manager.ChangeLerp(ThemeScene.Green, false);
        t.Host.Step();
        Assert.True(t.Image.color.g > 0);
        t.Host.RunSeconds(1);
        Assert.Equal(new Color(0, 1, 0, 0.3f), t.Image.color);
        Assert.Equal(new Color(0, 1, 0, 0.5f), t.Label.color);
    }

    [Fact]
    public void A_disabled_widget_leaves_the_blend_and_after_the_manager_goes_it_no_longer_calls_it()
    {
        using var t = new ThemeScene();
        t.Label.gameObject.SetActive(false);
        Assert.Single(t.Manager.tags);
        var kept = t.Label.color;
        t.Manager.ColorChange(1, true);
        Assert.Equal(kept, t.Label.color);

        t.Manager.enabled = false;
        t.Image.gameObject.SetActive(false);
        // The image's tag stays listed because disabling it no longer reaches the disabled
        // manager; the label's tag, disabled while the manager was enabled, did leave the list.
        Assert.Single(t.Manager.tags);
    }

    [Fact]
    public void Every_level_the_game_builds_has_its_theme_and_keeps_it_from_run_to_run()
    {
        // Declared outside the using blocks so that the palettes can be compared after both games
        // are disposed.
        List<Color> first, second;
        float lastLevel;
        using (var game = TestGame.Start(level: 300))
        {
            lastLevel = CreateLevel.ins!.LastLevel_ex;
            game.RunSeconds(1);
            first = ColorManager.ins!.colors;
            // The last level is built and blended in like any other.
            Assert.Equal(300, game.References.LevelManager.curerntLevel.LevelId);
            Assert.Equal(first[300], ColorManager.ins.finalColor);
            Assert.Equal(first[300], RenderSettings.Current.fogColor);
            // Every level number from 1 up lands on a theme of its own.
            for (int level = 1; level <= (int)lastLevel; level++)
            {
                ColorManager.ins.ColorChange(level, true);
                Assert.Equal(first[level], RenderSettings.Current.fogColor);
            }
        }
        using (var game = TestGame.Start(level: 1))
            second = ColorManager.ins!.colors;

        // Slot 0 belongs to no level, so the list needs at least one entry more than the last
        // level number.
        Assert.True(first.Count > (int)lastLevel, $"{first.Count} themes for levels up to {lastLevel}");
        // One game started at level 300 and the other at level 1, so equality also shows that the
        // starting level does not alter the palette.
        Assert.Equal(first, second);
        // Muted, mid-bright and opaque, as authored: saturation 0.1 to 0.4, value 0.5 to 0.7, of any hue, the ranges
        // filled.
        Assert.All(first, c => Assert.Equal(1f, c.a));
        var looks = first.Skip(1).Select(c => Hsv.Of(c.r, c.g, c.b)).ToList();
        Assert.All(looks, h => Assert.InRange(h.Saturation, 0.1f - 1e-4f, 0.4f + 1e-4f));
        Assert.All(looks, h => Assert.InRange(h.Value, 0.5f - 1e-4f, 0.7f + 1e-4f));
        // The extremes must come within 0.02 of the ends of each range, so a palette bunched in
        // the middle fails.
        Assert.InRange(looks.Min(h => h.Saturation), 0.1f, 0.12f);
        Assert.InRange(looks.Max(h => h.Saturation), 0.38f, 0.4f + 1e-4f);
        Assert.InRange(looks.Min(h => h.Value), 0.5f, 0.52f);
        Assert.InRange(looks.Max(h => h.Value), 0.68f, 0.7f + 1e-4f);
        // Hue is in degrees: sixth 0 covers 0 up to 60 and sixth 5 covers 300 up to 360, and each
        // needs at least one theme.
        for (int sixth = 0; sixth < 6; sixth++)
            Assert.Contains(looks, h => h.Hue >= 60 * sixth && h.Hue < 60 * (sixth + 1));
    }

    [Fact]
    public void Level_1_opens_on_a_sky_blue_and_level_2_moves_to_a_yellow_green()
    {
        using var game = TestGame.Start();
        var themes = ColorManager.ins!.colors;
        var first = Hsv.Of(themes[1].r, themes[1].g, themes[1].b);
        var second = Hsv.Of(themes[2].r, themes[2].g, themes[2].b);
        Assert.True(first.Hue is >= 200 and <= 230 && first.Saturation > 0.3f, $"level 1: {first}");
        Assert.True(second.Hue is >= 60 and <= 100 && second.Saturation > 0.3f, $"level 2: {second}");
    }
}
