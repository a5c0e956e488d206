/*
 * Builds only the game's interface in a headless host, without the level flow, and measures the
 * result in screen pixels. Build hands back the host and the scene references. The tests open
 * panels through the references and let frames pass, because layout and the draw list are only
 * meaningful once the host has stepped. The checks cover element bounds, label sizes, the order of
 * the top bar and which panels let a press through to the touch pad.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.ui;

public class InterfaceLayoutTests
{
    /// <summary>
    /// The scene callback fills in `refs` while the host is being constructed, so the null never
    /// reaches a caller. Faults are rethrown, which makes an exception inside a component fail the
    /// test. The caller owns the host and has to dispose it.
    /// </summary>
    static (HeadlessHost host, SceneReferences refs) Build(int width, int height)
    {
        SceneReferences refs = null!;
        var host = new HeadlessHost(scene =>
        {
            refs = new SceneReferences(scene);
            // The wallet and the setting buttons show the save.
            new GameObject("StorageManager").AddComponent<StorageManager>();
            GameScene.BuildInterface(refs);
        }, screenWidth: width, screenHeight: height, faults: FaultPolicy.Rethrow);
        return (host, refs);
    }

    /// <summary>Opens every panel and the bubble, so that everything is laid out and drawn.</summary>
    static void ShowEverything(HeadlessHost host, SceneReferences refs)
    {
        foreach (var p in new[] { refs.MenuPopup, refs.TapToStartPopup, refs.FailurePopupPanel, refs.ResultPopupPanel, refs.SettingsPopup })
            p.Open();
        refs.Comment.Open("Awww yeah!", -1);
        // Half a second at 60 frames per second, well beyond the 10 steps a panel needs to open
        // fully.
        host.RunFrames(30);
    }

    [Theory]
    [InlineData(540, 960, 20f)]
    [InlineData(1080, 1920, 40f)]
    [InlineData(1920, 1080, 22f)]
    [InlineData(720, 1600, 26f)]
    public void Every_element_is_on_screen_and_every_label_is_readable(int width, int height, float minTextPixels)
    {
        var (host, refs) = Build(width, height);
        using var _ = host;
        ShowEverything(host, refs);
        // The bubble sits wherever the character is; here it stays at the screen centre.
        var screen = new Rect(0, 0, width, height);
        var drawn = refs.Canvas.drawList;
        // Guards the loop below, which would pass without checking anything if the draw list were
        // empty.
        Assert.True(drawn.Count > 30);
        foreach (var g in drawn)
        {
            var r = g.screenRect;
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
                $"{g.gameObject.name} at {r} leaves the {screen} screen");
            // Font size times pixel scale is the text height in real pixels, so a size of 40 at a
            // scale of 0.5 counts as 20.
            if (g is RichText label && label.text.Length > 0)
                Assert.True(label.fontSize * label.pixelScale >= minTextPixels, $"{label.text} is {label.fontSize * label.pixelScale} px");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Labels_fit_their_boxes(int width, int height)
    {
        var (host, refs) = Build(width, height);
        using var _ = host;
        ShowEverything(host, refs);
        foreach (var g in refs.Canvas.drawList)
        {
            if (g is not RichText label || label.text.Length == 0 || label == refs.Comment.tmp) continue;
            var r = label.rectTransform.rect;
            Assert.True(label.preferredWidth <= r.width + 0.5f, $"\"{label.text}\" needs {label.preferredWidth} of {r.width}");
            Assert.True(label.preferredHeight <= r.height + 0.5f, $"\"{label.text}\" needs {label.preferredHeight} of {r.height}");
        }
    }

    [Fact]
    public void The_top_bar_reads_left_number_bar_flags_finish_number_from_left_to_right()
    {
        var (host, refs) = Build(540, 960);
        using var _ = host;
        host.Step();
        var left = refs.LeftText.screenRect;
        var bar = refs.Fill_Back.screenRect;
        var right = refs.RightText.screenRect;
        Assert.True(left.xMax < bar.xMin && bar.xMax < right.xMin);
        // Starting from the bar's left edge makes the first flag stand strictly inside the bar,
        // and each later one strictly right of the one before. The flags must therefore be listed
        // by rising threshold.
        float last = bar.xMin;
        foreach (var flag in refs.Flags)
        {
            // The pole stands on the bar at its threshold.
            float pole = flag.image.transform.position.X;
            Assert.Equal(bar.xMin + bar.width * flag.Threshold, pole, 0);
            Assert.True(pole > last);
            last = pole;
        }
        Assert.True(refs.RateText.screenRect.yMax <= bar.yMin + 1);
    }

    [Fact]
    public void Presses_reach_the_game_through_open_menus_and_hints_but_not_through_the_cover()
    {
        int presses = 0;
        var (host, refs) = Build(540, 960);
        using var _ = host;
        refs.TouchPad.onPress.AddListener(() => presses++);
        refs.MenuPopup.Open();
        refs.TapToStartPopup.Open();
        host.RunFrames(20);
        foreach (var at in new[] { host.ScreenCentre, new Vector2(270, 220), new Vector2(270, 760) })
        {
            // Press and release each get a step of their own, so the input is seen as two separate
            // events.
            host.Press(at); host.Step(); host.Release(at); host.Step();
        }
        Assert.Equal(3, presses);

        refs.BlackPopup.Open();
        host.RunFrames(20);
        // The same press at the centre that counted a moment ago must now leave the total at 3.
        host.Press(); host.Step(); host.Release(); host.Step();
        Assert.Equal(3, presses);
    }
}
