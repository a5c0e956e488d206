/*
 * Drives the skin shop in a running headless game and checks cards, purchases, worn skins,
 * scrolling and layout. The Shop helpers reach the live components through their static ins fields
 * and turn a tap into pointer events at screen positions, so most actions take the path a finger
 * would. Tests choose the save first, run the game to Ready, open the shop, act, and let time pass
 * before reading the result. Outcomes are compared in the card marks, the live storage and the
 * saved data. The layout test builds its own host, because it needs a given screen size.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.shop;

/// <summary>Shortcuts into the shop of a running game, and presses where a player's finger would go.</summary>
static class Shop
{
    public static SkinPanel Panel => SkinPanel.ins!;
    /// <summary>
    /// Card ids count from 1 while the list counts from 0, so card 2 is SkinCards[1].
    /// </summary>
    public static SkinCard Card(int id) => Panel.SkinCards[id - 1];
    public static bool ButtonShown => SkinButton.ins!.gameObject.activeSelf;

    /// <summary>A tap in the middle of what the element draws.</summary>
    public static void Tap(this TestGame game, Graphic target)
    {
        var at = target.screenRect.center;
        var pointer = game.Runtime.Pointer;
        // Press and release are each followed by a step, so the game sees them in separate frames
        // and has handled both when the method returns.
        pointer.Press(at);
        game.Step();
        pointer.Release(at);
        game.Step();
    }

    /// <summary>Ready, the shop button tapped, and the shop fully open.</summary>
    public static void OpenShopFromItsButton(this TestGame game)
    {
        // The save must hold enough coins for some unowned card, 330 at the least on a fresh one,
        // or the button stays hidden and the assertion below fails.
        game.RunUntil(LevelState.Ready);
        game.Step();
        Assert.True(ButtonShown, "the shop button shows");
        game.RunSeconds(0.3);
        // Single also demands that exactly one Button sits under the shop button's object.
        game.Tap(SkinButton.ins!.GetComponentsInChildren<Button>().Single().GetComponent<Image>()!);
        game.RunSeconds(0.3);
        Assert.True(Panel.popup.gameObject.activeSelf, "the shop is open");
    }

    /// <summary>Whether the card shows the buy button, the worn skin's highlight and check, or the owned skin's ring.</summary>
    public static (bool buy, bool worn, bool owned) Marks(this SkinCard card) =>
        (card.buyButton.gameObject.activeSelf, card.Selected.enabled && card.Check.enabled, card.Nolected.enabled);
}

public class SkinShopTests
{
    /// <summary>
    /// Figures from a thousand up are shortened to two decimals and a K: 1597.20 reads 1.60K, and
    /// card 12's multiplier of 2 to the 11th, 2048, reads 2.05K.
    /// </summary>
    [Theory]
    [InlineData(1, "0<sprite=0>", "SPEED : x1.0\nCOIN : x1\n")]
    [InlineData(2, "330<sprite=0>", "SPEED : x1.4\nCOIN : x2\n")]
    [InlineData(4, "1.60K<sprite=0>", "SPEED : x1.4\nCOIN : x8\n")]
    [InlineData(12, "876.48K<sprite=0>", "SPEED : x1.3\nCOIN : x2.05K\n")]
    public void A_card_shows_its_price_speed_and_multiplier_from_its_place_in_the_catalogue(int id, string price, string info)
    {
        using var game = TestGame.Start();
        var card = Shop.Card(id);
        Assert.Equal(id, card.CardId);
        Assert.Equal(price, card.buttonText.text);
        Assert.Equal(info, card.Info.text);
        // The templates carry the economy now, not their own values (a fresh template costs 1 and multiplies by 1).
        Assert.Same(SkinManager.ins!.SkinPrefabs[id - 1], card.skinPrefab);
        Assert.Same(card.skinPrefab.sprite, card.Icon.sprite);
    }

    [Fact]
    public void A_fresh_save_owns_and_wears_the_first_skin_and_with_no_coins_nothing_can_be_bought()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        game.Step();
        // The marks are in the order buy, worn, owned. The worn card shows neither the buy button
        // nor the ring, so just one of the three is true.
        Assert.Equal((false, true, false), Shop.Card(1).Marks());
        Assert.Same(Shop.Card(1), Shop.Panel.Current);
        Assert.Equal("HeroA", Player.ins!.skin.SkinName);
        foreach (var card in Shop.Panel.SkinCards.Skip(1))
        {
            Assert.Equal((true, false, false), card.Marks());
            Assert.False(card.buyButton.interactable, $"card {card.CardId} can be bought");
        }
        Assert.False(Shop.Panel.IsAnyBuy());
        Assert.False(Shop.ButtonShown);

        // A greyed buy button takes no tap; and a purchase the wallet refuses changes nothing but the wallet's pop.
        Shop.Panel.Open();
        game.RunSeconds(0.3);
        game.Tap(Shop.Card(2).buyButton.GetComponent<Image>()!);
        var wallet = CoinManager.ins!.CoinText.transform;
        // A wallet still at scale 1 shows that the tap never reached the purchase, since a refused
        // purchase makes it pop.
        Assert.Equal(1f, wallet.localScale.X);
        // Calling the handler directly goes past the greyed button and reaches the wallet's
        // refusal. The scale is read with no step between, so the pop has to begin within the
        // call.
        Shop.Card(2).TapBuyButton();
        Assert.True(wallet.localScale.X > 1.4f, "the wallet pops");
        Assert.Equal((true, false, false), Shop.Card(2).Marks());
        Assert.Equal(["HeroA"], StorageManager.ins!.RuntimeStorageData.HaveSkins);
        // Live storage and the saved data are compared separately, as a change could reach one
        // without the other.
        Assert.Equal(["HeroA"], game.Saved.HaveSkins);
        Assert.Equal(0, game.Saved.Coin);
    }

    [Fact]
    public void With_exactly_330_coins_the_second_skin_is_bought_from_the_shop_button_leaving_nothing_and_is_owned_not_worn()
    {
        // 330 is exactly the second card's price, so this pins the boundary: having just enough is
        // enough. The third card, at 726, stays out of reach.
        using var game = TestGame.Start(edit: s => s.Coin = 330);
        game.OpenShopFromItsButton();
        Assert.True(Shop.Panel.IsAnyBuy());
        // Opening the shop put its button away.
        game.RunSeconds(0.3);
        Assert.False(Shop.ButtonShown);
        Assert.True(Shop.Card(2).buyButton.interactable);
        Assert.False(Shop.Card(3).buyButton.interactable);

        game.Tap(Shop.Card(2).buyButton.GetComponent<Image>()!);

        Assert.Equal(0, StorageManager.ins!.RuntimeStorageData.Coin);
        Assert.Equal((false, false, true), Shop.Card(2).Marks());
        Assert.Equal((false, true, false), Shop.Card(1).Marks());
        Assert.False(Shop.Card(3).buyButton.interactable);
        // With 330 spent from 330 nothing affordable is left, so the panel must recount after the
        // purchase.
        Assert.False(Shop.Panel.IsAnyBuy());
        Assert.Equal("HeroA", Player.ins!.skin.SkinName);
        var saved = game.Saved;
        Assert.Equal(0, saved.Coin);
        Assert.Equal(["HeroA", "Gentleman"], saved.HaveSkins);
        // Buying only adds the skin to the owned list; wearing it takes a separate tap on the
        // card.
        Assert.Equal("HeroA", saved.SelectedSkin);
    }

    [Fact]
    public void Selecting_an_owned_skin_moves_the_marks_wears_it_at_its_speed_and_saves_it()
    {
        // The components are found through static fields, so this game is closed before the next
        // one starts. The second game's save is set by hand and does not come from the first.
        using (var game = TestGame.Start(edit: s => s.HaveSkins = ["HeroA", "Gentleman"]))
            SelectTheSecondSkin(game);

        // The next game wears it from the start.
        using var again = TestGame.Start(edit: s => { s.HaveSkins = ["HeroA", "Gentleman"]; s.SelectedSkin = "Gentleman"; });
        // No frame has run yet, so the saved skin must be worn as soon as the game is built.
        Assert.Equal("Gentleman", Player.ins!.skin.SkinName);
        Assert.Same(Shop.Card(2), Shop.Panel.Current);
    }

    static void SelectTheSecondSkin(TestGame game)
    {
        game.RunUntil(LevelState.Ready);
        Shop.Panel.Open();
        game.RunSeconds(0.3);
        // The tap lands on the ring, which is the mark an owned but unworn card shows.
        game.Tap(Shop.Card(2).Nolected);

        Assert.Equal((false, true, false), Shop.Card(2).Marks());
        Assert.Equal((false, false, true), Shop.Card(1).Marks());
        Assert.Same(Shop.Card(2), Shop.Panel.Current);
        var player = Player.ins!;
        Assert.Equal("Gentleman", player.skin.SkinName);
        // A faster skin is lighter: the same tap moves it more.
        float speed = Shop.Card(2).skinPrefab.Speed;
        Assert.True(speed > 1.2f, $"speed {speed}");
        // Half of the speed above 1 is taken off a mass of 1, so a speed of 1.4 gives 0.8. The sum
        // is done in doubles and cast at the end, because the comparison is exact and another
        // order of rounding could miss it.
        Assert.Equal((float)(1 + (speed - 1.0) * -0.5), player.rigidbody.mass);
        Assert.Equal("Gentleman", game.Saved.SelectedSkin);
    }

    [Fact]
    public void A_richer_skin_multiplies_every_coin_collected()
    {
        using var game = TestGame.Start(edit: s => { s.HaveSkins = ["HeroA", "Wizard"]; s.SelectedSkin = "Wizard"; });
        game.RunUntil(LevelState.Ready);
        Assert.Equal(4, Player.ins!.skin.Coin);
        TempCoinManger.ins!.Collect();
        TempCoinManger.ins.Collect();
        game.RunSeconds(2);
        // Each collected coin counts four with this skin, so two of them from an empty wallet make
        // 8.
        Assert.Equal(8, game.Saved.Coin);
    }

    [Fact]
    public void A_save_naming_no_skin_of_the_catalogue_wears_the_first_and_keeps_its_name()
    {
        using var game = TestGame.Start(edit: s => s.SelectedSkin = "Nobody");
        game.RunSeconds(0.2);
        Assert.Equal("HeroA", Player.ins!.skin.SkinName);
        Assert.Null(Shop.Panel.Current);
        // The fallback to the first skin must not be written over the stored name, and no card
        // counts as current meanwhile.
        Assert.Equal("Nobody", StorageManager.ins!.RuntimeStorageData.SelectedSkin);
    }

    [Fact]
    public void The_shop_button_stands_beside_the_character_at_Ready_and_goes_at_the_first_tap()
    {
        using var game = TestGame.Start(edit: s => s.Coin = 1000);
        game.RunUntil(LevelState.Ready);
        game.RunSeconds(0.3);
        Assert.True(Shop.ButtonShown);
        var camera = MainCamera.ins!.thisCamera!;
        // The button belongs 1.2 world units to the right of the character. That point is
        // projected to the screen and compared with the button's position to one decimal.
        var beside = camera.WorldToScreenPoint(Player.ins!.transform.position + new Vector3(1.2f, 0, 0));
        var at = SkinButton.ins!.transform.position;
        Assert.Equal(beside.X, at.X, 1);
        Assert.Equal(beside.Y, at.Y, 1);

        // The first tap (away from the button) starts the run and puts the button away.
        game.Press();
        game.Step();
        game.Release();
        game.RunSeconds(0.5);
        Assert.Equal(LevelState.Running, LevelManager.ins!.state);
        Assert.False(Shop.ButtonShown);
    }

    [Fact]
    public void Closing_the_shop_does_not_bring_its_button_back_before_the_next_Ready()
    {
        // Nothing is bought here, so the coins would still pay for a card, and a hidden button
        // cannot be put down to an empty wallet.
        using var game = TestGame.Start(edit: s => s.Coin = 1000);
        game.OpenShopFromItsButton();
        Shop.Panel.TapClose();
        game.RunSeconds(0.5);
        Assert.False(Shop.Panel.popup.gameObject.activeSelf);
        Assert.False(Shop.ButtonShown);
    }

    [Fact]
    public void The_list_scrolls_by_wheel_and_by_drag_and_shows_the_last_card()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        Shop.Panel.Open();
        game.RunSeconds(0.3);
        var list = Shop.Panel.ViewPortContent.parent!.GetComponent<ScrollRect>()!;
        var view = list.GetComponent<Image>()!.screenRect;
        var pointer = game.Runtime.Pointer;

        pointer.Scroll(view.center, new Vector2(0, -1));
        game.Step();
        // The normalized position is 1 at the top of the list and 0 at its end.
        Assert.True(list.verticalNormalizedPosition < 1, "a notch moves the list");

        // A quick upward drag flings the list on to its end, where the last card stands inside the view.
        pointer.Press(view.center);
        game.Step();
        // The drag covers 360 pixels in six moves with a frame after each, so the list sees steady
        // motion and keeps its speed on release. A single jump would not test the fling in the
        // same way.
        for (int i = 1; i <= 6; i++)
        {
            pointer.Move(view.center + new Vector2(0, 60 * i));
            game.Step();
        }
        pointer.Release(view.center + new Vector2(0, 360));
        // Three seconds let the fling run out before the position is read.
        game.RunSeconds(3);
        Assert.Equal(0f, list.verticalNormalizedPosition, 2);
        var last = Shop.Card(Shop.Panel.SkinCards.Count).Back.screenRect;
        Assert.True(last.yMin >= view.yMin - 1 && last.yMax <= view.yMax + 1, $"last card at {last} in {view}");
        // A drag is no tap: nothing was bought or worn.
        Assert.Equal("HeroA", Player.ins!.skin.SkinName);
    }

    static IEnumerable<Transform> Children(Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild);

    /// <summary>The skin whose preview stands in the middle of the row, as the player sees it.</summary>
    static string CentredPreview(ScrollRect row)
    {
        float middle = ((RectTransform)row.transform).screenRect.center.X;
        // The preview with the smallest horizontal distance to the row's middle wins, and on a tie
        // the earlier child does, as OrderBy is stable. An empty row makes First throw.
        return Children(row.content!).OrderBy(p => MathF.Abs(((RectTransform)p).screenRect.center.X - middle)).First().gameObject.name;
    }

    [Fact]
    public void A_wheel_notch_over_the_previews_moves_one_skin_along_and_the_row_settles_there()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        Shop.Panel.Open();
        game.RunSeconds(0.5);
        var row = game.References.ShopPreviews;
        var over = row.GetComponent<Image>()!.screenRect.center;
        var pointer = game.Runtime.Pointer;
        // The names are taken in child order before any scrolling, and the expected neighbours
        // below are read from this list.
        var names = Children(row.content!).Select(c => c.gameObject.name).ToList();
        Assert.Equal("HeroA", CentredPreview(row));

        (string centred, float offCentre) Settle()
        {
            // The row needs time to come to rest, since a distance measured while it moves would
            // say nothing about where it settles.
            game.RunSeconds(2.5);
            var name = CentredPreview(row);
            // Find goes by object name, so the previews need distinct names for the right one to
            // be measured.
            var page = (RectTransform)row.content!.Find(name)!;
            return (name, MathF.Abs(page.screenRect.center.X - ((RectTransform)row.transform).screenRect.center.X));
        }

        // Towards the player: the next skin, and it stays.
        pointer.Scroll(over, new Vector2(0, -1));
        var (centred, off) = Settle();
        Assert.Equal(names[1], centred);
        Assert.True(off < 2, $"{off} px off the middle");
        // Two more seconds show that the row does not drift or spring back after settling.
        game.RunSeconds(2);
        Assert.Equal(names[1], CentredPreview(row));

        // Two quick notches go two skins on; one away comes one back.
        pointer.Scroll(over, new Vector2(0, -1));
        // The step puts the notches in separate frames while the row is still moving. The second
        // must count from the skin being approached, so the row goes from index 1 to 3.
        game.Step();
        pointer.Scroll(over, new Vector2(0, -1));
        Assert.Equal(names[3], Settle().centred);
        pointer.Scroll(over, new Vector2(0, 1));
        Assert.Equal(names[2], Settle().centred);

        // Past either end the row stays on the end's skin.
        for (int i = 0; i < 5; i++)
        {
            pointer.Scroll(over, new Vector2(0, 1));
            game.Step();
        }
        // Five notches back from index 2 would overshoot by three, so the row has to stop at the
        // first skin.
        Assert.Equal(names[0], Settle().centred);
    }
}

public class SkinShopLayoutTests
{
    [Theory]
    [InlineData(540, 960, 20f)]
    [InlineData(1920, 1080, 22f)]
    [InlineData(720, 1600, 26f)]
    public void The_open_shop_is_on_screen_below_the_wallet_and_its_labels_are_readable_and_fit(int width, int height, float minTextPixels)
    {
        // The preference store starts empty, so the shop is laid out as a new player sees it, at
        // each of the three screen shapes.
        using var host = new HeadlessHost(GameScene.Build, new Services { Preferences = new MemoryPreferenceStore() },
            screenWidth: width, screenHeight: height, faults: FaultPolicy.Rethrow);
        host.RunSeconds(0.7);
        var panel = SkinPanel.ins!;
        panel.Open();
        host.RunSeconds(0.3);

        var screen = new Rect(0, 0, width, height);
        var wallet = CoinManager.ins!.CoinText.screenRect;
        int seen = 0;
        foreach (var g in panel.popup.GetComponentsInChildren<Graphic>())
        {
            // What a mask cuts off is not drawn: only its visible part must be on screen.
            var r = g.screenRect;
            // A card scrolled half out of view is judged by its visible half, and one wholly
            // outside ends up with no width or height and is skipped below.
            if (g.TryGetClipRect(out var clip)) r = Rect.Intersect(r, clip);
            if (r.width <= 0 || r.height <= 0 || !g.isActiveAndEnabled) continue;
            seen++;
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
                $"{g.gameObject.name} at {r} leaves the {screen} screen");
            if (g is not RichText label || label.text.Length == 0) continue;
            // Font size times pixel scale gives the height in real pixels: size 40 at a scale of
            // 0.5 is 20, just enough on the 540 by 960 screen.
            Assert.True(label.fontSize * label.pixelScale >= minTextPixels, $"{label.text} is {label.fontSize * label.pixelScale} px");
            var box = label.rectTransform.rect;
            // Preferred size and box are both in the label's own units, so no pixel scale enters,
            // and half a unit is allowed for rounding.
            Assert.True(label.preferredWidth <= box.width + 0.5f, $"\"{label.text}\" needs {label.preferredWidth} of {box.width}");
            Assert.True(label.preferredHeight <= box.height + 0.5f, $"\"{label.text}\" needs {label.preferredHeight} of {box.height}");
        }
        // The loop would pass if it skipped everything, so this demands that a real number of
        // elements was checked.
        Assert.True(seen > 30, $"{seen} elements drawn");
        // The shop's card starts below the wallet, which is drawn over the shop.
        Assert.True(panel.popup.FrontImage.transform.Find("Card") is RectTransform card && card.screenRect.yMax <= wallet.yMin,
            "the wallet stays in sight");
        var drawn = LevelProgress.ins!.canvas.drawList.ToList();
        // Later entries in the draw list are painted over earlier ones, so the wallet must come
        // after the last card's text.
        Assert.True(drawn.IndexOf(CoinManager.ins.CoinText) > drawn.IndexOf(panel.SkinCards[^1].Info));
    }
}
