using System.Globalization;
using TunnelSwing.Engine.Platform;

namespace TunnelSwing.App;

/// <summary>
/// The plain lines of `simulate`, read without the command-line library, as <see cref="PlayLine"/> reads playing's:
/// the command's name first, then its usual options each as "--name value" (or a switch alone), with values the
/// parser would take as they are. Building and running the parser is a fiftieth of a ten-minute run. Any line it is
/// not sure of (help, "--name=value", a value that starts with '-', an option given twice, --screen or --record,
/// anything wrong) is left to the parser, which reads it, or says what is wrong with it, as ever.
/// </summary>
public static class SimulateLine
{
    /// <summary>What the run is asked for, or null when the line is the parser's to read.</summary>
    public static SimulateCommand.Options? TryRead(IReadOnlyList<string> args, CliContext context)
    {
        if (args.Count == 0 || args[0] != "simulate") return null;
        int? frames = null, level = null, seed = null;
        double? seconds = null;
        string? autoplay = null, dataDir = null;
        bool json = false, noAds = false;
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Count; i++)
        {
            string name = args[i];
            if (!given.Add(name)) return null;
            switch (name)
            {
                case "--json": json = true; continue;
                case "--no-ads": noAds = true; continue;
                // Alone it is the bot; a word after it is the player's name, or a mistake the parser names.
                case "--autoplay" when i + 1 < args.Count && !args[i + 1].StartsWith('-'):
                    autoplay = args[++i] switch { AutoplayOption.Bot => AutoplayOption.Bot, AutoplayOption.Person => AutoplayOption.Person, _ => null };
                    if (autoplay is null) return null;
                    continue;
                case "--autoplay": autoplay = AutoplayOption.Bot; continue;
            }
            if (i + 1 >= args.Count || !PlayLine.PlainValue(args[i + 1])) return null;
            string value = args[++i];
            switch (name)
            {
                case "--frames" when CliOptions.ReadWholeNumber(value, 1, SimulateCommand.MaxFrames) is { } n: frames = n; break;
                case "--seconds" when Seconds(value) is { } s: seconds = s; break;
                case "--level" when CliOptions.ReadWholeNumber(value, 1, SimulateCommand.MaxLevel) is { } n: level = n; break;
                case "--seed" when CliOptions.ReadWholeNumber(value, int.MinValue, int.MaxValue) is { } n: seed = n; break;
                case "--data-dir" when !string.IsNullOrWhiteSpace(value) && CliOptions.NameProblem(value) is null && CliOptions.FullPath(value) is { } folder:
                    dataDir = folder;
                    break;
                // Unknown, or a value the parser refuses (in its own words).
                default: return null;
            }
        }
        // Both is a mistake the parser names.
        if (frames is not null && seconds is not null) return null;
        return new SimulateCommand.Options(frames ?? SimulateCommand.FramesOf(seconds), seed ?? 0, json, level, autoplay,
            context.ResolveDataFolder(dataDir, playersSave: false), noAds);
    }

    // As the parser's --seconds reads it: the invariant form, within the run's limits.
    static double? Seconds(string text) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out double v) && v >= SimulateCommand.MinSeconds && v <= SimulateCommand.MaxSeconds
            ? v
            : null;
}
