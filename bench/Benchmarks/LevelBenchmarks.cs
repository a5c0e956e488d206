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
/// A level change as the goal makes it (the next level built on the strips, both strip colliders rebuilt as the physics
/// world does before its next step), levels 299 and 300 in turn so that each change meets different geometry, beside
/// its fair anchor: the raw rebuild of the same two colliders with Jitter2 alone, in a world with the game's settings
/// and pair table, each strip's old sheared boxes moved onto the new segments (as the engine reuses them), boxes added
/// or removed only where the counts differ, each box bounded in closed form as the engine's strip boxes are (the
/// library's own support-map bounds, to the same bit, cost more than the rest of the move). The anchor leaves out what else a level change does: generating the
/// outline and the strips' meshes, the coins, the markers. For comparison, the rebuild that makes every box anew, as
/// the old anchor did. The change must cost at most 1.2 times the fair rebuild and leave the collection columns empty.
/// Setup fails when the anchor's boxes and the game's disagree (count, size, place) or its world's settings do.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*LevelChangeCost*'</c>
/// </summary>
[MemoryDiagnoser]
public class LevelChangeCostBenchmarks
{
    HeadlessHost _host = null!;
    Jitter2.World _raw = null!;
    readonly Jitter2.Dynamics.RigidBody[] _bodies = new Jitter2.Dynamics.RigidBody[2];
    readonly List<Jitter2.Collision.Shapes.TransformedShape>[] _boxes = [[], []];
    // Per level in turn, per strip, its points.
    readonly Dictionary<int, Vector3[][]> _lines = [];
    readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _shapes = [];
    readonly List<Jitter2.Dynamics.Arbiter> _arbiters = [];
    float _width, _thick;
    int _rawNext = 299, _gameNext = 299;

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
        var generator = CreateLevel.ins!;
        _width = 2 * generator.Width;
        _thick = 2 * generator.thickness;
        var game = Physics.World;

