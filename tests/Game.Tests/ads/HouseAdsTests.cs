/*
 * Runs the house advert service inside the full game scene and follows an advert from loading to
 * its result. Adverts wires a HouseAds service into a TestGame and adds a Heard listener, whose
 * list of strings shows which callbacks came and in what order. Most tests let the first load
 * pass, ask AdsManager for a show, then step frames or tap controls and compare what the caller,
 * the listener and the card report. Time moves only when a test steps the game, so each wait is an
 * exact count of frames around a promised delay.
 */
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Tests;

namespace TunnelSwing.Game.Tests.ads;

/// <summary>The game's own adverts in the whole scene: the card, its countdown and skip control, the banner, and the
/// service's readiness and results, pressed through the pointer as a player presses them.</summary>
public class HouseAdsTests
{
    /// <summary>
    /// A sixteenth is exact in binary floating point, so frame times add up without rounding: 32
    /// frames are exactly 2 s. The checks one frame either side of a deadline rely on this.
    /// </summary>
    const float Frame = 1f / 16;
    // What a player is promised of the house adverts: the first card is ready 2 s after the start and the next 30 s
    // after a show; a card runs 6 s and can be skipped after 3.
    const float FirstReady = 2, NextReady = 30, CardSeconds = 6, SkipSeconds = 3;

    /// <summary>Writes down what the service tells its listeners.</summary>
    sealed class Heard : IAdvertisingListener
    {
        public List<string> Calls { get; } = new();
        public void OnAdsReady(string placementId) => Calls.Add("ready " + placementId);
        public void OnAdsDidStart(string placementId) => Calls.Add("start " + placementId);
        /// <summary>
        /// Placement and result go into one string, such as "finish video Skipped", so a single
        /// list can show the order across callbacks.
        /// </summary>
        public void OnAdsDidFinish(string placementId, ShowResult result) => Calls.Add($"finish {placementId} {result}");
        public void OnAdsDidError(string message) => Calls.Add("error");
    }

    sealed class Adverts : IDisposable
    {
        public readonly HouseAds Service;
        public readonly Heard Heard = new();
        public readonly TestGame Game;

        /// <summary>
        /// With no placement named, the service still offers "video", which most tests here use.
        /// </summary>
        public Adverts(params string[] placements)
        {
            Service = new HouseAds(placements);
            Game = TestGame.Start(frameTime: Frame, ads: Service);
            // Added only once the game has started, so calls made during the start are not in the
            // list.
            Service.AddListener(Heard);
        }

        public HouseAdvert Card => Game.References.HouseAdvert;

