using System.Diagnostics;
using System.Globalization;
using TunnelSwing.Desktop.Rendering;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// The game's frame and its fair anchor (<see cref="DesktopFairGameLoop"/>) taking turns in one window, so that a busy
/// machine slows both alike: each round times a stretch of the game's frames, then as many of the anchor's, and the
/// round's ratio counts. Before each stretch of the anchor's, it takes what the game's last frame drew (untimed), so
/// both draw the same as the game goes on playing. When the game draws its scene smaller than the window and stretches
/// it (asked for a render scale below 1), the anchor does the same at the same size, and the anchor drawing its scene
/// at the window's full size takes its turn too, for comparison. Wall and processor time (the software renderer's
/// threads included) are both given.
/// <c>xvfb-run -a -s "-screen 0 1920x1200x24" dotnet bench/Benchmarks/bin/Release/net10.0/TunnelSwing.Benchmarks.dll frame-turns 540x960 [ROUNDS] [FRAMES] [auto|1|0.75|0.5]</c>
/// prints one JSON line; it fails when the two disagree on the window, the scene's size, the objects in view or the draw calls.
/// </summary>
static class FrameTurns
{
    /// <param name="renderScale">The game's scene scale, as the command line's --render-scale takes it.</param>
    public static int Run(string size, int rounds, int frames, string renderScale = "auto")
    {
        if (!RenderScale.TryRead(renderScale, out float? asked)) throw new ArgumentException($"not a render scale: {renderScale}");
        var parts = size.Split('x');
        DesktopBareLoop.OpenWindow(Multisampling.Auto, int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        using var game = new DesktopGameLoop();
        game.Load();
        game.View.RenderScale = asked;
        var gameMs = new List<double>();
        var fairMs = new List<double>();
        var fullMs = new List<double>();
        // Processor time of the whole process (the software renderer's threads draw in it): steadier than the wall
        // clock on a busy machine, where the renderer's threads wait for cores.
        var gameCpu = new List<double>();
        var fairCpu = new List<double>();
        var fullCpu = new List<double>();
        using var process = Process.GetCurrentProcess();
        double Cpu()
        {
            process.Refresh();
            return process.TotalProcessorTime.TotalMilliseconds;
        }
        var clock = new Stopwatch();
        DesktopFairGameLoop? fair = null, full = null;
        long allocated = 0;
        int collections = 0, drawn = 0, calls = 0, fairDrawn = 0, fairCalls = 0;
        try
        {
            for (int r = 0; r < rounds + 1; r++)
            {
                double cpu = Cpu();
                long before = GC.GetAllocatedBytesForCurrentThread();
                int gen0 = GC.CollectionCount(0);
                clock.Restart();
                for (int i = 0; i < frames; i++) game.Frame();
                double g = clock.Elapsed.TotalMilliseconds / frames;
                if (r > 0)
                {
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    collections += GC.CollectionCount(0) - gen0;
                }
                double gc = (Cpu() - cpu) / frames;
                // What the game's last frame drew, for the anchor to draw the same (untimed).
                var stats = game.View.Renderer.Stats;
                var (quads, texts) = DesktopFairGameLoop.HearInterface(game);
                fair?.Dispose();
                fair = new DesktopFairGameLoop(game.Capture(), game.View, quads, texts, stats.SceneWidth, stats.SceneHeight);
                fair.Load();
                fair.Frame();
                if (fair.SceneWidth != stats.SceneWidth || fair.SceneHeight != stats.SceneHeight)
                {
                    Console.Error.WriteLine($"round {r}: the fair loop draws its scene at {fair.SceneWidth}x{fair.SceneHeight}, the game at {stats.SceneWidth}x{stats.SceneHeight}");
                    return 1;
                }
                bool scaled = stats.SceneWidth != GetScreenWidth() || stats.SceneHeight != GetScreenHeight();
                if (scaled)
                {
                    full?.Dispose();
                    full = new DesktopFairGameLoop(game.Capture(), game.View, quads, texts);
                    full.Load();
                    full.Frame();
                }
                // The same culling and batching: the anchor draws what the game drew, in as many calls (the particles aside).
                if (Math.Abs(fair.Drawn - stats.MeshRenderers) > 2 || Math.Abs(fair.DrawCalls - (stats.DrawCalls - (stats.Particles > 0 ? 1 : 0))) > 2)
                {
                    Console.Error.WriteLine($"round {r}: the fair loop draws {fair.Drawn} objects in {fair.DrawCalls} calls, the game {stats.MeshRenderers} in {stats.DrawCalls}");
                    return 1;
                }
                (drawn, calls, fairDrawn, fairCalls) = (stats.MeshRenderers, stats.DrawCalls, fair.Drawn, fair.DrawCalls);
                cpu = Cpu();
                clock.Restart();
                for (int i = 0; i < frames; i++) fair.Frame();
                double f = clock.Elapsed.TotalMilliseconds / frames;
                double fc = (Cpu() - cpu) / frames;
                double u = 0, uc = 0;
                if (scaled)
                {
                    cpu = Cpu();
                    clock.Restart();
                    for (int i = 0; i < frames; i++) full!.Frame();
                    u = clock.Elapsed.TotalMilliseconds / frames;
                    uc = (Cpu() - cpu) / frames;
                }
                // The first round warms both.
                if (r == 0) continue;
                gameMs.Add(g);
                fairMs.Add(f);
                gameCpu.Add(gc);
                fairCpu.Add(fc);
                if (scaled)
                {
                    fullMs.Add(u);
                    fullCpu.Add(uc);
                }
            }
        }
        finally
        {
            fair?.Dispose();
            full?.Dispose();
        }
        var scene = game.View.Renderer.Stats;
        var fullRatios = fullMs.Count == gameMs.Count ? gameMs.Zip(fullMs, (g, u) => g / u).Order().ToList() : [];
        string fullPart = fullRatios.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $",\"fullSceneFairMs\":{Median(fullMs):0.###},\"fullSceneRatio\":{Median(fullRatios):0.###},\"fullSceneRatioLow\":{fullRatios[0]:0.###},\"fullSceneRatioHigh\":{fullRatios[^1]:0.###},\"fullSceneFairCpuMs\":{Median(fullCpu):0.###},\"fullSceneCpuRatio\":{Median(gameCpu.Zip(fullCpu, (g, u) => g / u)):0.###}");
        string cpuPart = string.Create(CultureInfo.InvariantCulture,
            $",\"gameCpuMs\":{Median(gameCpu):0.###},\"fairCpuMs\":{Median(fairCpu):0.###},\"cpuRatio\":{Median(gameCpu.Zip(fairCpu, (g, f) => g / f)):0.###}");
        var ratios = gameMs.Zip(fairMs, (g, f) => g / f).Order().ToList();
        static double Median(IEnumerable<double> v) { var s = v.Order().ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"size\":\"{GetScreenWidth()}x{GetScreenHeight()}\",\"scene\":\"{scene.SceneWidth}x{scene.SceneHeight}\",\"multisampling\":{(IsWindowState(Raylib_cs.ConfigFlags.Msaa4xHint) ? "true" : "false")},\"rounds\":{rounds},\"frames\":{frames},\"gameMs\":{Median(gameMs):0.###},\"fairMs\":{Median(fairMs):0.###},\"ratio\":{Median(ratios):0.###},\"ratioLow\":{ratios[0]:0.###},\"ratioHigh\":{ratios[^1]:0.###},\"gameDrawn\":{drawn},\"gameCalls\":{calls},\"fairDrawn\":{fairDrawn},\"fairCalls\":{fairCalls},\"gameBytesPerFrame\":{allocated / Math.Max(1, rounds * frames)},\"gameCollections\":{collections}{cpuPart}{fullPart}}}"));
        CloseWindow();
        return 0;
    }
}
