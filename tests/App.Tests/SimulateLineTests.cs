/*
 * Holds the quick reader of `simulate` lines to the full parser's results. A plain line goes
 * through both, Cli.RunParsed with a handler that only captures the options and
 * SimulateLine.TryRead, and the two Options must be equal. For other lines TryRead must give null,
 * and a sample of wrong ones goes on through Cli.Run to check the message and exit code. No game
 * is simulated: where a handler could be reached, the tests put in their own, which notes the call
 * and returns 0.
 */
namespace TunnelSwing.App.Tests;

/// <summary>The plain lines of `simulate`, read without the parser, run exactly as the parser would have them run;
/// every other line is left to the parser. "{dir}" stands for a fresh folder.</summary>
public class SimulateLineTests
{
    /// <summary>
    /// Run stays null when the parser refuses the line, because the handler is then not called;
    /// Code and Error tell how the refusal went.
    /// </summary>
    static (int Code, string Error, SimulateCommand.Options? Run) Parsed(string[] args)
    {
        var stderr = new StringWriter();
        SimulateCommand.Options? run = null;
        // The handler returns 0 without playing, so a non-zero code can only come from reading the
        // line.
        var context = new CliContext(TextWriter.Null, stderr, _ => null) { Simulate = (o, _) => { run = o; return 0; } };
        int code = Cli.RunParsed(args, context);
        return (code, stderr.ToString(), run);
    }

    /// <summary>
    /// Null means the reader declines the line. Both writers discard their text, so a test judges
    /// the returned options alone.
    /// </summary>
    static SimulateCommand.Options? Read(string[] args) =>
        SimulateLine.TryRead(args, new CliContext(TextWriter.Null, TextWriter.Null, _ => null));

    /// <summary>
    /// Attribute arguments must be constants, so the folder's path is put in at run time, also
    /// inside a longer argument: "{dir}/data" becomes the folder's path followed by "/data".
    /// </summary>
    static string[] In(TempFolder dir, string[] args) => [.. args.Select(a => a.Replace("{dir}", dir.Path))];

