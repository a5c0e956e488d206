/*
 * Checks which lines lead to questions for the display, and what comes back when there is none.
 * PlayLine judges the raw arguments; WindowPrelude holds the display's status and a possible
 * renderer probe, and reaches the command line through CliContext.Prelude.
 */
using System.CommandLine;
using TunnelSwing.Desktop;

namespace TunnelSwing.App.Tests;

/// <summary>The display is asked its questions while the line is read, for lines that may play, and only then.</summary>
public class WindowPreludeTests
{
    [Fact]
    public void The_names_that_rule_out_playing_are_the_commands_the_line_knows()
    {
        var root = Cli.Build(new CliContext(TextWriter.Null, TextWriter.Null, _ => null));
        // Both lists are sorted, so only the names count. A subcommand added to the parser but not
        // to PlayLine.CommandNames fails here.
        Assert.Equal(root.Subcommands.Select(c => c.Name).Order(), PlayLine.CommandNames.Order());
    }

    /// <summary>
    /// The two answers are independent: `simulate` cannot play yet leaves multisampling open, so
    /// the second flag alone is no reason to ask the renderer. A command also counts after an
    /// option and its value, as in "--data-dir x level 3".
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, true, "--screenshot", "shot.png", "--frames", "1")]
    [InlineData(true, true, "--msaa", "auto", "--width", "300")]
    [InlineData(true, true, "--msaa=auto")]
    // A value that is not on or off is the parser's to refuse; the renderer may as well be asked.
    [InlineData(true, true, "--msaa", "sometimes")]
    [InlineData(true, false, "--msaa", "off")]
    [InlineData(true, false, "--fullscreen", "--msaa=on")]
    [InlineData(true, false, "--msaa:off")]
    [InlineData(false, true, "simulate", "--seconds", "5")]
    [InlineData(false, true, "--data-dir", "x", "level", "3")]
    [InlineData(false, true, "catalogue")]
    [InlineData(false, true, "--help")]
    [InlineData(false, true, "--version")]
    [InlineData(false, true, "--screenshot", "a.png", "-h")]
    public void Only_a_line_that_may_play_asks_the_display_and_only_one_left_to_choose_asks_the_renderer(
        bool mayPlay, bool leavesOpen, params string[] args)
    {
        Assert.Equal(mayPlay, PlayLine.MayPlay(args));
        Assert.Equal(leavesOpen, PlayLine.LeavesMultisamplingOpen(args));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_display_the_prelude_gives_the_checks_own_answer_and_no_probe(string? display)
    {
        // The renderer is asked for on purpose, so a null probe comes from the missing display and
        // not from a question left out.
        using var prelude = WindowPrelude.Start(display, askRenderer: true);
        Assert.Equal(DisplayCheck.Check(display), prelude.Status);
        Assert.Null(prelude.TakeProbe());
    }

    [Fact]
    public void Playing_without_a_display_says_why_in_one_line_through_the_prelude()
    {
        // Holds only where no X server answers at :987.
        using var prelude = WindowPrelude.Start(":987", askRenderer: true);
        var stderr = new StringWriter();
        var context = new CliContext(TextWriter.Null, stderr, _ => null) { Prelude = prelude };
        int code = Cli.Run(["--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--frames", "1"], context);
        // Exit code 1 marks a line that was read correctly but could not be played, unlike the
        // usage error's code.
        Assert.Equal(1, code);
        Assert.Equal("tunnelswing: no display: cannot open X display :987", stderr.ToString().Trim());
    }
}
