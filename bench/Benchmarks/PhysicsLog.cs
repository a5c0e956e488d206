/*
 * Turns a live physics world into a binary stream of differences. A hook on the making of worlds
 * builds the log, whose constructor writes a header and subscribes to the world's pre- and
 * post-step events. Before a step the world is compared with what was last seen of its bodies and
 * constraints, and differences become records; after it the bodies are read again, so that motion
 * the solver made does not count as a change. Records name bodies and constraints by the log's own
 * numbers, so a body must be added before a constraint refers to it.
 */
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using TunnelSwing.Engine.Physics;
using Joint = TunnelSwing.Engine.Physics.Joint;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// Records what a run asks of its physics world, for the raw physics anchor (bench/RawPhysics, <c>--replay</c>) to
/// step the same: the world's settings, then before each step every change the game made since the last one (bodies
/// and their shapes made, changed or removed, states set: placements, taps, drag, the ragdoll's kinematic pelvis;
/// constraints made, re-attached, switched, drawn in or removed; pairs kept from colliding) and after each step the
/// contacts the library holds, for the anchor to compare. Queries (rays) are not recorded: they are not steps.
/// <c>dotnet run -c Release --project bench/Benchmarks -- record-physics FILE simulate --autoplay --seconds 600 --seed 1</c>
/// runs the command in this process, as the shipped program runs it, with the log written beside.
/// The format is read by bench/RawPhysics/Replay.cs; change both together.
/// </summary>
public sealed class PhysicsLog : IDisposable
{
    /// <summary>
    /// The first eight bytes of the file, ahead of the world's settings.
    /// </summary>
    public const int Magic = 0x4C505354, Version = 1;

    /// <summary>
    /// The byte that opens each record after the header. Values count up from 1 in this order (Step
    /// is 12, Layers 13), so a new kind goes at the end or the later ones are renumbered.
    /// </summary>
    public enum Kind : byte
    {
        AddBody = 1, RemoveBody, State, Props, Shapes, AddConstraint, RemoveConstraint, Reattach, Enabled, Target,
        Ignored, Step, Layers,
    }

    /// <summary>
    /// Written after a new constraint's number, counting from 0. It tells which fields follow,
    /// since each type has its own.
    /// </summary>
    public enum ConstraintType : byte { Distance, Socket, Cone, Twist }

    readonly BinaryWriter _out;
    readonly PhysicsWorld _physics;
    readonly World _world;
    /// <summary>
    /// What the log last saw of each body, keyed by the object itself. An entry exists from the
    /// body's AddBody record to its RemoveBody record.
    /// </summary>
    readonly Dictionary<RigidBody, Body> _bodies = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Constraint, Link> _constraints = new(ReferenceEqualityComparer.Instance);
    readonly List<RigidBody> _fresh = new();
    readonly HashSet<(int, int)> _ignored = new();
    /// <summary>
    /// Numbers count up from 0 and are not reused after a removal. The -1 can equal no real total,
    /// so the first step writes an Ignored record even when there are no pairs.
    /// </summary>
    int _nextBody, _nextConstraint, _ignoredCount = -1;
    public int Steps { get; private set; }
    float _stepSeconds;

    /// <summary>The settings of the game's world as it stepped, one JSON line, for the runner to hold the anchor to.</summary>
    public string Settings()
    {
        var (solver, relax) = _world.SolverIterations;
        // The invariant culture keeps a point as the decimal mark, which JSON needs.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{{\"substeps\":{_world.SubstepCount},\"solverIterations\":[{solver},{relax}],\"pairSlots\":{_physics.pairTableSlots},\"stepSeconds\":{_stepSeconds}}}");
    }

    sealed class Body
    {
        public int Id;
        public JVector Position, Velocity, Angular;
        public JQuaternion Orientation;
        public bool Active;
        public MotionType Motion;
        public bool Gravity;
        public (float, float) Damping;
        public float Friction, Restitution, Mass;
        /// <summary>
        /// TimeSpan.MaxValue for a body that never sleeps.
        /// </summary>
        public TimeSpan Deactivation;
        public RigidBodyShape[] Shapes = [];
        /// <summary>
        /// Runs parallel to Shapes: the build each shape had when it was last written.
        /// </summary>
        public int[] Builds = [];
    }