        /// <summary>A player's tap on a control: press and release where it is drawn, a frame apart.</summary>
        public void Tap(Button button)
        {
            // The point comes from the control's rectangle at this moment and is used for both
            // press and release, so the tap goes where the control was drawn before the press.
            var r = ((RectTransform)button.transform).screenRect;
            var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
            Game.Host.Press(at);
            // The press needs a frame of its own before the release.
            Game.Step();
            Game.Host.Release(at);
            Game.Step();
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_video_is_ready_after_a_short_load_and_the_banner_shows_at_the_bottom_soon_after_the_start()
    {
        using var ads = new Adverts();
        var manager = AdsManager.ins!;
        ads.Game.Step();
        Assert.True(ads.Service.Initialized);
        Assert.False(ads.Service.IsReady("video"));
        Assert.False(manager.AdsReady);

        // One frame has run already, so this stops at 29 frames, or 1.81 s, just short of the 2 s.
        // The four frames after it reach 2.06 s.
        ads.Game.RunSeconds(FirstReady - 4 * Frame);
        Assert.False(manager.AdsReady);
        Assert.False(ads.Service.IsReady("video"));
        ads.Game.RunSeconds(4 * Frame);
        // Told by the service's ready callback, long before the manager's own ten-second poll.
        Assert.True(manager.AdsReady);
        Assert.Contains("ready video", ads.Heard.Calls);
        var banner = ads.Game.References.HouseBanner;
        Assert.True(banner.isShowing);
        Assert.Equal(BannerPosition.BottomCenter, ads.Service.BannerPosition);
        Assert.Equal(new Vector2(0.5f, 0), banner.Root.anchorMin);
        // It promotes a skin of the shop.
        Assert.Contains("Gentleman", banner.Text.text);
    }

    [Fact]
    public void A_card_counts_down_offers_the_skip_only_after_its_delay_and_a_skip_ends_it_for_the_caller()
    {
        using var ads = new Adverts();
        ads.Game.RunSeconds(3);
        var caller = new HeardCalls();
        // True means that the request was taken. While no video is ready the same call returns
        // false.
        Assert.True(AdsManager.ins!.ShowAds(caller));
        // Nothing is heard inside the request: the start comes between frames.
        Assert.DoesNotContain("start video", ads.Heard.Calls);
        var card = ads.Card;
        Assert.True(card.isShowing);
        Assert.Equal("Gentleman", card.SkinName.text);
        Assert.Equal("COIN : x2", card.Multiplier.text);
        Assert.Equal("330" + DoubleExtensions.CoinGlyph, card.Price.text);
        ads.Game.Step();
        Assert.Equal("start video", ads.Heard.Calls[^1]);
        Assert.Equal("6", card.Countdown.text);

        // Pressing where the skip control will be does nothing before it shows.
        ads.Tap(card.SkipButton);
        Assert.True(card.isShowing);
        // With the first step and the two frames of the tap, about 2.19 s of the card have now
        // run. The countdown has 3.81 s left and shows 4, the skip has 0.81 s left and shows 1:
        // both round up.
        ads.Game.RunSeconds(SkipSeconds - 1);
        Assert.False(card.SkipButton.gameObject.activeInHierarchy);
        Assert.Equal("Skip in 1", card.SkipWait.text);
        Assert.Equal("4", card.Countdown.text);
        ads.Game.RunSeconds(1);
        Assert.True(card.SkipButton.isActiveAndEnabled);

        ads.Tap(card.SkipButton);
        Assert.False(card.isShowing);
        // The list must hold exactly one result, so a caller told twice would fail here too.
        Assert.Equal([ShowResult.Skipped], caller.Heard);
        Assert.Contains("finish video Skipped", ads.Heard.Calls);
    }

    [Fact]
    public void A_card_sat_through_finishes_and_the_next_video_is_ready_a_while_later()
    {
        using var ads = new Adverts();
        ads.Game.RunSeconds(3);
        var caller = new HeardCalls();
        AdsManager.ins!.ShowAds(caller);
        // Stops at 5.875 s of the card's 6, where the caller must have heard nothing. The next
        // three frames pass the end.
        ads.Game.RunSeconds(CardSeconds - 2 * Frame);
        Assert.Empty(caller.Heard);
        ads.Game.RunSeconds(3 * Frame);
        Assert.Equal([ShowResult.Finished], caller.Heard);
        // The show used the video up, so the manager refuses another until the next load is done.
        Assert.False(AdsManager.ins!.AdsReady);
        Assert.False(AdsManager.ins!.ShowAds(new HeardCalls()));

        // The 30 s run from the end of the card. Counted from its start they would already be over
        // here, about 35 s after it.
        ads.Game.RunSeconds(NextReady - 1);
        Assert.False(ads.Service.IsReady("video"));
        ads.Game.RunSeconds(1 + Frame);
        Assert.True(AdsManager.ins!.AdsReady);
    }

    [Fact]
    public void A_card_that_cannot_be_shown_ends_at_once_as_failed()
    {
        using var ads = new Adverts("video", "rewarded");
        // Before the load, an unknown placement, a placement used up, and another one while a card shows.
        ads.Service.Show("video");
        ads.Game.RunSeconds(3);
        ads.Service.Show("other");
        ads.Service.Show("video");
        ads.Service.Show("video");
        ads.Service.Show("rewarded");
        ads.Game.Step();
        // The outcomes stand in the order of the five Show calls. The third call is the one that
        // plays, so it has only its start so far; the ready calls are left out.
        Assert.Equal(["finish video Failed", "finish other Failed", "start video", "finish video Failed", "finish rewarded Failed"],
            ads.Heard.Calls.Where(c => !c.StartsWith("ready")));
        Assert.True(ads.Card.isShowing);
        // The one that could not be shown is still ready for later.
        Assert.True(ads.Service.IsReady("rewarded"));
    }

    [Fact]
    public void The_shop_button_ends_the_advert_and_what_it_opens_comes_after_the_caller_has_heard()
    {
        using var ads = new Adverts();
        ads.Game.RunSeconds(3);
        var order = new List<string>();
        var caller = new HeardCalls { OnHeard = () => order.Add("caller") };
        // Both listeners write into the same list, so its order is the order in which they were
        // called.
        ads.Card.afterShop.AddListener(() => order.Add("shop"));
        AdsManager.ins!.ShowAds(caller);
        ads.Game.Step();
        // Unlike the skip, the shop control answers as soon as the card is up. The caller hears
        // Skipped, as the card was not sat through.
        ads.Tap(ads.Card.ShopButton);
        Assert.Equal(["caller", "shop"], order);
        Assert.Equal([ShowResult.Skipped], caller.Heard);
        // The scene binds the shop itself.
        Assert.True(SkinPanel.ins!.popup.group.interactable);
    }

    [Fact]
    public void The_shop_opened_from_an_advert_after_a_goal_stays_alone_on_screen_no_button_under_it_and_the_banner_gone()
    {
        using var ads = new Adverts();
        var game = ads.Game;
        var record = StorageManager.ins!.RuntimeStorageData;
        // Rich enough for a skin, so the level's start would put the shop button up; the rating prompt seen already.
        record.Coin = 1000;
        // Left false, the goal would lead to the rating prompt and the wait for the card below
        // would run out.
        record.ShowedRate = true;
        game.RunUntil(LevelState.Ready);
        game.RunSeconds(3);
        var banner = game.References.HouseBanner;
        Assert.True(banner.isShowing);
        Assert.Equal(1f, banner.group!.alpha);

        var flow = LevelManager.ins!;
        LevelProgress.ins!.Fill_RestartTarget = 1;
        flow.ToGoal();
        // Stops shortly before the flow decides about an advert, so that the last show can be
        // moved back in time. The 1000 s are well past the 120 s that an advert needs.
        game.RunUntil(() => ResultPopup.ins!.gameObject.activeSelf && flow.GoalElapse >= 1.9f, 5);
        AdsManager.ins!.LastShow = game.Clock.Now - TimeSpan.FromSeconds(1000);
        game.RunUntil(() => ads.Card.isShowing, 3);
        ads.Tap(ads.Card.ShopButton);
        // The next level gets ready behind the open shop. This is the moment when its start could
        // put the shop button up.
        game.RunUntil(LevelState.Ready);
        game.RunSeconds(1);

        var shop = SkinPanel.ins!.popup;
        Assert.True(shop.isOpen, "the shop is open");
        var button = SkinButton.ins!;
        // Either an inactive object or a fully transparent group counts as hidden.
        Assert.False(button.gameObject.activeSelf && button.popup.group.alpha > 0, "the shop button shows under the shop");
        Assert.Equal(0f, banner.group.alpha);

        // Closed, the banner comes back; the button waits for the next level's start.
        SkinPanel.ins.Close();
        game.RunSeconds(1);
        Assert.Equal(1f, banner.group.alpha);
        Assert.False(button.gameObject.activeSelf && button.popup.group.alpha > 0);
    }

    /// <summary>
    /// There are twelve skins, so with none owned n = 12 comes round to the first again. With two
    /// bought, the first one left is Imp. With all twelve bought there is still an offer, marked as
    /// owned, and there it is n = 1 that gives Gentleman, not n = 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, "Gentleman")]
    [InlineData(new string[0], 1, "Wizard")]
    [InlineData(new string[0], 11, "Giant")]
    [InlineData(new string[0], 12, "Gentleman")]
    [InlineData(new[] { "Gentleman", "Wizard" }, 0, "Imp")]
    [InlineData(new[] { "Gentleman", "Wizard", "Imp", "Robot", "King", "Astronaut", "Pirate", "Punk", "Angel", "Artist", "Bunny", "Giant" }, 1, "Gentleman")]
    public void Adverts_take_turns_over_the_skins_not_owned_yet_at_the_shop_s_price(string[] bought, int n, string promoted)
    {
        using var game = TestGame.Start(edit: s => s.HaveSkins.AddRange(bought));
        var offer = SkinOffer.Pick(n)!.Value;
        Assert.Equal(promoted, offer.Skin.SkinName);
        Assert.Equal(bought.Length == 12, offer.Owned);
        // Card ids count from 1, the array from 0.
        var card = SkinPanel.ins!.SkinCards[offer.CardId - 1];
        // The offer must hold the shop's own skin object, so the two cannot come to differ in
        // price.
        Assert.Same(card.skinPrefab, offer.Skin);
        Assert.Equal((card.skinPrefab.Price, card.skinPrefab.Coin), (offer.Price, offer.Multiplier));
    }

    [Fact]
    public void A_card_that_goes_with_its_scene_ends_as_failed_and_the_next_scene_shows_adverts_again()
    {
        using var ads = new Adverts();
        ads.Game.RunSeconds(3);
        AdsManager.ins!.ShowAds(new HeardCalls());
        StorageManager.ins!.ReLoadScene();
        ads.Game.Step();
        Assert.Contains("finish video Failed", ads.Heard.Calls);
        // A card still noted as showing would make later requests fail, since only one can show at
        // a time.
        Assert.Null(ads.Service.Showing);

        ads.Game.RunSeconds(NextReady + 1);
        var caller = new HeardCalls();
        Assert.True(AdsManager.ins!.ShowAds(caller));
        Assert.True(ads.Game.References.HouseAdvert.isShowing);
        // Longer than the 6 s of a card, so it ends by itself and the result is Finished.
        ads.Game.RunSeconds(10);
        Assert.Equal([ShowResult.Finished], caller.Heard);
    }

    [Fact]
    public void The_card_keeps_presses_from_the_game_while_the_banner_lets_them_through()
    {
        using var ads = new Adverts();
        ads.Game.RunUntil(LevelState.Ready);
        ads.Game.RunSeconds(3);
        AdsManager.ins!.ShowAds(new HeardCalls());
        ads.Game.Step();
        ads.Game.Press();
        ads.Game.RunSeconds(0.2);
        ads.Game.Release();
        ads.Game.Step();
        // The same press would start the run if it got through to the game, so a level that is
        // still Ready shows that the card took it.
        Assert.Equal(LevelState.Ready, LevelManager.ins!.state);

        // Lets the card end by itself, which leaves only the banner over the game.
        ads.Game.RunSeconds(10);
        Assert.False(ads.Card.isShowing);
        var r = ads.Game.References.HouseBanner.Root.screenRect;
        var onBanner = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        ads.Game.Host.Press(onBanner);
        ads.Game.Step();
        // The press landed in the middle of the banner and still started the run.
        Assert.Equal(LevelState.Running, LevelManager.ins!.state);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1600)]
    public void The_banner_covers_nothing_the_interface_shows_in_the_menu_or_in_play(int width, int height)
    {
        // Built straight on a host because the screen size differs from case to case. Rethrow
        // makes a fault in a component's callback fail the test.
        using var host = new HeadlessHost(GameScene.Build, new Services { Ads = new HouseAds() }, screenWidth: width,
            screenHeight: height, faults: FaultPolicy.Rethrow);
        host.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 5);
        host.RunSeconds(3);
        // The search includes inactive objects and goes through each root, as the banner need not
        // be under the first one.
        var banner = host.Runtime.Scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<HouseBanner>(true)).First(b => b is not null)!;
        Assert.True(banner.isShowing);
        var strip = banner.Root.screenRect;
        Assert.True(strip.yMin >= 0 && strip.xMin >= 0 && strip.xMax <= width, $"banner off screen: {strip}");

