using System.Reflection;

namespace TunnelSwing.Engine;

/// <summary>The game's version as the build stamps it (the project's one version setting), for example "1.0.0".</summary>
public static class GameVersion
{
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "0.0.0";

    /// <summary>
    /// Whether a version read from outside (a save) is later than this one. Versions are numbers joined by dots, with
    /// an optional "-label" for a pre-release, which comes before the release of the same numbers. A version that
    /// cannot be read as one counts as newer: it is not one this game wrote.
    /// </summary>
    public static bool IsNewer(string other, string than)
    {
        if (!TryRead(than, out var mine, out string mineLabel)) throw new ArgumentException($"'{than}' is not a version", nameof(than));
        if (!TryRead(other, out var theirs, out string theirLabel)) return true;
        for (int i = 0; i < Math.Max(theirs.Length, mine.Length); i++)
        {
            long a = i < theirs.Length ? theirs[i] : 0, b = i < mine.Length ? mine[i] : 0;
            if (a != b) return a > b;
        }
        if (theirLabel.Length == 0 || mineLabel.Length == 0) return theirLabel.Length == 0 && mineLabel.Length > 0;
        return string.CompareOrdinal(theirLabel, mineLabel) > 0;
    }

    /// <summary>A version read from outside, safe to show and to put in a file name: letters, digits, '.', '-' and
    /// '+' only, at most 32 of them; "unknown" for anything else.</summary>
    public static string Printable(string version) =>
        version.Length is > 0 and <= 32 && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+') && version.Trim('.').Length > 0
            ? version
            : "unknown";

    static bool TryRead(string text, out long[] numbers, out string label)
    {
        numbers = [];
        label = "";
        // Build details after '+' do not order versions.
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0) text = text[..plus];
        int dash = text.IndexOf('-', StringComparison.Ordinal);
        if (dash >= 0)
        {
            label = text[(dash + 1)..];
            text = text[..dash];
            if (label.Length == 0) return false;
        }
        string[] parts = text.Split('.');
        var read = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length is 0 or > 9 || !parts[i].All(char.IsAsciiDigit)) return false;
            read[i] = long.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        numbers = read;
        return true;
    }
}
