using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The tests' own screen outlives a game's window that goes while a click on it is under way.</summary>
public sealed class ScreenGoneWindowTests
{
    [DisplayFact]
    public void A_click_let_go_after_its_window_went_leaves_the_screen_and_the_test_run_going()
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display);
        ulong window = MenuPicture.WaitForTheMenu(screen);

        screen.Press(300, 500);
        game.Signal("KILL");
        PlayingGame.WaitFor(() => screen.FindWindow(DesktopHost.Title) == 0, 30, "the window gone");
        // The release watches a window that is no more: an X error, which must not end this process.
        screen.Release();
        Assert.Equal(0ul, screen.FindWindow(DesktopHost.Title));
    }
}
