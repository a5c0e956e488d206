namespace TunnelSwing.Engine;

/// <summary>
/// One running game on one thread: the active scene, frame clock, random source, log and platform services.
/// Everything game code reaches statically (Time, Rand, Debug, singletons) goes through the current thread's
/// runtime, so tests on different threads each run their own game.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? _current;

    readonly Dictionary<string, Action<Scene>> _builders = new();
    string? _reloadRequested;
    bool _inFrame;

    /// <summary>Whether a frame is running now; outside one, what happens takes effect in the next frame.</summary>
    public bool inFrame => _inFrame;

    public Runtime(Services? services = null, int seed = 0, FaultPolicy faults = FaultPolicy.LogAndDisable)
    {
        Faults = faults;
        if (_current is not null) throw new InvalidOperationException("this thread already runs a game; dispose it first");
        Services = services ?? new Services();
        Random = new RandomSource(seed);
        _current = this;
        Scene = new Scene(this, "");
    }

    /// <summary>The runtime of the calling thread.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no game runs on this thread");

    /// <summary>The runtime of the calling thread, or null.</summary>
    public static Runtime? CurrentOrNull => _current;

    public Scene Scene { get; private set; }
    public FrameClock Time { get; } = new();
    public RandomSource Random { get; }
    public LogSink Log { get; } = new();
    public Services Services { get; }

    /// <summary>What an exception thrown by a component's callback does: players get LogAndDisable, tests Rethrow.</summary>
    public FaultPolicy Faults { get; }

    /// <summary>Screen presses and releases waiting for the next frame.</summary>
    public PointerInput Pointer { get; } = new();

    /// <summary>The game's own keys pressed since the last frame began.</summary>
    public KeyInput Keys { get; } = new();

    /// <summary>Navigation keys (arrows, Tab, Enter, Esc and a gamepad's) waiting for the next frame.</summary>
    public NavigationInput Navigation { get; } = new();

    public int targetFrameRate = -1;
    public bool isFocused = true;
    public bool quitRequested;
    public int screenWidth = 540, screenHeight = 960;
    /// <summary>
    /// Whether anything looks at the frames: a window draws them, and most headless runs read what they would show
    /// (tests, the person-like player). False for a headless run that only wants the outcome of the play; work that
    /// only feeds the picture is then left out. See <see cref="Screen.watched"/>.
    /// </summary>
    public bool watched = true;

    /// <summary>Registers a scene's build function under a name.</summary>
    public void RegisterScene(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Replaces the active scene with a fresh build of the named one.</summary>
    public Scene LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        Scene.Unload();
        Scene = new Scene(this, name);
        Scene.Build(build);
        return Scene;
    }

    /// <summary>Loads the named scene again once the current frame has finished (at once outside a frame).</summary>
    public void RequestLoad(string name)
    {
        if (_inFrame) _reloadRequested = name;
        else LoadScene(name);
    }

    /// <summary>Runs one frame of rawDelta seconds.</summary>
    public void Step(float rawDelta)
    {
        if (_current != this) throw new InvalidOperationException("a runtime steps only on its own thread");
        Time.Advance(rawDelta);
        Keys.BeginFrame();
        _inFrame = true;
        try
        {
            Scene.RunFrame();
        }
        finally
        {
            _inFrame = false;
        }
        if (_reloadRequested is { } name)
        {
            _reloadRequested = null;
            LoadScene(name);
        }
        // Platform callbacks reach the game between frames, never halfway through one.
        Services.Ads.BetweenFrames(Time.unscaledDeltaTime);
    }

    /// <summary>Tells every behaviour that the app goes to (true) or comes back from (false) the background.</summary>
    public void SendApplicationPause(bool paused) => Scene.Broadcast(b => b.CallOnApplicationPause(paused));

    public void SendApplicationFocus(bool focused)
    {
        isFocused = focused;
        Scene.Broadcast(b => b.CallOnApplicationFocus(focused));
    }

    public void Dispose()
    {
        if (_current != this) return;
        try { Scene.Unload(); }
        finally { _current = null; }
    }
}
