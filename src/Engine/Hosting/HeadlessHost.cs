using TunnelSwing.Engine.Platform;

namespace TunnelSwing.Engine.Hosting;

/// <summary>
/// Runs a scene without a window at a fixed frame time, with scripted presses and releases. The local clock
/// follows simulated time, so anything timed by the wall clock (advert intervals, save stamps) behaves as in
/// a real session of the same length. A fault in a component is logged and contained, as for players, unless
/// <c>faults</c> asks for <see cref="FaultPolicy.Rethrow"/> (tests). With <c>watched</c> false nothing looks at the
/// frames, and what only feeds the picture is skipped (see <see cref="Screen.watched"/>).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const string SceneName = "Main";

    public HeadlessHost(Action<Scene> buildScene, Services? services = null, int seed = 0, float frameTime = 1f / 60f,
        int screenWidth = 540, int screenHeight = 960, DateTime? startTime = null, FaultPolicy faults = FaultPolicy.LogAndDisable, bool watched = true)
    {
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        services ??= new Services();
        Clock = new ManualClock(startTime ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));
        services.Clock = Clock;
        FrameTime = frameTime;
        Runtime = new Runtime(services, seed, faults) { screenWidth = screenWidth, screenHeight = screenHeight, watched = watched };
        Runtime.RegisterScene(SceneName, buildScene);
        Runtime.LoadScene(SceneName);
    }

    public Runtime Runtime { get; }
    public ManualClock Clock { get; }
    public float FrameTime { get; }

    /// <summary>Seconds of game time stepped so far.</summary>
    public double SimulatedSeconds { get; private set; }

    public int Frames { get; private set; }

    public Vector2 ScreenCentre => new(Runtime.screenWidth * 0.5f, Runtime.screenHeight * 0.5f);

    /// <summary>Steps one frame of the fixed frame time.</summary>
    public void Step() => Step(FrameTime);

    /// <summary>Steps one frame of the given seconds (a replay's recorded frame times).</summary>
    public void Step(float seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Runtime.Step(seconds);
        SimulatedSeconds += seconds;
        Frames++;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / FrameTime));

    /// <summary>Steps until the condition holds (checked after each frame) or the time runs out; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int limit = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses the screen (at its centre unless told) before the next frame.</summary>
    public void Press(Vector2? at = null) => Runtime.Pointer.Press(at ?? ScreenCentre);

    public void Release(Vector2? at = null) => Runtime.Pointer.Release(at ?? ScreenCentre);

    /// <summary>A press for the game, as Space or a gamepad's button makes it: no control takes it.</summary>
    public void PressForGame() => Runtime.Pointer.PressForGame();

    public void ReleaseForGame() => Runtime.Pointer.ReleaseForGame();

    /// <summary>Queues a navigation key (an arrow, Tab, Enter, Esc) before the next frame.</summary>
    public void Key(NavigationKey key) => Runtime.Navigation.Add(key);

    /// <summary>Asks the bot for its move before the next frame: a press or release where it says, else one for the game.</summary>
    public void Play(IScriptedPresses bot) => Scripted(Runtime.Pointer, bot.Decide(), bot.At);

    /// <summary>A scripted player's move: at a control it aims at, else for the game, as a key would press it.</summary>
    public static void Scripted(PointerInput pointer, BotAction action, Vector2? at)
    {
        switch (action)
        {
            case BotAction.Press when at is { } p: pointer.Press(p); break;
            case BotAction.Press: pointer.PressForGame(); break;
            case BotAction.Release when at is { } p: pointer.Release(p); break;
            case BotAction.Release: pointer.ReleaseForGame(); break;
        }
    }

    /// <summary>Reports the app going to the background (true) or coming back (false).</summary>
    public void Pause(bool paused) => Runtime.SendApplicationPause(paused);

    public void Dispose() => Runtime.Dispose();
}