    /// <summary>
    /// Several values sit on an edge: 10000000 frames and seed 2147483647 are read here, while one
    /// more of either is declined further down. At 60 frames a second, 0.016666666666666666 s comes
    /// to about one frame, and one is the smallest count read.
    /// </summary>
    [Theory]
    [InlineData("simulate")]
    [InlineData("simulate", "--seconds", "600", "--seed", "1", "--json")]
    [InlineData("simulate", "--autoplay", "--seconds", "600", "--seed", "4", "--json")]
    [InlineData("simulate", "--json", "--autoplay", "person", "--seconds", "0.5")]
    [InlineData("simulate", "--autoplay", "bot", "--frames", "10000000", "--level", "300")]
    [InlineData("simulate", "--seconds", "1e2", "--no-ads", "--autoplay")]
    [InlineData("simulate", "--seconds", "0.016666666666666666", "--level", "1000000")]
    [InlineData("simulate", "--frames", "1", "--seed", "2147483647", "--data-dir", "{dir}/data")]
    [InlineData("simulate", "--data-dir", "relative/data", "--seconds", "10.25")]
    public void A_plain_line_runs_as_the_parser_reads_it(params string[] line)
    {
        using var dir = new TempFolder();
        string[] args = In(dir, line);
        var parsed = Parsed(args);
        Assert.Equal((0, ""), (parsed.Code, parsed.Error));
        // Without this check a line that both sides refuse would pass, since null equals null.
        Assert.NotNull(parsed.Run);
        // The two sides build separate instances, so this needs Options to compare by value.
        Assert.Equal(parsed.Run, Read(args));
        // Reading a line must not touch the disk: even with "{dir}/data" named, no data folder may
        // have been made by either side.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Fact]
    public void The_runs_the_benchmarks_time_are_read_without_the_parser()
    {
        // What a person would expect of the line, written out: ten minutes of frames, seed 1, the bot, a summary in JSON.
        var read = Read(["simulate", "--autoplay", "--seconds", "600", "--seed", "1", "--json"]);
        // The expected options are written out, so a mistake shared by parser and reader would
        // still show: 600 s at 60 frames a second is 36,000 frames. The bare command gives 600
        // frames, which is ten seconds, with seed 0 and no JSON.
        Assert.Equal(new SimulateCommand.Options(36_000, 1, true, Autoplay: "bot"), read);
        Assert.Equal(new SimulateCommand.Options(600, 0, false), Read(["simulate"]));
    }

    /// <summary>
    /// Declining is the right answer both for lines the parser accepts in its own way and for lines
    /// it refuses; the reader need not tell them apart. The numbers lie just outside what is read:
    /// 0.01 s is 0.6 of a frame, and 10000001 is one frame too many.
    /// </summary>
    [Theory]
    // Not simulate, or help.
    [InlineData]
    [InlineData("level", "3")]
    [InlineData("--seconds", "3", "simulate")]
    [InlineData("simulate", "--help")]
    [InlineData("simulate", "-h")]
    [InlineData("simulate", "--seconds", "3", "/?")]
    // Forms, values and options the parser reads its own way.
    [InlineData("simulate", "--seconds=300")]
    [InlineData("simulate", "--seed:3")]
    [InlineData("simulate", "--seed", "-3")]
    [InlineData("simulate", "--screen", "600x800")]
    [InlineData("simulate", "--record", "{dir}/r")]
    [InlineData("simulate", "--data-dir", "-x")]
    [InlineData("simulate", "--data-dir", "@list")]
    [InlineData("simulate", "--seconds", "level")]
    [InlineData("simulate", "--")]
    // Wrong lines: the parser says what is wrong.
    [InlineData("simulate", "--seconds")]
    [InlineData("simulate", "--seconds", "3", "--frames", "180")]
    [InlineData("simulate", "--seed", "1", "--seed", "2")]
    [InlineData("simulate", "--json", "--json")]
    [InlineData("simulate", "--autoplay", "--autoplay")]
    [InlineData("simulate", "--autoplay", "Person")]
    [InlineData("simulate", "--autoplay", "3")]
    [InlineData("simulate", "--frames", "0")]
    [InlineData("simulate", "--frames", "10000001")]
    [InlineData("simulate", "--frames", "+5")]
    [InlineData("simulate", "--seconds", "0.01")]
    [InlineData("simulate", "--seconds", "3,5")]
    [InlineData("simulate", "--seconds", "NaN")]
    [InlineData("simulate", "--level", "0")]
    [InlineData("simulate", "--seed", "2147483648")]
    [InlineData("simulate", "--data-dir", " ")]
    [InlineData("simulate", "--bogus")]
    [InlineData("simulate", "extra")]
    [InlineData("simulate", "--fullscreen")]
    public void Any_other_line_is_left_to_the_parser(params string[] line)
    {
        using var dir = new TempFolder();
        Assert.Null(Read(In(dir, line)));
    }

    [Theory]
    [InlineData("simulate", "--seconds", "3", "--frames", "180")]
    [InlineData("simulate", "--seed", "1", "--seed", "2")]
    [InlineData("simulate", "--autoplay", "Person")]
    [InlineData("simulate", "--frames", "0")]
    [InlineData("simulate", "--seconds", "0.01")]
    [InlineData("simulate", "extra")]
    public void A_wrong_line_gets_the_parsers_one_line_and_exit_2(params string[] line)
    {
        var stderr = new StringWriter();
        bool ran = false;
        var context = new CliContext(TextWriter.Null, stderr, _ => null) { Simulate = (_, _) => { ran = true; return 0; } };
        Assert.Equal(Cli.UsageExitCode, Cli.Run(line, context));
        // The refusal has to come before the run: a handler called first would mean a game started
        // on a wrong line.
        Assert.False(ran);
        // Dropping empty entries removes the piece after the final line break, so one message
        // counts as one line, while usage text printed after it would fail the check.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("tunnelswing: ", lines[0]);
    }
}
