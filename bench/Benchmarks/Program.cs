using BenchmarkDotNet.Running;

namespace TunnelSwing.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["record-physics", var path, .. var command]) return RecordPhysics(path, command);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>Runs a command of the game in this process with its physics recorded (see <see cref="PhysicsLog"/>).</summary>
    static int RecordPhysics(string path, string[] command)
    {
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
