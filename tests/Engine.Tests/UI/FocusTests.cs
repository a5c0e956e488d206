/*
 * Drives keyboard focus through a paged scroll view and checks both which button ends up focused
 * and how far the content has moved. Pages builds the scene once per test: a masked window on a
 * row of three pages, with a close button outside it. Its Key method queues a navigation key, runs
 * frames and returns the name of the focused object, so a test reads as a list of keys and
 * answers. The order of the keys matters, as each one starts from the focus and scroll position
 * the last one left.
 */
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Engine.Tests.UI;

/// <summary>The keyboard's focus over a scroll view that shows one of its buttons at a time.</summary>
public sealed class FocusTests
{
    // A 540 x 960 screen; a 300 x 200 window in the middle on a row of three 300 wide pages, one button on each.
    sealed class Pages : IDisposable
    {
        public readonly TestScene Scene = new();
        public readonly ScrollRect View;
        public readonly RectTransform Content;
        public readonly List<string> Clicked = [];

        public Pages(bool horizontal = true)
        {
            var canvas = Canvas.Create();
            var view = RectTransform.Create("View", canvas.transform);
            view.sizeDelta = new(300, 200);
            view.gameObject.AddComponent<Image>();
            view.gameObject.AddComponent<RectMask>();
            View = view.gameObject.AddComponent<ScrollRect>();
            View.vertical = false;
            View.horizontal = horizontal;
            View.movementType = ScrollMovement.Clamped;
            View.inertia = false;
            // One notch, one page.
            View.scrollSensitivity = 300;
            Content = RectTransform.Create("Content", view);
            Content.Place(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(900, 0));
            View.content = Content;
            for (int i = 0; i < 3; i++)
            {
                var b = RectTransform.Create("Buy" + i, Content);
                // Centres at 150, 450 and 750 put each button in the middle of its page. With the
                // content at 0 the window shows 0 to 300, so Buy0 (50 to 250) is in view and Buy1
                // (350 to 550) is wholly hidden.
                b.Place(new(0, 0.5f), new(0, 0.5f), new(0.5f), new(150 + 300 * i, 0), new(200, 100));
                b.gameObject.AddComponent<Image>();
                // Declared inside the loop, so each listener captures the name of its own button.
                string name = b.gameObject.name;
                b.gameObject.AddComponent<Button>().onClick.AddListener(() => Clicked.Add(name));
            }
            // The panel's cross, above the window.
            var close = RectTransform.Create("CloseButton", canvas.transform);
            close.Place(new(0.5f), new(0.5f), new(0.5f), new(0, 200), new(80, 80));
            close.gameObject.AddComponent<Image>();
            close.gameObject.AddComponent<Button>();
            Scene.Frames(1);
        }

        /// <summary>
        /// Null when nothing has the focus after the key.
        /// </summary>
        public string? Key(NavigationKey key)
        {
            Scene.Runtime.Navigation.Add(key);
            Scene.Frames(2);
            return EventSystem.Of(Scene.Scene).focused?.name;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void An_arrow_with_nothing_that_way_in_view_pages_the_scroll_view_and_the_focus_follows()
    {
        using var pages = new Pages();
        // With nothing focused yet, the first key only puts the focus on the button in view. The
        // view does not page.
        Assert.Equal("Buy0", pages.Key(NavigationKey.Right));
        Assert.Equal("CloseButton", pages.Key(NavigationKey.Up));
        Assert.Equal("Buy0", pages.Key(NavigationKey.Down));
        // The next page's button, not the cross focused before.
        Assert.Equal("Buy1", pages.Key(NavigationKey.Right));
        // One page to the right moves the content 300 to the left.
        Assert.Equal(-300, pages.Content.anchoredPosition.X, 1);
        Assert.Equal("Buy2", pages.Key(NavigationKey.Right));
        // The end of the row: nothing moves.
        Assert.Equal("Buy2", pages.Key(NavigationKey.Right));
        // The furthest the content can go is its width less the window's: 900 - 300 = 600.
        Assert.Equal(-600, pages.Content.anchoredPosition.X, 1);
        Assert.Equal("Buy1", pages.Key(NavigationKey.Left));
        // Submit clicks the focused button. The list holds one name, so none of the arrows clicked
        // anything on the way.
        pages.Key(NavigationKey.Submit);
        Assert.Equal(["Buy1"], pages.Clicked);
    }

    [Fact]
    public void An_arrow_across_the_views_axis_leaves_it_where_it_is()
    {
        using var pages = new Pages();
        Assert.Equal("Buy0", pages.Key(NavigationKey.Down));
        // Nothing lies below and the view scrolls only sideways, so the second press changes
        // neither focus nor position.
        Assert.Equal("Buy0", pages.Key(NavigationKey.Down));
        Assert.Equal(0, pages.Content.anchoredPosition.X, 1);
    }
}
