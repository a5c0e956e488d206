/*
 * Checks PlayLine.TryRead, which turns a command line that starts play into DesktopOptions,
 * against the full parser run by Cli.RunParsed. Lines it accepts go through both readers, and the
 * two results must be equal. For other lines it must return null, the sign that the parser has to
 * decide. Both readers get the environment as a function, so the data folder variable is set per
 * test and the process's own environment is left alone.
 */
using TunnelSwing.Desktop;

namespace TunnelSwing.App.Tests;

/// <summary>The plain lines of playing, read without the parser, play exactly as the parser would have them play;
/// every other line is left to the parser. "{dir}" stands for a fresh folder.</summary>
public class PlayLineTests
{
    /// <summary>
    /// Stands in for the window: the Play delegate stores the options it is handed and returns 0,
    /// so nothing opens. Played stays null when the parser refuses the line before reaching Play.
    /// </summary>
    static (int Code, string Error, DesktopOptions? Played) Parsed(Func<string, string?> environment, string[] args)
    {
        var stderr = new StringWriter();
        DesktopOptions? played = null;
        var context = new CliContext(TextWriter.Null, stderr, environment) { Play = (o, _) => { played = o; return 0; } };
        int code = Cli.RunParsed(args, context);
        return (code, stderr.ToString(), played);
    }

    static DesktopOptions? Read(Func<string, string?> environment, string[] args) =>
        PlayLine.TryRead(args, new CliContext(TextWriter.Null, TextWriter.Null, environment));

    static string[] In(TempFolder dir, string[] args) => [.. args.Select(a => a.Replace("{dir}", dir.Path))];

    [Theory]
    [InlineData]
    [InlineData("--screenshot", "{dir}/shot.png", "--frames", "1")]
    [InlineData("--screenshot", "{dir}/a b/shot.PNG")]
    [InlineData("--width", "720", "--height", "1280", "--fullscreen", "--mute", "--no-pause", "--no-ads", "--msaa", "off")]
    [InlineData("--msaa", "on", "--data-dir", "{dir}/data", "--width", "120")]
    [InlineData("--frames", "30", "--press", "5:9", "--screenshot", "{dir}/s.png", "--press", "12:20@100,200", "--height", "8192")]
    [InlineData("--data-dir", "{dir}/data", "--screenshot", "{dir}/s.png", "--msaa", "auto")]
    [InlineData("--render-scale", "0.5", "--width", "1920", "--height", "1080")]
    [InlineData("--render-scale", "auto", "--screenshot", "{dir}/s.png", "--msaa", "off")]
    [InlineData("--data-dir", "relative/data")]
    public void A_plain_line_plays_as_the_parser_reads_it(params string[] line)
    {
        using var dir = new TempFolder();
        string[] args = In(dir, line);
        // Answers for the data folder variable alone, with a path inside the temporary folder, so
        // a row without --data-dir that falls back to the variable stays clear of the user's own
        // folder.
        Func<string, string?> environment = name => name == DataFolder.EnvironmentVariable ? dir.File("env") : null;
        var parsed = Parsed(environment, args);
        Assert.Equal((0, ""), (parsed.Code, parsed.Error));
        var read = Read(environment, args);
        Assert.NotNull(read);
        Assert.NotNull(parsed.Played);
        // Presses are compared item by item first. The parsed options then take over the read list
        // itself, so the record comparison below turns on the remaining properties and not on two
        // equal lists being separate objects.
        Assert.Equal(parsed.Played.Presses, read.Presses);
        Assert.Equal(parsed.Played with { Presses = read.Presses }, read);
        // Reading a line must leave no trace: a data folder or screenshot named in it is not
        // created by either reader.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// Null is the right answer for valid and wrong lines alike, since the parser has its say
    /// afterwards. Limits show against the rows above: a width of 120 is read, 100 is not.
    /// </summary>
    [Theory]
    // Not playing, or help.
    [InlineData("simulate")]
    [InlineData("level", "3")]
    [InlineData("--help")]
    [InlineData("--screenshot", "{dir}/s.png", "-h")]
    [InlineData("--screenshot", "/?")]
    // Forms and values the parser reads its own way.
    [InlineData("--width=300")]
    [InlineData("--width:300")]
    [InlineData("--autoplay")]
    [InlineData("--autoplay", "person", "--seed", "3")]
    [InlineData("--seed", "3")]
    [InlineData("--data-dir", "-x")]
    [InlineData("--screenshot", "@list.png")]
    [InlineData("--screenshot", "level")]
    [InlineData("--")]
    // Wrong lines: the parser says what is wrong.
    [InlineData("--width")]
    [InlineData("--width", "300", "--width", "400")]
    [InlineData("--mute", "--mute")]
    [InlineData("--width", "100")]
    [InlineData("--width", "+300")]
    [InlineData("--frames", "0", "--screenshot", "{dir}/s.png")]
    [InlineData("--frames", "3")]
    [InlineData("--press", "5:9")]
    [InlineData("--screenshot", "{dir}/s.jpg")]
    [InlineData("--screenshot", "{dir}")]
    [InlineData("--screenshot", "{dir}/s.png", "--press", "9:5")]
    [InlineData("--msaa", "sometimes")]
    [InlineData("--data-dir", " ")]
    [InlineData("--bogus")]
    [InlineData("extra")]
    public void Any_other_line_is_left_to_the_parser(params string[] line)
    {
        using var dir = new TempFolder();
        Assert.Null(Read(_ => null, In(dir, line)));
    }

    [Fact]
    public void A_data_folder_the_parser_would_refuse_leaves_the_line_to_it()
    {
        // Set but blank: the parser's run says so, with its usage exit code.
        Func<string, string?> blank = name => name == DataFolder.EnvironmentVariable ? " " : null;
        // The line is empty, so the blank variable alone makes the reader step back.
        Assert.Null(Read(blank, []));
        var parsed = Parsed(blank, []);
        Assert.Equal(Cli.UsageExitCode, parsed.Code);
        Assert.Contains("is set but blank", parsed.Error);
        // An unattended run keeps no save and never asks.
        Assert.NotNull(Read(blank, ["--screenshot", Path.Combine(Path.GetTempPath(), "s.png")]));
    }
}
