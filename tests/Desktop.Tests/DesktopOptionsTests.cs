/*
 * Checks how DesktopOptions.TryParse turns command-line arguments into window, screenshot, press
 * and autoplay settings, and how Cli.Run reports arguments it cannot accept. The parser tests call
 * TryParse directly and look at the parsed object or at the error text. The last test goes through
 * Cli.Run with string writers in place of the console and a temporary working folder, to see the
 * exit code and that nothing reaches the disk.
 */
using TunnelSwing.App;

namespace TunnelSwing.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Defaults_and_every_option_read_as_given()
    {
        Assert.True(DesktopOptions.TryParse([], out var d, out _));
        Assert.Equal((540, 960, false, false, null, 120), (d.Width, d.Height, d.Fullscreen, d.Mute, d.ScreenshotPath, d.Frames));

        string shot = Path.Combine(Path.GetTempPath(), "x", "shot.png");
        Assert.True(DesktopOptions.TryParse(
            ["--width", "720", "--height", "1280", "--fullscreen", "--mute", "--screenshot", shot, "--frames", "30",
             "--press", "5:9", "--press", "12:20@100,200"], out var o, out string error), error);
        Assert.Equal((720, 1280, true, true, shot, 30), (o.Width, o.Height, o.Fullscreen, o.Mute, o.ScreenshotPath, o.Frames));
        // Repeated --press options add up in the order given: 5:9 becomes (5, 9) with a null
        // position, 12:20@100,200 becomes (12, 20) at (100, 200).
        Assert.Equal([new ScriptedPress(5, 9, null), new ScriptedPress(12, 20, new Vector2(100, 200))], o.Presses);
        Assert.False(o.Autoplay);

        Assert.True(DesktopOptions.TryParse(["--autoplay", "--seed", "-3"], out var bot, out error), error);
        Assert.Equal((true, (int?)-3), (bot.Autoplay, bot.Seed));
    }

    /// <summary>
    /// Rows aimed at a bad value also carry the option it depends on, so the value alone is at
    /// fault: --frames and --press are refused without --screenshot, and --seed without --autoplay,
    /// even when their own values are good.
    /// </summary>
    [Theory]
    [InlineData("--width", "0")]
    [InlineData("--width", "-540")]
    [InlineData("--height", "abc")]
    [InlineData("--height", "99999")]
    [InlineData("--width", "5.5")]
    [InlineData("--frames", "0", "--screenshot", "a.png")]
    [InlineData("--frames", "ten", "--screenshot", "a.png")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", ".png")]
    [InlineData("--screenshot")]
    [InlineData("--frames", "10")]
    [InlineData("--press", "3:9")]
    [InlineData("--press", "9:3", "--screenshot", "a.png")]
    [InlineData("--press", "0:3", "--screenshot", "a.png")]
    [InlineData("--press", "1:3@5", "--screenshot", "a.png")]
    [InlineData("--speed", "2")]
    [InlineData("--seed", "4")]
    [InlineData("--autoplay", "--seed", "x")]
    [InlineData("play")]
    public void Bad_values_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out string error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_folder_is_no_screenshot_file()
    {
        // The folder's name ends in .png, so it passes the extension rule and can be refused only
        // for being a folder.
        string dir = Directory.CreateTempSubdirectory("tunnelswing-opt-").FullName + ".png";
        Directory.CreateDirectory(dir);
        try
        {
            Assert.False(DesktopOptions.TryParse(["--screenshot", dir], out _, out string error));
            Assert.Contains("folder", error);
        }
        finally
        {
            Directory.Delete(dir);
        }
    }

    [Theory]
    [InlineData("--width", "10")]
    [InlineData("--screenshot", "nested/shot.bmp")]
    [InlineData("--frames", "-1", "--screenshot", "nested/shot.png")]
    [InlineData("--bogus")]
    public void The_command_line_fails_with_exit_code_2_and_one_line_and_writes_nothing(params string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("tunnelswing-cli-").FullName;
        string cwd = Environment.CurrentDirectory;
        try
        {
            // Relative paths such as nested/shot.png now resolve inside dir, where the emptiness
            // check would find anything written. The working directory belongs to the whole
            // process, so the finally block puts it back, before dir is deleted.
            Environment.CurrentDirectory = dir;
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Cli.Run([.. args, "--data-dir", Path.Combine(dir, "data")], stdout, stderr, _ => null);
            Assert.Equal(2, code);
            Assert.Equal("", stdout.ToString());
            Assert.Single(stderr.ToString().TrimEnd('\n').Split('\n'));
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
            Directory.Delete(dir, recursive: true);
        }
    }
}