    sealed class Link
    {
        public int Id;
        /// <summary>
        /// Seen is scratch for BeforeStep: cleared for all links, set for those a joint still
        /// holds, and what stays false is removed.
        /// </summary>
        public bool Enabled, Seen;
        public float Target;
        /// <summary>
        /// Kept up for distance joints only, like Target; a limb's links leave both at zero.
        /// </summary>
        public int AnchorVersion;
    }

    PhysicsLog(PhysicsWorld physics, BinaryWriter output)
    {
        _physics = physics;
        _world = physics.JitterWorld;
        _out = output;
        _out.Write(Magic);
        _out.Write(Version);
        _out.Write(_world.SubstepCount);
        var (solver, relax) = _world.SolverIterations;
        _out.Write(solver);
        _out.Write(relax);
        Write(_world.Gravity);
        _out.Write(_world.AllowDeactivation);
        _out.Write((int)_world.SolveMode);
        _out.Write(physics.pairTableSlots);
        // The header carries the layer masks bare, without a Kind byte, and this call also fills
        // the copy that BeforeStep compares with.
        WriteLayers();
        _world.PreStep += BeforeStep;
        _world.PostStep += AfterStep;
    }

    /// <summary>Records the first world made from now on into path, until disposed.</summary>
    public static Func<PhysicsLog?> RecordNext(string path)
    {
        // Shared by the hook and the returned function, which therefore gives null until a world
        // has been made.
        PhysicsLog? log = null;
        PhysicsWorld.Made = physics =>
        {
            // Worlds made after the first are left alone, so one file holds one world.
            if (log is not null) return;
            // The file is created only here, when the world is made, and replaces one already at
            // that path.
            log = new PhysicsLog(physics, new BinaryWriter(File.Create(path)));
        };
        return () => log;
    }

    /// <summary>
    /// The handlers come off before the writer is closed, since a step after that would write to a
    /// closed file. Closing the writer also flushes what it still holds.
    /// </summary>
    public void Dispose()
    {
        PhysicsWorld.Made = null;
        _world.PreStep -= BeforeStep;
        _world.PostStep -= AfterStep;
        _out.Dispose();
    }

