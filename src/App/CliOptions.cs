using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace TunnelSwing.App;

/// <summary>
/// Makes the command line's options, so that every option of every command follows the same rules: its value
/// comes as "--name value" or "--name=value", a bad value is refused in one line that names the option, a value
/// that starts with "--" is a forgotten value rather than a name, and an option given twice is refused unless
/// it is meant to repeat.
/// </summary>
public static class CliOptions
{
    /// <summary>A switch: present or not, with no value.</summary>
    public static Option<bool> Flag(string name, string description)
    {
        var option = new Option<bool>(name) { Arity = ArgumentArity.Zero, Description = description };
        OnlyOnce(option);
        return option;
    }

    /// <summary>An option with one value, turned into a T by <paramref name="read"/>, which refuses a bad one through
    /// <see cref="Refuse{T}"/>. Absent, it reads as default(T).</summary>
    public static Option<T> Valued<T>(string name, string helpName, string description, Func<string, ArgumentResult, T> read)
    {
        var option = new Option<T>(name) { HelpName = helpName, Description = description };
        option.CustomParser = r => r.Tokens.Count > 0 && Given(r.Tokens[^1].Value, name, r) is { } text ? read(text, r) : default!;
        OnlyOnce(option);
        return option;
    }

    /// <summary>An option that may be given any number of times, one value each time, in the order given.</summary>
    public static Option<List<T>> Repeatable<T>(string name, string helpName, string description, Func<string, ArgumentResult, T> read)
    {
        var option = new Option<List<T>>(name) { HelpName = helpName, Description = description };
        option.CustomParser = r =>
        {
            var values = new List<T>(r.Tokens.Count);
            foreach (var token in r.Tokens)
            {
                if (Given(token.Value, name, r) is not { } text) break;
                values.Add(read(text, r));
            }
            return values;
        };
        option.DefaultValueFactory = _ => [];
        return option;
    }

    /// <summary>A whole number from min to max (digits, with a minus sign where min allows it).</summary>
    public static Option<int?> WholeNumber(string name, string helpName, string description, int min, int max) =>
        Valued<int?>(name, helpName, description, (text, r) =>
            ReadWholeNumber(text, min, max) ?? Refuse<int?>(r, $"{name} expects {WholeNumberRange(min, max)}, not '{text}'"));

    /// <summary>A number from min to max, in the invariant form ("0.25", "1e3").</summary>
    public static Option<double?> Number(string name, string helpName, string description, double min, double max) =>
        Valued<double?>(name, helpName, description, (text, r) =>
            double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out double v) && v >= min && v <= max
                ? v
                : Refuse<double?>(r, string.Create(CultureInfo.InvariantCulture, $"{name} expects a number from {min} to {max}, not '{text}'")));

    /// <summary>A folder, as a full path; a blank name is refused rather than read as "no folder given".</summary>
    public static Option<string?> Folder(string name, string helpName, string description) =>
        Valued<string?>(name, helpName, description, (text, r) =>
            string.IsNullOrWhiteSpace(text) ? Refuse<string?>(r, $"{name} needs a folder name, not '{text}'")
            : NameProblem(text) is { } problem ? Refuse<string?>(r, $"{name}: '{text}' {problem}")
            : FullPath(text) ?? Refuse<string?>(r, $"{name}: '{text}' is not a usable path"));

    /// <summary>
    /// What keeps a name from the command line or the environment from naming the entry the player meant, or null.
    /// Bytes that are not UTF-8 reach the game as U+FFFD, and the name made of it is another folder's: a fresh game
    /// would start beside the real save. The bytes themselves are not to be had, so such a name is refused.
    /// </summary>
    public static string? NameProblem(string text) =>
        text.Contains('\uFFFD') ? "is not valid UTF-8, so the game cannot name it exactly; rename it or give another name" : null;

    /// <summary>The whole number in text if it is one from min to max; no spaces, no plus sign.</summary>
    public static int? ReadWholeNumber(string text, int min, int max) =>
        !text.StartsWith('+') && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : null;

    public static string WholeNumberRange(int min, int max) =>
        (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => $"a whole number from {min}",
            _ => $"a whole number from {min} to {max}",
        };

    /// <summary>The full path of text, or null when the system cannot make one of it.</summary>
    public static string? FullPath(string text)
    {
        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>Records why the value is refused; the parse then fails with this message.</summary>
    public static T Refuse<T>(ArgumentResult result, string message)
    {
        result.AddError(message);
        return default!;
    }

    /// <summary>dependent is refused unless required is given too.</summary>
    public static void Requires(Command command, Option dependent, Option required)
    {
        string wanted = required.HelpName is { } value ? $"{required.Name} {value}" : required.Name;
        command.Validators.Add(r =>
        {
            if (IsGiven(r, dependent) && !IsGiven(r, required)) r.AddError($"{dependent.Name} goes with {wanted}");
        });
    }

    /// <summary>At most one of the two may be given.</summary>
    public static void Exclusive(Command command, Option a, Option b) =>
        command.Validators.Add(r =>
        {
            if (IsGiven(r, a) && IsGiven(r, b)) r.AddError($"give {a.Name} or {b.Name}, not both");
        });

    /// <summary>Whether the option was written on the line (not just defaulted).</summary>
    public static bool IsGiven(SymbolResult result, Option option) => result.GetResult(option) is { Implicit: false };

    static string? Given(string text, string name, ArgumentResult result)
    {
        if (text.Length > 0 && !text.StartsWith("--", StringComparison.Ordinal)) return text;
        result.AddError($"{name} needs a value");
        return null;
    }

    static void OnlyOnce(Option option) =>
        option.Validators.Add(r =>
        {
            if (r.IdentifierTokenCount > 1) r.AddError($"{option.Name} is given twice");
        });
}
