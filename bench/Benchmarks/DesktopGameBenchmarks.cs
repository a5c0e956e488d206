using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Game;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// A frame of the full game against its fair anchor, <see cref="DesktopFairGameLoop"/> (what the game's frame drew, with
/// the same culling, batching and interface, and no game), and the old bare loop (every object one call, no culling, a
/// heavier overlay), each in a window with the game's settings and multisampling as the game ships it (Auto: left out on
/// a software renderer), at the game's 540 x 960 and at 1920 x 1080. Setup fails when the anchor and the game disagree:
/// window size, multisampling, objects in view, draw calls. Needs a display as large:
/// <c>xvfb-run -a -s "-screen 0 1920x1200x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*DesktopGame*'</c>.
/// </summary>
[Config(typeof(Config))]
public class DesktopGameBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(WindowJob.InProcess(120));
    }

    [Params("540x960", "1920x1080")]
    public string Size { get; set; } = "540x960";

    DesktopGameLoop? _game;
    DesktopFairGameLoop? _fair;
    DesktopBareGameLoop? _bare;

    // What the game's own window had, for the anchors' windows to be held to.
    static readonly Dictionary<string, (int width, int height, bool msaa, int drawn, int calls)> GameWindow = [];

    void Open()
    {
        var parts = Size.Split('x');
        DesktopBareLoop.OpenWindow(Multisampling.Auto, int.Parse(parts[0]), int.Parse(parts[1]));
    }

    static (int, int, bool) Window() => (GetScreenWidth(), GetScreenHeight(), IsWindowState(Raylib_cs.ConfigFlags.Msaa4xHint));

    [GlobalSetup(Target = nameof(FairBareFrame))]
    public void SetupFair()
    {
        Open();
        _game = new DesktopGameLoop();
        _game.Load();
        var stats = _game.View.Renderer.Stats;
        var (quads, texts) = DesktopFairGameLoop.HearInterface(_game);
        _fair = new DesktopFairGameLoop(_game.Capture(), _game.View, quads, texts);
        _fair.Load();
        _fair.Frame();
        var (w, h, msaa) = Window();
        GameWindow[Size] = (w, h, msaa, stats.MeshRenderers, stats.DrawCalls);
        Console.WriteLine($"// game: {stats.MeshRenderers} drawn, {stats.Culled} culled, {stats.DrawCalls} draw calls; fair loop: {_fair.Drawn} of {_fair.Objects} drawn, {_fair.DrawCalls} draw calls, {_fair.InterfaceQuads} interface quads, {_fair.InterfaceTexts} texts");
        // The same culling and batching: the anchor draws what the game drew, in as many calls (the particles aside).
        if (Math.Abs(_fair.Drawn - stats.MeshRenderers) > 2 || Math.Abs(_fair.DrawCalls - stats.DrawCalls) > 3)
            throw new InvalidOperationException($"the fair loop draws {_fair.Drawn} objects in {_fair.DrawCalls} calls, the game {stats.MeshRenderers} in {stats.DrawCalls}");
    }

    [GlobalCleanup(Target = nameof(FairBareFrame))]
    public void CleanupFair()
    {
        _fair?.Dispose();
        _game?.Dispose();
        CloseWindow();
    }

    /// <summary>The game's frame drawn again with plain raylib calls, culled, batched and with its interface, no game.</summary>
    [Benchmark(Baseline = true)]
    public void FairBareFrame() => _fair!.Frame();

    [GlobalSetup(Target = nameof(BareGameGeometry))]
    public void SetupBare()
    {
        Open();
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

    /// <summary>For comparison, the old anchor: every object one call, no culling, no instancing, a heavier overlay.</summary>
    [Benchmark]
    public void BareGameGeometry() => _bare!.Frame();

    [GlobalSetup(Target = nameof(GameFrame))]
    public void SetupGame()
    {
        Open();
        _game = new DesktopGameLoop();
        _game.Load();
        var s = _game.View.Renderer.Stats;
        Console.WriteLine($"// game frame after warm-up: {s.DrawCalls} draw calls, {s.MeshRenderers} drawn, {s.Culled} culled, {s.Lines} lines, {CoinArrangement.ins?.Coins.Count ?? 0} coins in the tunnel");
        var (w, h, msaa) = Window();
        if (GameWindow.TryGetValue(Size, out var anchor) && (anchor.width, anchor.height, anchor.msaa) != (w, h, msaa))
            throw new InvalidOperationException($"the game's window ({w} x {h}, multisampling {msaa}) is not the anchor's ({anchor.width} x {anchor.height}, {anchor.msaa})");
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
