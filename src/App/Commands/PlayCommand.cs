/*
 * Builds the root command, whose options describe playing, and turns a parsed line into one
 * DesktopOptions for the context's Play, which is InWindow unless replaced. The Read methods run
 * while the line is parsed: each hands the text to a checker and, on null, records a refusal, so
 * the action runs only on values that passed. The checkers take plain text and no parser object.
 * InWindow then composes the game, gives it to the desktop host and, where attempts are kept,
 * flushes their shelf once the host returns.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Numerics;
using TunnelSwing.Desktop;
using TunnelSwing.Desktop.Rendering;

namespace TunnelSwing.App;

/// <summary>No command: play in a window, or with --screenshot run unattended and save a picture.</summary>
public static class PlayCommand
{
    /// <summary>
    /// These bounds serve both the help text and the checks, so the two cannot disagree. MaxFrames
    /// limits --frames and the frames of a press alike.
    /// </summary>
    const int MaxFrames = DesktopOptions.MaxFrames, MinSize = DesktopOptions.MinSize, MaxSize = DesktopOptions.MaxSize;

    /// <summary>The root of the command line: its own options are those of playing.</summary>
    public static Command Create(CliContext context)
    {
        // An absent number reads as null, not 0, which lets the action below tell it from a given
        // one and fill in the default.
        var width = CliOptions.WholeNumber("--width", "W", $"window width in pixels, {MinSize} to {MaxSize} (default {DesktopOptions.DefaultWidth})", MinSize, MaxSize);
        var height = CliOptions.WholeNumber("--height", "H", $"window height in pixels, {MinSize} to {MaxSize} (default {DesktopOptions.DefaultHeight})", MinSize, MaxSize);
        var fullscreen = CliOptions.Flag("--fullscreen", "start full screen (F11 toggles)");
        var mute = CliOptions.Flag("--mute", "no sound");
        var screenshot = CliOptions.Valued("--screenshot", "FILE",
            "run unattended at 1/60 s steps, save the picture as the PNG FILE (its folder is made if needed) and exit; plays a fresh save in memory unless --data-dir is given",
            ReadScreenshotPath);
        var frames = CliOptions.WholeNumber("--frames", "N", $"frames before the screenshot (default {DesktopOptions.DefaultScreenshotFrames})", 1, MaxFrames);
        var press = CliOptions.Repeatable("--press", "A:B[@X,Y]",
            "press the screen before frame A and release it before frame B, at window pixel X,Y from the top-left (default the centre); repeatable",
            ReadPress);
        var autoplay = AutoplayOption.Create(
            "the bot plays (or with 'person' the person-like player, which sees only the screen), through the same presses and releases a player makes");
        // The whole int range is allowed, negatives included, so only text that is no int is
        // refused.
        var seed = CliOptions.WholeNumber("--seed", "K", "vary the bot's play (default 0)", int.MinValue, int.MaxValue);
        var noPause = CliOptions.Flag("--no-pause", "keep playing while the window is unfocused or minimised (--autoplay does so anyway)");
        var noAds = CliOptions.Flag("--no-ads", "start with the game's adverts (the full-screen card and the banner) switched off");
        var msaa = CliOptions.Valued("--msaa", "auto|on|off",
            "smooth edges with 4x multisampling: auto (the default) leaves it out on a software renderer, on and off force it",
            ReadMultisampling);
        var renderScale = CliOptions.Valued("--render-scale", "auto|1|0.75|0.5",
            "draw the 3D scene at this share of the window's width and height and stretch it over the window (the interface stays sharp): auto (the default) draws it at full size",
            ReadRenderScale);

        var command = new Command("tunnelswing",
            "Tunnel Swing: hold to fire the rope and swing through the tunnel, let go to fly on. With no command it plays in a window "
            + "(Esc closes a panel or saves and quits, F11 full screen, F3 debug overlay, F12 saves a picture); the options are those of playing.")
        {
            width, height, fullscreen, mute, screenshot, frames, press, autoplay, seed, noPause, noAds, msaa, renderScale,
        };
        // The dependent option comes first, the one it needs second: --frames 10 alone is refused
        // with "--frames goes with --screenshot FILE". Swapping the arguments would make
        // --screenshot demand --frames.
        CliOptions.Requires(command, frames, screenshot);
        CliOptions.Requires(command, press, screenshot);
        CliOptions.Requires(command, seed, autoplay);

        // Reading the values waits until the action is invoked, after the line was checked.
        // ResolveDataFolder may still throw here for a bad environment variable or an unknown user
        // folder; that happens before Play is called, and Cli turns it into a one-line message.
        command.SetAction(result =>
        {
            // Kept in a local because it decides two things: the picture's path and, when null,
            // that this run plays the player's own save.
            string? shot = result.GetValue(screenshot);
            var options = new DesktopOptions
            {
                Width = result.GetValue(width) ?? DesktopOptions.DefaultWidth,
                Height = result.GetValue(height) ?? DesktopOptions.DefaultHeight,
                Fullscreen = result.GetValue(fullscreen),
                Mute = result.GetValue(mute),
                ScreenshotPath = shot,
                Frames = result.GetValue(frames) ?? DesktopOptions.DefaultScreenshotFrames,
                Presses = result.GetValue(press) ?? [],
                Autoplay = result.GetValue(autoplay),
                Seed = result.GetValue(seed),
                KeepRunning = result.GetValue(noPause),
                NoAds = result.GetValue(noAds),
                Multisampling = result.GetValue(msaa),
                RenderScale = result.GetValue(renderScale) is { } scale && RenderScale.TryRead(scale, out float? asked) ? asked : null,
                // Unattended runs keep no save unless a folder is named; play keeps the player's.
                DataDir = context.ResolveDataFolder(result, playersSave: shot is null),
            };
            return context.Play(options, context);
        });
        return command;
    }

    /// <summary>Plays in a window, or runs unattended, as the options say; returns the exit code.</summary>
    public static int InWindow(DesktopOptions options, CliContext context)
    {
        // Null when no attempts are to be kept. The game then gets a null callback, since taking
        // Keep from a null shelf would throw.
        var shelf = Shelf(options, context);
        // The display is checked here only when no prelude came with the context; otherwise it was
        // already asked while the line was read.
        int code = DesktopHost.Run(options, WindowGame.Compose(options.Autoplay, options.Seed ?? 0, options.NoAds, shelf is null ? null : shelf.Keep),
            context.Error, context.Prelude is null ? DisplayCheck.Check(context.Environment("DISPLAY")) : null, context.Prelude);
        // Must follow the host's return, when play is over and no further attempt can be handed to
        // the shelf.
        shelf?.Flush(TimeSpan.FromSeconds(3));
        return code;
    }

    /// <summary>Where the window keeps its attempts: the data folder's replays, when it plays a save of a folder and
    /// is not an unattended picture.</summary>
    static ReplayShelf? Shelf(DesktopOptions options, CliContext context) =>
        options.DataDir is { } folder && options.ScreenshotPath is null ? new ReplayShelf(folder, context.Warn) : null;

    /// <summary>
    /// The problem is non-null whenever the path is null, which is what the "!" relies on.
    /// </summary>
    static string? ReadScreenshotPath(string text, ArgumentResult result) =>
        ScreenshotPath(text, out string? problem) ?? CliOptions.Refuse<string?>(result, problem!);

    /// <summary>A PNG file's full path, or null and why it cannot be one; refused before anything runs.</summary>
    public static string? ScreenshotPath(string text, out string? problem)
    {
        // The checks run from text to disk: Directory.Exists needs the full path made just before
        // it. Nothing is created here.
        problem = null;
        // The length test wants a name before the extension: "shots/.png" has the four-character
        // file name ".png" and is refused, while "a.PNG" passes.
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(text).Length <= 4)
            problem = $"--screenshot writes PNG files: the name must end in .png, not '{text}'";
        else if (CliOptions.NameProblem(text) is { } name)
            problem = $"--screenshot: '{text}' {name}";
        else if (CliOptions.FullPath(text) is not { } path)
            problem = $"--screenshot: '{text}' is not a usable path";
        else if (Directory.Exists(path))
            problem = $"--screenshot: '{text}' is a folder";
        else
            return path;
        return null;
    }

    /// <summary>
    /// Matching is case-sensitive, so "ON" is refused. The default value Refuse returns is not
    /// used, because the recorded error stops the run.
    /// </summary>
    static Multisampling ReadMultisampling(string text, ArgumentResult result) =>
        MultisamplingMode(text) ?? CliOptions.Refuse<Multisampling>(result, $"--msaa expects auto, on or off, not '{text}'");

    /// <summary>--msaa's value, or null when it is none of auto, on and off.</summary>
    public static Multisampling? MultisamplingMode(string text) => text switch
    {
        "auto" => Multisampling.Auto,
        "on" => Multisampling.On,
        "off" => Multisampling.Off,
        _ => null,
    };

    // Read as its text, checked here: "auto" reads as no scale, which the option cannot hold as a number.
    static string? ReadRenderScale(string text, ArgumentResult result) =>
        RenderScale.TryRead(text, out _) ? text : CliOptions.Refuse<string?>(result, $"--render-scale expects auto, 1, 0.75 or 0.5, not '{text}'");

    /// <summary>
    /// Called once for each --press, so the message quotes the one value that is wrong.
    /// </summary>
    static ScriptedPress ReadPress(string text, ArgumentResult result) =>
        Press(text) ?? CliOptions.Refuse<ScriptedPress>(result,
            $"--press needs A:B or A:B@X,Y with frames 1 <= A < B and pixels X,Y, not '{text}'");

    /// <summary>"A:B" or "A:B@X,Y": frames 1 &lt;= A &lt; B, window pixels X,Y; null when it is not one.</summary>
    public static ScriptedPress? Press(string text)
    {
        // "10:25@640,360" splits into frames "10:25" and the point (640, 360); plain "10:25"
        // leaves the point null, meaning the centre.
        string frames = text;
        Vector2? at = null;
        int atSign = text.IndexOf('@');
        if (atSign >= 0)
        {
            frames = text[..atSign];
            string[] xy = text[(atSign + 1)..].Split(',');
            // Pixels run from 0 to MaxSize, the largest window allowed, because the size asked for
            // on the same line is not known here. A second "@" ends up inside a coordinate and
            // fails as a number.
            if (xy.Length == 2 && Unsigned(xy[0], MaxSize) is { } x && Unsigned(xy[1], MaxSize) is { } y) at = new Vector2(x, y);
            else return null;
        }
        string[] ab = frames.Split(':');
        // Frames count from 1 and the release must come later: "1:2" passes, "0:3" and "5:5" do
        // not.
        if (ab.Length == 2 && Unsigned(ab[0], MaxFrames) is { } down and >= 1 && Unsigned(ab[1], MaxFrames) is { } up && up > down)
            return new ScriptedPress(down, up, at);
        return null;

        // The minus sign is refused up front because "-0" would otherwise parse as 0 and pass the
        // range check.
        static int? Unsigned(string s, int max) => s.StartsWith('-') ? null : CliOptions.ReadWholeNumber(s, 0, max);
    }
}
