using System.Diagnostics;

namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>The built game started as a player starts it, in a folder and an environment of the test's choosing.</summary>
public static class GameProcess
{
    public readonly record struct Outcome(int Code, string Stdout, string Stderr);

    /// <summary>Starts the game with its output redirected; the caller reads both streams.</summary>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Process Start(IReadOnlyList<string> args, string workingDirectory, IReadOnlyDictionary<string, string?> environment)
    {
        // Tests send the game its stop signals.
        var info = StoppableStart.Dotnet();
        info.WorkingDirectory = workingDirectory;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tunnelswing.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        return Process.Start(info)!;
    }

    /// <summary>Runs the game to its end, or kills it after the timeout and fails the test.</summary>
    public static Outcome Run(IReadOnlyList<string> args, string workingDirectory, IReadOnlyDictionary<string, string?> environment,
        int timeoutMs = 60_000)
    {
        using var game = Start(args, workingDirectory, environment);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(timeoutMs))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Assert.Fail($"the game was still running after {timeoutMs} ms: {stderr.Result}");
        }
        return new Outcome(game.ExitCode, stdout.Result, stderr.Result);
    }
}
