/*
 * Dispatches the benchmark executable on its first argument: a known word runs one tool in this
 * process and returns its exit code, and anything else goes to BenchmarkDotNet's switcher with the
 * arguments untouched. The window query prints to standard output, while the physics recorder
 * reports on standard error, apart from the wrapped command's own output.
 */
using BenchmarkDotNet.Running;

namespace TunnelSwing.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["record-physics", var path, .. var command]) return RecordPhysics(path, command);
        // Missing numbers take defaults: "level-turns 30" calls Run(30, 50).
        if (args is ["level-turns", .. var level])
            return LevelTurns.Run(level.Length > 0 ? int.Parse(level[0]) : 20, level.Length > 1 ? int.Parse(level[1]) : 50);
        if (args is ["window-settings"]) return WindowSettingsOfTheGame();
        // Without a size this pattern does not match, and the arguments fall through to the
        // switcher.
        if (args is ["frame-turns", var size, .. var rest])
            return FrameTurns.Run(size, rest.Length > 0 ? int.Parse(rest[0]) : 10, rest.Length > 1 ? int.Parse(rest[1]) : 60, rest.Length > 2 ? rest[2] : "auto");
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>The window the game opens on this display by default, as its own code chooses it, one JSON line.</summary>
    static int WindowSettingsOfTheGame()
    {
        using var probe = Desktop.Rendering.RendererProbe.ForWindow(Environment.GetEnvironmentVariable("DISPLAY"));
        bool msaa = Desktop.Rendering.WindowSettings.UsesMultisampling(Desktop.Rendering.Multisampling.Auto, probe?.Renderer);
        // A C# bool formats as "True", which JSON rejects, hence the lowercase literals.
        Console.WriteLine($"{{\"width\":{Desktop.DesktopOptions.DefaultWidth},\"height\":{Desktop.DesktopOptions.DefaultHeight},\"msaa\":{(msaa ? "true" : "false")}}}");
        return 0;
    }

    /// <summary>Runs a command of the game in this process with its physics recorded (see <see cref="PhysicsLog"/>).</summary>
    static int RecordPhysics(string path, string[] command)
    {
        // Must come before the command starts, since it arms recording for the next physics world;
        // calling the returned delegate afterwards yields the log, or null if no world was made.
        var log = PhysicsLog.RecordNext(path);
        int code = App.Program.Main(command);
        using var recorded = log();
        if (recorded is null)
        {
            Console.Error.WriteLine("the command made no physics world");
            return 1;
        }
        Console.Error.WriteLine($"{recorded.Steps} steps recorded into {path}");
        Console.Error.WriteLine(recorded.Settings());
        return code;
    }
}
