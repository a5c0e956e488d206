using System.Globalization;
using System.Numerics;

namespace TunnelSwing.Desktop;

/// <summary>A scripted press for unattended runs: down before frame <see cref="Down"/>, up before frame
/// <see cref="Up"/> (frames count from 1), at a point in window pixels from the top-left, or the centre.</summary>
public readonly record struct ScriptedPress(int Down, int Up, Vector2? At);

/// <summary>The options of playing in a window, read from the command line.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinSize = 120, MaxSize = 8192;
    public const int DefaultScreenshotFrames = 120, MaxFrames = 1_000_000;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool Fullscreen { get; private set; }
    public bool Mute { get; private set; }
    /// <summary>Where the PNG of an unattended run goes (full path); null: play normally.</summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Frames an unattended run steps before its screenshot.</summary>
    public int Frames { get; private set; } = DefaultScreenshotFrames;
    /// <summary>The data folder to keep the save in; null: the player's own (or, unattended, none).</summary>
    public string? DataDir { get; set; }
    public IReadOnlyList<ScriptedPress> Presses => _presses;
    /// <summary>The bot plays (in the window or unattended), so a person can watch it or capture any screen.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Varies the bot's play; null: 0.</summary>
    public int? Seed { get; private set; }

    readonly List<ScriptedPress> _presses = [];

    public const string Help = """
          --width W --height H   window size in pixels (default 540 x 960)
          --fullscreen           start full screen (F11 toggles)
          --mute                 no sound
          --screenshot FILE      run unattended at 1/60 s steps, save a PNG at FILE, exit
          --frames N             frames before the screenshot (default 120)
          --press A:B[@X,Y]      with --screenshot: press the screen before frame A, release before
                                 frame B, at window pixel X,Y from the top-left (default the centre)
          --autoplay             the bot plays, through the same presses and releases a player makes
          --seed K               with --autoplay: vary the bot's play (a whole number, default 0)
          --data-dir DIR         folder of the save (--screenshot without it plays a fresh save in memory)
        """;

    /// <summary>Reads the options; on a bad value returns false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--fullscreen": options.Fullscreen = true; break;
                case "--mute": options.Mute = true; break;
                case "--autoplay": options.Autoplay = true; break;
                case "--seed":
                {
                    string? v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, not '{v ?? ""}'";
                        return false;
                    }
                    options.Seed = seed;
                    break;
                }
                case "--width" or "--height":
                {
                    string? v = Value();
                    if (!TryInt(v, MinSize, MaxSize, out int n))
                    {
                        error = $"{a} needs a whole number of pixels from {MinSize} to {MaxSize}, not '{v ?? ""}'";
                        return false;
                    }
                    if (a == "--width") options.Width = n; else options.Height = n;
                    break;
                }
                case "--frames":
                {
                    string? v = Value();
                    if (!TryInt(v, 1, MaxFrames, out int n))
                    {
                        error = $"--frames needs a whole number from 1 to {MaxFrames}, not '{v ?? ""}'";
                        return false;
                    }
                    options.Frames = n;
                    framesGiven = true;
                    break;
                }
                case "--screenshot":
                {
                    string? v = Value();
                    if (!TryScreenshotPath(v, out string path, out error)) return false;
                    options.ScreenshotPath = path;
                    break;
                }
                case "--data-dir":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--data-dir needs a folder";
                        return false;
                    }
                    options.DataDir = v;
                    break;
                }
                case "--press":
                {
                    string? v = Value();
                    if (!TryPress(v, out var press))
                    {
                        error = $"--press needs A:B or A:B@X,Y with frames 1 <= A < B and pixels X,Y, not '{v ?? ""}'";
                        return false;
                    }
                    options._presses.Add(press);
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (options.ScreenshotPath is null && (framesGiven || options._presses.Count > 0))
        {
            error = framesGiven ? "--frames goes with --screenshot FILE" : "--press goes with --screenshot FILE";
            return false;
        }
        if (options.Seed is not null && !options.Autoplay)
        {
            error = "--seed goes with --autoplay";
            return false;
        }
        return true;
    }

    static bool TryInt(string? s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    static bool TryScreenshotPath(string? s, out string path, out string error)
    {
        path = "";
        error = "";
        if (string.IsNullOrWhiteSpace(s))
        {
            error = "--screenshot needs a file name ending in .png";
            return false;
        }
        if (!s.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(s).Length <= 4)
        {
            error = $"--screenshot writes PNG files: the name must end in .png, not '{s}'";
            return false;
        }
        try
        {
            path = Path.GetFullPath(s);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"--screenshot: '{s}' is not a usable path";
            return false;
        }
        if (Directory.Exists(path))
        {
            error = $"--screenshot: '{s}' is a folder";
            return false;
        }
        return true;
    }

    static bool TryPress(string? s, out ScriptedPress press)
    {
        press = default;
        if (string.IsNullOrEmpty(s)) return false;
        string frames = s;
        Vector2? at = null;
        int atSign = s.IndexOf('@');
        if (atSign >= 0)
        {
            frames = s[..atSign];
            string[] xy = s[(atSign + 1)..].Split(',');
            if (xy.Length != 2 || !TryInt(xy[0], 0, MaxSize, out int x) || !TryInt(xy[1], 0, MaxSize, out int y)) return false;
            at = new Vector2(x, y);
        }
        string[] ab = frames.Split(':');
        if (ab.Length != 2 || !TryInt(ab[0], 1, MaxFrames, out int down) || !TryInt(ab[1], 1, MaxFrames, out int up) || up <= down)
            return false;
        press = new ScriptedPress(down, up, at);
        return true;
    }
}
