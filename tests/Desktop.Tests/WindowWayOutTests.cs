using System.Diagnostics;
using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

/// <summary>
/// The window game on the ways out a desktop has besides its close button (signals, the display going away)
/// and in the background; each started as a player starts it, each checked by what it leaves in its folder or
/// shows on its screen.
/// </summary>
public sealed class WindowWayOutTests
{
    [DisplayTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_stop_signal_saves_the_game_and_exits_0(string signal)
    {
        DisplayRequirement.Ensure();
        using var game = new PlayingGame(Environment.GetEnvironmentVariable("DISPLAY")!);
        long first = game.WaitForFirstSave();

        game.Signal(signal);

        var (code, stdout, stderr) = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.True(game.SavedStamp() > first, "saved on the way out");
        Assert.Equal("", stdout + stderr);
    }

    [DisplayFact]
    public void The_display_going_away_saves_the_game_and_says_so_in_one_line()
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display);
        long first = game.WaitForFirstSave();

        screen.Kill();

        var (code, _, stderr) = game.WaitForExit();
        Assert.Equal(1, code);
        Assert.Equal("tunnelswing: the display went away; the game was saved", stderr.Trim());
        Assert.True(game.SavedStamp() > first, "saved on the way out");
    }

    // The small mark a third of the way down the window's own picture.
    static int MarkPixels((int Width, int Height, (byte R, byte G, byte B)[] Pixels) shot) =>
        MenuPicture.Count(shot, 0.32f, 0.36f, p => p.R < 60 && p.G < 60 && p.B < 70);

    [DisplayFact]
    public void In_the_background_the_game_stands_still_shows_it_is_paused_ignores_clicks_and_then_plays_on()
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display);
        ulong window = 0;
        PlayingGame.WaitFor(() => (window = screen.FindWindow(DesktopHost.Title)) != 0, 30, "the game's window");
        // No window manager here: the game takes the focus itself, and plays.
        PlayingGame.WaitFor(() => screen.Focused() == window && screen.Title(window) == DesktopHost.Title, 30, "the focus on the game");
        PlayingGame.WaitFor(() => MenuPicture.TitlePixels(screen.Capture(window)) > 500, 30, "the menu's title on the screen");
        Assert.True(MarkPixels(screen.Capture(window)) < 50, "no mark while playing");

        screen.Focus(0);
        PlayingGame.WaitFor(() => screen.Title(window) == DesktopHost.Title + " (paused)", 10, "the paused title");
        PlayingGame.WaitFor(() => MarkPixels(screen.Capture(window)) > 200, 10, "the paused mark");
        var paused = screen.Capture(window);

        // A click now would start the run (the menu fades out within half a second of play); paused, it is
        // dropped and the picture stays as it was.
        screen.Click(300, 500);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 1)
            Assert.Equal(paused.Pixels, screen.Capture(window).Pixels);

        screen.Focus(window);
        PlayingGame.WaitFor(() => screen.Title(window) == DesktopHost.Title, 10, "the title without the mark");
        PlayingGame.WaitFor(() => MarkPixels(screen.Capture(window)) < 50, 10, "the mark gone");
        // Had the click been kept for the return, the menu would be fading out within half a second of it.
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < 1)
            Assert.True(MenuPicture.TitlePixels(screen.Capture(window)) > 500, "the dropped click did not start the run");

        // Playing again: the same click starts the run, and the menu goes.
        screen.Click(300, 500);
        PlayingGame.WaitFor(() => MenuPicture.TitlePixels(screen.Capture(window)) < 50, 10, "the menu fading out after the click");
    }

    [DisplayTheory]
    [InlineData("--no-pause")]
    [InlineData("--autoplay")]
    public void Asked_to_keep_running_the_game_plays_on_without_the_focus(string option)
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display, args: ["--mute", option]);
        ulong window = MenuPicture.WaitForTheMenu(screen);

        screen.Focus(0);
        // The bot starts the run itself; a person's click still counts.
        Thread.Sleep(500);
        if (option == "--no-pause") screen.Click(300, 500);
        PlayingGame.WaitFor(() => MenuPicture.TitlePixels(screen.Capture(window)) < 50, 10, "the menu fading out without the focus");
        Assert.Equal(DesktopHost.Title, screen.Title(window));
        Assert.True(MarkPixels(screen.Capture(window)) < 50, "no paused mark");
    }

    [DisplayFact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_the_libraries_print_nothing()
    {
        DisplayRequirement.Ensure();
        using var dir = new TempFolder();
        string noDevices = dir.File("no-devices.conf");
        File.WriteAllText(noDevices, "");
        using var game = new PlayingGame(Environment.GetEnvironmentVariable("DISPLAY")!, args: [], environment: new Dictionary<string, string?>
        {
            // ALSA with no devices at all, no sound server, and no shim keeping ALSA from loading.
            ["ALSA_CONFIG_PATH"] = noDevices,
            ["PULSE_SERVER"] = "unix:" + dir.File("no-server"),
            [SoundRequirement.BlockVariable] = null,
        });
        game.WaitForFirstSave();
        game.Signal("TERM");

        var (code, stdout, stderr) = game.WaitForExit();
        Assert.True(code == 0, stderr);
        Assert.Equal("", stdout);
        Assert.Equal(["tunnelswing: warning: audio: no sound device, the game plays silently"], stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
