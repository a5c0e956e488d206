using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace TunnelSwing.Benchmarks.RawPhysics;

/// <summary>
/// The anchor of <c>simulate</c>: the bodies the game's world holds in play, made with Jitter2 alone and stepped as
/// the game steps them (0.02 s, two sub-steps, single thread, deterministic solve), with nothing else in the process.
/// The rope body hangs on its rigid rod and swings; the worn ragdoll (the first skin's pelvis, torso, head, arms and
/// legs, joined by ball sockets with cone and twist limits) follows it with its pelvis glued; the two tunnel strips
/// of the level are one sheared box per segment. The rope body is a trigger and the ragdoll does not touch itself
/// or the rope body, as in the game. It never meets a strip, so it is a little cheaper than the game's world.
/// <c>rawphysics --level level1.json [--steps 30000] [--pair-slots N]</c>, the level written by
/// <c>tunnelswing level 1 --json</c>; prints a one-line summary.
/// </summary>
public static class Program
{
    const float StepSeconds = 0.02f;
    // The scene's strip cross-section: ±Width across x, ±Thickness along y.
    const float Width = 3f, Thickness = 0.5f;

    public static int Main(string[] args)
    {
        int steps = 30_000, pairSlots = 0;
        string? levelPath = null, replayPath = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--steps": steps = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--level": levelPath = args[i + 1]; break;
                case "--pair-slots": pairSlots = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--replay": replayPath = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (replayPath is not null) return Replayed(replayPath);
        if (levelPath is null)
        {
            Console.Error.WriteLine("rawphysics --replay LOG | --level FILE [--steps N] [--pair-slots N]");
            return 2;
        }

        var (top, bottom) = ReadLines(levelPath);
        var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 2, AllowDeactivation = true };
        if (pairSlots > 0) PairTable.Resize(world, pairSlots);
        var scene = new RawScene(world, top, bottom);

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) scene.Step();
        double wall = clock.Elapsed.TotalSeconds;
        var p = scene.Player.Position;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"steps\":{steps},\"bodies\":{world.RigidBodies.Count - 1},\"pairSlots\":{world.DynamicTree.HashSetInfo.TotalSize},\"player\":[{p.X},{p.Y},{p.Z}],\"wallSeconds\":{wall}}}"));
        return 0;
    }

    /// <summary>The recorded run's physics stepped again; its settings as the world holds them, for the runner to check.</summary>
    static int Replayed(string path)
    {
        var replay = new Replay(File.ReadAllBytes(path));
        var clock = Stopwatch.StartNew();
        while (replay.Step()) { }
        double wall = clock.Elapsed.TotalSeconds;
        var world = replay.World;
        var (solver, relax) = world.SolverIterations;
        double steps = Math.Max(1, replay.Steps);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"steps\":{replay.Steps},\"stepSeconds\":{replay.StepSeconds},\"substeps\":{world.SubstepCount},\"solverIterations\":[{solver},{relax}],\"pairSlots\":{world.DynamicTree.HashSetInfo.TotalSize},\"gamePairSlots\":{replay.GameSlots},\"bodies\":{world.RigidBodies.Count - 1},\"contactsPerStep\":{replay.Contacts / steps:0.###},\"gameContactsPerStep\":{replay.GameContacts / steps:0.###},\"overlaps\":{replay.Overlaps},\"wallSeconds\":{wall}}}"));
        return 0;
    }

    static (JVector[] top, JVector[] bottom) ReadLines(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        static JVector[] Line(JsonElement e)
        {
            var points = new JVector[e.GetArrayLength()];
            int i = 0;
            foreach (var p in e.EnumerateArray())
                points[i++] = new JVector(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
            return points;
        }
        return (Line(doc.RootElement.GetProperty("TopPoints")), Line(doc.RootElement.GetProperty("BottomPoints")));
    }

    /// <summary>The game's world in play, built the way the engine builds it.</summary>
    sealed class RawScene
    {
        readonly World _world;
        readonly RigidBody _pelvis;
        readonly HashSet<RigidBody> _ragdoll = [];

        public RigidBody Player { get; }

        public RawScene(World world, JVector[] top, JVector[] bottom)
        {
            _world = world;
            Strip(top);
            Strip(bottom);

            // The rope body at the level's start, hanging 8 units below the hinge, pushed forward as a new attempt is.
            var start = new JVector(0, (top[5].Y + bottom[5].Y) * 0.5f, 0);
            Player = Body(start, new SphereShape(0.6f), 1f, linearDrag: 0f, angularDrag: 0.05f);
            Player.DeactivationTime = TimeSpan.MaxValue;
            Player.Velocity = new JVector(0, 0, 1f);
            var rod = world.CreateConstraint<DistanceLimit>(world.NullBody, Player);
            rod.Initialize(start + new JVector(0, 8, 0), start, LinearLimit.Fixed);

            // The first skin at scale 1: sizes and masses as the catalogue makes them.
            const float pelvisW = 0.62f, pelvisH = 0.42f, depth = 0.36f, torsoW = 0.72f, torsoH = 0.95f;
            const float headR = 0.34f, armR = 0.13f, armL = 1.0f, legR = 0.16f, legL = 1.15f;
            _pelvis = Limb(start, new BoxShape(pelvisW, pelvisH, depth), 3f);
            _pelvis.MotionType = MotionType.Kinematic;
            float torsoY = pelvisH * 0.5f + torsoH * 0.5f;
            var torso = Limb(start + new JVector(0, torsoY, 0), new BoxShape(torsoW, torsoH, depth), 3f);
            Join(torso, _pelvis, new JVector(0, -torsoH * 0.5f, 0), 20, 15);
            float headY = torsoY + torsoH * 0.5f + headR * 1.05f;
            var head = Limb(start + new JVector(0, headY, 0), new SphereShape(headR), 1.5f);
            Join(head, torso, new JVector(0, -headR, 0), 25, 30);
            float shoulderY = torsoY + torsoH * 0.5f - armR;
            foreach (int side in new[] { -1, 1 })
            {
                var arm = Limb(start + new JVector(side * (torsoW * 0.5f + armR), shoulderY + armL * 0.5f - armR, 0),
                    new CapsuleShape(armR, armL - 2 * armR), 1f);
                Join(arm, torso, new JVector(0, -armL * 0.5f + armR, 0), 55, 20);
            }
            foreach (int side in new[] { -1, 1 })
            {
                var leg = Limb(start + new JVector(side * pelvisW * 0.27f, -pelvisH * 0.5f - legL * 0.5f + legR, 0),
                    new CapsuleShape(legR, legL - 2 * legR), 1.5f);
                Join(leg, _pelvis, new JVector(0, legL * 0.5f - legR, 0), 40, 15);
            }

            world.BroadPhaseFilter = new BroadFilter(this);
            world.NarrowPhaseFilter = new TriggerFilter(Player, world.NarrowPhaseFilter ?? new TriangleEdgeCollisionFilter());
        }

        /// <summary>The pelvis swept onto the rope body over the coming step (the game glues it each frame), then the step.</summary>
        public void Step()
        {
            _pelvis.Velocity = (Player.Position - _pelvis.Position) * (1f / StepSeconds);
            _world.Step(StepSeconds, multiThread: false);
        }

        void Strip(JVector[] line)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            var shapes = new List<RigidBodyShape>(line.Length);
            // The strips run from the first point to the last but one.
            for (int i = 0; i + 2 < line.Length; i++)
            {
                JVector a = line[i], b = line[i + 1];
                float dz = b.Z - a.Z;
                var shear = new JMatrix(1, 0, 0, 0, 1, (b.Y - a.Y) / dz, 0, 0, 1);
                shapes.Add(new TransformedShape(new BoxShape(2 * Width, 2 * Thickness, dz), (a + b) * 0.5f, shear));
            }
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }

        RigidBody Body(JVector at, RigidBodyShape shape, float mass, float linearDrag, float angularDrag)
        {
            var body = _world.CreateRigidBody();
            body.Position = at;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(mass);
            body.Damping = (linearDrag * StepSeconds, angularDrag * StepSeconds);
            return body;
        }

        RigidBody Limb(JVector at, RigidBodyShape shape, float mass)
        {
            var body = Body(at, shape, mass, linearDrag: 0.1f, angularDrag: 2f);
            _ragdoll.Add(body);
            return body;
        }

        void Join(RigidBody limb, RigidBody to, JVector anchor, float swing, float twist)
        {
            var at = limb.Position + anchor;
            var socket = _world.CreateConstraint<BallSocket>(to, limb);
            socket.Initialize(at);
            var cone = _world.CreateConstraint<ConeLimit>(to, limb);
            cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0, swing));
            var turn = _world.CreateConstraint<TwistAngle>(to, limb);
            turn.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-twist, twist));
        }

        /// <summary>The game's layers: ragdoll parts touch the strips but not each other nor the rope body.</summary>
        sealed class BroadFilter(RawScene scene) : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            {
                if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
                bool ragdollA = scene._ragdoll.Contains(a.RigidBody), ragdollB = scene._ragdoll.Contains(b.RigidBody);
                if (ragdollA && ragdollB) return false;
                return !(ragdollA && b.RigidBody == scene.Player || ragdollB && a.RigidBody == scene.Player);
            }
        }

        /// <summary>The rope body's sphere is a trigger: its overlaps are noted, never pushed apart.</summary>
        sealed class TriggerFilter(RigidBody trigger, INarrowPhaseFilter next) : INarrowPhaseFilter
        {
            public int Overlaps { get; private set; }

            public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
                ref JVector normal, ref float penetration)
            {
                if (shapeA.RigidBody == trigger || shapeB.RigidBody == trigger)
                {
                    if (penetration >= 0) Overlaps++;
                    return false;
                }
                return next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            }
        }
    }
}

/// <summary>The same resize of the library's pair table as the engine's (TunnelSwing.Engine.Physics.PairTable), for
/// measuring the anchor with the game's table size too.</summary>
static class PairTable
{
    /// <summary>As the engine after each step: a table grown for a moment goes back to the game's size once its pairs are few.</summary>
    public static void KeepSmall(World world, int gameSlots)
    {
        var (slots, count) = world.DynamicTree.HashSetInfo;
        if (slots > gameSlots && count * 8 < gameSlots) Resize(world, gameSlots);
    }

    public static void Resize(World world, int slots)
    {
        var field = typeof(DynamicTree).GetField("potentialPairs",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        ResizeTable(field!.GetValue(world.DynamicTree)!, slots);
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "Resize")]
    static extern void ResizeTable([System.Runtime.CompilerServices.UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object table, int size);
}
