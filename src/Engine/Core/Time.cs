namespace TunnelSwing.Engine;

/// <summary>Frame time of the running game: scaled delta, time scale, frame count.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of scaled time the last frame took (after the stall clamp).</summary>
    public float deltaTime;
    /// <summary>Seconds the last frame took, unscaled, after the stall clamp.</summary>
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    /// <summary>Scaled seconds since the runtime started.</summary>
    public double time;
    public double unscaledTime;
    /// <summary>Frames stepped so far; 0 before the first frame.</summary>
    public int frameCount;
    /// <summary>Seconds per physics step.</summary>
    public float fixedDeltaTime = 0.02f;
    /// <summary>A frame longer than this (a stall, a breakpoint, a minimised window) counts as this long.</summary>
    public float maximumDeltaTime = 1f / 3f;
    /// <summary>At most this many physics steps run in one frame.</summary>
    public int maxFixedStepsPerFrame = 8;

    internal void Advance(float rawDelta)
    {
        if (!(rawDelta >= 0)) rawDelta = 0;
        unscaledDeltaTime = MathF.Min(rawDelta, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}

/// <summary>The running game's frame time, as game code reads it.</summary>
public static class Time
{
    static FrameClock Clock => Runtime.Current.Time;

    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float fixedDeltaTime => Clock.fixedDeltaTime;
    public static float timeScale { get => Clock.timeScale; set => Clock.timeScale = value; }
    public static float time => (float)Clock.time;
    public static float unscaledTime => (float)Clock.unscaledTime;
    public static int frameCount => Clock.frameCount;
}

/// <summary>App-wide settings the host honours.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public static int targetFrameRate
    {
        get => Runtime.Current.targetFrameRate;
        set => Runtime.Current.targetFrameRate = value;
    }

    /// <summary>Whether the window has the input focus.</summary>
    public static bool isFocused => Runtime.Current.isFocused;

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() => Runtime.Current.quitRequested = true;
}

/// <summary>Size of the drawing area in pixels, set by the host.</summary>
public static class Screen
{
    public static int width => Runtime.Current.screenWidth;
    public static int height => Runtime.Current.screenHeight;

    /// <summary>
    /// False when nobody looks at the frames (a headless run for the outcome alone): guides, turning decorations,
    /// particles and the interface's draw lists need not be kept up, as long as play goes exactly as it would.
    /// </summary>
    public static bool watched => Runtime.Current.watched;
}