    /// <summary>
    /// Reaches a private field of the engine by its name and type. Renaming the field there still
    /// compiles, but the call then fails at run time; the same goes for the two accessors below.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_ignoreLayers")]
    static extern ref int[] IgnoreLayers(PhysicsWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_joints")]
    static extern ref List<Joint> Joints(PhysicsWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_bodies")]
    static extern ref List<Rigidbody> EngineBodies(PhysicsWorld world);

    /// <summary>
    /// The masks as last written. The engine's array must not be longer than this one, or the copy
    /// throws.
    /// </summary>
    readonly int[] _layers = new int[32];

    void WriteLayers()
    {
        IgnoreLayers(_physics).CopyTo(_layers, 0);
        foreach (int bits in _layers) _out.Write(bits);
    }

    /// <summary>
    /// The order of the passes matters: constraints go before the bodies they hang on, and new
    /// bodies come before new constraints, whose records look up both bodies' numbers.
    /// </summary>
    void BeforeStep(TimeStep step)
    {
        // The layers kept apart, as the scene sets them after the world is made.
        if (!IgnoreLayers(_physics).AsSpan().SequenceEqual(_layers))
        {
            _out.Write((byte)Kind.Layers);
            WriteLayers();
        }
        var joints = Joints(_physics);
        // Constraints gone: explicitly removed, or dropped with a body.
        foreach (var link in _constraints.Values) link.Seen = false;
        // Marks the known constraints that a joint still holds. One that is not known yet is
        // passed over here and added further down.
        foreach (var j in joints)
            foreach (var c in ConstraintsOf(j))
                if (c is { IsValid: true } && _constraints.TryGetValue(c, out var seen)) seen.Seen = true;
        // A joint that swapped its constraint for a new object shows up here with the old one, and
        // again below with the new one as an addition.
        List<Constraint>? gone = null;
        foreach (var (c, link) in _constraints)
            if (!link.Seen) (gone ??= new()).Add(c);
        if (gone is not null)
            foreach (var c in gone)
            {
                _out.Write((byte)Kind.RemoveConstraint);
                _out.Write(_constraints[c].Id);
                _constraints.Remove(c);
            }

        // Bodies gone, then bodies made, in the library's order of making.
        List<RigidBody>? removed = null;
        // Any one of three signs will do: a dead handle, another world, or absence from the
        // world's list.
        foreach (var body in _bodies.Keys)
            if (!body.IsValid || body.World != _world || !InWorld(body)) (removed ??= new()).Add(body);
        if (removed is not null)
            foreach (var body in removed)
            {
                _out.Write((byte)Kind.RemoveBody);
                _out.Write(_bodies[body].Id);
                _bodies.Remove(body);
            }
        _fresh.Clear();
        // The world's null body gets no record; constraints refer to it as -1.
        foreach (var body in _world.RigidBodies)
            if (body != _world.NullBody && !_bodies.ContainsKey(body)) _fresh.Add(body);
        // AddBody hands out numbers in this order, so the sort decides which body gets which.
        _fresh.Sort(static (a, b) => a.RigidBodyId.CompareTo(b.RigidBodyId));
        // AddBody also takes a snapshot, so the comparison that follows finds these bodies
        // unchanged.
        foreach (var body in _fresh) AddBody(body);

        // What changed on the bodies since the last step.
        foreach (var (body, seen) in _bodies) Compare(body, seen);

        // Constraints made or changed, in the order of the joints.
        foreach (var j in joints)
        {
            // A joint whose constraint is null or no longer valid matches neither case and is
            // skipped until it has one.
            switch (j)
            {
                case DistanceJoint rope when rope._limit is { IsValid: true } limit:
                    if (!_constraints.TryGetValue(limit, out var link)) AddDistance(limit, rope);
                    else
                    {
                        // Switching on is sent as a full Reattach, even with the anchors
                        // unchanged, while switching off alone takes the short Enabled record. If
                        // the anchors moved and the limit is off, the Reattach carries the off
                        // state itself.
                        if (rope._anchorVersion != link.AnchorVersion || limit.IsEnabled && !link.Enabled)
                        {
                            _out.Write((byte)Kind.Reattach);
                            _out.Write(link.Id);
                            WriteDistance(limit, rope.slack);
                            link.AnchorVersion = rope._anchorVersion;
                        }
                        else if (limit.IsEnabled != link.Enabled) WriteEnabled(link, limit.IsEnabled);
                        // Compared exactly, so a rope being drawn in writes one nine-byte record
                        // per step. After a Reattach that also changed the length, this record
                        // follows with the same value, because link.Target is brought up to date
                        // only below.
                        if (limit.TargetDistance != link.Target)
                        {
                            _out.Write((byte)Kind.Target);
                            _out.Write(link.Id);
                            _out.Write(limit.TargetDistance);
                        }
                        link.Enabled = limit.IsEnabled;
                        link.Target = limit.TargetDistance;
                    }
                    break;
                case CharacterJoint limb when limb._socket is { IsValid: true } socket:
                    // The socket stands for all three constraints, since AddLimb enters them
                    // together; the lookups below rely on that. Anchors, axes and limits are
                    // written once, on adding, and afterwards only the switches are followed.
                    if (!_constraints.ContainsKey(socket)) AddLimb(limb);
                    else
                        foreach (var c in ConstraintsOf(limb))
                        {
                            var l = _constraints[c!];
                            if (c!.IsEnabled != l.Enabled) WriteEnabled(l, c.IsEnabled);
                            l.Enabled = c.IsEnabled;
                        }
                    break;
            }
        }

        // Pairs kept from colliding (jointed limbs): written whole when they change.
        int count = 0;
        foreach (var rb in EngineBodies(_physics)) count += rb._ignored.Count;
        if (count != _ignoredCount)
        {
            _ignoredCount = count;
            _ignored.Clear();
            // The smaller number goes first, so a pair held by both bodies, seen as (3, 7) and (7,
            // 3), enters the set once. Pairs with a body the log does not know are left out.
            foreach (var rb in EngineBodies(_physics))
                foreach (var other in rb._ignored)
                    if (rb._body is { } a && other._body is { } b && _bodies.TryGetValue(a, out var ba) && _bodies.TryGetValue(b, out var bb))
                        _ignored.Add((Math.Min(ba.Id, bb.Id), Math.Max(ba.Id, bb.Id)));
            _out.Write((byte)Kind.Ignored);
            _out.Write(_ignored.Count);
            // Sorted because a hash set promises no order, and the same pairs should give the same
            // bytes.
            foreach (var (a, b) in _ignored.Order())
            {
                _out.Write(a);
                _out.Write(b);
            }
        }
    }

    bool InWorld(RigidBody body)
    {
        foreach (var b in _world.RigidBodies)
            if (b == body) return true;
        return false;
    }

    /// <summary>
    /// Taking the snapshot here makes the solver's result the baseline: a body that merely fell
    /// during the step is not reported before the next one, but one the game moved is.
    /// </summary>
    void AfterStep(TimeStep step)
    {
        Steps++;
        _stepSeconds = step.StepDt;
        int contacts = 0;
        foreach (var (body, seen) in _bodies)
        {
            // Counted from each moving body's side: a limb on a static strip adds 1, two limbs
            // touching each other add 2. A reader has to count the same way to compare.
            if (body.MotionType != MotionType.Static) contacts += body.Contacts.Count;
            Snapshot(body, seen);
        }
        // Closes the group of changes written before this step.
        _out.Write((byte)Kind.Step);
        _out.Write(step.StepDt);
        _out.Write(contacts);
    }

    /// <summary>
    /// Entries can be null while a joint has not made its constraints. An unknown joint type stops
    /// the recording at the next step instead of being left out of the log.
    /// </summary>
    static IEnumerable<Constraint?> ConstraintsOf(Joint j) => j switch
    {
        DistanceJoint rope => [rope._limit],
        CharacterJoint limb => [limb._socket, limb._cone, limb._twist],
        _ => throw new NotSupportedException($"a joint the log does not know: {j.GetType().Name}"),
    };

    void AddBody(RigidBody body)
    {
        var seen = new Body { Id = _nextBody++ };
        _bodies[body] = seen;
        _out.Write((byte)Kind.AddBody);
        _out.Write(seen.Id);
        WriteState(body);
        WriteProps(body);
        // No mass follows the shapes here, unlike in a Shapes record, because the properties just
        // written include it.
        WriteShapes(body);
        Snapshot(body, seen);
        SnapshotShapes(body, seen);
    }

    /// <summary>
    /// Writes up to three records, each a whole group even if one value in it changed.
    /// </summary>
    void Compare(RigidBody body, Body seen)
    {
        if (!SameShapes(body, seen))
        {
            _out.Write((byte)Kind.Shapes);
            _out.Write(seen.Id);
            WriteShapes(body);
            // New shapes can change a body's mass, so the record carries the mass the game's body
            // ended up with.
            _out.Write(body.Mass);
            SnapshotShapes(body, seen);
        }
        if (body.MotionType != seen.Motion || body.AffectedByGravity != seen.Gravity || body.Damping != seen.Damping
            || body.Friction != seen.Friction || body.Restitution != seen.Restitution || Deactivation(body) != seen.Deactivation
            || body.Mass != seen.Mass)
        {
            _out.Write((byte)Kind.Props);
            _out.Write(seen.Id);
            WriteProps(body);
        }
        // Exact comparison: the smallest change by the game writes the state, and an untouched
        // body writes nothing.
        if (body.Position != seen.Position || body.Orientation != seen.Orientation || body.Velocity != seen.Velocity
            || body.AngularVelocity != seen.Angular || body.IsActive != seen.Active)
        {
            _out.Write((byte)Kind.State);
            _out.Write(seen.Id);
            WriteState(body);
        }
        Snapshot(body, seen);
    }

    /// <summary>
    /// Leaves the shapes out: those are noted only when written, so a change to them is measured
    /// against the log and not against the last step.
    /// </summary>
    static void Snapshot(RigidBody body, Body seen)
    {
        seen.Position = body.Position;
        seen.Orientation = body.Orientation;
        seen.Velocity = body.Velocity;
        seen.Angular = body.AngularVelocity;
        seen.Active = body.IsActive;
        seen.Motion = body.MotionType;
        seen.Gravity = body.AffectedByGravity;
        seen.Damping = body.Damping;
        seen.Friction = body.Friction;
        seen.Restitution = body.Restitution;
        seen.Deactivation = Deactivation(body);
        seen.Mass = body.Mass;
    }

    // A shape is the same object built again when the engine reuses it (the strips' boxes): its build tells.
    static void SnapshotShapes(RigidBody body, Body seen)
    {
        var shapes = body.Shapes;
        // The arrays are made anew only when the count changes; strips rebuilt with as many boxes
        // reuse them.
        if (seen.Shapes.Length != shapes.Count)
        {
            seen.Shapes = new RigidBodyShape[shapes.Count];
            seen.Builds = new int[shapes.Count];
        }
        for (int i = 0; i < shapes.Count; i++)
        {
            seen.Shapes[i] = shapes[i];
            seen.Builds[i] = (shapes[i] as ColliderShape)?.build ?? 0;
        }
    }

    static bool SameShapes(RigidBody body, Body seen)
    {
        var shapes = body.Shapes;
        if (shapes.Count != seen.Shapes.Length) return false;
        // Position in the list counts, so the same shapes in another order are a change. A shape
        // that is no ColliderShape counts as build 0 and is told apart by its object alone.
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i] != seen.Shapes[i] || ((shapes[i] as ColliderShape)?.build ?? 0) != seen.Builds[i]) return false;
        return true;
    }

