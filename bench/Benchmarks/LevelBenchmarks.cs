using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Platform;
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

/// <summary>
/// A level change as the goal makes it (the longest level built again on the strips, and both strip colliders
/// rebuilt as the physics world does before its next step) beside its anchor: the raw rebuild of the same two
/// colliders with Jitter2 alone, each static body's shapes cleared and a sheared box per segment added. The change
/// must cost at most 1.5 times the raw rebuild, allocate nothing on the large-object heap, and leave the Gen2 column
/// (full collections per 1000 changes) empty.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*LevelChangeCost*'</c>
/// </summary>
[MemoryDiagnoser]
public class LevelChangeCostBenchmarks
{
    HeadlessHost _host = null!;
    Jitter2.World _raw = null!;
    readonly List<(Jitter2.Dynamics.RigidBody body, Vector3[] line)> _strips = [];
    readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _shapes = [];

    [GlobalSetup]
    public void Setup()
    {
        var save = new StorageData
        {
            TimeStamp = 0, Coin = 0, CleardLevel = 299, HaveSkins = ["HeroA"], SelectedSkin = "HeroA",
            SoundEnable = false, VibrationEnable = false, ShowedRate = true,
        };
        var store = new MemoryPreferenceStore();
        store.SetString(AppManager.StoreIdentifier, Convert.ToBase64String(StorageData.Encode(save)));
        _host = new HeadlessHost(GameScene.Build, new Services { Preferences = store });
        _host.RunFrames(3);

        // The same two lines in a world of the library's own, set up as the game's.
        var level = LevelManager.ins!.curerntLevel;
        _raw = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic, SubstepCount = 2, AllowDeactivation = true };
        foreach (var line in new[] { level.TopPoints, level.BottomPoints })
        {
            var body = _raw.CreateRigidBody();
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            _strips.Add((body, [.. line]));
        }
        RawColliderRebuild();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    /// <summary>Both strips' shapes replaced in a raw Jitter2 world: a sheared box per segment, as the game's are.</summary>
    [Benchmark(Baseline = true)]
    public void RawColliderRebuild()
    {
        var generator = CreateLevel.ins!;
        float width = 2 * generator.Width, thick = 2 * generator.thickness;
        foreach (var (body, line) in _strips)
        {
            body.ClearShapes(Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            _shapes.Clear();
            // The strips run from the first point to the last but one.
            for (int i = 0; i + 2 < line.Length; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                float dz = b.Z - a.Z;
                var shear = new Jitter2.LinearMath.JMatrix(1, 0, 0, 0, 1, (b.Y - a.Y) / dz, 0, 0, 1);
                var centre = (a + b) * 0.5f;
                _shapes.Add(new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.BoxShape(width, thick, dz),
                    new Jitter2.LinearMath.JVector(centre.X, centre.Y, centre.Z), shear));
            }
            body.AddShapes(_shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Level 300 built again on the strips and both strip colliders rebuilt.</summary>
    [Benchmark]
    public void LevelChange()
    {
        LevelManager.ins!.ChangeLevel(300);
        Physics.World.Flush();
    }
}
