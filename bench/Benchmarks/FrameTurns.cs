using System.Diagnostics;
using System.Globalization;
using TunnelSwing.Desktop.Rendering;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// The game's frame and its fair anchor (<see cref="DesktopFairGameLoop"/>) taking turns in one window, so that a busy
/// machine slows both alike: each round times a stretch of the game's frames, then as many of the anchor's, and the
/// round's ratio counts. Before each stretch of the anchor's, it takes what the game's last frame drew (untimed), so
/// both draw the same as the game goes on playing.
/// <c>xvfb-run -a -s "-screen 0 1920x1200x24" dotnet bench/Benchmarks/bin/Release/net10.0/TunnelSwing.Benchmarks.dll frame-turns 540x960 [ROUNDS] [FRAMES]</c>
/// prints one JSON line; it fails when the two disagree on the window, the objects in view or the draw calls.
/// </summary>
static class FrameTurns
{
    public static int Run(string size, int rounds, int frames)
    {
        var parts = size.Split('x');
        DesktopBareLoop.OpenWindow(Multisampling.Auto, int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        using var game = new DesktopGameLoop();
        game.Load();
        var gameMs = new List<double>();
        var fairMs = new List<double>();
        var clock = new Stopwatch();
        DesktopFairGameLoop? fair = null;
        long allocated = 0;
        int collections = 0, drawn = 0, calls = 0, fairDrawn = 0, fairCalls = 0;
        try
        {
            for (int r = 0; r < rounds + 1; r++)
            {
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
                // What the game's last frame drew, for the anchor to draw the same (untimed).
                var stats = game.View.Renderer.Stats;
                var (quads, texts) = DesktopFairGameLoop.HearInterface(game);
                fair?.Dispose();
                fair = new DesktopFairGameLoop(game.Capture(), game.View, quads, texts);
                fair.Load();
                fair.Frame();
                // The same culling and batching: the anchor draws what the game drew, in as many calls (the particles aside).
                if (Math.Abs(fair.Drawn - stats.MeshRenderers) > 2 || Math.Abs(fair.DrawCalls - (stats.DrawCalls - (stats.Particles > 0 ? 1 : 0))) > 2)
                {
                    Console.Error.WriteLine($"round {r}: the fair loop draws {fair.Drawn} objects in {fair.DrawCalls} calls, the game {stats.MeshRenderers} in {stats.DrawCalls}");
                    return 1;
                }
                (drawn, calls, fairDrawn, fairCalls) = (stats.MeshRenderers, stats.DrawCalls, fair.Drawn, fair.DrawCalls);
                clock.Restart();
                for (int i = 0; i < frames; i++) fair.Frame();
                double f = clock.Elapsed.TotalMilliseconds / frames;
                // The first round warms both.
                if (r == 0) continue;
                gameMs.Add(g);
                fairMs.Add(f);
            }
        }
        finally
        {
            fair?.Dispose();
        }
        var ratios = gameMs.Zip(fairMs, (g, f) => g / f).Order().ToList();
        static double Median(List<double> v) { var s = v.Order().ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"size\":\"{GetScreenWidth()}x{GetScreenHeight()}\",\"multisampling\":{(IsWindowState(Raylib_cs.ConfigFlags.Msaa4xHint) ? "true" : "false")},\"rounds\":{rounds},\"frames\":{frames},\"gameMs\":{Median(gameMs):0.###},\"fairMs\":{Median(fairMs):0.###},\"ratio\":{Median(ratios):0.###},\"ratioLow\":{ratios[0]:0.###},\"ratioHigh\":{ratios[^1]:0.###},\"gameDrawn\":{drawn},\"gameCalls\":{calls},\"fairDrawn\":{fairDrawn},\"fairCalls\":{fairCalls},\"gameBytesPerFrame\":{allocated / Math.Max(1, rounds * frames)},\"gameCollections\":{collections}}}"));
        CloseWindow();
        return 0;
    }
}
