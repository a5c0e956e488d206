using BenchmarkDotNet.Attributes;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Platform;
using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// What recording every attempt costs a frame: the bot playing the whole game headless, a second of frames per
/// operation, with the recorder on (as the game ships) beside the anchor, the same game and the same play with the
/// recorder switched off. Both play seed 1 from the same start and the recorder changes nothing in the play, so each
/// runs through the same attempts; the anchor leaves out only the recording (the frame times, the inputs, a position a
/// second, and the attempt's start and end).
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*RecordingBenchmarks*'</c>
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmarks
{
    const int Frames = 60;

    HeadlessHost _host = null!;
    AutoPlayer _bot = null!;
    int _attempts;

    void Start(bool recording)
    {
        _host = new HeadlessHost(GameScene.Builder(new SceneOptions { NoAds = true }), new Services(), seed: 1, watched: false);
        _bot = new AutoPlayer(1);
        var recorder = AttemptRecorder.ins!;
        recorder.enabled = recording;
        recorder.Stop();
        recorder.Finished += _ => _attempts++;
        // Past the first level's build and the first attempts, when the buffers have grown to an attempt's size.
        for (int i = 0; i < 60 * 60; i++) Frame();
    }

    [GlobalSetup(Target = nameof(Recording))]
    public void SetupRecording() => Start(recording: true);

    [GlobalSetup(Target = nameof(NotRecording))]
    public void SetupNotRecording() => Start(recording: false);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    void Frame()
    {
        _host.Play(_bot);
        _host.Step();
    }

    /// <summary>The anchor: the game's frames with the recorder off.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int NotRecording()
    {
        for (int i = 0; i < Frames; i++) Frame();
        return _attempts;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Recording()
    {
        for (int i = 0; i < Frames; i++) Frame();
        return _attempts;
    }
}
