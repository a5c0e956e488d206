using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TunnelSwing.Desktop.Audio;
using TunnelSwing.Desktop.Input;
using TunnelSwing.Desktop.Platform;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Text;
using TunnelSwing.Desktop.Ui;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Platform;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop;

/// <summary>
/// Plays the game in a window: opens it (after checking that a display can take it), runs the game frame by
/// frame (input, step, draw), turns window events into the app's background and foreground, and saves on the
/// way out. With a screenshot path it runs unattended at fixed 1/60 s steps and saves a PNG instead.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Tunnel Swing";
    /// <summary>The frame time of unattended runs.</summary>
    public const float FixedStep = 1f / 60f;

    readonly DesktopOptions _options;
    readonly Runtime _runtime;
    readonly GameView _view;
    readonly DesktopInput _input;
    readonly RaylibAudioOutput? _audio;
    readonly DataFolder? _dataFolder;
    readonly Overlay _overlay;
    readonly HostLines _lines;
    readonly StopSignals _stop;
    readonly WindowDisplayMode _display = new();
    bool _focused = true, _background, _paused, _windowOpen, _disposed;
    // The scene is built: from then on there is a game to save.
    bool _started;
    long _lastPausedDraw;
    int _appliedFrameRate = int.MinValue;
    long _lastStep, _frameStart, _frameTicks = Stopwatch.Frequency / 60;
    // F12 presses not yet answered: one picture each, also when several came within one slow frame.
    int _screenshotsRequested;
    readonly IScriptedPresses? _bot;
    readonly IFrameDriver? _driver;
    bool _quitAsked;

    DesktopHost(DesktopOptions options, HostedGame game, TextWriter stderr, Services services, DataFolder? dataFolder, StopSignals stop,
        WindowPrelude? prelude)
    {
        _options = options;
        _dataFolder = dataFolder;
        _lines = new HostLines(stderr);
        _stop = stop;

        var warmUp = WarmUp(game);
        DrawingWarmUp.Start();
        NativeLog.Install();
        // Rasterised while the window opens; after the line above, so that raylib's words go to the game's log.
        using var fonts = PreparedFonts.Start();
        WindowSettings.OpenWindow(options.Multisampling, options.Width, options.Height, Title, prelude?.TakeProbe());
        _windowOpen = true;
        if (game.Icon is { } icon) WindowIcon.Set(icon);
        // From now on a display that goes away ends the process from inside Xlib: the way out is taken there.
        DisplayLoss.Watch(LeaveOnDisplayLoss);
        SetWindowMinSize(DesktopOptions.MinSize, DesktopOptions.MinSize);
        // Esc belongs to the game (close a panel, or save and quit), not to raylib.
        SetExitKey(KeyboardKey.Null);
        // The host paces frames itself so that it can poll input while it waits.
        SetTargetFPS(0);
        if (options.Fullscreen) _display.Fullscreen = true;
        services.Display = _display;

        _view = new GameView(_lines.Warn, fonts) { RenderScale = options.RenderScale };
        services.TextMeasurer = _view.Measurer;
        if (options.ScreenshotPath is null && !options.Mute)
        {
            // The sound library's complaints while it looks for a device are details: one line says it all.
            using (NativeLog.Quiet()) _audio = new RaylibAudioOutput(_lines.Warn);
            services.Audio = _audio;
        }
        services.Links = new DesktopLinkOpener();
        if (game.Ads is { } ads) services.Ads = ads;

        // Finished before the game's own build, which would otherwise wait on the same first loads.
        warmUp.Join();
        _runtime = new Runtime(services, options.ScreenshotPath is null ? Environment.TickCount : 0);
        // The game's own warnings and errors, and those of the libraries, reach stderr one line each.
        _runtime.Log.Written += Print;
        TakeNativeLines();
        UpdateScreenSize();
        _input = new DesktopInput(_runtime.Pointer, _runtime.Navigation, FocusShown, _runtime.Keys);
        _runtime.RegisterScene(game.SceneName, game.BuildScene);
        _runtime.LoadScene(game.SceneName);
        _started = true;
        _overlay = new Overlay(game.ShowOverlay, DebugBuild);
        _bot = game.Bot;
        _driver = game.Driver;
        if (_driver is not null)
        {
            _input.Replaying = true;
            _driver.Begin(_runtime);
        }
    }

    /// <summary>
    /// A throwaway build of the game's scene, and a frame of it, headless on another thread while the window opens.
    /// The first build of a scene in a process is mostly first times: types load, precompiled code is bound to its
    /// callees, static data (the synthesised clips, say) is made. The window's opening waits on the GL driver, so that
    /// work happens beside it rather than before the first frame. A scene on its own thread has its own runtime and
    /// one-per-scene cache, as scenes in the tests do; a failure here is the game's own build's to report.
    /// </summary>
    static Thread WarmUp(HostedGame game)
    {
        // A thread of its own, so that its one-per-scene cache goes with it rather than keeping the scene alive.
        var thread = new Thread(() =>
        {
            try
            {
                using var runtime = new Runtime(new Services());
                runtime.RegisterScene(game.SceneName, game.BuildScene);
                runtime.LoadScene(game.SceneName);
                runtime.Step(FixedStep);
            }
            catch (Exception)
            {
                // The real build runs the same code and reports what went wrong.
            }
        })
        { IsBackground = true, Name = "scene warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Whether this is a development build (the debug overlay shows from the start).</summary>
    public static bool DebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    public Runtime Runtime => _runtime;
    public GameView View => _view;

    /// <summary>Plays the game (or runs it unattended) and returns the exit code: 0 done, 1 no display or no usable
    /// data folder.</summary>
    /// <param name="displayStatus">The display check's result (default: the prelude's, else checks the DISPLAY of this process).</param>
    /// <param name="prelude">The display asked already, from the start of the process; it stays the caller's to dispose.</param>
    public static int Run(DesktopOptions options, HostedGame game, TextWriter stderr, DisplayStatus? displayStatus = null,
        WindowPrelude? prelude = null)
    {
        var lines = new HostLines(stderr);
        // From the very start a polite stop (Ctrl+C, a kill, the terminal closing) is a request to save and leave.
        using var stop = new StopSignals();
        var display = displayStatus ?? prelude?.Status ?? DisplayCheck.Check();
        if (!display.Usable)
        {
            lines.Fail(display.Reason);
            return 1;
        }
        // Found before any frame runs, not after all of them.
        if (options.ScreenshotPath is { } shot && Screenshot.WriteProblem(shot) is { } why)
        {
            lines.Fail($"screenshot: cannot write {shot} ({why})");
            return 1;
        }

        var services = new Services { Haptics = new RecordingHaptics() };
        if (game.Preferences is { } own) services.Preferences = own;
        DataFolder? folder = null;
        // Without a folder the run plays a fresh save in memory and touches no folder at all.
        if (options.DataDir is { } dataDir)
        {
            try
            {
                folder = DataFolder.Acquire(dataDir);
                var store = folder.OpenPreferences(services.Notices);
                if (folder.WriteProblem is { } problem) lines.Warn($"progress cannot be saved in {folder.Path}: {problem}");
                foreach (string warning in store.Warnings) lines.Warn(warning);
                services.Preferences = store;
                services.Files = folder.OpenFiles("ghosts");
            }
            catch (DataFolderException e)
            {
                folder?.Dispose();
                lines.Fail(e.Message);
                return 1;
            }
        }

        DesktopHost host;
        try
        {
            host = new DesktopHost(options, game, stderr, services, folder, stop, prelude);
        }
        catch
        {
            // Half made: let go of the window and the folder before the error goes on.
            DisplayLoss.Forget();
            Runtime.CurrentOrNull?.Dispose();
            if (IsWindowReady()) CloseWindow();
            folder?.Dispose();
            throw;
        }
        using (host)
            return options.ScreenshotPath is { } path ? host.RunUnattended(path) : host.Play();
    }

    /// <summary>The interactive loop, until the window closes, the game quits or a stop is asked for; saves on the
    /// way out, also when the display goes away.</summary>
    int Play()
    {
        // A window that opens without the focus (no window manager to hand it out) would start paused.
        SetWindowFocused();
        _lastStep = _frameStart = Stopwatch.GetTimestamp();
        while (true)
        {
            HandleHostKeys();
            bool background = WindowEvents();
            if (WindowShouldClose() || _runtime.quitRequested || _stop.Requested || _quitAsked) break;
            UpdateScreenSize();
            TakeNativeLines();

            if (background && _options.PausesInBackground)
            {
                PausedFrame();
                continue;
            }
            if (_paused) SetPaused(false);

            long now = Stopwatch.GetTimestamp();
            double gap = Stopwatch.GetElapsedTime(_lastStep, now).TotalSeconds;
            _lastStep = now;
            // A gap no frame takes is the process having been stopped (SIGSTOP then SIGCONT, a debugger):
            // play resumes as it does from the background, one frame on, with no burst of steps to catch up.
            Advance(gap > StallSeconds ? (float)_frameTicks / Stopwatch.Frequency : (float)gap);
            _input.Stepped();
            _overlay.Apply(_runtime.Scene);

            BeginDrawing();
            _view.Draw(_runtime);
            DrawDriverStatus();
            if (_screenshotsRequested > 0) SaveRequestedScreenshots();
            EndFrame();
            _input.Sample();
            WaitForNextFrame();
        }
        GoToBackground();
        return 0;
    }

    /// <summary>In the background the game stands still: no steps, no input, and the time spent there counts for
    /// nothing. The last picture stays, with a small mark, redrawn now and then for a window that is visible.</summary>
    void PausedFrame()
    {
        if (!_paused) SetPaused(true);
        long now = Stopwatch.GetTimestamp();
        if (!IsWindowMinimized() && Stopwatch.GetElapsedTime(_lastPausedDraw, now).TotalSeconds >= PausedRedrawSeconds)
        {
            _lastPausedDraw = now;
            BeginDrawing();
            _view.Draw(_runtime);
            DrawPausedMark();
            EndFrame();
        }
        else
        {
            Thread.Sleep(20);
            PollInputEvents();
        }
        _input.Skip();
        _lastStep = _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Seconds between two steps beyond which the game was not running: no frame of a game that plays takes
    /// a second, and a shorter hitch is the runtime's to clamp.</summary>
    const double StallSeconds = 1;

    /// <summary>Seconds between redraws of the paused picture.</summary>
    const double PausedRedrawSeconds = 0.1;

    static readonly string PausedTitle = Title + " (paused)";

    void SetPaused(bool paused)
    {
        _paused = paused;
        _lastPausedDraw = 0;
        SetWindowTitle(paused ? PausedTitle : Title);
    }

    /// <summary>"Paused" in a small dark pill, centred a third of the way down, clear of the top bar and the title.</summary>
    void DrawPausedMark()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        float size = Math.Max(14f, Math.Min(w, h) * 0.045f);
        float textWidth = _view.Regular.MeasureWidth(PausedText, size);
        var box = new Rectangle((w - textWidth) * 0.5f - size * 0.8f, h * 0.32f, textWidth + size * 1.6f, size * 1.8f);
        DrawRectangleRounded(box, 0.5f, 8, new Raylib_cs.Color(0, 0, 0, 170));
        _view.Regular.Draw(PausedText, new Vector2(box.X + size * 0.8f, box.Y + size * 0.4f), size, Raylib_cs.Color.White);
    }

    const string PausedText = "Paused";

    /// <summary>The display went away: save, say so, and let Xlib end the process.</summary>
    void LeaveOnDisplayLoss()
    {
        if (!_started)
        {
            _lines.Fail("the display went away before the game started");
            return;
        }
        GoToBackground();
        _lines.Fail("the display went away; the game was saved");
    }

    /// <summary>N frames at fixed steps with the scripted presses, then the PNG; window input is ignored.</summary>
    int RunUnattended(string path)
    {
        for (int frame = 1; frame <= _options.Frames; frame++)
        {
            if (_stop.Requested)
            {
                GoToBackground();
                _lines.Fail($"stopped at frame {frame} of {_options.Frames}; no screenshot was written");
                return 1;
            }
            UpdateScreenSize();
            TakeNativeLines();
            var centre = new Vector2(_runtime.screenWidth * 0.5f, _runtime.screenHeight * 0.5f);
            foreach (var p in _options.Presses)
            {
                // Scripted points are window pixels from the top-left, as a person reads the picture.
                var at = p.At is { } a ? new Vector2(a.X, _runtime.screenHeight - a.Y) : centre;
                if (p.Down == frame) _runtime.Pointer.Press(at);
                if (p.Up == frame) _runtime.Pointer.Release(at);
            }
            Advance(FixedStep);
            _overlay.Apply(_runtime.Scene);
            BeginDrawing();
            _view.Draw(_runtime);
            DrawDriverStatus();
            bool last = frame == _options.Frames;
            bool saved = !last || TrySave(path);
            EndFrame();
            // Keep the window system answered between frames.
            PollInputEvents();
            if (!saved)
            {
                _lines.Fail($"screenshot: cannot write {path}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>One frame of the game: a recording's frames when one plays, else the bot's turn and a step.</summary>
    void Advance(float seconds)
    {
        if (_driver is not null)
        {
            _driver.Tick(_runtime, seconds);
            return;
        }
        BotTurn();
        _runtime.Step(seconds);
    }

    /// <summary>A recording's line, in a dark band along the bottom of the window.</summary>
    void DrawDriverStatus()
    {
        if (_driver is null) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        float size = Math.Max(12f, Math.Min(w, h) * 0.03f);
        var band = new Rectangle(0, h - size * 3.6f, w, size * 3.6f);
        DrawRectangleRec(band, new Raylib_cs.Color(0, 0, 0, 170));
        _view.Regular.Draw(_driver.Status, new Vector2(size * 0.6f, band.Y + size * 0.5f), size, Raylib_cs.Color.White);
        _view.Regular.Draw(_driver.Help, new Vector2(size * 0.6f, band.Y + size * 2f), size * 0.85f, new Raylib_cs.Color(220, 220, 220, 255));
    }

    /// <summary>The bot's press or release before the next frame, when a bot plays: where it says, else for the game.</summary>
    void BotTurn()
    {
        if (_bot is null) return;
        HeadlessHost.Scripted(_runtime.Pointer, _bot.Decide(), _bot.At);
    }

    static bool TrySave(string path)
    {
        try
        {
            return Screenshot.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Handles F11, F3 and F12 (Esc is the interface's: it closes a panel or pauses the game).</summary>
    void HandleHostKeys()
    {
        var keys = _input.TakeKeys();
        if (_driver is not null)
        {
            for (int i = 0; i < keys.PlayPause; i++) _driver.Control(_runtime, DriverControl.PlayPause);
            for (int i = 0; i < keys.Step; i++) _driver.Control(_runtime, DriverControl.Step);
            for (int i = 0; i < keys.Faster; i++) _driver.Control(_runtime, DriverControl.Faster);
            for (int i = 0; i < keys.Slower; i++) _driver.Control(_runtime, DriverControl.Slower);
            if (keys.Restart > 0) _driver.Control(_runtime, DriverControl.Restart);
            if (keys.Quit > 0) _quitAsked = true;
        }
        if (keys.Fullscreen % 2 == 1) _display.Fullscreen = !_display.Fullscreen;
        if (keys.Overlay % 2 == 1) _overlay.Toggle(_runtime.Scene);
        _screenshotsRequested = Math.Min(_screenshotsRequested + keys.Screenshot, MaxScreenshotsAFrame);
    }

    bool FocusShown() => _runtime.Scene.FindSystem<Engine.UI.EventSystem>()?.focusVisible == true;

    /// <summary>Losing the focus or being minimised sends the app to the background (the game saves);
    /// coming back brings it to the foreground. True while in the background.</summary>
    bool WindowEvents()
    {
        bool focused = IsWindowFocused();
        bool background = !focused || IsWindowMinimized();
        // A press held as the focus goes or the window leaves the screen may never be seen to end: its release
        // comes to another window, or while the paused game reads no input.
        if ((_focused && !focused) || (background && !_background)) _input.ReleaseAll();
        if (focused != _focused)
        {
            _focused = focused;
            _runtime.SendApplicationFocus(focused);
        }
        if (background != _background)
        {
            _background = background;
            _runtime.SendApplicationPause(background);
        }
        return background;
    }

    void GoToBackground()
    {
        // Saves even when already in the background: the game may have changed since.
        _runtime.SendApplicationPause(true);
        _background = true;
        try
        {
            _runtime.Services.Preferences.Save();
        }
        catch (IOException e)
        {
            // A safety net only: the game's own save just before met the same disk, and said so.
            _runtime.Log.Write(LogLevel.Info, "the last save on the way out failed too: " + e.Message);
        }
    }

    /// <summary>
    /// Ends the frame as raylib's EndDrawing does (the batch drawn, the buffers swapped, input polled), without the
    /// library's own keys after the poll: its F12 would also write screenshotNNN.png into the working folder, over
    /// files of the player's, whenever the key went down in that poll rather than in one of the host's.
    /// </summary>
    static void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        SwapScreenBuffer();
        PollInputEvents();
    }

    /// <summary>Hands what the libraries said since the last frame to the game's log.</summary>
    void TakeNativeLines()
    {
        while (NativeLog.TryTake(out var line)) _runtime.Log.Write(line.Level, line.Message);
    }

    void Print(LogEntry e)
    {
        if (e.Level == LogLevel.Warning) _lines.Warn(e.Message);
        else if (e.Level == LogLevel.Error) _lines.Error(e.Message);
    }

    void UpdateScreenSize()
    {
        _runtime.screenWidth = Math.Max(1, GetScreenWidth());
        _runtime.screenHeight = Math.Max(1, GetScreenHeight());
    }

    /// <summary>Waits out the rest of the frame at the game's target rate, polling input about every millisecond
    /// so that a click shorter than a frame is still seen.</summary>
    void WaitForNextFrame()
    {
        int target = _runtime.targetFrameRate;
        if (target != _appliedFrameRate)
        {
            _appliedFrameRate = target;
            if (target <= 0) target = GetMonitorRefreshRate(GetCurrentMonitor());
            if (target <= 0) target = 60;
            _frameTicks = Stopwatch.Frequency / target;
        }
        long end = _frameStart + _frameTicks;
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (now >= end) break;
            if (end - now > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.Yield();
            PollInputEvents();
            _input.Sample();
        }
        long after = Stopwatch.GetTimestamp();
        // Behind by more than a frame (a slow frame): start afresh rather than rush to catch up.
        _frameStart = after - end > _frameTicks ? after : end;
    }


    /// <summary>Pictures made of one frame at most, however many presses came (a held key repeats).</summary>
    const int MaxScreenshotsAFrame = 10;

    /// <summary>F12: the frame as a PNG in the working folder for each press, each under a name not taken yet (a
    /// link, even a broken one, takes its name), made new: never over a file that took the name meanwhile.</summary>
    void SaveRequestedScreenshots()
    {
        int wanted = _screenshotsRequested;
        _screenshotsRequested = 0;
        for (int n = 1; n < 10000 && wanted > 0; n++)
        {
            string path = Path.GetFullPath($"tunnelswing-{n:D3}.png");
            if (File.Exists(path) || Directory.Exists(path)) continue;
            try
            {
                if (!Screenshot.Save(path, FileMode.CreateNew))
                {
                    ScreenshotFailed(path, "the picture could not be encoded");
                    return;
                }
                wanted--;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken since the look: the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ScreenshotFailed(path, DiskProblem.Describe(e));
                return;
            }
        }
    }

    /// <summary>An F12 picture that was not made: said in the window, where the key was pressed, and on stderr.</summary>
    void ScreenshotFailed(string path, string why)
    {
        _lines.Warn($"screenshot: cannot write {path} ({why})");
        _runtime.Services.Notices.Post($"The picture could not be saved ({why}).");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Leaving already; closing the window must not save again.
        DisplayLoss.Forget();
        try
        {
            _runtime.Log.Written -= Print;
            _runtime.Dispose();
        }
        finally
        {
            _audio?.Dispose();
            _view.Dispose();
            if (_windowOpen) CloseWindow();
            _windowOpen = false;
            _dataFolder?.Dispose();
        }
    }

    /// <summary>Whether the debug overlay shows: from the start in development builds, F3 toggles it. The game is
    /// told again in each new scene (a reload builds a new one).</summary>
    sealed class Overlay(Action<Scene, bool>? show, bool visible)
    {
        Scene? _scene;
        bool _visible = visible;

        public void Toggle(Scene scene)
        {
            _visible = !_visible;
            _scene = null;
            Apply(scene);
        }

        public void Apply(Scene scene)
        {
            if (show is null || _scene == scene) return;
            _scene = scene;
            show(scene, _visible);
        }
    }
}
