using System.CommandLine;
using TunnelSwing.Desktop;
using TunnelSwing.Engine.Platform;

namespace TunnelSwing.App;

/// <summary>What a command's run can reach: its output streams, the environment and the options every command shares.</summary>
public sealed class CliContext(TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
{
    public const string DataFolderName = "tunnelswing";

    public TextWriter Out { get; } = stdout;
    /// <summary>Messages: one line each, shown as they are whatever the values in them hold.</summary>
    public TextWriter Error { get; } = stderr as MessageLines ?? new MessageLines(stderr);
    public Func<string, string?> Environment { get; } = environment;

    /// <summary>What playing does with the options read off the line (tests look at them instead).</summary>
    public Func<DesktopOptions, CliContext, int> Play { get; init; } = PlayCommand.InWindow;

    /// <summary>What `simulate` does with the options read off the line (tests look at them instead).</summary>
    public Func<SimulateCommand.Options, CliContext, int> Simulate { get; init; } = SimulateCommand.Run;

    /// <summary>What `replay` without --verify does with the file read (tests look at it instead).</summary>
    public Func<DesktopOptions, Game.Attempt, CliContext, int> Replay { get; init; } = ReplayCommand.InWindow;

    /// <summary>The display asked already, while the line was read (see <see cref="Program"/>); null: playing asks it itself.</summary>
    public WindowPrelude? Prelude { get; init; }

    /// <summary>--data-dir, the folder of the save, an option of every command.</summary>
    public Option<string?> DataDir => _dataDir ??= DataDirOption();

    // Made when the parser is: a line read without it (see PlayLine) loads no part of the command-line library.
    Option<string?>? _dataDir;

    static Option<string?> DataDirOption()
    {
        var option = CliOptions.Folder("--data-dir", "DIR",
            $"keep the save in DIR (playing without it: ${DataFolder.EnvironmentVariable}, else the user's data folder)");
        option.Recursive = true;
        return option;
    }

    /// <summary>
    /// The one place that decides where a run keeps its save: --data-dir if given; else, for a run that plays the
    /// player's own game, TUNNELSWING_DATA_DIR, else the user's data folder. Null: the run plays a fresh save of its
    /// own and touches no folder of the player's.
    /// </summary>
    /// <exception cref="UsageException">TUNNELSWING_DATA_DIR is set but names no folder.</exception>
    /// <exception cref="DataFolderException">No user data folder is known on this system.</exception>
    public string? ResolveDataFolder(ParseResult result, bool playersSave) => ResolveDataFolder(result.GetValue(DataDir), playersSave);

    /// <inheritdoc cref="ResolveDataFolder(ParseResult, bool)"/>
    /// <param name="given">--data-dir's folder as a full path; null when it was not given.</param>
    public string? ResolveDataFolder(string? given, bool playersSave)
    {
        if (given is { } option) return option;
        if (!playersSave) return null;
        if (Environment(DataFolder.EnvironmentVariable) is { } variable)
        {
            // Set but blank is a mistake, not a wish for the default folder.
            if (string.IsNullOrWhiteSpace(variable))
                throw new UsageException($"{DataFolder.EnvironmentVariable} is set but blank; name a folder or unset it");
            if (CliOptions.NameProblem(variable) is { } problem) throw new UsageException($"{DataFolder.EnvironmentVariable}: '{variable}' {problem}");
            return CliOptions.FullPath(variable)
                ?? throw new UsageException($"{DataFolder.EnvironmentVariable}: '{variable}' is not a usable path");
        }
        string local = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData,
            System.Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            throw new DataFolderException($"no user data folder is known here; pass --data-dir or set {DataFolder.EnvironmentVariable}");
        if (CliOptions.NameProblem(local) is not null)
            throw new DataFolderException($"the user data folder '{local}' is not valid UTF-8, so the game cannot name it exactly; pass --data-dir or set {DataFolder.EnvironmentVariable}");
        return Path.Combine(local, DataFolderName);
    }

    /// <summary>Reports a failure of the run (not of the command line) in one line; returns exit code 1.</summary>
    public int Fail(string message)
    {
        Error.WriteLine("tunnelswing: " + message);
        return 1;
    }

    public void Warn(string message) => Error.WriteLine("tunnelswing: warning: " + message);
}
