using System.Numerics;
using TunnelSwing.Desktop.Rendering;

namespace TunnelSwing.Desktop;

/// <summary>A scripted press for unattended runs: down before frame <see cref="Down"/>, up before frame
/// <see cref="Up"/> (frames count from 1), at a point in window pixels from the top-left, or the centre.</summary>
public readonly record struct ScriptedPress(int Down, int Up, Vector2? At);

/// <summary>What a window run is asked for; the app reads it off the command line and checks it there.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinSize = 120, MaxSize = 8192;
    public const int DefaultScreenshotFrames = 120, MaxFrames = 1_000_000;

    /// <summary>Window size in pixels, from <see cref="MinSize"/> to <see cref="MaxSize"/>.</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    /// <summary>Where the PNG of an unattended run goes (full path); null: play normally.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames an unattended run steps before its screenshot.</summary>
    public int Frames { get; init; } = DefaultScreenshotFrames;
    /// <summary>The folder of the save (full path); null: a fresh save in memory that touches no folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>Presses of an unattended run, in frame order as given.</summary>
    public IReadOnlyList<ScriptedPress> Presses { get; init; } = [];
    /// <summary>
    /// Who plays in the person's place (in the window or unattended), as the app names it ("bot", "person"), so a
    /// person can watch it or capture any screen; null: the person at the keys plays.
    /// </summary>
    public string? Autoplay { get; init; }
    /// <summary>Varies the scripted player's play; null: 0.</summary>
    public int? Seed { get; init; }
    /// <summary>Keeps playing while the window is in the background (unfocused or minimised) instead of pausing.</summary>
    public bool KeepRunning { get; init; }

    /// <summary>Whether the game pauses in the background: unless asked not to, or the bot plays for a watcher.</summary>
    public bool PausesInBackground => !KeepRunning && Autoplay is null;
    /// <summary>Edge smoothing: Auto leaves it out on a software renderer.</summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Auto;
    /// <summary>The share of the window's width and height the 3D scene is drawn at (one of
    /// <see cref="RenderScale.Choices"/>); null: Auto, full size.</summary>
    public float? RenderScale { get; init; }
    /// <summary>The game starts with its adverts switched off.</summary>
    public bool NoAds { get; init; }
}