    // The numbers that make a shape: the inner shape's sizes, the translation and the map.
    static void ShapeData(RigidBodyShape shape, Span<float> d)
    {
        // The caller reuses one buffer, and a sphere fills only the first of the three size slots;
        // without clearing, a box's sizes would remain in the other two.
        d.Clear();
        if (shape is not TransformedShape t) throw new NotSupportedException($"a shape the log does not know: {shape.GetType().Name}");
        switch (t.OriginalShape)
        {
            case SphereShape s: d[0] = s.Radius; break;
            case BoxShape b: d[0] = b.Size.X; d[1] = b.Size.Y; d[2] = b.Size.Z; break;
            case CapsuleShape c: d[0] = c.Radius; d[1] = c.Length; break;
            default: throw new NotSupportedException($"a shape the log does not know: {t.OriginalShape.GetType().Name}");
        }
        d[3] = t.Translation.X; d[4] = t.Translation.Y; d[5] = t.Translation.Z;
        var m = t.Transformation;
        // The map goes row by row into slots 6 to 14, after three sizes and three for the
        // translation, 15 numbers in all.
        d[6] = m.M11; d[7] = m.M12; d[8] = m.M13; d[9] = m.M21; d[10] = m.M22; d[11] = m.M23; d[12] = m.M31; d[13] = m.M32; d[14] = m.M33;
    }

