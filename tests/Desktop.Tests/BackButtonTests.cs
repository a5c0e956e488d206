/*
 * Checks that BackButton.Press finds the close control of the topmost open panel, clicks it, and
 * returns false when there is nothing to close. Two tests build bare panels in a Runtime and
 * record the clicks; the others run the game's own scene in a HeadlessHost and look at the panels'
 * state. Time has to be stepped between actions, because panels open and close over several
 * frames.
 */
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Desktop.Tests;

/// <summary>Esc as the back button: it closes the topmost open panel through its close control.</summary>
public sealed class BackButtonTests
{
    /// <summary>
    /// A click only logs the panel's name and leaves the panel open, so a test must hide it itself
    /// before the next one can be reached.
    /// </summary>
    sealed class Panels : IDisposable
    {
        public readonly Runtime Runtime = new();
        public readonly Canvas Canvas = Canvas.Create();
        public readonly List<string> Clicked = [];

        /// <summary>
        /// The close control is a child of its panel, and its name decides whether it counts:
        /// "CloseButton" and "Cancel" do, "PlayButton" does not. The group is returned so that a
        /// test can fade the panel while its object stays active.
        /// </summary>
        public (GameObject panel, CanvasGroup group) Panel(string name, string closeName, Canvas? on = null)
        {
            var panel = RectTransform.Create(name, (on ?? Canvas).transform);
            panel.sizeDelta = new Vector2(800, 800);
            var group = panel.gameObject.AddComponent<CanvasGroup>();
            panel.gameObject.AddComponent<Image>();
            var close = RectTransform.Create(closeName, panel);
            close.sizeDelta = new Vector2(100, 100);
            close.gameObject.AddComponent<Image>();
            close.gameObject.AddComponent<Button>().onClick.AddListener(() => Clicked.Add(name));
            return (panel.gameObject, group);
        }

        public bool Escape()
        {
            // One frame runs before each press, so that the scene has been updated since the
            // panels were built or changed.
            Runtime.Step(1f / 60f);
            return BackButton.Press(Runtime.Scene);
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Esc_clicks_the_close_control_of_the_topmost_open_panel_and_quits_when_none_is_open()
    {
        using var ui = new Panels();
        var (shop, _) = ui.Panel("Shop", "CloseButton");
        var top = Canvas.Create("Top");
        // The higher sorting order puts the prompt's canvas above the shop's, which is why
        // "Prompt" is expected first.
        top.sortingOrder = 10;
        var (prompt, promptGroup) = ui.Panel("Prompt", "Cancel", top);

        Assert.True(ui.Escape());
        Assert.Equal(["Prompt"], ui.Clicked);

        // A faded-out panel that lets presses through is closed already: the one below is next.
        promptGroup.alpha = 0;
        promptGroup.blocksRaycasts = false;
        Assert.True(ui.Escape());
        Assert.Equal(["Prompt", "Shop"], ui.Clicked);

        // Now both objects are inactive, so the press must return false and the click count must
        // stay at two.
        shop.SetActive(false);
        prompt.SetActive(false);
        Assert.False(ui.Escape());
        Assert.Equal(2, ui.Clicked.Count);
    }

    /// <summary>
    /// One press has to pass over two cases: a live button whose name closes nothing, and a button
    /// with a closing name that is not interactable.
    /// </summary>
    [Fact]
    public void Buttons_that_close_nothing_or_do_not_react_are_passed_over()
    {
        using var ui = new Panels();
        var (_, _) = ui.Panel("Menu", "PlayButton");
        var (settings, _) = ui.Panel("Settings", "CloseSettings");
        settings.GetComponentInChildren<Button>()!.interactable = false;
        Assert.False(ui.Escape());
        Assert.Empty(ui.Clicked);
    }

    [Fact]
    public void Esc_closes_the_games_settings_panel_and_then_finds_nothing_to_close_on_the_menu()
    {
        using var host = new HeadlessHost(GameScene.Build, faults: FaultPolicy.Rethrow);
        // The managers' `ins` fields are read only once the scene is running; a scene that is not
        // Ready within 2 s fails here instead of at a later null.
        Assert.True(host.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 2));
        host.RunSeconds(0.5);
        var settings = SettingManager.ins!;
        settings.TapOpen();
        host.RunSeconds(0.5);

        Assert.True(BackButton.Press(host.Runtime.Scene));
        // The popup's object is checked after half a second, which gives the closing time to
        // finish.
        host.RunSeconds(0.5);
        Assert.False(settings.popup.gameObject.activeSelf);
        Assert.False(BackButton.Press(host.Runtime.Scene));
    }

    [Fact]
    public void Esc_closes_the_skin_shop_of_the_game_and_then_has_no_panel_to_close()
    {
        using var host = new HeadlessHost(GameScene.Build, faults: FaultPolicy.Rethrow);
        Assert.True(host.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 2));
        var shop = SkinPanel.ins!;
        shop.Open();
        host.RunSeconds(0.3);

        Assert.True(BackButton.Press(host.Runtime.Scene));
        host.RunSeconds(0.3);
        Assert.False(shop.popup.gameObject.activeSelf);
        // The menu shows at Ready but closes nothing.
        Assert.False(BackButton.Press(host.Runtime.Scene));
    }

    [Fact]
    public void In_the_game_Esc_closes_the_rating_prompt_and_the_developer_panel_and_skips_an_advert_once_it_may()
    {
        using var host = new HeadlessHost(GameScene.Build, new Services { Ads = new HouseAds() });
        host.RunSeconds(3);
        var scene = host.Runtime.Scene;
        var rating = RatingManager.ins!;
        rating.ShowRate();
        host.RunSeconds(0.5);
        // Find only looks, so the control can be named before Press clicks it.
        Assert.Equal("CancelButton", BackButton.Find(scene)?.name);
        Assert.True(BackButton.Press(scene));
        // Checked with no frame in between: the press itself must make the group non-interactable,
        // and the half second after it is for the rest of the closing.
        Assert.False(rating.RatePopup.group.interactable);
        host.RunSeconds(0.5);

        // The developer panel lives on the debug overlay, shown here as F3 shows it.
        var overlay = DebugText.ins!.transform.parent!.gameObject;
        overlay.SetActive(true);
        // The search includes inactive objects, so the panel is found even while it is closed.
        var developer = overlay.GetComponentInChildren<CallAdsSample>(includeInactive: true)!.GetComponent<PopUp>()!;
        developer.Open();
        host.RunSeconds(0.5);
        Assert.True(BackButton.Press(scene));
        Assert.False(developer.group.interactable);
        host.RunSeconds(0.5);

        // The advert's card is looked up before it is shown, hence the search through inactive
        // children of each root object.
        var card = scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<HouseAdvert>(true)).First(c => c is not null)!;
        Assert.True(AdsManager.ins!.ShowAds(new Ignored()));
        // "SKIP" shows after 3 s.
        host.RunSeconds(3 - 0.5);
        // Nothing to close before the skip control shows.
        Assert.Null(BackButton.Find(scene));
        // 2.5 s have passed without a control to press; 0.6 s more makes 3.1 s, just beyond the 3
        // s wait.
        host.RunSeconds(0.6);
        Assert.True(BackButton.Press(scene));
        Assert.False(card.isShowing);
    }

    /// <summary>
    /// ShowAds needs a receiver for its result; this test judges the card alone, so the result is
    /// dropped.
    /// </summary>
    sealed class Ignored : ICallAds
    {
        public void CallBack(ShowResult result) { }
    }
}
