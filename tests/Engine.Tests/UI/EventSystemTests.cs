/*
 * Checks how presses, releases, drags and the wheel find their way to UI elements. PressFixture
 * builds the common scene and counts what the button and the pad hear. A test hands pointer input
 * to Runtime.Pointer and then runs a frame, in which the input is delivered, so an assertion must
 * follow a frame. Pointer positions are screen pixels with y upwards, while sizes on the canvas
 * are units of half a pixel. The counters add up over a test, so later assertions include the
 * earlier taps.
 */
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Engine.Tests.UI;

/// <summary>A 540 x 960 screen with a touch pad under everything and a 200 x 100 button in the middle.</summary>
sealed class PressFixture : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor's body, so the runtime and its scene exist by
    /// the time Canvas.Create is called without being given either.
    /// </summary>
    public readonly TestScene Scene = new();
    public readonly Canvas Canvas;
    public readonly TouchPad Pad;
    public readonly Button Button;
    public readonly CanvasGroup Group;
    public int Clicks, PadPresses, PadReleases;

    public PressFixture()
    {
        Canvas = Canvas.Create();
        var pad = RectTransform.Create("Pad", Canvas.transform);
        // Anchors at zero and one with no extra size stretch the pad over the whole canvas.
        pad.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        // The Image is what a press hits; a clear colour hides the pad without taking it out of
        // hit testing.
        pad.gameObject.AddComponent<Image>().color = Color.clear;
        Pad = pad.gameObject.AddComponent<TouchPad>();
        Pad.onPress.AddListener(() => PadPresses++);
        Pad.onRelease.AddListener(() => PadReleases++);

        // Created after the pad, the panel and its button come before it in hit testing. The panel
        // has no Image of its own, so a press beside the button goes on to the pad.
        var panel = RectTransform.Create("Panel", Canvas.transform);
        panel.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        Group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = RectTransform.Create("Button", panel);
        // At half a pixel per unit the button covers 100 x 50 pixels, x from 220 to 320 and y from
        // 455 to 505.
        button.sizeDelta = new(200, 100);
        button.gameObject.AddComponent<Image>();
        Button = button.gameObject.AddComponent<Button>();
        Button.onClick.AddListener(() => Clicks++);
        Scene.Frames(1);
    }

    /// <summary>
    /// Beside is 220 pixels above the button's centre, well past its half height of 25, so just the
    /// pad lies under it.
    /// </summary>
    public static readonly Vector2 OnButton = new(270, 480), Beside = new(270, 700);

    /// <summary>
    /// Gives the press and the release a frame each. Without releaseAt the pointer is let go where
    /// it was pressed.
    /// </summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Scene.Runtime.Pointer.Press(at);
        Scene.Frames(1);
        Scene.Runtime.Pointer.Release(releaseAt ?? at);
        Scene.Frames(1);
    }

    public void Dispose() => Scene.Dispose();
}

public class EventSystemTests
{
    [Fact]
    public void A_press_on_a_button_clicks_it_and_never_reaches_the_touch_pad()
    {
        using var f = new PressFixture();
        f.Tap(PressFixture.OnButton);
        Assert.Equal((1, 0, 0), (f.Clicks, f.PadPresses, f.PadReleases));

        // The click from the first tap stays in the count; this tap adds one press and one release
        // of the pad.
        f.Tap(PressFixture.Beside);
        Assert.Equal((1, 1, 1), (f.Clicks, f.PadPresses, f.PadReleases));
    }

