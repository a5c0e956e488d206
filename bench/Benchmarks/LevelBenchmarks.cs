using BenchmarkDotNet.Attributes;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Physics;
using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// Building the longest level (2500 units, 506 points per line): outline, both strip meshes and, on the strip
/// objects, their mesh colliders. What the level keeps: two point lists (2 x 6 KB) and per strip 6,060
/// positions, normals and tangents and 9,072 indices (about 279 KB), so about 570,000 bytes (557 KiB) in all; the
/// collider variant adds what the physics world keeps for the two strips.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*LevelBenchmarks*'</c>
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    Runtime? _runtime;
    CreateLevel _alone = null!, _onStrips = null!;
    PhysicsWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _alone = new CreateLevel();
        // The scene's own level objects: strips with drawn meshes and (trigger) mesh colliders, and the markers.
        _runtime.RegisterScene(GameScene.Name, GameScene.Build);
        _runtime.LoadScene(GameScene.Name);
        _onStrips = CreateLevel.ins!;
        _world = _runtime.Scene.GetSystem<PhysicsWorld>();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    /// <summary>The generator alone: record, outline and both meshes.</summary>
    [Benchmark(Baseline = true)]
    public Level Create300() => _alone.Create(300);

    /// <summary>The same, put on the scene's strip objects (drawn and collision meshes), old strips released.</summary>
    [Benchmark]
    public Level Create300OnStrips() => _onStrips.Create(300);

    /// <summary>On the strips, then the physics world rebuilds both mesh colliders as it does before its next step.</summary>
    [Benchmark]
    public Level Create300WithColliders()
    {
        var level = _onStrips.Create(300);
        _world.Flush();
        return level;
    }
}
