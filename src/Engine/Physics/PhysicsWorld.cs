using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace TunnelSwing.Engine.Physics;

/// <summary>
/// The scene's physics: one library world stepped single-threaded and deterministically at the engine's fixed step,
/// with two sub-steps. Each step: pending attachments, transforms and forces into the bodies, the step, joint
/// projection, poses back into the transforms, then trigger-enter callbacks. Drawn poses of interpolated bodies are
/// blended after the frame's steps. Bodies, colliders, joints, queries and stepping each have a file of their own.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem
{
    readonly World _world;
    readonly int[] _ignoreLayers = new int[32];
    bool _unloaded;

    public PhysicsWorld()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            AllowDeactivation = true,
        };
        _defaultNarrow = _world.NarrowPhaseFilter ?? new TriangleEdgeCollisionFilter();
        _world.NarrowPhaseFilter = new NarrowFilter(this);
        _world.BroadPhaseFilter = new BroadFilter(this);
        _rayPre = RayPre;
        PairTable.TryResize(_world, PairTable.GameSlots);
        Made?.Invoke(this);
    }

    /// <summary>Hears of every world as it is made: the benchmarks record the physics a run asks of its world.</summary>
    internal static Action<PhysicsWorld>? Made;

    public int Order => -100;

    /// <summary>The library's world, for the joints that make their own constraints in it.</summary>
    internal World JitterWorld => _world;

    /// <summary>World gravity, units per second squared.</summary>
    public Vector3 gravity
    {
        get => Rigidbody.ToV(_world.Gravity);
        set => _world.Gravity = Rigidbody.ToJ(value);
    }

    /// <summary>Slots of the library's table of candidate pairs (see <see cref="PairTable"/>).</summary>
    internal int pairTableSlots => _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Resizes the table of candidate pairs (tests compare play with the library's own size).</summary>
    internal bool ResizePairTable(int slots) => PairTable.TryResize(_world, slots);

    /// <summary>Simulated bodies, rigidbodies and static colliders alike.</summary>
    public int bodyCount => _world.RigidBodies.Count - 1;

    /// <summary>Stops (or restores) collisions between two layers; triggers between them are not reported either.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (ignore) { _ignoreLayers[layerA] |= 1 << layerB; _ignoreLayers[layerB] |= 1 << layerA; }
        else { _ignoreLayers[layerA] &= ~(1 << layerB); _ignoreLayers[layerB] &= ~(1 << layerA); }
    }

    public void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        foreach (var rb in _bodies) rb._body = null;
        foreach (var c in _statics) c._staticBody = null;
        foreach (var j in _joints) j.ForgetConstraints();
        _bodies.Clear();
        _statics.Clear();
        _joints.Clear();
        _world.Dispose();
    }

    /// <summary>The collider a library shape belongs to, or null for shapes that are not ours.</summary>
    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.collider,
        ColliderTriangle tri => tri.collider,
        _ => null,
    };
}
