/*
 * Plays whole games through taps and checks that volume, full screen and the swing guide agree in
 * the running game, the panel's text and the preference store, and again in a game resumed on that
 * store. The helpers reach the panel, menu and sound through static instances, so they need a
 * running game, and each test closes one game before it starts the next. Volume is only observed
 * through a sound: play one, then read the volume the audio last received.
 */
namespace TunnelSwing.Game.Tests.audio;

public class DesktopSettingsTests
{
    /// <summary>
    /// Start of the store keys; a test appends "volume", "guide" or "fullscreen". Values are stored
    /// as strings.
    /// </summary>
    const string Prefix = AppManager.StoreIdentifier + ".settings.";

    /// <summary>
    /// Takes the first graphic of that name, inactive ones included, and throws when there is none,
    /// so renaming a control breaks these tests.
    /// </summary>
    static Graphic Control(string name) =>
        SettingManager.ins!.popup.GetComponentsInChildren<Graphic>(includeInactive: true).First(g => g.gameObject.name == name);

    static void OpenPanel(TestGame game)
    {
        var button = Menu.ins!.GetComponentsInChildren<Image>(includeInactive: true).Single(i => i.gameObject.name == "SettingsButton");
        game.Tap(button);
        // Time for the panel to open; the check below stops the test here if the panel does not
        // yet take input.
        game.RunSeconds(0.4);
        Assert.True(SettingManager.ins!.popup.group.interactable);
    }

    /// <summary>The store of a game that started once and closed.</summary>
    static MemoryPreferenceStore Played()
    {
        using var game = TestGame.Start();
        game.RunSeconds(0.2);
        // The store is handed out before the using closes the game, so it outlives the game and
        // can be edited before a resume.
        return game.Store;
    }

    static void PlayCoinSound() => SoundManager.ins!.Play(SoundManager.ins.CoinSound);

    [Fact]
    public void An_old_save_starts_windowed_at_full_volume_with_the_guide_and_the_panel_s_changes_come_back_at_the_next_start()
    {
        using var first = TestGame.Start();
        first.RunUntil(LevelState.Ready);
        first.RunSeconds(0.5);
        Assert.False(first.Display.Fullscreen);
        Assert.True(SwingGuide.ins!.shown);
        PlayCoinSound();
        Assert.Equal(1f, first.Audio.LastVolume);

        OpenPanel(first);
        Assert.Equal("100%", ((RichText)Control("VolumeText")).text);
        first.Tap(Control("FullScreenToggle"));
        Assert.True(first.Display.Fullscreen);
        first.Tap(Control("SwingGuideToggle"));
        // The guide is checked after a frame has run, whereas full screen is checked straight
        // after its tap.
        first.Step();
        Assert.False(SwingGuide.ins!.shown);
        // Each tap takes off ten points: 100, 90, 80, 70.
        for (int i = 0; i < 3; i++) first.Tap(Control("VolumeDown"));
        Assert.Equal("70%", ((RichText)Control("VolumeText")).text);
        PlayCoinSound();
        Assert.Equal(0.7f, first.Audio.LastVolume, 1e-6f);
        // The panel took every tap: the run has not started.
        Assert.Equal(LevelState.Ready, LevelManager.ins!.state);
        // The save record itself is as an older game writes and reads it.
        var record = first.Saved;
        Assert.Equal((0, true, true), (record.CleardLevel, record.SoundEnable, record.VibrationEnable));
        // Closed here so that the next game starts alone. The using calls Dispose again at the end
        // of the method, so a second call must do no harm.
        first.Dispose();

        using var next = TestGame.Resume(first.Store);
        next.RunUntil(LevelState.Ready);
        next.RunSeconds(0.5);
        Assert.True(next.Display.Fullscreen);
        Assert.False(SwingGuide.ins!.shown);
        PlayCoinSound();
        Assert.Equal(0.7f, next.Audio.LastVolume, 1e-6f);
        OpenPanel(next);
        var settings = SettingManager.ins!;
        // Compares the whole sequence, so the order and number of the toggles matter as well as
        // their values.
        Assert.Equal([true, false, true], settings.OnOffToggles.Select(t => t.isOn));
        Assert.Equal("70%", ((RichText)Control("VolumeText")).text);
    }

    [Fact]
    public void The_volume_stops_at_silence_and_at_full()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        game.RunSeconds(0.5);
        OpenPanel(game);
        game.Tap(Control("VolumeUp"));
        Assert.Equal("100%", ((RichText)Control("VolumeText")).text);
        // Ten taps go from 100 to 0; the other two push against the lower limit.
        for (int i = 0; i < 12; i++) game.Tap(Control("VolumeDown"));
        Assert.Equal("0%", ((RichText)Control("VolumeText")).text);
        Assert.Equal("0", game.Store.GetString(Prefix + "volume"));
        PlayCoinSound();
        Assert.Equal(0f, game.Audio.LastVolume);
    }

    [Fact]
    public void Full_screen_switched_by_f11_is_kept_but_full_screen_asked_for_on_the_command_line_is_not()
    {
        using (var asked = TestGame.Start(display: new RememberedDisplayMode { Fullscreen = true }))
        {
            asked.RunSeconds(1);
            Assert.True(asked.Display.Fullscreen);
            // Full screen was on before the start and nothing changed it since, so no key may
            // exist, not even one holding "false".
            Assert.Null(asked.Store.GetString(Prefix + "fullscreen"));
        }

        using var game = TestGame.Start();
        game.RunSeconds(0.5);
        // What F11 does in the window.
        game.Display.Fullscreen = true;
        // The display was changed directly, not through the panel, so the game needs a frame to
        // notice and store it.
        game.Step();
        Assert.Equal("true", game.Store.GetString(Prefix + "fullscreen"));
        game.Display.Fullscreen = false;
        game.Step();
        Assert.Equal("false", game.Store.GetString(Prefix + "fullscreen"));
    }

    /// <summary>
    /// Covers a word, numbers beyond either end of 0 to 100, a number in range with a leading
    /// space, and "yes" and "1" where a switch is stored as a word such as "true". Every case
    /// checks all three defaults, so one bad value must not disturb the other settings.
    /// </summary>
    [Theory]
    [InlineData("volume", "loud")]
    [InlineData("volume", "150")]
    [InlineData("volume", "-5")]
    [InlineData("volume", " 50")]
    [InlineData("guide", "yes")]
    [InlineData("fullscreen", "1")]
    public void A_setting_holding_what_no_game_writes_plays_with_its_default_and_says_so(string name, string value)
    {
        var store = Played();
        store.SetString(Prefix + name, value);
        using var resumed = TestGame.Resume(store);
        resumed.RunUntil(LevelState.Ready);
        resumed.RunSeconds(0.5);
        Assert.False(resumed.Display.Fullscreen);
        Assert.True(SwingGuide.ins!.shown);
        PlayCoinSound();
        Assert.Equal(1f, resumed.Audio.LastVolume);
        // The warning has to name the setting in single quotes, as in 'volume'.
        Assert.Contains(resumed.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{name}'"));
        // Kept as it was until the player changes it.
        Assert.Equal(value, resumed.Store.GetString(Prefix + name));
    }
}
