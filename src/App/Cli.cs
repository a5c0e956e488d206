using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Platform;

namespace TunnelSwing.App;

/// <summary>
/// The command line: playing (no command), the other commands, and --data-dir and --help for all of them. The
/// whole line is parsed and checked before anything runs, so a wrong line writes nothing: it gets one line on
/// stderr and exit code 2. A run that fails exits with 1.
/// </summary>
public static class Cli
{
    public const int UsageExitCode = 2;

    // "@file" is a file name here, not a file of more arguments; no option has a one-letter form to bundle.
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>Every command, with playing as the root; add a new one here (and its name to
    /// <see cref="PlayLine.CommandNames"/>) and in its own file under Commands/.</summary>
    public static Command Build(CliContext context)
    {
        var root = PlayCommand.Create(context);
        Command[] commands =
        [
            SimulateCommand.Create(context),
            LevelCommand.Create(context),
            CatalogueCommand.Create(context),
            ReplayCommand.Create(context),
        ];
        foreach (var command in commands)
        {
            command.Validators.Add(PlayOptionsStayWithPlaying);
            root.Add(command);
        }
        root.Add(context.DataDir);
        root.Add(new HelpOption { Description = "show what the command does and its options" });
        var version = new Option<bool>(VersionName)
        {
            Arity = ArgumentArity.Zero,
            Description = "print the game's version and exit",
            Action = new PrintVersion(),
        };
        root.Add(version);
        root.Validators.Add(result =>
        {
            if (result.GetResult(version) is { Implicit: false } && result.Tokens.Count + result.Children.Count() > 1)
                result.AddError($"{VersionName} goes alone");
        });
        return root;
    }

    /// <summary>The option that prints the version.</summary>
    public const string VersionName = "--version";

    sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Text);
            return 0;
        }
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment) =>
        Run(args, new CliContext(stdout, stderr, environment));

    public static int Run(string[] args, CliContext context)
    {
        // The plain lines of playing and of simulate need no parser (see PlayLine and SimulateLine).
        try
        {
            if (PlayLine.TryRead(args, context) is { } options) return context.Play(options, context);
            if (SimulateLine.TryRead(args, context) is { } simulate) return context.Simulate(simulate, context);
        }
        catch (DataFolderException e)
        {
            return context.Fail(e.Message);
        }
        return RunParsed(args, context);
    }

    /// <summary>Reads the line with the parser, whatever it is, and runs it.</summary>
    internal static int RunParsed(string[] args, CliContext context)
    {
        var result = Build(context).Parse(args, Parsing);
        var invocation = new InvocationConfiguration
        {
            Output = context.Out,
            Error = context.Error,
            // A fault is a fault (a stack trace and a crash), not a quiet exit 1; the game catches the signals it handles.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };
        // --help answers even on a line that is otherwise wrong.
        if (result.Action is HelpAction) return result.Invoke(invocation);
        try
        {
            if (UsageErrors.FirstProblem(result, args) is { } problem) throw new UsageException(problem);
            return result.Invoke(invocation);
        }
        catch (UsageException e)
        {
            context.Error.WriteLine($"tunnelswing: {e.Message} (see {UsageErrors.HelpHint(result)})");
            return UsageExitCode;
        }
        catch (DataFolderException e)
        {
            return context.Fail(e.Message);
        }
    }

    /// <summary>The options of playing, written before another command's name, would otherwise pass unused.</summary>
    static void PlayOptionsStayWithPlaying(CommandResult command)
    {
        if (command.Parent is not CommandResult root) return;
        foreach (var child in root.Children)
        {
            if (child is OptionResult { Implicit: false, Option.Name: VersionName })
                command.AddError($"{VersionName} goes alone");
            else if (child is OptionResult { Implicit: false, Option.Recursive: false } option)
                command.AddError($"{option.Option.Name} is an option of playing, not of {command.Command.Name}");
        }
    }
}
