namespace TunnelSwing.App;

/// <summary>What a command run can reach: its output streams, the environment and the global options.</summary>
public sealed class CliContext(TextWriter stdout, TextWriter stderr, Func<string, string?> environment, string? dataDir)
{
    public TextWriter Out { get; } = stdout;
    public TextWriter Error { get; } = stderr;
    public Func<string, string?> Environment { get; } = environment;

    /// <summary>The --data-dir option, if given.</summary>
    public string? DataDir { get; } = dataDir;

    /// <summary>The data folder a game that keeps the player's save uses: the option, the environment, the user's folder.</summary>
    public string ResolveDataFolder() =>
        TunnelSwing.Engine.Platform.DataFolder.Resolve(DataDir, Environment(TunnelSwing.Engine.Platform.DataFolder.EnvironmentVariable));

    /// <summary>Reports a failure of the run (not of the command line) in one line; returns exit code 1.</summary>
    public int Fail(string message)
    {
        Error.WriteLine("tunnelswing: " + message);
        return 1;
    }

    public void Warn(string message) => Error.WriteLine("tunnelswing: warning: " + message);
}

/// <summary>
/// One command of the command line. <see cref="Parse"/> reads all of the command's options (throwing
/// <see cref="UsageException"/> for a bad one) and returns the run, so nothing happens before the whole line is
/// known to be right.
/// </summary>
/// <param name="Name">The word that selects it; empty for the default command.</param>
/// <param name="Synopsis">Its options, for the help text.</param>
/// <param name="Summary">One line on what it does.</param>
public sealed record Command(string Name, string Synopsis, string Summary, Func<ArgReader, Func<CliContext, int>> Parse);
