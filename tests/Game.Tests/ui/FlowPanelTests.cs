/*
 * Plays the whole game headlessly and checks that the level's state decides what is on screen.
 * Each test starts its own game and lets time run until the level has left Waiting for Ready. It
 * then presses the screen or calls the LevelManager's transitions directly. Results are read
 * through the static `ins` instances, which the tests touch only after the game has been started.
 */
namespace TunnelSwing.Game.Tests.ui;

/// <summary>The panels and the bubble as the level flow drives them in the whole game.</summary>
public class FlowPanelTests
{
    [Fact]
    public void A_press_on_the_screen_reaches_the_input_state_and_its_release_too()
    {
        using var game = TestGame.Start();
        game.RunSeconds(0.7);
        game.Press();
        game.Step();
        Assert.Equal(InputState.OnTap, InputManager.ins!.state);
        game.Release();
        game.Step();
        Assert.Equal(InputState.OnRelease, InputManager.ins.state);
    }

    [Fact]
    public void Waiting_covers_the_screen_and_Ready_shows_the_menu_and_the_hint_instead()
    {
        using var game = TestGame.Start();
        game.RunFrames(10);
        Assert.Equal(1f, BlackPanel.ins!.popup.group.alpha);
        Assert.False(Menu.ins!.gameObject.activeSelf);
        game.RunSeconds(0.6);
        Assert.Equal(LevelState.Ready, LevelManager.ins!.state);
        // A closing panel is switched off on its 11th step, so with fewer frames the cover would
        // be transparent but still active.
        game.RunFrames(11);
        Assert.False(BlackPanel.ins.gameObject.activeSelf);
        Assert.Equal(1f, Menu.ins.popup.group.alpha);
        Assert.Equal(1f, TapToStart.ins!.popup.group.alpha);
        Assert.True(LevelManager.ins.Info!.gameObject.activeInHierarchy);

        LevelManager.ins.ToRunning();
        game.RunFrames(11);
        Assert.False(Menu.ins.gameObject.activeSelf);
        Assert.False(TapToStart.ins.gameObject.activeSelf);
    }

    [Fact]
    public void A_failure_shows_a_failure_word_and_the_panel_for_one_and_a_half_seconds()
    {
        using var game = TestGame.Start();
        game.RunSeconds(0.7);
        LevelManager.ins!.ToRunning();
        game.Step();
        LevelManager.ins.ToFailure();
        Assert.Contains(Comment.ins!.tmp.text, new[] { "Aw, hell", "Darn!", "Crap!", "Dang!" });
        Assert.True(Comment.ins.group.gameObject.activeSelf);
        Assert.True(FailurePopup.ins!.gameObject.activeSelf);
        // At 1.4 s the bubble's one second is over while the panel's 1.5 s are not. The further
        // 0.4 s reach 1.8 s, which leaves room for the panel's 11 closing steps (about 0.18 s)
        // after 1.5 s.
        game.RunSeconds(1.4);
        Assert.True(FailurePopup.ins.gameObject.activeSelf);
        // The bubble has had its second.
        Assert.False(Comment.ins.group.gameObject.activeSelf);
        game.RunSeconds(0.4);
        Assert.False(FailurePopup.ins.gameObject.activeSelf);
        Assert.Equal(LevelState.Waiting, LevelManager.ins.state);
    }

    [Fact]
    public void From_level_2_on_the_hint_goes_at_Ready()
    {
        using var game = TestGame.Start(level: 2);
        game.RunSeconds(0.7);
        Assert.False(LevelManager.ins!.Info!.gameObject.activeSelf);
        Assert.Equal("2", LevelManager.ins.LeftText!.text);
        Assert.Equal("3", LevelManager.ins.RightText!.text);
    }
}
