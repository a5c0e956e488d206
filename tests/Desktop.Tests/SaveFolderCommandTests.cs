/*
 * Starts the game in a temporary home and working folder and checks which data folder it uses,
 * refuses or leaves alone. Player owns those folders, puts their real path into the test
 * arguments, sets the child's environment and deletes everything on Dispose. The tests then judge
 * the exit code, the output and what appeared on disk. One test takes the expected folder first,
 * so that the game's complaint reveals its choice.
 */
using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

/// <summary>
/// The player's own save is never touched by a run that was not meant to use it: the game is started as a
/// process whose home folder is a fresh one, so "the user's data folder" is one the test can watch.
/// </summary>
public sealed class SaveFolderCommandTests
{
    sealed class Player : IDisposable
    {
        readonly TempFolder _root = new();

        public Player()
        {
            // Both folders exist and are empty from the start, so a test can take any entry found
            // later as the game's doing.
            Directory.CreateDirectory(Home);
            Directory.CreateDirectory(WorkingFolder);
        }

        public string Home => _root.File("home");
        public string WorkingFolder => _root.File("cwd");
        /// <summary>Where the game keeps the player's save on Linux when nothing else is said.</summary>
        public string UsersSave => Path.Combine(Home, ".local", "share", "tunnelswing");

        /// <summary>
        /// Attribute arguments must be constants, so the test data writes {root} and the real path
        /// goes in here.
        /// </summary>
        public string Fill(string text) => text.Replace("{root}", _root.Path);

        /// <summary>
        /// Null and blank stay distinct: a null argument gives a null entry, while " " is passed on
        /// unchanged, which the refusal test relies on.
        /// </summary>
        public GameProcess.Outcome Run(IEnumerable<string> args, string? dataDirVariable, string? xdgDataHome = null) =>
            GameProcess.Run(args.Select(Fill).ToArray(), WorkingFolder, new Dictionary<string, string?>
            {
                ["HOME"] = Home,
                ["XDG_DATA_HOME"] = xdgDataHome is null ? null : Fill(xdgDataHome),
                [DataFolder.EnvironmentVariable] = dataDirVariable is null ? null : Fill(dataDirVariable),
                ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY"),
            }, timeoutMs: 30_000);

        public void Dispose() => _root.Dispose();
    }

    [Theory]
    [InlineData(null, "--data-dir", " ")]
    [InlineData(null, "--data-dir=")]
    [InlineData(null, "--mute", "--data-dir", "")]
    [InlineData(null, "--screenshot", "{root}/shot.png", "--data-dir", " ")]
    [InlineData(null, "simulate", "--frames", "1", "--data-dir", " ")]
    [InlineData(" ")]
    [InlineData("")]
    [InlineData(" ", "--fullscreen")]
    public void A_blank_data_folder_is_refused_before_anything_is_touched(string? dataDirVariable, params string[] args)
    {
        using var player = new Player();
        var run = player.Run(args, dataDirVariable);
        Assert.Equal((2, ""), (run.Code, run.Stdout));
        // Single fails on no line as well as on two, so the refusal must be exactly one line.
        Assert.StartsWith("tunnelswing: ", Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(player.Home));
        Assert.Empty(Directory.EnumerateFileSystemEntries(player.WorkingFolder));
    }

    /// <summary>The test holds the folder the game should pick, so the game names it and stops before its window.</summary>
    [DisplayTheory]
    [InlineData("{root}/home/.local/share/tunnelswing", null, null)]
    [InlineData("{root}/xdg/tunnelswing", null, "{root}/xdg")]
    [InlineData("{root}/env", "{root}/env", null)]
    [InlineData("{root}/opt", "{root}/env", null, "--data-dir", "{root}/opt")]
    [InlineData("{root}/opt", " ", null, "--mute", "--data-dir={root}/opt")]
    public void Playing_keeps_the_save_in_the_option_else_the_variable_else_the_users_folder(
        string expected, string? dataDirVariable, string? xdgDataHome, params string[] args)
    {
        DisplayRequirement.Ensure();
        using var player = new Player();
        string folder = player.Fill(expected);
        // While the test holds the folder, the game's own attempt to take it fails and the message
        // names the folder it picked. The last row also shows that a blank variable is no error
        // when the option names a folder.
        using (DataFolder.Acquire(folder))
        {
            var run = player.Run(args, dataDirVariable, xdgDataHome);
            Assert.Equal(1, run.Code);
            Assert.Contains($"already running with the data folder {folder}", run.Stderr);
        }
        // The first row's folder lies inside home, so home cannot be expected to stay empty there;
        // in the other rows it must.
        if (!folder.StartsWith(player.Home, StringComparison.Ordinal)) Assert.Empty(Directory.EnumerateFileSystemEntries(player.Home));
    }

    [DisplayFact]
    public void An_unattended_run_leaves_the_players_folder_alone()
    {
        DisplayRequirement.Ensure();
        using var player = new Player();
        // The variable names a folder on purpose: even then, a --screenshot run without --data-dir
        // must not create it.
        var run = player.Run(["--screenshot", "{root}/shot.png", "--frames", "5"], dataDirVariable: "{root}/env");
        Assert.True(run.Code == 0, run.Stderr);
        Assert.True(File.Exists(player.Fill("{root}/shot.png")));
        Assert.False(Directory.Exists(player.UsersSave), "the player's save folder");
        Assert.False(Directory.Exists(player.Fill("{root}/env")), "the folder named by the variable");
    }
}
