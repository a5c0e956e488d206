using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Platform;
using TunnelSwing.Game;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// A frame of the full game at 540x960 with the best attempt's ghost drawn beside the character, against the same
/// frame with the ghost switched off in the settings, in one run. The ghosts are those of the same play made
/// beforehand without a window (the play is the same from the same start), so the ghost runs beside the character
/// wherever it goes; each case prints in how many of its frames the ghost was drawn. A third case takes turns in one
/// game, the ghost on and off every half second, and prints the two sides' median frames: on a loaded machine that
/// comparison holds where the two cases run one after the other drift apart. Both record the attempt's poses:
/// the anchor is the game as it ships with the ghost off, and leaves out only the ghost's posing and drawing. Needs a
/// display: <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*Ghost*'</c>.
/// </summary>
[Config(typeof(Config))]
public class GhostBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(WindowJob.InProcess(120));
    }

    /// <summary>Frames of the play recorded beforehand: longer than either case plays (about 1,800 frames).</summary>
    const int RecordedFrames = 6000;

    DesktopGameLoop? _game;
    int _frames, _drawn;

    static MemoryDataFiles RecordGhosts()
    {
        var files = new MemoryDataFiles();
        using var host = new HeadlessHost(GameScene.Build, new Services { Files = files });
        for (int frame = 1; frame <= RecordedFrames; frame++)
        {
            DesktopGameLoop.Rhythm(host.Runtime, frame);
            host.Step();
        }
        Console.WriteLine($"// ghosts recorded: {string.Join(", ", files.List().Select(f => f.name))}");
        return files;
    }

    void Setup(bool ghost)
    {
        var files = RecordGhosts();
        DesktopBareLoop.OpenWindow();
        _game = new DesktopGameLoop();
        _game.Load(files: files);
        PlayerSettings.ins!.Set(PlayerSettings.Ghost, ghost);
        _frames = _drawn = 0;
    }

    void Cleanup(string what)
    {
        Console.WriteLine($"// {what}: the ghost drawn in {_drawn} of {_frames} frames");
        _game?.Dispose();
        CloseWindow();
    }

    void Frame()
    {
        _game!.Frame();
        _frames++;
        if (GhostKeeper.ins is { } keeper && keeper.figure.gameObject.activeSelf) _drawn++;
    }

    [GlobalSetup(Target = nameof(GhostOff))]
    public void SetupOff() => Setup(ghost: false);

    [GlobalCleanup(Target = nameof(GhostOff))]
    public void CleanupOff() => Cleanup("ghost off");

    /// <summary>The game frame with the ghost switched off: it still records the attempt.</summary>
    [Benchmark(Baseline = true)]
    public void GhostOff() => Frame();

    [GlobalSetup(Target = nameof(GhostDrawn))]
    public void SetupDrawn() => Setup(ghost: true);

    [GlobalCleanup(Target = nameof(GhostDrawn))]
    public void CleanupDrawn() => Cleanup("ghost on");

    /// <summary>The same frame with the kept attempt's ghost posed and drawn beside the character.</summary>
    [Benchmark]
    public void GhostDrawn() => Frame();

    // Taking turns: the ghost switched on and off every half second in one game, each frame timed into its side, so
    // that a shared machine's load falls on both alike; the medians are printed at the end.
    const int TurnFrames = 30;
    readonly List<double> _onTimes = new(4096), _offTimes = new(4096);
    bool _turnOn;
    long _onDraws, _offDraws, _onMeshes, _offMeshes;

    [GlobalSetup(Target = nameof(TakingTurns))]
    public void SetupTurns()
    {
        Setup(ghost: true);
        _turnOn = true;
        _onTimes.Clear();
        _offTimes.Clear();
        _onDraws = _offDraws = _onMeshes = _offMeshes = 0;
    }

    [GlobalCleanup(Target = nameof(TakingTurns))]
    public void CleanupTurns()
    {
        double on = Median(_onTimes), off = Median(_offTimes);
        Console.WriteLine($"// taking turns: median frame {on:F3} ms with the ghost drawn ({_onTimes.Count} frames), {off:F3} ms with it off ({_offTimes.Count} frames): {on / off:F3}x");
        Console.WriteLine($"// taking turns: a frame draws {(double)_onDraws / _onTimes.Count:F1} calls and {(double)_onMeshes / _onTimes.Count:F1} meshes with the ghost, {(double)_offDraws / _offTimes.Count:F1} and {(double)_offMeshes / _offTimes.Count:F1} without");
        Cleanup("taking turns");
    }

    /// <summary>The game frame with the ghost on for half a second, off for the next, and so on.</summary>
    [Benchmark]
    public void TakingTurns()
    {
        if (_frames % TurnFrames == 0)
        {
            _turnOn = !_turnOn;
            PlayerSettings.ins!.Set(PlayerSettings.Ghost, _turnOn);
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Frame();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // The first frame of each turn shows or hides the figure; it is counted with neither.
        if (_frames % TurnFrames == 1) return;
        // Only frames where a ghost is there to draw count, on either side: the same moments of play.
        if (!GhostKeeper.ins!.Available) return;
        (_turnOn ? _onTimes : _offTimes).Add(ms);
        var stats = _game!.View.Renderer.Stats;
        if (_turnOn) { _onDraws += stats.DrawCalls; _onMeshes += stats.MeshRenderers; }
        else { _offDraws += stats.DrawCalls; _offMeshes += stats.MeshRenderers; }
    }

    static double Median(List<double> times)
    {
        if (times.Count == 0) return double.NaN;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
