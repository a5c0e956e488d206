using System.Diagnostics;

namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>The built game started as a player starts it, in a folder and an environment of the test's choosing.</summary>
public static class GameProcess
{
    public readonly record struct Outcome(int Code, string Stdout, string Stderr);

    /// <summary>Runs the game to its end, or kills it after the timeout and fails the test.</summary>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Outcome Run(IReadOnlyList<string> args, string workingDirectory, IReadOnlyDictionary<string, string?> environment,
        int timeoutMs = 60_000)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = workingDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tunnelswing.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var game = Process.Start(info)!;
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        Task<string> stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(timeoutMs))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Assert.Fail($"the game was still running after {timeoutMs} ms: {stderr.Result}");
        }
        return new Outcome(game.ExitCode, stdout.Result, stderr.Result);
    }
}
