using System.Diagnostics;

namespace TunnelSwing.App.Tests;

/// <summary>What the game prints about a value given on the line, whatever the value holds: one line, shown as it
/// is, cut when it is very long; and a name the system handed over damaged is refused rather than guessed at.</summary>
public sealed class MessageLinesTests
{
    static readonly string Long = new('7', 10_000);

    [Theory]
    // An escape sequence that would retitle the terminal and one that would clear it.
    [InlineData(new[] { "--width", "\u001b]0;owned\u0007" }, "tunnelswing: --width expects a whole number from 120 to 8192, not '\\e]0;owned\\x07' (see --help)")]
    [InlineData(new[] { "--\u001b[2J\u001b[Hwidth" }, "tunnelswing: unknown option '--\\e[2J\\e[Hwidth' (see --help)")]
    [InlineData(new[] { "--screenshot", "a\nb.txt" }, "tunnelswing: --screenshot writes PNG files: the name must end in .png, not 'a\\nb.txt' (see --help)")]
    [InlineData(new[] { "--msaa", "on\roff\tx\u009b" }, "tunnelswing: --msaa expects auto, on or off, not 'on\\roff\\tx\\x9B' (see --help)")]
    // A mark that would show the rest of the line backwards, and a line separator.
    [InlineData(new[] { "--msaa", "\u202eno\u2028" }, "tunnelswing: --msaa expects auto, on or off, not '\\u202Eno\\u2028' (see --help)")]
    public void A_value_with_control_characters_is_shown_escaped_in_one_line(string[] args, string expected)
    {
        var run = CliRun.Line(args);
        Assert.Equal(2, run.Code);
        Assert.Equal(expected + "\n", run.Error);
    }

    [Fact]
    public void A_ten_thousand_character_value_is_cut_in_the_middle_and_the_line_keeps_its_end()
    {
        var run = CliRun.Line("--width", Long);
        Assert.Equal(2, run.Code);
        string line = Assert.Single(run.ErrorLines);
        Assert.True(line.Length <= 600, $"{line.Length} characters");
        Assert.StartsWith("tunnelswing: --width expects a whole number from 120 to 8192, not '7777", line);
        Assert.Contains(" characters cut] ... ", line);
        Assert.EndsWith("7777' (see --help)", line);
    }

    [Fact]
    public void A_folder_name_with_a_newline_stays_on_one_line_in_a_failure()
    {
        using var dir = new TempFolder();
        // A file where the folder should be: the data folder cannot be used, and the message names it.
        string name = dir.File("save\nfolder");
        File.WriteAllText(name, "not a folder");
        var run = CliRun.Line("simulate", "--frames", "2", "--data-dir", name);
        Assert.Equal(1, run.Code);
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("save\\nfolder", line);
        Assert.Equal("not a folder", File.ReadAllText(name));
    }

    [Fact]
    public async Task A_data_folder_named_in_bytes_that_are_not_utf8_is_refused_in_one_line_and_no_other_folder_is_made()
    {
        using var dir = new TempFolder();
        // The player's folder, named in Latin-1 by an older system: "saves" and the byte 0xFF.
        var shell = new ProcessStartInfo("bash", ["-c",
            "mkdir \"$1/$(printf 'save\\377')\" && exec dotnet \"$2\" simulate --frames 2 --json --data-dir \"$1/$(printf 'save\\377')\"",
            "bash", dir.Path, Path.Combine(AppContext.BaseDirectory, "tunnelswing.dll")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        shell.Environment.Remove(Engine.Platform.DataFolder.EnvironmentVariable);
        using var game = Process.Start(shell)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await game.WaitForExitAsync(deadline.Token);

        Assert.Equal(2, game.ExitCode);
        Assert.Equal("", await stdout);
        Assert.Equal($"tunnelswing: --data-dir: '{dir.Path}/save\uFFFD' is not valid UTF-8, so the game cannot name it exactly; rename it or give another name (see simulate --help)",
            (await stderr).TrimEnd('\n'));
        // Only the player's own folder: no fresh save beside it under the name the bad byte turned into.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path));
    }
}