    void WriteShapes(RigidBody body)
    {
        var shapes = body.Shapes;
        // The count, then 66 bytes per shape: layer 4, trigger 1, type 1 and 15 floats. A strip of
        // 504 boxes takes 4 + 504 x 66 = 33,268 bytes.
        _out.Write(shapes.Count);
        Span<float> d = stackalloc float[15];
        foreach (var shape in shapes)
        {
            var collider = PhysicsWorld.ColliderOf(shape);
            // A shape without a collider is written as layer -1 and no trigger.
            _out.Write(collider?.gameObject.layer ?? -1);
            _out.Write(collider?.isTrigger ?? false);
            var inner = ((TransformedShape)shape).OriginalShape;
            // 2 means a capsule: ShapeData, called next, throws on any other shape.
            _out.Write((byte)(inner is SphereShape ? 0 : inner is BoxShape ? 1 : 2));
            ShapeData(shape, d);
            foreach (float f in d) _out.Write(f);
        }
    }

    void WriteState(RigidBody body)
    {
        Write(body.Position);
        var q = body.Orientation;
        _out.Write(q.X); _out.Write(q.Y); _out.Write(q.Z); _out.Write(q.W);
        Write(body.Velocity);
        Write(body.AngularVelocity);
        _out.Write(body.IsActive);
    }

    // A body that never sleeps keeps TimeSpan.MaxValue, which the library cannot give back as a TimeSpan.
    static TimeSpan Deactivation(RigidBody body)
    {
        try { return body.DeactivationTime; }
        catch (OverflowException) { return TimeSpan.MaxValue; }
    }

