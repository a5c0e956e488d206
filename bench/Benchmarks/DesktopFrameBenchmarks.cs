using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// Frame time in a real window at 540x960 with vsync off, one benchmark operation per frame (600 frames
/// measured). Needs a display: run under a virtual screen,
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*DesktopFrame*'</c>.
/// </summary>
[Config(typeof(Config))]
public class DesktopFrameBenchmarks
{
    /// <summary>In process: the window lives in the process that was started under the virtual screen.</summary>
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(WindowJob.InProcess(60));
    }

    DesktopBareLoop? _bare;
    DesktopEngineLoop? _engine;

    [GlobalSetup(Target = nameof(BareFrame))]
    public void SetupBare()
    {
        DesktopBareLoop.OpenWindow();
        _bare = new DesktopBareLoop();
        _bare.Load();
    }

    [GlobalCleanup(Target = nameof(BareFrame))]
    public void CleanupBare()
    {
        _bare?.Dispose();
        CloseWindow();
    }

    /// <summary>The same geometry drawn with plain raylib calls.</summary>
    [Benchmark(Baseline = true)]
    public void BareFrame() => _bare!.Frame();

    [GlobalSetup(Target = nameof(EngineSceneFrame))]
    public void SetupEngine()
    {
        DesktopBareLoop.OpenWindow();
        _engine = new DesktopEngineLoop();
        _engine.Load();
    }

    [GlobalCleanup(Target = nameof(EngineSceneFrame))]
    public void CleanupEngine()
    {
        _engine?.Dispose();
        CloseWindow();
    }

    /// <summary>The geometry as an engine scene drawn by the desktop renderer, with a runtime step.</summary>
    [Benchmark]
    public void EngineSceneFrame() => _engine!.Frame();
}
