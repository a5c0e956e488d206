using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

/// <summary>
/// The window game's clock and input across a time it did not run: the window in the background, the process
/// stopped and continued. Each is played as a person plays (the run started with a press held on a screen of the
/// test's own) and read back from the attempt's ghost, which keeps the figure twenty times a second with the
/// attempt's clock and whether the screen was held.
/// </summary>
public sealed class WindowClockTests
{
    [DisplayTheory]
    [InlineData("background")]
    [InlineData("minimised")]
    [InlineData("stop")]
    public void After_a_time_away_the_run_plays_on_one_frame_later_and_lets_go_of_a_press_held_as_it_went(string away)
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display);
        ulong window = MenuPicture.WaitForTheMenu(screen);

        // The tap that starts the run, held: the rope holds the figure and it swings.
        screen.Press(300, 500);
        Thread.Sleep(400);
        if (away == "background")
        {
            screen.Focus(0);
            PlayingGame.WaitFor(() => screen.Title(window) == DesktopHost.Title + " (paused)", 10, "the paused title");
            // Let go out of the game's sight: the window has the button's release, the game is paused.
            screen.Release();
            // Long enough for a return that steps the time away to show (more than the third of a second the runtime
            // clamps a frame to), short enough not to be taken for a stop of the process (a second).
            Thread.Sleep(200);
            screen.Focus(window);
            PlayingGame.WaitFor(() => screen.Title(window) == DesktopHost.Title, 10, "the title without the mark");
        }
        else if (away == "minimised")
        {
            // Minimised with the focus kept; let go while it is out of sight.
            screen.Minimised(window, true);
            PlayingGame.WaitFor(() => screen.Title(window) == DesktopHost.Title + " (paused)", 10, "the paused title");
            screen.Release(drawing: false);
            screen.Minimised(window, false);
            PlayingGame.WaitFor(() => screen.Title(window) == DesktopHost.Title, 10, "the title without the mark");
        }
        else
        {
            // Let go, and the figure flies; stopped in its flight, then continued.
            screen.Release();
            Thread.Sleep(100);
            game.Signal("STOP");
            Thread.Sleep(2000);
            game.Signal("CONT");
        }

        string ghosts = Path.Combine(game.Data, "ghosts");
        string? file = null;
        PlayingGame.WaitFor(() => (file = Directory.Exists(ghosts) ? Directory.GetFiles(ghosts, "level-*.ghost").FirstOrDefault() : null) is not null,
            30, "the attempt's end: the figure let go and touched");
        Assert.True(GhostFile.TryParseName(Path.GetFileName(file!), out int level));
        PlayingGame.WaitFor(() => Decodes(file!, level), 5, "the ghost written whole");
        var track = GhostFile.Decode(File.ReadAllBytes(file!), level).Single().Track;

        Assert.True((track.FlagsAt(0) & PoseFlags.Held) != 0, "the run started with the screen held");
        Assert.True((track.FlagsAt(track.Count - 1) & PoseFlags.Held) == 0, "the press let go by the touch");
        // The first pose let go: the step after the return (the press was let go as the window went), or the
        // release just before the stop.
        int released = Enumerable.Range(0, track.Count).First(i => (track.FlagsAt(i) & PoseFlags.Held) == 0);
        // Twenty poses a second, each taken at the first frame due: a frame of the game's own is far shorter than
        // the third of a second that a return or a continue would step at once. Only the poses about the time away
        // are read, so that a slow frame elsewhere on a loaded machine is not taken for one.
        double widest = 0;
        for (int i = Math.Max(1, released - 1); i < Math.Min(track.Count, released + 12); i++)
            widest = Math.Max(widest, track.TimeAt(i) - track.TimeAt(i - 1));
        Assert.True(widest < 0.3, $"{widest:F3} s of play between two poses about the time away (pose {released} of {track.Count})");
    }

    static bool Decodes(string file, int level)
    {
        try
        {
            GhostFile.Decode(File.ReadAllBytes(file), level);
            return true;
        }
        catch (Exception e) when (e is IOException or GhostFormatException)
        {
            return false;
        }
    }
}
