namespace TunnelSwing.Game.Tests.ui;

/// <summary>A 600-unit-wide scroll view over 3000 units of content (2400 hidden), snapping to five positions.</summary>
sealed class SnapList : IDisposable
{
    public readonly UiFixture Ui;
    public ScrollRect Scroll = null!;
    public MyScrollSnap Snap = null!;

    public SnapList()
    {
        Ui = new UiFixture(u =>
        {
            var view = RectTransform.Create("View", u.Canvas.transform);
            view.sizeDelta = new(600, 400);
            view.gameObject.AddComponent<RectMask>();
            view.gameObject.AddComponent<Image>();
            var content = RectTransform.Create("Content", view);
            content.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(3000, 400));
            Scroll = view.gameObject.AddComponent<ScrollRect>();
            Scroll.content = content;
            Scroll.vertical = false;
            Snap = view.gameObject.AddComponent<MyScrollSnap>();
            Snap.scrollRect = Scroll;
            Snap.MakeList(5);
        });
    }

    public static readonly Vector2 OnList = new(270, 480);

    /// <summary>A finger on the list lets go of it at a position with a speed (content units per second).</summary>
    public void Release(float position, float speed)
    {
        var pointer = Ui.Host.Runtime.Pointer;
        pointer.Press(OnList);
        Ui.Frames(1);
        Scroll.horizontalNormalizedPosition = position;
        Scroll.velocity = new Vector2(speed, 0);
        pointer.Release(OnList);
        Ui.Frames(1);
    }

    public void Dispose() => Ui.Dispose();
}

public class MyScrollSnapTests
{
    [Fact]
    public void Five_positions_run_from_0_to_1_a_quarter_apart()
    {
        using var list = new SnapList();
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], list.Snap.l);
        Assert.Equal(0.25f, list.Snap.step);
    }

    [Theory]
    // Slow: the nearest position; exactly halfway, the first of the two.
    [InlineData(0.3f, 100f, 0.25f)]
    [InlineData(0.125f, 0f, 0f)]
    // Moderate: a page further along the motion (content moving right shows the left).
    [InlineData(0.3f, 1000f, 0f)]
    [InlineData(0.3f, -1000f, 0.5f)]
    [InlineData(0.55f, -3000f, 0.75f)]
    // Past the ends the first and the last position hold.
    [InlineData(0.95f, -2000f, 1f)]
    [InlineData(0.05f, 2000f, 0f)]
    public void A_release_picks_its_page_from_its_speed_and_the_list_settles_there(float position, float speed, float page)
    {
        using var list = new SnapList();
        list.Release(position, speed);
        Assert.Equal(page, list.Snap.inertiaTarget);
        list.Ui.Frames(120);
        Assert.Equal(page, list.Scroll.horizontalNormalizedPosition, 2);
        Assert.Equal(page, list.Snap.inertiaTarget);
    }

    [Fact]
    public void A_fling_chooses_nothing_until_the_list_has_slowed_and_then_follows_the_rules_with_that_frames_speed()
    {
        using var list = new SnapList();
        list.Release(0.2f, -8000f);
        Assert.Equal(-1f, list.Snap.inertiaTarget);
        int frames = 1;
        while (list.Snap.inertiaTarget == -1 && frames < 120)
        {
            list.Ui.Frames(1);
            frames++;
        }
        // It coasted for a while and chose a page beyond the one it slowed near, in the direction it was going.
        Assert.InRange(frames, 10, 60);
        Assert.True(list.Snap.inertiaTarget > 0.5f, $"target {list.Snap.inertiaTarget}");
        list.Ui.Frames(120);
        Assert.Equal(list.Snap.inertiaTarget, list.Scroll.horizontalNormalizedPosition, 2);
    }

    [Fact]
    public void While_the_finger_is_on_the_list_nothing_is_steered_and_letting_go_chooses_afresh()
    {
        using var list = new SnapList();
        list.Release(0.3f, 100f);
        Assert.Equal(0.25f, list.Snap.inertiaTarget);

        var pointer = list.Ui.Host.Runtime.Pointer;
        pointer.Press(SnapList.OnList);
        list.Ui.Frames(1);
        Assert.True(list.Snap.Holding);
        Assert.Equal(-1f, list.Snap.inertiaTarget);
        list.Scroll.horizontalNormalizedPosition = 0.6f;
        list.Ui.Frames(30);
        Assert.Equal(0.6f, list.Scroll.horizontalNormalizedPosition, 3);

        pointer.Release(SnapList.OnList);
        list.Ui.Frames(120);
        Assert.False(list.Snap.Holding);
        Assert.Equal(0.5f, list.Scroll.horizontalNormalizedPosition, 2);
    }
}
