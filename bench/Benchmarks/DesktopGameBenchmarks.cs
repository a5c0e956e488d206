using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Game;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// A frame of the full game at 540x960 against a bare raylib loop drawing the geometry that frame showed, both in a
/// window with the game's settings, in one run: multisampling as the game ships it (Auto: left out on a software
/// renderer) and, for comparison, forced on as it used to be. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*DesktopGame*'</c>.
/// </summary>
[Config(typeof(Config))]
public class DesktopGameBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(WindowJob.InProcess(120));
    }

    [Params(Multisampling.Auto, Multisampling.On)]
    public Multisampling Msaa { get; set; }

    DesktopGameLoop? _game;
    DesktopBareGameLoop? _bare;

    [GlobalSetup(Target = nameof(BareGameGeometry))]
    public void SetupBare()
    {
        DesktopBareLoop.OpenWindow(Msaa);
        // Play into the level once to learn what a frame shows, then draw only that.
        using (var game = new DesktopGameLoop())
        {
            game.Load();
            _bare = new DesktopBareGameLoop(game.Capture());
        }
        _bare.Load();
        Console.WriteLine($"// bare loop draws {_bare.DrawnObjects} objects");
    }

    [GlobalCleanup(Target = nameof(BareGameGeometry))]
    public void CleanupBare()
    {
        _bare?.Dispose();
        CloseWindow();
    }

    /// <summary>The game's geometry with plain raylib calls, no game running.</summary>
    [Benchmark(Baseline = true)]
    public void BareGameGeometry() => _bare!.Frame();

    [GlobalSetup(Target = nameof(GameFrame))]
    public void SetupGame()
    {
        DesktopBareLoop.OpenWindow(Msaa);
        _game = new DesktopGameLoop();
        _game.Load();
        var s = _game.View.Renderer.Stats;
        Console.WriteLine($"// game frame after warm-up: {s.DrawCalls} draw calls, {s.MeshRenderers} drawn, {s.Culled} culled, {s.Lines} lines, {CoinArrangement.ins?.Coins.Count ?? 0} coins in the tunnel");
        string? shot = Environment.GetEnvironmentVariable("TUNNELSWING_BENCH_SHOT");
        if (!string.IsNullOrEmpty(shot)) _game.ScreenshotPath = shot;
    }

    [GlobalCleanup(Target = nameof(GameFrame))]
    public void CleanupGame()
    {
        var s = _game!.View.Renderer.Stats;
        Console.WriteLine($"// game frame: {s.DrawCalls} draw calls, {s.MeshRenderers} drawn, {s.Culled} culled, {s.Particles} particles");
        _game.Dispose();
        CloseWindow();
    }

    /// <summary>Input, a step of the whole game and its drawing (3D scene, canvases, overlay).</summary>
    [Benchmark]
    public void GameFrame() => _game!.Frame();

    [GlobalSetup(Target = nameof(GameFrameWithoutCoins))]
    public void SetupGameWithoutCoins()
    {
        SetupGame();
        // The same frame with the coins taken out of the tunnel: what the coins cost the frame.
        CoinArrangement.ins!.gameObject.SetActive(false);
        for (int i = 0; i < 60; i++) _game!.Frame();
    }

    [GlobalCleanup(Target = nameof(GameFrameWithoutCoins))]
    public void CleanupGameWithoutCoins() => CleanupGame();

    /// <summary>The game frame with the coins' holder switched off (no coin drawn, turned or tested).</summary>
    [Benchmark]
    public void GameFrameWithoutCoins() => _game!.Frame();
}

/// <summary>
/// Fifty level changes per operation (each drawn for three frames), 350 in all, with the process's memory, the GPU
/// meshes and the collections the game's own allocations caused printed after every fifty: memory must stay flat
/// rather than grow with the levels played, no full (generation 2) collection may come, and nothing may be
/// allocated on the large-object heap.
/// </summary>
[Config(typeof(Config))]
public class DesktopLevelChangeBenchmarks
{
    sealed class Config : ManualConfig
    {
        // No collections forced between iterations: the counts are the game's own.
        public Config() => AddJob(WindowJob.InProcess(1, warmups: 1, iterations: 6).WithGcForce(false));
    }

    DesktopGameLoop? _game;
    int _level = 1, _changes;
    readonly List<string> _rows = [];
    readonly int[] _forced = new int[3];
    LohWatch? _loh;

    [GlobalSetup]
    public void Setup()
    {
        DesktopBareLoop.OpenWindow();
        _game = new DesktopGameLoop();
        _game.Load(warmUpFrames: 60);
        Record();
        _loh = new LohWatch();
    }

    [Benchmark]
    public void FiftyLevelChanges()
    {
        for (int i = 0; i < 50; i++)
        {
            _level = _level % 299 + 1;
            _game!.ChangeLevel(_level);
            _changes++;
        }
    }

    [IterationCleanup]
    public void AfterIteration() => Record();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// level changes | managed MB | working set MB | GPU meshes loaded | uploads - unloads | gen0 | gen1 | gen2 collections of the game's own");
        foreach (string row in _rows) Console.WriteLine("// " + row);
        Console.WriteLine($"// allocated on the large-object heap during the changes: {_loh?.Report()}");
        _loh?.Dispose();
        _game?.Dispose();
        CloseWindow();
    }

    void Record()
    {
        // Collections so far, less those the earlier rows forced to read the memory.
        var own = new int[3];
        for (int g = 0; g < 3; g++) own[g] = GC.CollectionCount(g) - _forced[g];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        for (int g = 0; g < 3; g++) _forced[g] = GC.CollectionCount(g) - own[g];
        using var self = Process.GetCurrentProcess();
        double working = self.WorkingSet64 / 1048576.0;
        var s = _game!.View.Renderer.Stats;
        _rows.Add($"{_changes,5} | {managed,8:F1} | {working,8:F1} | {s.LoadedMeshes,4} | {s.Uploads - s.Unloads,4} | {own[0],4} | {own[1],4} | {own[2],4}");
    }
}