        // In the menu (Ready) and in play (Running): every picture or text of the interface that shows, but for the
        // full-screen backs of panels and the touch pad.
        foreach (var phase in new[] { "menu", "play" })
        {
            if (phase == "play")
            {
                // The press starts the run, and the wait gives the interface time to change from
                // menu to play.
                host.Press();
                host.RunSeconds(0.3);
            }
            var canvas = host.Runtime.Scene.GetRootGameObjects().First(r => r.name == "Canvas").GetComponent<Canvas>()!;
            foreach (var g in canvas.drawList)
            {
                var r = g.screenRect;
                // One pixel of slack, so that rounding does not turn a full-screen back into a
                // covered element.
                bool fullScreen = r.width >= width - 1 && r.height >= height - 1;
                if (fullScreen || g.drawColor.a < 0.05f || r.width <= 0 || r.height <= 0) continue;
                // The comparisons are strict, so rectangles that only share an edge do not
                // overlap: one ending at y = 100 may touch a strip that starts at 100.
                bool overlaps = r.xMin < strip.xMax && r.xMax > strip.xMin && r.yMin < strip.yMax && r.yMax > strip.yMin;
                Assert.False(overlaps, $"{phase}: the banner {strip} covers {g.gameObject.name} {r}");
            }
        }
    }

    [Fact]
    public void Frames_with_the_banner_up_and_a_card_counting_down_allocate_nothing()
    {
        // No Heard listener is added here, because the strings it builds would count as
        // allocations.
        using var game = TestGame.Start(ads: new HouseAds());
        game.RunSeconds(5);
        Assert.True(game.References.HouseBanner.isShowing);
        Assert.Equal(0, Allocations.During(() => game.RunSeconds(2)));

        AdsManager.ins!.ShowAds(new HeardCalls());
        // The frame that starts the card runs outside the measurement, which covers only the
        // steady countdown.
        game.Step();
        // Every second of the countdown and the skip control's arrival.
        Assert.Equal(0, Allocations.During(() => game.RunSeconds(4)));
        // Shows that the 4 s measured did pass the skip's arrival at 3 s, and did not just miss
        // it.
        Assert.True(game.References.HouseAdvert.canSkip);
    }
}