        // The same lines in a world of the library's own, set up as the game's.
        _raw = new Jitter2.World
        {
            SolveMode = Jitter2.SolveMode.Deterministic, SubstepCount = game.JitterWorld.SubstepCount, AllowDeactivation = true,
        };
        if (!PairTable.TryResize(_raw, PairTable.GameSlots)) throw new InvalidOperationException("the anchor's pair table was not resized");
        for (int k = 0; k < 2; k++)
        {
            _bodies[k] = _raw.CreateRigidBody();
            _bodies[k].MotionType = Jitter2.Dynamics.MotionType.Static;
        }
        foreach (int level in new[] { 299, 300 })
        {
            LevelManager.ins!.ChangeLevel(level);
            game.Flush();
            var made = LevelManager.ins.curerntLevel;
            _lines[level] = [[.. made.TopPoints], [.. made.BottomPoints]];
            Rebuild(level);
            Agree(game, level);
        }
        if (_raw.SubstepCount != game.JitterWorld.SubstepCount || _raw.DynamicTree.HashSetInfo.TotalSize != game.pairTableSlots)
            throw new InvalidOperationException("the anchor's world and the game's disagree on sub-steps or the pair table");
    }

    /// <summary>The anchor's boxes must be the game's: as many, the same sizes, at the same places.</summary>
    void Agree(PhysicsWorld game, int level)
    {
        var strips = new List<Jitter2.Dynamics.RigidBody>();
        foreach (var body in game.JitterWorld.RigidBodies)
            if (body.MotionType == Jitter2.Dynamics.MotionType.Static && body.Shapes.Count > 100) strips.Add(body);
        if (strips.Count != 2) throw new InvalidOperationException($"{strips.Count} strip bodies in the game's world, not 2");
        for (int k = 0; k < 2; k++)
        {
            var ours = _boxes[k];
            var theirs = strips.Find(b => b.Shapes.Count == ours.Count && Near(b.Shapes[0], ours[0]));
            if (theirs is null) throw new InvalidOperationException($"level {level}: no strip of the game's has the anchor's {ours.Count} boxes where the anchor has them");
            for (int i = 0; i < ours.Count; i++)
                if (!Near(theirs.Shapes[i], ours[i])) throw new InvalidOperationException($"level {level}: box {i} differs from the game's");
        }
    }

    static bool Near(Jitter2.Collision.Shapes.RigidBodyShape game, Jitter2.Collision.Shapes.TransformedShape raw)
    {
        if (game is not Jitter2.Collision.Shapes.TransformedShape { OriginalShape: Jitter2.Collision.Shapes.BoxShape box } t) return false;
        var rawBox = (Jitter2.Collision.Shapes.BoxShape)raw.OriginalShape;
        return (box.Size - rawBox.Size).Length() < 1e-4f && (t.Translation - raw.Translation).Length() < 1e-3f
            && MathF.Abs(t.Transformation.M23 - raw.Transformation.M23) < 1e-4f
            && (t.WorldBoundingBox.Min - raw.WorldBoundingBox.Min).Length() < 1e-3f && (t.WorldBoundingBox.Max - raw.WorldBoundingBox.Max).Length() < 1e-3f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    /// <summary>Both strips moved onto a level's lines in their old boxes: the fair anchor's work.</summary>
    void Rebuild(int level)
    {
        var lines = _lines[level];
        for (int k = 0; k < 2; k++)
        {
            var body = _bodies[k];
            var boxes = _boxes[k];
            var line = lines[k];
            // The strips run from the first point to the last but one.
            int n = line.Length - 2;
            _arbiters.Clear();
            foreach (var arbiter in body.Contacts) _arbiters.Add(arbiter);
            foreach (var arbiter in _arbiters) _raw.Remove(arbiter);
            for (int i = boxes.Count - 1; i >= n; i--)
            {
                body.RemoveShape(boxes[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                boxes.RemoveAt(i);
            }
            _shapes.Clear();
            for (int i = 0; i < n; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                float dz = b.Z - a.Z;
                var shear = new Jitter2.LinearMath.JMatrix(1, 0, 0, 0, 1, (b.Y - a.Y) / dz, 0, 0, 1);
                var centre = (a + b) * 0.5f;
                var at = new Jitter2.LinearMath.JVector(centre.X, centre.Y, centre.Z);
                if (i < boxes.Count)
                {
                    var box = boxes[i];
                    ((Jitter2.Collision.Shapes.BoxShape)box.OriginalShape).Size = new Jitter2.LinearMath.JVector(_width, _thick, dz);
                    box.Transformation = shear;
                    box.Translation = at;
                    _raw.DynamicTree.Update(box);
                }
                else
                {
                    var box = new ShearedBox(new Jitter2.Collision.Shapes.BoxShape(_width, _thick, dz), at, shear);
                    boxes.Add(box);
                    _shapes.Add(box);
                }
            }
            if (_shapes.Count > 0) body.AddShapes(_shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>A box sheared onto a segment, bounded in closed form while its body is not turned.</summary>
    sealed class ShearedBox(Jitter2.Collision.Shapes.BoxShape box, Jitter2.LinearMath.JVector at, Jitter2.LinearMath.JMatrix shear)
        : Jitter2.Collision.Shapes.TransformedShape(box, at, shear)
    {
        public override void CalculateBoundingBox(in Jitter2.LinearMath.JQuaternion orientation, in Jitter2.LinearMath.JVector position,
            out Jitter2.LinearMath.JBoundingBox bounds)
        {
            if (orientation != Jitter2.LinearMath.JQuaternion.Identity)
            {
                base.CalculateBoundingBox(orientation, position, out bounds);
                return;
            }
            var h = ((Jitter2.Collision.Shapes.BoxShape)OriginalShape).Size * 0.5f;
            var m = Transformation;
            var t = Translation;
            float ex = MathF.Abs(m.M11) * h.X + MathF.Abs(m.M12) * h.Y + MathF.Abs(m.M13) * h.Z;
            float ey = MathF.Abs(m.M21) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M23) * h.Z;
            float ez = MathF.Abs(m.M31) * h.X + MathF.Abs(m.M32) * h.Y + MathF.Abs(m.M33) * h.Z;
            bounds.Min = new Jitter2.LinearMath.JVector(-ex + t.X + position.X, -ey + t.Y + position.Y, -ez + t.Z + position.Z);
            bounds.Max = new Jitter2.LinearMath.JVector(ex + t.X + position.X, ey + t.Y + position.Y, ez + t.Z + position.Z);
        }
    }

    /// <summary>The fair anchor: both strips' boxes moved onto the other level's lines, 299 and 300 in turn.</summary>
    [Benchmark(Baseline = true)]
    public void RawRebuildReusingShapes()
    {
        _rawNext = _rawNext == 300 ? 299 : 300;
        Rebuild(_rawNext);
    }

    /// <summary>For comparison, the old anchor: both strips' shapes cleared and a new sheared box made per segment.</summary>
    [Benchmark]
    public void RawRebuildNewShapes()
    {
        _rawNext = _rawNext == 300 ? 299 : 300;
        var lines = _lines[_rawNext];
        for (int k = 0; k < 2; k++)
        {
            var body = _bodies[k];
            var line = lines[k];
            body.ClearShapes(Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            _boxes[k].Clear();
            for (int i = 0; i + 2 < line.Length; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                float dz = b.Z - a.Z;
                var shear = new Jitter2.LinearMath.JMatrix(1, 0, 0, 0, 1, (b.Y - a.Y) / dz, 0, 0, 1);
                var centre = (a + b) * 0.5f;
                _boxes[k].Add(new ShearedBox(new Jitter2.Collision.Shapes.BoxShape(_width, _thick, dz),
                    new Jitter2.LinearMath.JVector(centre.X, centre.Y, centre.Z), shear));
            }
            _shapes.Clear();
            _shapes.AddRange(_boxes[k]);
            body.AddShapes(_shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Levels 299 and 300 in turn built again on the strips and both strip colliders rebuilt.</summary>
    [Benchmark]
    public void LevelChange()
    {
        _gameNext = _gameNext == 300 ? 299 : 300;
        LevelManager.ins!.ChangeLevel(_gameNext);
        Physics.World.Flush();
    }
}
