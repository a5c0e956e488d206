namespace TunnelSwing.Game.Tests.ui;

/// <summary>
/// The game from the keyboard and a gamepad, in the whole scene: Space and the pad's A tap the game and never a
/// control; Esc pauses and closes; arrows, Tab and Enter move a focus over the controls in front and press them.
/// </summary>
public class KeyboardAndPadTests
{
    static TestGame ReadyGame()
    {
        var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        game.RunSeconds(0.5);
        return game;
    }

    static void Key(TestGame game, NavigationKey key, int frames = 1)
    {
        game.Host.Key(key);
        game.RunFrames(frames);
    }

    static string? Focused(TestGame game) => EventSystem.Of(game.Runtime.Scene).focused?.name;

    static bool FocusShown(TestGame game) => EventSystem.Of(game.Runtime.Scene).focusVisible;

    [Fact]
    public void Space_on_the_open_settings_panel_changes_no_setting_where_a_click_at_the_centre_would()
    {
        using var game = ReadyGame();
        SettingManager.ins!.TapOpen();
        game.RunSeconds(0.5);

        // The centre of the screen lies on one of the rows: a click there flips it...
        var centre = game.Host.ScreenCentre;
        var row = SettingManager.ins.popup.GetComponentsInChildren<Toggle>().Single(t => ((RectTransform)t.transform).screenRect.Contains(centre));
        bool before = row.isOn;
        game.Press();
        game.Step();
        game.Release();
        game.Step();
        Assert.NotEqual(before, row.isOn);
        row.isOn = before;
        game.Step();

        // ...Space does not, and the run does not start behind the panel either.
        for (int i = 0; i < 3; i++)
        {
            game.Host.PressForGame();
            game.RunFrames(5);
            game.Host.ReleaseForGame();
            game.RunFrames(5);
        }
        Assert.Equal(before, row.isOn);
        Assert.Equal(LevelState.Ready, LevelManager.ins!.state);
    }

