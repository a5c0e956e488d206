using System.Diagnostics;
using System.Globalization;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// A level change (levels 299 and 300 in turn) and its fair anchor, the raw rebuild of the strips in their old boxes
/// (<see cref="LevelChangeCostBenchmarks"/>, whose setup checks the two agree box by box), taking turns in one process:
/// each round times a stretch of the anchor's rebuilds, then as many of the game's changes, and the round's ratio
/// counts; the game's collections and bytes during its changes are counted too.
/// <c>dotnet bench/Benchmarks/bin/Release/net10.0/TunnelSwing.Benchmarks.dll level-turns [ROUNDS] [CHANGES]</c>, one JSON line.
/// </summary>
static class LevelTurns
{
    public static int Run(int rounds, int changes)
    {
        var bench = new LevelChangeCostBenchmarks();
        bench.Setup();
        try
        {
            var raw = new List<double>();
            var game = new List<double>();
            long bytes = 0;
            int[] collections = new int[3];
            var clock = new Stopwatch();
            for (int r = 0; r < rounds + 1; r++)
            {
                clock.Restart();
                for (int i = 0; i < changes; i++) bench.RawRebuildReusingShapes();
                double a = clock.Elapsed.TotalMilliseconds / changes;
                var before = (GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                clock.Restart();
                for (int i = 0; i < changes; i++) bench.LevelChange();
                double g = clock.Elapsed.TotalMilliseconds / changes;
                // The first round warms both.
                if (r == 0) continue;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before.Item1;
                collections[0] += GC.CollectionCount(0) - before.Item2;
                collections[1] += GC.CollectionCount(1) - before.Item3;
                collections[2] += GC.CollectionCount(2) - before.Item4;
                raw.Add(a);
                game.Add(g);
            }
            var ratios = game.Zip(raw, (g, a) => g / a).Order().ToList();
            static double Median(List<double> v) { var s = v.Order().ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"rounds\":{rounds},\"changes\":{changes},\"gameMs\":{Median(game):0.###},\"rawMs\":{Median(raw):0.###},\"ratio\":{Median(ratios):0.###},\"ratioLow\":{ratios[0]:0.###},\"ratioHigh\":{ratios[^1]:0.###},\"gameBytesPerChange\":{bytes / (rounds * changes)},\"collections\":[{collections[0]},{collections[1]},{collections[2]}]}}"));
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
