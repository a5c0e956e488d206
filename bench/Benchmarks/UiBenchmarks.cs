using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelSwing.Engine;
using TunnelSwing.Engine.UI;
using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// Per-frame interface work of the whole game scene in steady state: the progress display following a character
/// that moves back and forth over the first fifth of level 1 (the percentage label changes every few frames, no
/// milestone is taken), the bubble following it, the flags and panels idle, layout and the draw lists. Also the
/// pieces alone and the one-off costs of a press and of opening the bubble.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*UiBenchmarks*'</c>
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    Runtime? _runtime;
    LevelProgress _progress = null!;
    Transform _character = null!;
    EventSystem _events = null!;
    RichText _rate = null!;
    float _length;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _runtime.RegisterScene(GameScene.Name, GameScene.Build);
        _runtime.LoadScene(GameScene.Name);
        for (int i = 0; i < 60; i++) _runtime.Step(1f / 60);
        var flow = LevelManager.ins!;
        flow.ToRunning();
        _progress = LevelProgress.ins!;
        _character = new GameObject("Character").transform;
        _progress.character = _character;
        Comment.ins!.followOverride = _character;
        Comment.ins.Open("Woo-hoo!", -1);
        _length = flow.curerntLevel.Length;
        _events = EventSystem.Of(_runtime.Scene);
        _rate = _progress.RateText;
        // Let every panel animation finish and the caches fill.
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    void Frame()
    {
        // Back and forth over 0..20 % of the level, ten seconds a sweep.
        int f = _frame++ % 1200;
        float t = f < 600 ? f / 600f : (1200 - f) / 600f;
        _character.position = new Vector3(0, 0, 0.2f * _length * t);
        _runtime!.Step(1f / 60);
    }

    /// <summary>One whole frame of the game scene while the character moves.</summary>
    [Benchmark(Baseline = true)]
    public void GameFrameMoving() => Frame();

    /// <summary>One whole frame with the character still: the percentage label is left alone.</summary>
    [Benchmark]
    public void GameFrameStill() => _runtime!.Step(1f / 60);

    /// <summary>End-of-frame interface work alone: layout check and the draw lists.</summary>
    [Benchmark]
    public int InterfaceEndFrame()
    {
        _events.EndFrame();
        return _events.canvases[0].drawList.Count;
    }

    /// <summary>Setting the percentage label to the text it already shows, and reading its width.</summary>
    [Benchmark]
    public float LabelSameText()
    {
        _rate.text = _rate.text;
        return _rate.preferredWidth;
    }

    /// <summary>A press and a release on the touch pad, dispatched (a one-off per tap, not per frame).</summary>
    [Benchmark]
    public void PressAndRelease()
    {
        var at = new Vector2(270, 480);
        _runtime!.Pointer.Press(at);
        _runtime.Pointer.Release(at);
        _events.BeginFrame();
    }

    /// <summary>Opening the bubble with a new word: text, measure, resize, and the show routine (a one-off per word).</summary>
    [Benchmark]
    public void CommentOpen() => Comment.ins!.Open((_frame++ & 1) == 0 ? "Awww yeah!" : "Sweet!", -1);
}
