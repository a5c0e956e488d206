/*
 * Checks the canvas scale and the rectangles that RectTransform derives from anchors, pivot,
 * offset and size. Most expectations rest on the test screen of 540 x 960 and a reference of 1080
 * x 1920, which give a scale of 0.5. Layout reads back at once after a change to an element, while
 * a new screen size takes a frame to arrive.
 */
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The smaller of the two ratios wins. For 1920 x 1080 they are 1.778 and 0.5625, so the height
    /// decides; for 540 x 1200 they are 0.5 and 0.625, so the width does.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 0.5625f)]
    [InlineData(540, 1200, 0.5f)]
    public void Expand_keeps_the_whole_reference_area_on_screen(int w, int h, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScaleFactor(w, h, new Vector2(1080, 1920), CanvasScaleMode.Expand, 0), 4);

    /// <summary>
    /// Halfway between the ratios 1.778 and 0.5625 the blend is their geometric mean, exactly 1; a
    /// plain average would give about 1.17.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.7777778f)]
    [InlineData(1f, 0.5625f)]
    [InlineData(0.5f, 1f)]
    public void Match_blends_width_and_height_in_log_space(float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScaleFactor(1920, 1080, new Vector2(1080, 1920), CanvasScaleMode.MatchWidthOrHeight, match), 4);

    [Fact]
    public void Canvas_root_covers_the_screen_in_reference_units_and_world_units_are_pixels()
    {
        using var t = new TestScene();
        var canvas = Canvas.Create();
        Assert.Equal(0.5f, canvas.scaleFactor);
        Assert.Equal(new Rect(0, 0, 540, 960), canvas.rectTransform.screenRect);
        Assert.Equal(new Vector2(1080, 1920), canvas.rectTransform.rect.size);

        // A 200 x 100 bar anchored to the top centre, 50 units below the edge.
        var bar = RectTransform.Create("Bar", canvas.transform);
        bar.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -50), new(200, 100));
        // The top edge is 25 pixels below 960, at 935, and the bar is 50 high, so its rectangle
        // starts at y 885, measured from the bottom.
        Assert.Equal(new Rect(220, 885, 100, 50), bar.screenRect);
    }

    [Fact]
    public void Stretched_children_follow_a_resize_and_keep_their_anchored_position()
    {
        using var t = new TestScene();
        var canvas = Canvas.Create();
        var panel = RectTransform.Create("Panel", canvas.transform);
        panel.Place(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 200));
        var fill = RectTransform.Create("Fill", panel);
        // With stretched anchors the size is added to the parent's, so -20 leaves a margin of 10
        // units on each side.
        fill.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20));
        var corner = RectTransform.Create("Corner", panel);
        corner.Place(Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(10, 10));

        // No frame follows before the assertions, so the children must give their new values
        // straight away.
        panel.sizeDelta = new(600, 300);

        Assert.Equal(new Vector2(580, 280), fill.rect.size);
        Assert.Equal(new Vector2(-5, -5), corner.anchoredPosition);
        // The parent's corner is at (300, 150) from its centre, and the offset of -5 each way
        // leaves (295, 145).
        Assert.Equal(new Vector3(295, 145, 0), corner.localPosition);

        t.Runtime.screenWidth = 1080;
        t.Runtime.screenHeight = 1920;
        t.Frames(1);
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(new Rect(540 - 300, 960 - 150, 600, 300), panel.screenRect);
    }

    [Fact]
    public void Moving_through_the_plain_transform_updates_the_anchored_position()
    {
        using var t = new TestScene();
        var canvas = Canvas.Create();
        var e = RectTransform.Create("E", canvas.transform);
        e.anchorMin = e.anchorMax = new(0, 0);
        // 100, 200 pixels at scale 0.5 are 200, 400 units from the bottom-left anchor.
        e.position = new Vector3(100, 200, 0);
        Assert.Equal(new Vector2(200, 400), e.anchoredPosition);

        e.anchoredPosition = new Vector2(10, 20);
        // The way back: 10 and 20 units at scale 0.5 are 5 and 10 pixels from the screen's corner.
        Assert.Equal(new Vector3(5, 10, 0), e.position);
    }
}

public class RectTransformCopyTests
{
    [Fact]
    public void A_copied_element_keeps_its_layout_and_follows_its_new_parent()
    {
        using var t = new TestScene();
        var canvas = Canvas.Create();
        var list = RectTransform.Create("List", canvas.transform);
        list.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(800, 1000));
        var card = RectTransform.Create("Card", list);
        // Stretched across the list's width with 40 units taken off: 760 wide in a list of 800,
        // and 960 once it is 1000.
        card.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-40, 200));

        var copy = (RectTransform)EngineObject.Instantiate(card.gameObject, list).transform;
        // The copy is made with the same parent and offsets, so it must lie exactly over the card
        // until it is moved.
        Assert.Equal(card.screenRect, copy.screenRect);
        copy.anchoredPosition = new(0, -240);
        // 220 units lower is 110 pixels at scale 0.5.
        Assert.Equal(card.screenRect.y - 110, copy.screenRect.y, 3);

        // The list widens: both cards stretch with it and keep their offsets.
        list.sizeDelta = new(1000, 1000);
        Assert.Equal(960f, copy.rect.width);
        Assert.Equal(new Vector2(0, -240), copy.anchoredPosition);
    }
}
