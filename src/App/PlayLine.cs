using TunnelSwing.Desktop;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Engine.Platform;

namespace TunnelSwing.App;

/// <summary>
/// The plain lines of playing, read without the command-line library: no command, only playing's options and
/// --data-dir, each as "--name value" (or a switch alone), with values the parser would take as they are. Loading
/// and building the parser and its generic code is a good part of a window's start; a line read here plays exactly
/// as the parser would have it play. Any line it is not sure of (another command, help, "--name=value", a value that
/// starts with '-', an option given twice, anything wrong) is left to the parser, which reads it, or says what is
/// wrong with it, as ever.
/// </summary>
public static class PlayLine
{
    /// <summary>The names of the commands other than playing, as <see cref="Cli.Build"/> makes them. Kept here, where
    /// reading them loads no part of the command-line library.</summary>
    public static readonly string[] CommandNames = ["simulate", "level", "catalogue", "replay"];

    static readonly string[] HelpNames = ["--help", "-h", "-?", "/h", "/?"];

    /// <summary>
    /// Whether the line may play in a window, as far as can be told before it is read: it names no other command and
    /// asks for no help. A guess, so that the display can be asked while the line is read; the parser decides.
    /// </summary>
    public static bool MayPlay(IReadOnlyList<string> args)
    {
        foreach (string arg in args)
            if (Array.IndexOf(CommandNames, arg) >= 0 || Array.IndexOf(HelpNames, arg) >= 0 || arg == Cli.VersionName) return false;
        return true;
    }

    /// <summary>
    /// Whether a line leaves the choice of multisampling to the renderer, as far as can be told before it is read:
    /// true unless it says --msaa on or --msaa off. A guess, so that the renderer is asked only when it may matter.
    /// </summary>
    public static bool LeavesMultisamplingOpen(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string value = args[i] == "--msaa" && i + 1 < args.Count ? args[i + 1]
                : args[i].StartsWith("--msaa=", StringComparison.Ordinal) || args[i].StartsWith("--msaa:", StringComparison.Ordinal) ? args[i][7..]
                : "";
            if (value is "on" or "off") return false;
        }
        return true;
    }

    /// <summary>The options to play with, or null when the line is the parser's to read.</summary>
    public static DesktopOptions? TryRead(IReadOnlyList<string> args, CliContext context)
    {
        var options = new DesktopOptions();
        string? dataDir = null;
        List<ScriptedPress>? presses = null;
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!given.Add(name) && name != "--press") return null;
            switch (name)
            {
                case "--fullscreen": options = options with { Fullscreen = true }; continue;
                case "--mute": options = options with { Mute = true }; continue;
                case "--no-pause": options = options with { KeepRunning = true }; continue;
                case "--no-ads": options = options with { NoAds = true }; continue;
            }
            if (i + 1 >= args.Count || !PlainValue(args[i + 1])) return null;
            string value = args[++i];
            switch (name)
            {
                case "--width" when Size(value) is { } width: options = options with { Width = width }; break;
                case "--height" when Size(value) is { } height: options = options with { Height = height }; break;
                case "--frames" when CliOptions.ReadWholeNumber(value, 1, DesktopOptions.MaxFrames) is { } frames:
                    options = options with { Frames = frames };
                    break;
                case "--screenshot" when PlayCommand.ScreenshotPath(value, out _) is { } path:
                    options = options with { ScreenshotPath = path };
                    break;
                case "--press" when PlayCommand.Press(value) is { } press: (presses ??= []).Add(press); break;
                case "--msaa" when PlayCommand.MultisamplingMode(value) is { } mode: options = options with { Multisampling = mode }; break;
                case "--render-scale" when RenderScale.TryRead(value, out float? scale): options = options with { RenderScale = scale }; break;
                case "--data-dir" when !string.IsNullOrWhiteSpace(value) && CliOptions.NameProblem(value) is null && CliOptions.FullPath(value) is { } folder:
                    dataDir = folder;
                    break;
                // Unknown, or a value the parser refuses (in its own words).
                default: return null;
            }
        }
        // --frames and --press go with --screenshot; the parser says so.
        if (options.ScreenshotPath is null && (given.Contains("--frames") || given.Contains("--press"))) return null;
        try
        {
            // Unattended runs keep no save unless a folder is named; play keeps the player's.
            dataDir = context.ResolveDataFolder(dataDir, playersSave: options.ScreenshotPath is null);
        }
        catch (Exception e) when (e is UsageException or DataFolderException)
        {
            // The parser's run meets the same and reports it.
            return null;
        }
        return options with { DataDir = dataDir, Presses = presses ?? [] };
    }

    static int? Size(string text) => CliOptions.ReadWholeNumber(text, DesktopOptions.MinSize, DesktopOptions.MaxSize);

    /// <summary>A value the parser can only take as the value: not empty, not an option's, a command's or help's name,
    /// not a response file.</summary>
    internal static bool PlainValue(string text) =>
        text.Length > 0 && text[0] is not ('-' or '@') && Array.IndexOf(CommandNames, text) < 0 && Array.IndexOf(HelpNames, text) < 0;
}
