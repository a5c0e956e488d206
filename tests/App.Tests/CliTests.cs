/*
 * Drives the command line in process and judges a run by its exit code, its two output streams,
 * the options handed to play and what appeared on disk. Most tests go through Run, where playing
 * records its options and opens no window; simulate and level do their real work, and their output
 * is read back. The last test calls Cli.Run directly to reach the real display check. Refused
 * lines exit with 2, a valid line that cannot be carried out with 1. Tests that look for stray
 * files aim --data-dir inside a temporary folder and finally demand that the folder is empty.
 */
using System.Numerics;
using System.Text.Json;
using TunnelSwing.Desktop;
using TunnelSwing.Desktop.Rendering;

namespace TunnelSwing.App.Tests;

/// <summary>The command line as players type it, through the app's entry point.</summary>
public class CliTests
{
    /// <summary>
    /// Goes through the CliRun overload whose environment answers null for every name, so variables
    /// set on the developer's machine, such as one naming a data folder, cannot change a result.
    /// </summary>
    static CliRun.Result Run(params string[] args) => CliRun.Line(args);

    /// <summary>
    /// The row with "--frames abc" shows that help wins over a bad value: the same words without
    /// --help are refused with exit 2 in the next test.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, "tunnelswing [command] [options]", new[] { "simulate", "level <N>", "--width <W>", "--press <A:B[@X,Y]>", "--data-dir <DIR>" })]
    [InlineData(new[] { "-h" }, "tunnelswing [command] [options]", new[] { "simulate", "--screenshot <FILE>" })]
    [InlineData(new[] { "simulate", "--help" }, "tunnelswing simulate [options]", new[] { "--frames <N>", "--seconds <S>", "--autoplay", "--data-dir <DIR>" })]
    [InlineData(new[] { "level", "--help" }, "tunnelswing level <N> [options]", new[] { "the level number", "--json", "--data-dir <DIR>" })]
    [InlineData(new[] { "simulate", "--frames", "abc", "--help" }, "tunnelswing simulate [options]", new[] { "--seconds <S>" })]
    public void Help_for_each_command_goes_to_stdout_and_does_nothing_else(string[] args, string usage, string[] mentions)
    {
        using var dir = new TempFolder();
        // The data folder is named but not created beforehand, so if help touched it, the check at
        // the end would find it. It also shows that --help tolerates another option beside it.
        var r = Run([.. args, "--data-dir", dir.File("data")]);
        // One tuple compares code, stderr and options together, so a failure shows all three at
        // once. The cast gives the null a type, which the tuple needs.
        Assert.Equal((0, "", (DesktopOptions?)null), (r.Code, r.Error, r.Played));
        Assert.Contains(usage, r.Out);
        foreach (string m in mentions) Assert.Contains(m, r.Out);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// Every wrong line: exit 2, nothing on stdout, one line on stderr that starts with the reason and points at
    /// the help of its command, and nothing written. "{dir}" stands for a fresh folder that must stay empty.
    /// </summary>
    [Theory]
    // Names that are not there, with a suggestion for a slip.
    [InlineData("unknown command 'bogus' (", "bogus")]
    [InlineData("unknown command 'simlate'; did you mean 'simulate'?", "simlate", "--frames", "3")]
    [InlineData("unknown command 'levle'; did you mean 'level'?", "levle", "3")]
    [InlineData("unknown command 'sim'; did you mean 'simulate'?", "sim")]
    [InlineData("unknown option '--bogus' (", "--bogus")]
    [InlineData("unknown option '--widht'; did you mean '--width'?", "--widht", "300")]
    [InlineData("unknown option '--frame'; did you mean '--frames'?", "simulate", "--frame", "3")]
    [InlineData("unknown option '--jsn'; did you mean '--json'?", "level", "1", "--jsn")]
    [InlineData("unknown option '--fast' (", "simulate", "--fast")]
    [InlineData("--width is an option of playing, not of simulate", "simulate", "--width", "300")]
    [InlineData("unknown command 'Simulate'; did you mean 'simulate'?", "Simulate")]
    [InlineData("--width is an option of playing, not of simulate", "--width", "300", "simulate")]
    [InlineData("unexpected argument 'extra'", "simulate", "extra")]
    [InlineData("unexpected argument '2'", "level", "1", "2")]
    // Values that are missing or wrong, in either spelling.
    [InlineData("--frames needs a value", "simulate", "--frames")]
    [InlineData("--frames needs a value", "simulate", "--frames", "--json")]
    [InlineData("--frames needs a value", "simulate", "--frames=", "3")]
    [InlineData("--frames expects a whole number from 1 to 10000000, not 'abc'", "simulate", "--frames", "abc")]
    [InlineData("--frames expects a whole number from 1 to 10000000, not '0'", "simulate", "--frames=0")]
    [InlineData("--frames expects a whole number from 1 to 10000000, not '1.5'", "simulate", "--frames=1.5")]
    [InlineData("--frames expects a whole number from 1 to 10000000, not '+5'", "simulate", "--frames", "+5")]
    [InlineData("--seconds expects a number from 0.016", "simulate", "--seconds", "NaN")]
    [InlineData("--seconds expects a number from 0.016", "simulate", "--seconds=-1")]
    [InlineData("--level expects a whole number from 1 to 1000000, not '0'", "simulate", "--level=0")]
    [InlineData("--seed expects a whole number, not 'x'", "simulate", "--seed", "x")]
    [InlineData("--seed expects a whole number, not '99999999999'", "--autoplay", "--seed=99999999999")]
    [InlineData("--width expects a whole number from 120 to 8192, not '0'", "--width", "0")]
    [InlineData("--width expects a whole number from 120 to 8192, not '-540'", "--width=-540")]
    [InlineData("--height expects a whole number from 120 to 8192, not '5.5'", "--height=5.5")]
    [InlineData("--height expects a whole number from 120 to 8192, not '99999'", "--height", "99999")]
    [InlineData("--frames expects a whole number from 1 to 1000000, not 'ten'", "--screenshot", "{dir}/a.png", "--frames", "ten")]
    [InlineData("--screen expects WxH with whole numbers from 120 to 8192, not '100x960'", "simulate", "--screen", "100x960")]
    [InlineData("--screen expects WxH with whole numbers from 120 to 8192, not '1920'", "simulate", "--screen=1920")]
    [InlineData("--screen expects WxH with whole numbers from 120 to 8192, not '-5x960'", "simulate", "--screen=-5x960")]
    [InlineData("--autoplay plays as bot (the default) or person, not 'robot'", "simulate", "--autoplay", "robot")]
    [InlineData("--autoplay plays as bot (the default) or person, not 'Person'", "--autoplay=Person")]
    [InlineData("--msaa expects auto, on or off, not 'yes'", "--msaa", "yes")]
    [InlineData("--msaa expects auto, on or off, not 'On'", "--msaa=On")]
    [InlineData("--render-scale expects auto, 1, 0.75 or 0.5, not '2'", "--render-scale", "2")]
    [InlineData("--render-scale expects auto, 1, 0.75 or 0.5, not '0,5'", "--render-scale", "0,5")]
    [InlineData("--render-scale expects auto, 1, 0.75 or 0.5, not '.5'", "--render-scale=.5")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--screenshot writes PNG files: the name must end in .png", "--screenshot", "{dir}/nested/shot.bmp")]
    [InlineData("--screenshot writes PNG files: the name must end in .png", "--screenshot={dir}/.png")]
    [InlineData("--press needs A:B or A:B@X,Y with frames 1 <= A < B and pixels X,Y, not '9:3'", "--screenshot", "{dir}/a.png", "--press", "9:3")]
    [InlineData("--press needs A:B or A:B@X,Y with frames 1 <= A < B and pixels X,Y, not '0:3'", "--screenshot", "{dir}/a.png", "--press=0:3")]
    [InlineData("--press needs A:B or A:B@X,Y with frames 1 <= A < B and pixels X,Y, not '1:3@5'", "--screenshot", "{dir}/a.png", "--press", "1:3@5")]
    [InlineData("--press needs A:B or A:B@X,Y with frames 1 <= A < B and pixels X,Y, not '1:3@-5,5'", "--screenshot", "{dir}/a.png", "--press", "1:3@-5,5")]
    [InlineData("unexpected argument '3:4'", "--screenshot", "{dir}/a.png", "--press", "1:2", "3:4")]
    [InlineData("level needs the level number", "level")]
    [InlineData("level needs the level number", "level", "--json")]
    [InlineData("the level number is a whole number from 1, not '0'", "level", "0")]
    [InlineData("the level number is a whole number from 1, not '-3'", "level", "-3")]
    // Options that only mean something beside another.
    [InlineData("--frames goes with --screenshot FILE", "--frames", "10")]
    [InlineData("--press goes with --screenshot FILE", "--press", "3:9")]
    [InlineData("--seed goes with --autoplay", "--seed=4")]
    [InlineData("give --frames or --seconds, not both", "simulate", "--frames", "1", "--seconds", "1")]
    // One rule for an option given twice, a switch or a value, in every command.
    [InlineData("--frames is given twice", "simulate", "--frames", "1", "--frames", "2")]
    [InlineData("--frames is given twice", "simulate", "--frames=1", "--frames=1")]
    [InlineData("--json is given twice", "simulate", "--json", "--json")]
    [InlineData("--json is given twice", "level", "1", "--json", "--json")]
    [InlineData("--mute is given twice", "--mute", "--mute")]
    [InlineData("--autoplay is given twice", "simulate", "--autoplay", "--autoplay", "person")]
    [InlineData("--width is given twice", "--width", "300", "--width=300")]
    [InlineData("--screenshot is given twice", "--screenshot", "{dir}/a.png", "--screenshot", "{dir}/b.png")]
    [InlineData("--data-dir is given twice", "--data-dir", "{dir}/a", "simulate", "--data-dir={dir}/b")]
    // The version is asked for alone.
    [InlineData("--version goes alone", "--version", "--mute")]
    [InlineData("--version goes alone", "--mute", "--version")]
    [InlineData("--version goes alone", "simulate", "--version")]
    [InlineData("--version goes alone", "--version", "level", "3")]
    // A switch takes no value.
    [InlineData("--json takes no value", "simulate", "--json=yes")]
    [InlineData("--mute takes no value", "--mute=true")]
    // The data folder is never blank and never another option's name.
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "simulate", "--data-dir=")]
    [InlineData("--data-dir needs a value", "level", "1", "--data-dir", "")]
    [InlineData("--data-dir needs a value", "--data-dir", "--mute")]
    [InlineData("--data-dir needs a folder name, not ' '", "--data-dir", " ")]
    [InlineData("--data-dir needs a folder name, not ' '", "--screenshot", "{dir}/a.png", "--data-dir", " ")]
    [InlineData("--data-dir needs a folder name, not ' '", "simulate", "--data-dir", " ")]
    [InlineData("--data-dir needs a folder name, not '\\t '", "level", "1", "--data-dir=\t ")]
    public void A_bad_command_line_gives_one_line_on_stderr_exit_2_and_writes_nothing(string message, params string[] args)
    {
        using var dir = new TempFolder();
        // Attribute arguments must be constants, so the rows write "{dir}" and the real path is
        // put in here, inside a word too: "--screenshot={dir}/.png" becomes one argument with the
        // full path.
        args = [.. args.Select(a => a.Replace("{dir}", dir.Path))];
        // A data folder named on the line must not be made by a line that is refused.
        bool namesItsOwn = args.Any(a => a.StartsWith("--data-dir", StringComparison.Ordinal));
        // A row that already names a data folder, in either spelling, goes in unchanged, since a
        // second --data-dir would bring the "given twice" message instead of the expected one.
        // Appending also affects rows that end in an option: "simulate --frames" becomes "simulate
        // --frames --data-dir ...", so its value is missing because another option follows, while
        // the lone "--data-dir" row covers the true end of the line.
        var r = Run(namesItsOwn ? args : [.. args, "--data-dir", dir.File("data")]);
        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Out);
        Assert.Null(r.Played);
        var line = Assert.Single(r.ErrorLines);
        // Only the start is compared, so a row may stop early. Rows ending in "' (" do so on
        // purpose: "unknown command 'bogus' (" fails if a "did you mean" suggestion comes between
        // the name and the help pointer.
        Assert.StartsWith("tunnelswing: " + message, line);
        // Takes the first argument that is exactly a command name, wherever it stands: "--width
        // 300 simulate" must point at "simulate --help". A misspelt "simlate" or a capitalised
        // "Simulate" does not match, so those lines must point at the general "--help".
        string command = Array.Find(args, a => a is "simulate" or "level") is { } name ? name + " --help" : "--help";
        Assert.EndsWith($"(see {command})", line);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
        // A blank name would resolve against the current directory, outside the temporary folder,
        // where the check above cannot see it. On Unix a single space is a valid folder name, so
        // it could really be created.
        Assert.False(Directory.Exists(Path.GetFullPath(" ")), "a folder named by a blank --data-dir");
    }

    [Fact]
    public void The_version_option_prints_the_version_the_build_properties_set()
    {
        // Nothing is added to this line, not even a data folder, because --version must stand
        // alone; the rows that combine it with other words are refused.
        var r = Run("--version");
        // The expected number comes from the repository at run time, so raising the version needs
        // no change here. Environment.NewLine matches the line end a StringWriter uses by default.
        Assert.Equal((0, RepoFolder.Version() + Environment.NewLine, "", (DesktopOptions?)null), (r.Code, r.Out, r.Error, r.Played));
        Assert.Contains("--version", Run("--help").Out);
    }

    [Fact]
    public void A_folder_is_no_screenshot_file()
    {
        using var dir = new TempFolder();
        // The folder's name ends in .png so that it passes the check on the extension and the line
        // is refused for being a folder, with exit 2 like other bad lines.
        Directory.CreateDirectory(dir.File("shot.png"));
        var r = Run("--screenshot", dir.File("shot.png"));
        Assert.Equal(2, r.Code);
        Assert.Contains("is a folder", Assert.Single(r.ErrorLines));
    }

    /// <summary>The options played with, presses compared by value.</summary>
    static void AssertPlayed(DesktopOptions expected, DesktopOptions? played)
    {
        // Must come first: a refused line leaves the options null, and the next checks read their
        // members.
        Assert.NotNull(played);
        // Compares the presses element by element, in order. The whole-record comparison below
        // cannot notice a difference in them, so this check has to stay.
        Assert.Equal(expected.Presses, played.Presses);
        // A record compares a collection member with that member's own equality, which for arrays
        // and lists is by reference, so two equal sets of presses would count as different.
        // Putting the played collection into the copy takes it out of the comparison and leaves
        // the other options to be compared.
        Assert.Equal(expected with { Presses = played.Presses }, played);
    }

    [Fact]
    public void Every_play_option_reaches_the_window_in_either_spelling()
    {
        using var dir = new TempFolder();
        // With nothing but the data folder given, the other options must keep the defaults of a
        // new DesktopOptions.
        AssertPlayed(new DesktopOptions { DataDir = dir.File("data") }, Run("--data-dir", dir.File("data")).Played);

        // The folder "x" does not exist, and the last check proves that reading the options does
        // not create it.
        string shot = dir.File("x/shot.png");
        // One expectation serves three lines that differ in spelling and order. --press may be
        // repeated, unlike options such as --width, and its values keep the order of the line:
        // "5:9" has no position and gives null, "12:20@100,200" gives the point (100, 200).
        var expected = new DesktopOptions
        {
            Width = 720, Height = 1280, Fullscreen = true, Mute = true, ScreenshotPath = shot, Frames = 30,
            Presses = [new ScriptedPress(5, 9, null), new ScriptedPress(12, 20, new Vector2(100, 200))],
            Autoplay = AutoplayOption.Bot, Seed = -3, NoAds = true, DataDir = dir.File("data"), Multisampling = Multisampling.Off,
        };
        // Two values are easily misread here: --autoplay is followed by another option, so it
        // falls back to Bot, and "-3" starts with a dash yet must be taken as the seed.
        AssertPlayed(expected, Run(
            "--width", "720", "--height", "1280", "--fullscreen", "--mute", "--screenshot", shot, "--frames", "30",
            "--press", "5:9", "--press", "12:20@100,200", "--autoplay", "--seed", "-3", "--msaa", "off", "--no-ads", "--data-dir", dir.File("data")).Played);
        AssertPlayed(expected, Run(
            "--width=720", "--height=1280", "--fullscreen", "--mute", $"--screenshot={shot}", "--frames=30",
            "--press=5:9", "--press=12:20@100,200", "--autoplay", "--seed=-3", "--msaa=off", "--no-ads", $"--data-dir={dir.File("data")}").Played);
        // The data folder may come before or after playing's options, as before a command's name.
        AssertPlayed(expected, Run(
            $"--data-dir={dir.File("data")}", "--no-ads", "--autoplay", "--seed", "-3", "--mute", "--fullscreen", "--press", "5:9", "--frames", "30",
            "--height", "1280", "--screenshot", shot, "--msaa", "off", "--press", "12:20@100,200", "--width", "720").Played);
        AssertPlayed(new DesktopOptions { DataDir = dir.File("data"), Multisampling = Multisampling.On },
            Run("--msaa", "on", "--data-dir", dir.File("data")).Played);
        AssertPlayed(new DesktopOptions { DataDir = dir.File("data"), RenderScale = 0.75f },
            Run("--render-scale", "0.75", "--data-dir", dir.File("data")).Played);
        AssertPlayed(new DesktopOptions { DataDir = dir.File("data"), RenderScale = 0.5f },
            Run("--render-scale=0.5", "--data-dir", dir.File("data")).Played);
        AssertPlayed(new DesktopOptions { DataDir = dir.File("data"), RenderScale = 1f },
            Run("--data-dir", dir.File("data"), "--render-scale", "1").Played);
        // "auto" must equal not giving the option at all, so the expected options leave
        // RenderScale unset.
        AssertPlayed(new DesktopOptions { DataDir = dir.File("data") },
            Run("--render-scale", "auto", "--data-dir", dir.File("data")).Played);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// Seconds turn into frames at 60 a second: 0.25 × 60 = 15. The rows also place the state in
    /// time, still "Waiting" at frame 15 and "Ready" by frame 40, so a change to the start-up
    /// timing can break them. Without --seed the output must report 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "3", "--json" }, 3, "Waiting", 0)]
    [InlineData(new[] { "--frames=40", "--json" }, 40, "Ready", 0)]
    [InlineData(new[] { "--seconds", "0.25", "--json" }, 15, "Waiting", 0)]
    [InlineData(new[] { "--seconds=0.25", "--json", "--seed=-7" }, 15, "Waiting", -7)]
    [InlineData(new[] { "--json", "--seed", "12", "--frames=2" }, 2, "Waiting", 12)]
    public void Simulate_runs_the_headless_game_and_prints_one_json_line(string[] options, int frames, string state, int seed)
    {
        var r = Run(["simulate", .. options]);
        Assert.Equal((0, ""), (r.Code, r.Error));
        Assert.Single(r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Comparing raw text also fixes the order of the properties, frames first and state
        // second, which parsing alone would not check.
        Assert.StartsWith($"{{\"frames\":{frames},\"state\":\"{state}\",", r.Out);
        using var doc = JsonDocument.Parse(r.Out);
        // Dividing by 60.0 avoids integer division, where 3 / 60 would be 0 instead of 0.05. Four
        // decimals allow for rounding, as in 40 / 60 = 0.6667.
        Assert.Equal(frames / 60.0, doc.RootElement.GetProperty("simulatedSeconds").GetDouble(), 4);
        Assert.Equal(seed, doc.RootElement.GetProperty("seed").GetInt32());
    }

    /// <summary>
    /// The row without options pins the default screen, 540x960.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "540x960")]
    [InlineData(new[] { "--screen", "1920x1080" }, "1920x1080")]
    [InlineData(new[] { "--screen=1080x1920" }, "1080x1920")]
    public void Simulate_plays_on_the_screen_asked_for_and_says_which(string[] option, string screen)
    {
        var r = Run(["simulate", "--frames", "2", "--json", .. option]);
        Assert.Equal((0, ""), (r.Code, r.Error));
        using var doc = JsonDocument.Parse(r.Out);
        Assert.Equal(screen, doc.RootElement.GetProperty("screen").GetString());
    }

    /// <summary>
    /// The params array lets one row pass two words and the other a single word with "=", and both
    /// are spliced into the line as they are.
    /// </summary>
    [Theory]
    [InlineData("--level", "4")]
    [InlineData("--level=4")]
    public void Simulate_starts_at_the_level_asked_for_in_either_spelling(params string[] option)
    {
        var r = Run(["simulate", "--frames", "2", "--json", .. option]);
        Assert.Equal(0, r.Code);
        using var doc = JsonDocument.Parse(r.Out);
        Assert.Equal(4, doc.RootElement.GetProperty("levelStart").GetInt32());
    }

    [Fact]
    public void Simulate_without_json_prints_name_value_lines()
    {
        var r = Run("simulate", "--frames", "5");
        Assert.Equal(0, r.Code);
        // Line ends are normalised first so that the comparison holds on every platform. The
        // figure after simulatedSeconds is left open.
        Assert.StartsWith("frames: 5\nstate: Waiting\nsimulatedSeconds: ", r.Out.Replace("\r\n", "\n"));
        // The newlines on both sides make this match a whole line, so "attempts: 01" or a longer
        // name ending in "attempts" would not pass.
        Assert.Contains("\nattempts: 0\n", r.Out.Replace("\r\n", "\n"));
    }

    [Fact]
    public void Level_takes_the_data_folder_in_either_spelling_and_leaves_it_alone()
    {
        using var dir = new TempFolder();
        // The two lines cover both spellings and both positions of the data folder, after the
        // command and before it. The second also asks for JSON, which decides the opening text
        // expected below.
        foreach (var line in new[] { new[] { "level", "1", "--data-dir", dir.File("a") }, ["--data-dir=" + dir.File("b"), "level", "1", "--json"] })
        {
            var r = Run(line);
            Assert.Equal((0, ""), (r.Code, r.Error));
            Assert.StartsWith(line.Contains("--json") ? "{\"LevelId\":1," : "Level 1:", r.Out);
        }
        // The option is accepted, yet level creates neither folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Fact]
    public void Playing_without_a_display_says_so_in_one_line_and_exits_1()
    {
        using var dir = new TempFolder();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Calls the entry point without CliRun, whose recorded play would return 0 and hide the
        // failure. The environment answers null for every name, so DISPLAY counts as unset even on
        // a machine with a screen.
        int code = Cli.Run(["--data-dir", dir.File("data")], stdout, stderr, _ => null);
        // The line itself is valid, so the code is 1 and not the 2 of a refused line.
        Assert.Equal((1, ""), (code, stdout.ToString()));
        Assert.Equal("tunnelswing: no display: DISPLAY is not set", stderr.ToString().Trim());
        // The display check must come before the data folder is created, or a failed start would
        // leave one behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }
}
