/*
 * Checks the sound and vibration settings from the two places a player can change them, the menu's
 * buttons and the settings panel. Both act on the same record in memory, but a menu button leaves
 * the store alone while a panel toggle saves at once. The tests therefore compare the record in
 * memory, the saved record, the store's save count and the buttons' colours.
 */
namespace TunnelSwing.Game.Tests.audio;

public class SettingsTests
{
    /// <summary>
    /// The record in memory, looked up anew on each use; game.Saved stands for what the store
    /// holds, and the two may differ after a menu tap.
    /// </summary>
    static StorageData Record => StorageManager.ins!.RuntimeStorageData;

    // A button of a setting that is on shows white, one that is off black at a fifth of full alpha.
    static readonly Color On = new(1, 1, 1, 1), Off = new(0, 0, 0, 0.2f);

    /// <summary>
    /// Single throws if the name is missing or occurs twice under the menu, inactive objects
    /// included.
    /// </summary>
    static Image ButtonImage(string name) =>
        Menu.ins!.GetComponentsInChildren<Image>(includeInactive: true).Single(i => i.gameObject.name == name);

    [Fact]
    public void A_fresh_save_has_sound_and_vibration_on_and_the_buttons_show_white()
    {
        using var game = TestGame.Start();
        game.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 2);
        Assert.True(Record.SoundEnable && Record.VibrationEnable);
        Assert.Equal(On, SoundButton.ins!.image.color);
        Assert.Equal(On, VibrationButton.ins!.image.color);
    }

    [Fact]
    public void The_menu_buttons_flip_their_setting_and_look_without_saving_and_without_starting_the_run()
    {
        using var game = TestGame.Start();
        game.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 2);
        game.RunSeconds(0.5);
        // Counted once the game has settled, so that saves made while starting do not count
        // against the taps.
        int saves = game.Store.SaveCount;

        game.Tap(ButtonImage("SoundButton"));
        Assert.False(Record.SoundEnable);
        Assert.Equal(Off, SoundButton.ins!.image.color);
        game.Tap(ButtonImage("VibrationButton"));
        Assert.False(Record.VibrationEnable);
        Assert.Equal(Off, VibrationButton.ins!.image.color);

        Assert.Equal(saves, game.Store.SaveCount);
        // The record in memory now says off while the saved one still says on.
        Assert.True(game.Saved.SoundEnable);
        Assert.Equal(LevelState.Ready, LevelManager.ins!.state);

        game.Tap(ButtonImage("SoundButton"));
        Assert.True(Record.SoundEnable);
        Assert.Equal(On, SoundButton.ins!.image.color);
    }

    [Fact]
    public void The_settings_panel_opens_from_the_menu_on_the_saved_values_and_its_toggles_save_at_once()
    {
        // Vibration starts off so that the two toggles open on different values: a panel showing
        // defaults, or the two swapped, would fail.
        using var game = TestGame.Start(edit: s => s.VibrationEnable = false);
        game.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 2);
        game.RunSeconds(0.5);
        var settings = SettingManager.ins!;

        game.Tap(ButtonImage("SettingsButton"));
        game.RunSeconds(0.4);
        Assert.True(settings.popup.gameObject.activeSelf);
        Assert.Equal((true, false), (settings.SoundToggle.isOn, settings.VibrationToggle.isOn));

        var row = settings.SoundToggle.GetComponent<Image>()!;
        game.Tap(row);
        Assert.False(settings.SoundToggle.isOn);
        Assert.False(game.Saved.SoundEnable);
        // The menu's button must follow a change it did not make itself.
        Assert.Equal(Off, SoundButton.ins!.image.color);
        // The vibration's row saves as the sound's does, and the menu's button follows.
        game.Tap(settings.VibrationToggle.GetComponent<Image>()!);
        Assert.True(settings.VibrationToggle.isOn);
        Assert.True(game.Saved.VibrationEnable);
        Assert.Equal(On, VibrationButton.ins!.image.color);
        // The panel takes the taps: the run has not started.
        Assert.Equal(LevelState.Ready, LevelManager.ins!.state);

        // Looked up while the panel is open, since this search does not ask for inactive objects.
        // Exactly one button's name may start with "Close".
        var close = settings.popup.GetComponentsInChildren<Button>().Single(b => b.gameObject.name.StartsWith("Close"));
        game.Tap(close.GetComponent<Image>()!);
        // The panel is still closing for a moment after the tap, so its object is checked only
        // after this wait.
        game.RunSeconds(0.4);
        Assert.False(settings.popup.gameObject.activeSelf);
    }

    [Fact]
    public void Reopening_the_panel_shows_a_change_made_meanwhile_with_the_tap_buttons()
    {
        using var game = TestGame.Start();
        game.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 2);
        var settings = SettingManager.ins!;
        // Opened and closed once while sound is on, so the toggle has already shown the old value
        // and the second opening has to refresh it.
        settings.TapOpen();
        settings.TapClose();
        SoundButton.ins!.Tap();
        // Counted after the button's tap, which leaves the reopening as the only thing measured.
        int saves = game.Store.SaveCount;
        settings.TapOpen();
        Assert.False(settings.SoundToggle.isOn);
        // Showing the value is no change of it.
        Assert.Equal(saves, game.Store.SaveCount);
    }
}