    /// <summary>
    /// A group that does not block lets the press fall to the pad whatever interactable says. One
    /// that blocks but is not interactable swallows it: the button does not click and the pad hears
    /// nothing. The pad's number serves for presses and releases alike, as they come in pairs.
    /// </summary>
    [Theory]
    // blocksRaycasts, interactable, clicks, pad presses
    [InlineData(true, true, 1, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(false, false, 0, 1)]
    [InlineData(true, false, 0, 0)]
    public void Canvas_groups_pass_presses_through_or_silence_their_controls(bool blocks, bool interactable, int clicks, int pad)
    {
        using var f = new PressFixture();
        f.Group.blocksRaycasts = blocks;
        f.Group.interactable = interactable;
        f.Tap(PressFixture.OnButton);
        Assert.Equal((clicks, pad, pad), (f.Clicks, f.PadPresses, f.PadReleases));
    }

    [Fact]
    public void The_release_goes_to_the_pressed_element_and_clicks_only_over_it()
    {
        using var f = new PressFixture();
        // The release belongs to the button that took the press, so the pad below the release
        // point hears nothing, and the button must still drop its pressed state.
        f.Tap(PressFixture.OnButton, releaseAt: PressFixture.Beside);
        Assert.Equal((0, 0, 0), (f.Clicks, f.PadPresses, f.PadReleases));
        Assert.False(f.Button.isPressed);

        // The pad's release arrives wherever the pointer is, even over the button.
        f.Tap(PressFixture.Beside, releaseAt: PressFixture.OnButton);
        Assert.Equal((0, 1, 1), (f.Clicks, f.PadPresses, f.PadReleases));
    }

    [Fact]
    public void A_press_and_a_release_between_two_frames_both_arrive_in_order()
    {
        using var f = new PressFixture();
        var order = new List<string>();
        f.Pad.onPress.AddListener(() => order.Add("press"));
        f.Pad.onRelease.AddListener(() => order.Add("release"));
        // No frame runs between the two calls, so a pointer that kept just its latest state would
        // lose the whole tap.
        f.Scene.Runtime.Pointer.Press(PressFixture.Beside);
        f.Scene.Runtime.Pointer.Release(PressFixture.Beside);
        f.Scene.Frames(1);
        Assert.Equal(["press", "release"], order);
    }

    [Fact]
    public void A_hidden_or_disabled_element_is_not_hit()
    {
        using var f = new PressFixture();
        f.Button.GetComponent<Image>()!.raycastTarget = false;
        f.Tap(PressFixture.OnButton);
        Assert.Equal((0, 1), (f.Clicks, f.PadPresses));

        // Hit testing is restored first, so that the inactive object alone explains the second
        // miss.
        f.Button.GetComponent<Image>()!.raycastTarget = true;
        f.Button.gameObject.SetActive(false);
        f.Tap(PressFixture.OnButton);
        Assert.Equal((0, 2), (f.Clicks, f.PadPresses));
    }

    [Fact]
    public void A_scaled_element_is_hit_where_it_is_drawn()
    {
        using var f = new PressFixture();
        // At 0.5 the 200 x 100 button covers 50 x 25 pixels around the centre.
        f.Button.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // 40 pixels lies inside the unscaled half width of 50 but outside the scaled one of 25, so
        // the press must reach the pad; 20 pixels is inside both.
        f.Tap(new Vector2(270 + 40, 480));
        Assert.Equal((0, 1), (f.Clicks, f.PadPresses));
        f.Tap(new Vector2(270 + 20, 480));
        Assert.Equal((1, 1), (f.Clicks, f.PadPresses));
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_new_value()
    {
        using var f = new PressFixture();
        // Sits on the same object as the button and hears the same click. It starts switched on,
        // which is why the first value reported is false.
        var toggle = f.Button.gameObject.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        f.Tap(PressFixture.OnButton);
        f.Tap(PressFixture.OnButton);
        Assert.Equal([false, true], seen);
        // After two taps the toggle is on, so this is a real change, and the unchanged count shows
        // that it went unreported.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_the_component_it_was_wired_to()
    {
        using var f = new PressFixture();
        var counter = f.Button.gameObject.AddComponent<ClickCounter>();
        f.Button.onClick.AddListener(counter.Count);
        // The listener's target is a component of the copied object, so the copy's listener has to
        // point at the copy's own counter. Were the target kept, the original's count would rise
        // instead.
        var copy = EngineObject.Instantiate(f.Button.gameObject, f.Button.transform.parent);
        // Invoked directly, so hit testing plays no part, although both buttons share a parent.
        copy.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(0, counter.count);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.count);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_cancels_the_click_of_the_button_under_the_finger()
    {
        using var f = new PressFixture();
        var view = RectTransform.Create("View", f.Canvas.transform);
        // 600 x 400 units are 300 x 200 pixels, so the view covers x from 120 to 420 on the
        // screen.
        view.sizeDelta = new(600, 400);
        view.gameObject.AddComponent<RectMask>();
        view.gameObject.AddComponent<Image>();
        var content = RectTransform.Create("Content", view);
        // Pinned by its left edge and 1800 units wide, the content has 1200 units hidden beyond
        // the view's 600.
        content.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(1800, 400));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        var item = RectTransform.Create("Item", content);
        // 20 units in and 200 wide, the item covers x from 130 to 230 pixels, and the press at 180
        // falls on it.
        item.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(20, 0), new(200, 200));
        item.gameObject.AddComponent<Image>();
        int clicks = 0;
        item.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        f.Scene.Frames(1);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 4);

        // Press on the item (its left edge is at the view's left edge), drag 300 pixels to the left, let go.
        var start = new Vector2(270 - 150 + 60, 480);
        var pointer = f.Scene.Runtime.Pointer;
        pointer.Press(start);
        f.Scene.Frames(1);
        for (int i = 1; i <= 10; i++)
        {
            // Each move is measured from the start and has its own frame, so the view sees ten
            // steps of 30 pixels, or 60 units.
            pointer.Move(start - new Vector2(30 * i, 0));
            f.Scene.Frames(1);
        }
        pointer.Release(start - new Vector2(300, 0));
        f.Scene.Frames(1);

        Assert.Equal(0, clicks);
        Assert.Equal(0, f.PadPresses);
        // 300 pixels are 600 units: half of the 1200 hidden units.
        Assert.InRange(scroll.horizontalNormalizedPosition, 0.5f, 0.6f);
        // The content is travelling left, with the finger, and keeps its speed after the release.
        Assert.True(scroll.velocity.X < 0);

        // Left alone, it coasts further and comes to rest.
        f.Scene.Frames(300);
        // The comparison is exact: within these five seconds the speed has to become zero, not
        // merely small.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.InRange(scroll.horizontalNormalizedPosition, 0.6f, 1f);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_within_its_ends_and_nothing_else()
    {
        using var f = new PressFixture();
        var view = RectTransform.Create("View", f.Canvas.transform);
        view.sizeDelta = new(600, 400);
        view.gameObject.AddComponent<RectMask>();
        view.gameObject.AddComponent<Image>();
        var content = RectTransform.Create("Content", view);
        // Pinned to the view's top and 1600 units high, so anchoredPosition.Y runs from 0 at the
        // top to 1200 at the bottom end.
        content.Place(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1600));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 100;
        f.Scene.Frames(1);
        var pointer = f.Scene.Runtime.Pointer;

        // Towards the user: the content rises by one notch's 100 units, showing what lies below.
        pointer.Scroll(FixtureCentre, new Vector2(0, -1));
        f.Scene.Frames(1);
        Assert.Equal(100f, content.anchoredPosition.Y, 3);
        // The normalized position counts downwards from 1 at the top, so 100 of 1200 units leave
        // about 0.917.
        Assert.Equal(1 - 100f / 1200f, scroll.verticalNormalizedPosition, 4);

        // Past the bottom end it stops there; back up past the top it stops at the top.
        pointer.Scroll(FixtureCentre, new Vector2(0, -30));
        f.Scene.Frames(1);
        // 30 notches would carry the content to 3100, and the 40 back up to -2800; both are held
        // at the ends.
        Assert.Equal(1200f, content.anchoredPosition.Y, 3);
        pointer.Scroll(FixtureCentre, new Vector2(0, 40));
        f.Scene.Frames(1);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);