    [Fact]
    public void Space_taps_the_game_through_a_control_at_the_centre_of_the_screen()
    {
        using var game = ReadyGame();
        // A button of the menu moved under the centre of the screen, as a layout might put one.
        var settings = (RectTransform)game.References.MenuFront.Find("SettingButtons")!;
        settings.anchoredPosition = new Vector2(0, 960);
        game.Step();
        Assert.Equal("SettingsButton", EventSystem.FindHandler<IPointerClickHandler>(
            EventSystem.Of(game.Runtime.Scene).Raycast(game.Host.ScreenCentre)?.gameObject)?.name);

        game.Host.PressForGame();
        game.Step();
        Assert.Equal(LevelState.Running, LevelManager.ins!.state);
        game.Host.ReleaseForGame();
        game.RunSeconds(0.5);
        Assert.False(SettingManager.ins!.popup.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_pauses_at_the_start_screen_and_in_play_and_time_stands_still_until_resume(bool playing)
    {
        using var game = ReadyGame();
        if (playing)
        {
            game.Host.PressForGame();
            game.RunSeconds(0.6);
            game.Host.ReleaseForGame();
            game.RunSeconds(0.2);
            Assert.Equal(LevelState.Running, LevelManager.ins!.state);
        }
        var body = Player.ins!.transform;
        var storage = StorageManager.ins!;
        var hinge = Hinge.ins!.gameObject;
        // In play the rope holds through the pause.
        if (playing) game.Host.PressForGame();
        game.RunFrames(2);

        Key(game, NavigationKey.Menu);
        Assert.True(PauseMenu.ins!.isPaused);
        var at = body.position;
        float elapsed = storage.GameElapsed;
        game.RunSeconds(1);
        // Letting go while paused lets go once time runs again.
        if (playing) game.Host.ReleaseForGame();
        game.RunSeconds(2);
        Assert.True(hinge.activeSelf);
        // Nothing moves and nothing counts; a tap for the game is not taken, the menu shows.
        game.Host.PressForGame();
        game.RunSeconds(0.5);
        game.Host.ReleaseForGame();
        game.RunSeconds(0.5);
        Assert.Equal(at, body.position);
        Assert.Equal(elapsed, storage.GameElapsed);
        Assert.Equal(playing ? LevelState.Running : LevelState.Ready, LevelManager.ins!.state);
        Assert.Equal(1f, PauseMenu.ins.popup.group.alpha);

        // Esc closes the menu it opened, and time runs on.
        Key(game, NavigationKey.Menu);
        Assert.False(PauseMenu.ins.isPaused);
        game.RunSeconds(0.5);
        Assert.False(PauseMenu.ins.popup.gameObject.activeSelf);
        Assert.Equal(!playing, hinge.activeSelf);
        Assert.True(storage.GameElapsed > elapsed + 0.4f);
        if (playing) Assert.NotEqual(at, body.position);
        else Assert.Equal(LevelState.Ready, LevelManager.ins.state);
    }

    [Fact]
    public void The_pause_menus_focus_moves_with_arrows_and_Tab_and_Enter_presses_the_focused_control()
    {
        using var game = ReadyGame();
        Assert.False(FocusShown(game));
        Key(game, NavigationKey.Menu, 30);
        Assert.True(FocusShown(game));
        Assert.Equal("ResumeButton", Focused(game));

        (NavigationKey key, string focused)[] steps =
        [
            (NavigationKey.Down, "SettingsButton"), (NavigationKey.Down, "QuitButton"), (NavigationKey.Down, "QuitButton"),
            (NavigationKey.Up, "SettingsButton"), (NavigationKey.Next, "QuitButton"), (NavigationKey.Next, "ResumeButton"),
            (NavigationKey.Previous, "QuitButton"), (NavigationKey.Left, "QuitButton"), (NavigationKey.Up, "SettingsButton"),
        ];
        foreach (var (key, focused) in steps)
        {
            Key(game, key);
            Assert.Equal(focused, Focused(game));
        }

        // Settings opens over the menu, the focus goes to its first row and Enter flips it.
        Key(game, NavigationKey.Submit, 30);
        Assert.True(SettingManager.ins!.popup.group.interactable);
        Assert.Equal("SoundToggle", Focused(game));
        foreach (var (key, focused) in new[] { (NavigationKey.Down, "VolumeDown"), (NavigationKey.Right, "VolumeUp"), (NavigationKey.Down, "VibrationToggle") })
        {
            Key(game, key);
            Assert.Equal(focused, Focused(game));
        }
        Key(game, NavigationKey.Submit);
        Assert.False(game.Saved.VibrationEnable);
        Assert.True(game.Saved.SoundEnable);

        // Esc closes the topmost panel only: settings, with the focus back where it was, then the menu.
        Key(game, NavigationKey.Menu, 30);
        Assert.False(SettingManager.ins.popup.gameObject.activeSelf);
        Assert.True(PauseMenu.ins!.isPaused);
        Assert.Equal("SettingsButton", Focused(game));
        Key(game, NavigationKey.Submit, 30);
        Key(game, NavigationKey.Back, 30);
        Assert.Equal("SettingsButton", Focused(game));
        Key(game, NavigationKey.Back, 30);
        Assert.False(PauseMenu.ins.isPaused);
        // Back at the game, the focus steps aside: a pad's A taps the game again.
        Assert.False(FocusShown(game));
        Assert.False(game.Runtime.quitRequested);
    }

    [Fact]
    public void Quit_on_the_pause_menu_asks_the_host_to_leave()
    {
        using var game = ReadyGame();
        Key(game, NavigationKey.Menu, 30);
        Key(game, NavigationKey.Previous);
        Assert.Equal("QuitButton", Focused(game));
        Assert.False(game.Runtime.quitRequested);
        Key(game, NavigationKey.Submit);
        Assert.True(game.Runtime.quitRequested);
    }

    [Fact]
    public void On_the_start_screen_the_first_key_shows_the_focus_the_arrows_walk_the_menu_and_the_mouse_hides_it()
    {
        using var game = ReadyGame();
        Key(game, NavigationKey.Right);
        Assert.True(FocusShown(game));
        string? first = Focused(game);
        Assert.NotNull(first);
        Assert.Equal(LevelState.Ready, LevelManager.ins!.state);

        // The menu's row: sound, settings, vibration, left to right.
        Key(game, NavigationKey.Down, 1);
        Key(game, NavigationKey.Left);
        Key(game, NavigationKey.Left);
        Key(game, NavigationKey.Left);
        Assert.Equal("SoundButton", Focused(game));
        Key(game, NavigationKey.Right);
        Assert.Equal("SettingsButton", Focused(game));
        Key(game, NavigationKey.Right);
        Assert.Equal("VibrationButton", Focused(game));

        game.Runtime.Pointer.Move(new Vector2(20, 30));
        game.Step();
        Assert.False(FocusShown(game));
        Assert.Equal(LevelState.Ready, LevelManager.ins.state);
    }

    [Fact]
    public void During_an_advert_Esc_does_nothing_until_the_skip_shows_and_then_skips()
    {
        using var game = ReadyGame();
        var card = game.References.HouseAdvert;
        game.RunSeconds(3);
        Assert.True(AdsManager.ins!.ShowAds(new Ignored()));
        // "SKIP" shows after 3 s.
        game.RunSeconds(3 - 0.5);
        Key(game, NavigationKey.Menu, 10);
        Assert.True(card.isShowing);
        Assert.False(PauseMenu.ins!.isPaused);
        Assert.False(game.Runtime.quitRequested);

        game.RunSeconds(0.6);
        Key(game, NavigationKey.Menu, 10);
        Assert.False(card.isShowing);
        Assert.False(PauseMenu.ins.isPaused);
        Assert.False(game.Runtime.quitRequested);
    }

    sealed class Ignored : ICallAds
    {
        public void CallBack(ShowResult result) { }
    }
}
