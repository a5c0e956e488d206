/*
 * Runs command lines through Line from CliRun and checks where the save ends up, or why the run is
 * refused. For playing, the evidence is the DataDir of the options in r.Played; for simulate, it
 * is what the run leaves on disk. DataDirVariable supplies the environment, so a case does not
 * depend on the variables of the machine running it. Refusals are read from the exit code together
 * with the single error line, and warnings from the error text of a run that still exits with 0.
 */
using static TunnelSwing.App.Tests.CliRun;

namespace TunnelSwing.App.Tests;

/// <summary>Which folder each command keeps its save in, decided from the real command line.</summary>
public class DataFolderRulesTests
{
    /// <summary>
    /// DoNotVerify returns the path even when the folder does not exist; the default option would
    /// give an empty string there, and the expected path would become a relative one.
    /// </summary>
    static readonly string UserFolder = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "tunnelswing");

    /// <summary>"{dir}" is a fresh folder; "{user}" the user's data folder; an expected null is a save in memory.</summary>
    [Theory]
    [InlineData(null, null, "{user}")]
    [InlineData("{dir}/env", null, "{dir}/env")]
    [InlineData("relative/env", null, "{cwd}/relative/env")]
    [InlineData("{dir}/env", "--data-dir={dir}/opt", "{dir}/opt")]
    [InlineData(" ", "--data-dir={dir}/opt", "{dir}/opt")]
    // A name is a name, not a file of more arguments.
    [InlineData(null, "--data-dir @saves", "{cwd}/@saves")]
    [InlineData(null, "--screenshot={dir}/a.png", null)]
    [InlineData("{dir}/env", "--screenshot={dir}/a.png", null)]
    [InlineData(" ", "--screenshot={dir}/a.png", null)]
    [InlineData("{dir}/env", "--screenshot={dir}/a.png --data-dir {dir}/opt", "{dir}/opt")]
    public void Playing_keeps_the_save_in_the_option_else_the_variable_else_the_user_folder_and_unattended_runs_in_memory(
        string? variable, string? line, string? expected)
    {
        using var dir = new TempFolder();
        string Fill(string s) => s.Replace("{dir}", dir.Path).Replace("{user}", UserFolder).Replace("{cwd}", Environment.CurrentDirectory);
        string[] args = line is null ? [] : Fill(line).Split(' ');
        var r = Line(DataDirVariable(variable is null ? null : Fill(variable)), args);
        Assert.Equal((0, ""), (r.Code, r.Error));
        // GetFullPath puts the expected path in the same absolute form as the result:
        // "{cwd}/relative/env" stands for what the variable "relative/env" must resolve to. A null
        // expectation is kept as null, since that is how a save in memory shows up in DataDir.
        Assert.Equal(expected is null ? null : Path.GetFullPath(Fill(expected)), r.Played!.DataDir);
        // Deciding touches nothing: the host makes the folder once it has a window.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// Blank covers empty, space and tab alike. The refusal depends on the variable being needed:
    /// the cases above pass " " with --data-dir or --screenshot and still play.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("")]
    [InlineData("\t")]
    public void A_blank_variable_is_refused_when_playing_would_use_it(string variable)
    {
        var r = Line(DataDirVariable(variable));
        // A null Played shows that the refusal comes before the game is started, and the empty Out
        // that the message goes to the error stream alone.
        Assert.Equal((2, "", null), (r.Code, r.Out, r.Played));
        Assert.Equal("tunnelswing: TUNNELSWING_DATA_DIR is set but blank; name a folder or unset it (see --help)", Assert.Single(r.ErrorLines));

        // simulate does not read it: it plays a temporary save unless given --data-dir.
        var simulated = Line(DataDirVariable(variable), "simulate", "--frames", "1");
        Assert.Equal((0, ""), (simulated.Code, simulated.Error));
    }

    [Fact]
    public void Simulate_with_a_data_folder_keeps_the_save_there_and_ignores_the_environment_otherwise()
    {
        using var dir = new TempFolder();
        // Both spellings of the option are tried, as two arguments and joined by "=", each with
        // its own folder so that one run cannot satisfy the check of the other.
        foreach (var option in new[] { new[] { "--data-dir", dir.File("a") }, [$"--data-dir={dir.File("b")}"] })
        {
            var r = Line(DataDirVariable(dir.File("env")), ["simulate", "--frames", "2", .. option]);
            Assert.Equal((0, ""), (r.Code, r.Error));
            // The last element is either the bare path or "--data-dir=path", and the piece after
            // the last "=" is the path in both. Opening a new store there proves that the save
            // reached the disk.
            Assert.True(new FilePreferenceStore(option[^1].Split('=')[^1]).HasKey(Game.AppManager.StoreIdentifier));
        }

        var fresh = Line(DataDirVariable(dir.File("env")), "simulate", "--frames", "2");
        Assert.Equal(0, fresh.Code);
        // The variable named "env" in all three runs, so a folder of that name here would mean
        // simulate had read it. GetDirectories promises no order, hence the sort.
        Assert.Equal(["a", "b"], Directory.GetDirectories(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_data_folder_owned_by_another_game_is_refused_with_exit_1()
    {
        using var dir = new TempFolder();
        // The folder stays held until the end of this block, so the run has to happen inside it.
        using (DataFolder.Acquire(dir.Path))
        {
            var r = Line("simulate", "--frames", "2", "--json", "--data-dir", dir.Path);
            Assert.Equal((1, ""), (r.Code, r.Out));
            Assert.Equal($"tunnelswing: another Tunnel Swing is already running with the data folder {dir.Path}", Assert.Single(r.ErrorLines));
        }
    }

    [Fact]
    public void A_damaged_preferences_file_is_reported_as_a_warning_and_the_run_goes_on()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(FilePreferenceStore.FileName), "{ broken");
        var r = Line("simulate", "--frames", "2", "--json", "--data-dir", dir.Path);
        Assert.Equal(0, r.Code);
        Assert.Contains("warning: the preferences file", r.Error);
        // The unreadable file is kept under a new name instead of being overwritten, so its
        // content can still be recovered.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.damaged-*.json"));
    }

    [Fact]
    public void A_save_the_disk_refuses_is_a_warning_and_the_run_goes_on()
    {
        using var dir = new TempFolder();
        // A folder where the temporary file of each save should go: no save can be made.
        Directory.CreateDirectory(dir.File(FilePreferenceStore.FileName + ".tmp"));
        var r = Line("simulate", "--frames", "1", "--json", "--data-dir", dir.Path);
        Assert.Equal(0, r.Code);
        // The JSON summary still opens the normal output; the failed save shows only in the error
        // text.
        Assert.StartsWith("{\"frames\":1,\"state\":\"Waiting\",", r.Out);
        Assert.Contains("warning: game: The save could not be written", r.Error);
    }
}
