namespace TunnelSwing.App;

/// <summary>The command line: global options, then a command and its own options.</summary>
public static class Cli
{
    public const string Usage = """
        usage: tunnelswing [command] [options]

        commands:
          (none)      play in a window
          --help      show this text
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h")
        {
            stdout.WriteLine(Usage);
            return 0;
        }
        if (args.Length > 0 && args[0] == "level") return LevelCommand.Run(args.AsSpan(1), stdout, stderr);
        if (args.Length > 0)
        {
            stderr.WriteLine($"tunnelswing: unknown command or option '{args[0]}' (see --help)");
            return 2;
        }
        stderr.WriteLine("tunnelswing: playing in a window is not available yet");
        return 1;
    }
}