    void WriteProps(RigidBody body)
    {
        _out.Write((byte)body.MotionType);
        _out.Write(body.AffectedByGravity);
        _out.Write(body.Damping.Item1);
        _out.Write(body.Damping.Item2);
        _out.Write(body.Friction);
        _out.Write(body.Restitution);
        // A body that never sleeps is written as the largest 64-bit value, the ticks of
        // TimeSpan.MaxValue.
        _out.Write(Deactivation(body).Ticks);
        _out.Write(body.Mass);
    }

    /// <summary>
    /// Throws for a body that has not been added, which is why bodies are written before
    /// constraints.
    /// </summary>
    int BodyId(RigidBody body) => body == _world.NullBody ? -1 : _bodies[body].Id;

    void AddDistance(DistanceLimit limit, DistanceJoint rope)
    {
        var link = NewLink(limit, ConstraintType.Distance);
        WriteDistance(limit, rope.slack);
        link.AnchorVersion = rope._anchorVersion;
        link.Target = limit.TargetDistance;
    }

    /// <summary>
    /// The shared tail of a distance limit's AddConstraint and of Reattach, so a change of fields
    /// here alters both records.
    /// </summary>
    void WriteDistance(DistanceLimit limit, bool slack)
    {
        Write(limit.Anchor1);
        Write(limit.Anchor2);
        _out.Write(slack);
        _out.Write(limit.TargetDistance);
        _out.Write(limit.Softness);
        _out.Write(limit.Bias);
        _out.Write(limit.IsEnabled);
    }

    /// <summary>
    /// Writes three full AddConstraint records in a row. Each NewLink opens the next one, so all
    /// fields of a constraint must be out before the following call.
    /// </summary>
    void AddLimb(CharacterJoint limb)
    {
        var socket = limb._socket!;
        NewLink(socket, ConstraintType.Socket);
        Write(socket.Anchor1);
        Write(socket.Anchor2);
        _out.Write(socket.Softness);
        _out.Write(socket.Bias);
        _out.Write(socket.IsEnabled);
        var cone = limb._cone!;
        NewLink(cone, ConstraintType.Cone);
        Write(cone.AxisBody1);
        Write(cone.AxisBody2);
        _out.Write((float)cone.Limit.From.Radian);
        _out.Write((float)cone.Limit.To.Radian);
        _out.Write(cone.Softness);
        _out.Write(cone.Bias);
        _out.Write(cone.IsEnabled);
        // The twist is made about the cone's axis, and its limit is the joint's: the library tells neither.
        var twist = limb._twist!;
        NewLink(twist, ConstraintType.Twist);
        Write(cone.AxisBody1);
        Write(cone.AxisBody2);
        // The joint keeps degrees and the log radians: limits of -20 and 70 are written as about
        // -0.349 and 1.222.
        _out.Write((float)AngularLimit.FromDegree(limb.lowTwistLimit, limb.highTwistLimit).From.Radian);
        _out.Write((float)AngularLimit.FromDegree(limb.lowTwistLimit, limb.highTwistLimit).To.Radian);
        _out.Write(twist.Softness);
        _out.Write(twist.Bias);
        _out.Write(twist.IsEnabled);
    }

    /// <summary>
    /// Writes only the head common to all types; the caller must write the type's own fields
    /// straight after it.
    /// </summary>
    Link NewLink(Constraint c, ConstraintType type)
    {
        var link = new Link { Id = _nextConstraint++, Enabled = c.IsEnabled };
        _constraints[c] = link;
        _out.Write((byte)Kind.AddConstraint);
        _out.Write(link.Id);
        _out.Write((byte)type);
        _out.Write(BodyId(c.Body1));
        _out.Write(BodyId(c.Body2));
        return link;
    }

    /// <summary>
    /// Does not touch link.Enabled; the caller sets it, or the same record would be written again
    /// before the next step.
    /// </summary>
    void WriteEnabled(Link link, bool enabled)
    {
        _out.Write((byte)Kind.Enabled);
        _out.Write(link.Id);
        _out.Write(enabled);
    }

    void Write(JVector v)
    {
        _out.Write(v.X);
        _out.Write(v.Y);
        _out.Write(v.Z);
    }
}
