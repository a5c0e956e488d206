using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// The camera's gradient background at 540x960, one frame per operation: a frame that only clears (the anchor),
/// a frame that shows the baked gradient with its dirty flag down (as in play between level changes), the two-shade
/// stand-in the window drew before, and a frame that redraws the gradient every time (as during the third of a
/// second a theme blends in). Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*DesktopBackground*'</c>.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class DesktopBackgroundBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(WindowJob.InProcess(240));
    }

    Runtime _runtime = null!;
    GradientBackground _background = null!;
    BackgroundRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        DesktopBareLoop.OpenWindow();
        _runtime = new Runtime();
        var camera = new GameObject("Main Camera");
        _background = camera.AddComponent<GradientBackground>();
        _background.colorGradient.SetKeys([new(new Color(0.5f, 0.6f, 0.75f), 0), new(new Color(0.42f, 0.5f, 0.64f), 1)]);
        _renderer = new BackgroundRenderer();
        // Baked once before the measured frames.
        BeginDrawing();
        _renderer.Draw(_background);
        EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _runtime.Dispose();
        CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void ClearOnly()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.SkyBlue);
        EndDrawing();
    }

    [Benchmark]
    public void BakedGradientFlagDown()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.SkyBlue);
        _renderer.Draw(_background);
        EndDrawing();
    }

    /// <summary>What the window drew before the gradient background: two shades of the clear colour.</summary>
    [Benchmark]
    public void TwoShadeStandIn()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.SkyBlue);
        DrawRectangleGradientV(0, 0, GetScreenWidth(), GetScreenHeight(), new Raylib_cs.Color(128, 153, 191, 255), new Raylib_cs.Color(107, 128, 163, 255));
        EndDrawing();
    }

    [Benchmark]
    public void GradientRedrawnEveryFrame()
    {
        BeginDrawing();
        _background.SetDirty();
        // As the window's renderer does: the picture brought up to date before clearing.
        _renderer.Prepare(_background);
        ClearBackground(Raylib_cs.Color.SkyBlue);
        _renderer.Draw(_background);
        EndDrawing();
    }
}
