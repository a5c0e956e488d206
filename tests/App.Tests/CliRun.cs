using TunnelSwing.Desktop;

namespace TunnelSwing.App.Tests;

/// <summary>Runs a command line through the app's entry point; playing records its options instead of opening a window.</summary>
public static class CliRun
{
    public sealed record Result(int Code, string Out, string Error, DesktopOptions? Played)
    {
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        /// <summary>The attempt a replay would have shown in the window, with the window's options.</summary>
        public (DesktopOptions Options, Game.Attempt Attempt)? Replayed { get; init; }
    }

    public static Result Line(params string[] args) => Line(_ => null, args);

    public static Result Line(Func<string, string?> environment, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        DesktopOptions? played = null;
        (DesktopOptions, Game.Attempt)? replayed = null;
        var context = new CliContext(stdout, stderr, environment)
        {
            Play = (options, _) => { played = options; return 0; },
            Replay = (options, attempt, _) => { replayed = (options, attempt); return 0; },
        };
        int code = Cli.Run(args, context);
        return new Result(code, stdout.ToString(), stderr.ToString(), played) { Replayed = replayed };
    }

    /// <summary>An environment with only TUNNELSWING_DATA_DIR, set to value (null: unset).</summary>
    public static Func<string, string?> DataDirVariable(string? value) =>
        name => name == DataFolder.EnvironmentVariable ? value : null;
}
