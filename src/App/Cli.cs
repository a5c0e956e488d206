using System.Text;

namespace TunnelSwing.App;

/// <summary>The command line: global options, then a command and its own options.</summary>
public static class Cli
{
    /// <summary>Every command; add a new one here and in its own file under Commands/.</summary>
    static readonly Command[] Commands =
    [
        PlayCommand.Definition,
        SimulateCommand.Definition,
        LevelCommand.Definition,
    ];

    public static string Usage
    {
        get
        {
            var text = new StringBuilder();
            text.AppendLine("Tunnel Swing: swing through the tunnel on a rope; tap and hold to swing, release to fly.");
            text.AppendLine();
            text.AppendLine("usage: tunnelswing [command] [options]");
            text.AppendLine();
            text.AppendLine("commands:");
            foreach (var c in Commands)
            {
                var head = (c.Name.Length == 0 ? "(none)" : c.Name) + (c.Synopsis.Length > 0 ? " " + c.Synopsis : "");
                text.AppendLine($"  {head}");
                text.AppendLine($"      {c.Summary}");
            }
            text.AppendLine();
            text.AppendLine("options for every command:");
            text.AppendLine("  --data-dir DIR   keep the save in DIR (default: $TUNNELSWING_DATA_DIR, else ~/.local/share/tunnelswing)");
            text.AppendLine("  --help           show this text");
            return text.ToString();
        }
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        Func<CliContext, int> run;
        CliContext context;
        try
        {
            if (Array.Exists(args, a => a is "--help" or "-h"))
            {
                stdout.Write(Usage);
                return 0;
            }
            var reader = new ArgReader(args);
            var dataDir = reader.Value("--data-dir");
            var name = reader.TakeWord() ?? "";
            var command = Array.Find(Commands, c => c.Name == name) ?? throw new UsageException($"unknown command '{name}'");
            run = command.Parse(reader);
            reader.EnsureDone();
            context = new CliContext(stdout, stderr, environment, dataDir);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"tunnelswing: {e.Message} (see --help)");
            return 2;
        }
        return run(context);
    }
}
