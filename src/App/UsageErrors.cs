using System.CommandLine;
using System.CommandLine.Parsing;

namespace TunnelSwing.App;

/// <summary>The command line is wrong; the message says how, in one line.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Turns what the parser found wrong with a line into the one line the player reads.</summary>
public static class UsageErrors
{
    /// <summary>The first thing wrong with the line, or null when it is right.</summary>
    /// <param name="args">The line as given, before the parser split "--name=value".</param>
    public static string? FirstProblem(ParseResult result, IReadOnlyList<string> args)
    {
        var command = result.CommandResult;
        // "--name=" with nothing after it: the parser would take the next word for the value.
        foreach (string arg in args)
        {
            if (arg.Length > 3 && arg[^1] is '=' or ':' && FindOption(command, arg[..^1]) is { Arity.MaximumNumberOfValues: > 0 } option)
                return $"{option.Name} needs a value";
        }
        // A bad value first: an option that took the next option's name leaves that option's value behind, unmatched.
        if (result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) is { } valueError) return Describe(valueError);
        if (result.UnmatchedTokens.Count > 0) return Unmatched(command, args, result.UnmatchedTokens[0]);
        return result.Errors.Count > 0 ? Describe(result.Errors[0]) : null;
    }

    static string Describe(ParseError error) =>
        error.SymbolResult switch
        {
            OptionResult { IdentifierTokenCount: > 1, Option.Arity.MaximumNumberOfValues: <= 1 } o => $"{o.Option.Name} is given twice",
            OptionResult { Tokens.Count: 0, Option.Arity.MinimumNumberOfValues: > 0 } o => $"{o.Option.Name} needs a value",
            ArgumentResult { Tokens.Count: 0, Parent: CommandResult c } a => $"{c.Command.Name} needs {a.Argument.Description ?? a.Argument.Name}",
            _ => OneLine(error.Message),
        };

    /// <summary>Where to read more about the command the line was for.</summary>
    public static string HelpHint(ParseResult result) =>
        result.CommandResult.Parent is null ? "--help" : $"{result.CommandResult.Command.Name} --help";

    static string Unmatched(CommandResult command, IReadOnlyList<string> args, string token)
    {
        foreach (string arg in args)
        {
            int split = arg.IndexOfAny(['=', ':']);
            if (split > 2 && arg[(split + 1)..] == token && FindOption(command, arg[..split]) is { Arity.MaximumNumberOfValues: 0 } flag)
                return $"{flag.Name} takes no value";
        }
        if (token.StartsWith('-'))
        {
            if (command.Parent is CommandResult root && root.Command.Options.FirstOrDefault(o => o.Name == token && !o.Recursive) is { } play)
                return play.Name == Cli.VersionName ? $"{play.Name} goes alone" : $"{play.Name} is an option of playing, not of {command.Command.Name}";
            return $"unknown option '{token}'" + Suggestion(token, OptionsInScope(command).SelectMany(o => o.Aliases.Prepend(o.Name)));
        }
        // Only a word can be a command's name; "3:4" after playing's options is a stray value.
        if (command.Parent is null && command.Command.Subcommands.Count > 0 && token.All(c => char.IsLetter(c) || c == '-'))
            return $"unknown command '{token}'" + Suggestion(token.ToLowerInvariant(), command.Command.Subcommands.Select(c => c.Name));
        return $"unexpected argument '{token}'";
    }

    static Option? FindOption(CommandResult command, string name) =>
        OptionsInScope(command).FirstOrDefault(o => o.Name == name || o.Aliases.Contains(name));

    /// <summary>The command's own options and the ones its parents share with every command.</summary>
    static IEnumerable<Option> OptionsInScope(CommandResult command)
    {
        foreach (var option in command.Command.Options) yield return option;
        for (var parent = command.Parent as CommandResult; parent is not null; parent = parent.Parent as CommandResult)
            foreach (var option in parent.Command.Options)
                if (option.Recursive) yield return option;
    }

    /// <summary>"; did you mean 'x'?" for the closest name that is near enough to be a slip, else nothing.</summary>
    public static string Suggestion(string typed, IEnumerable<string> names)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string name in names)
        {
            if (name.Length < 2 || (typed.StartsWith("--", StringComparison.Ordinal) && !name.StartsWith("--", StringComparison.Ordinal))) continue;
            int distance = Distance(typed, name);
            // A slip of a key or two, or the start of the name.
            bool near = distance <= Math.Max(1, name.Length / 3) || (typed.Length >= 3 && name.StartsWith(typed, StringComparison.Ordinal));
            if (near && distance < bestDistance)
            {
                best = name;
                bestDistance = distance;
            }
        }
        return best is null ? "" : $"; did you mean '{best}'?";
    }

    /// <summary>Edits from a to b: inserting, deleting or changing a letter, or swapping two neighbours.</summary>
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }

    static string OneLine(string message)
    {
        // A value inside keeps its line breaks, shown escaped on the one line; the parser's own end of line goes.
        message = message.Trim().TrimEnd('.');
        return message.Length > 0 ? char.ToLowerInvariant(message[0]) + message[1..] : "the command line is wrong";
    }
}