        // Over the touch pad, outside the list, the wheel moves nothing and presses nothing.
        pointer.Scroll(new Vector2(270, 900), new Vector2(0, -1));
        f.Scene.Frames(1);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        Assert.Equal(0, f.PadPresses);
    }

    /// <summary>
    /// The centre of the screen in pixels, and so of the view, which is not moved from the middle.
    /// </summary>
    static readonly Vector2 FixtureCentre = new(270, 480);

    [Fact]
    public void Content_scrolled_out_of_a_masked_view_cannot_be_pressed()
    {
        using var f = new PressFixture();
        var view = RectTransform.Create("View", f.Canvas.transform);
        view.sizeDelta = new(200, 200);
        view.gameObject.AddComponent<RectMask>();
        var item = RectTransform.Create("Item", view);
        item.anchoredPosition = new(300, 0);
        item.sizeDelta = new(200, 200);
        item.gameObject.AddComponent<Image>();
        int clicks = 0;
        item.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        f.Scene.Frames(1);
        // The item covers x from 370 to 470 pixels and this tap is at its centre, but the mask
        // ends at 320, so the press passes to the pad.
        f.Tap(new Vector2(270 + 150, 480));
        Assert.Equal((0, 1), (clicks, f.PadPresses));
    }

    [Fact]
    public void Screen_points_convert_to_canvas_units_and_world_points_reach_the_screen_through_the_camera()
    {
        using var t = new TestScene();
        var canvas = Canvas.Create();
        // The canvas origin is the screen's centre: 270 pixels left and 480 up, at half a pixel
        // per unit, give (-540, 960).
        Assert.Equal(new Vector2(-540, 960), canvas.ScreenToCanvasPoint(new Vector2(0, 960)));

        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The third component is the distance in front of the camera, here 10 units along its
        // forward axis.
        Assert.Equal(new Vector3(270, 480, 10), centre);
        // A world point to the right shows right of the centre.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270);
    }
}

/// <summary>
/// Counts per instance, which lets a test tell a copy's calls from the original's. Passing the
/// instance method Count as a listener makes the component itself the delegate's target.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public int count;
    public void Count() => count++;
}
