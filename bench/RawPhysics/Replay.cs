/*
 * Drives a Jitter2 world from a binary log read front to back. The constructor reads the header
 * and sets up the world and its filters; each call of Step then applies records until it has run
 * one step record. Integer ids in the log index _bodies, _shapes and _constraints, and the filters
 * look into the replay's tables while the world steps. Records carry no length, so a reader must
 * consume exactly the fields of its record, in order, even those it drops; one field missed shifts
 * all that follow.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace TunnelSwing.Benchmarks.RawPhysics;

/// <summary>
/// The fair anchor of <c>simulate</c>: a Jitter2 world with the game's settings, stepped through the physics log of
/// a recorded run (bench/Benchmarks/PhysicsLog.cs, which writes the format read here): before each step it makes,
/// changes and removes the bodies, shapes and constraints the game did, and sets the states the game set (the
/// placements, taps, drag and the kinematic pelvis's sweep), then steps as the game steps and keeps the pair table at
/// the game's size. Level changes rebuild the strips in their old boxes, as the engine does. It leaves out everything
/// that is not a step of the library: the game's scene and behaviours, the rays of the aim, the trigger callbacks
/// (overlaps are only counted), the transforms the poses go back into, and the bot.
/// </summary>
sealed class Replay
{
    const int Magic = 0x4C505354, Version = 1;

    enum Kind : byte
    {
        /// <summary>
        /// These are the record bytes of the log, counted up from 1, so Step is 12 and Layers 13;
        /// inserting a kind in the middle would misread existing logs.
        /// </summary>
        AddBody = 1, RemoveBody, State, Props, Shapes, AddConstraint, RemoveConstraint, Reattach, Enabled, Target,
        Ignored, Step, Layers,
    }

    readonly BinaryReader _in;
    readonly World _world;
    readonly int _gameSlots;
    /// <summary>
    /// Bit b of entry a keeps layer a from meeting layer b; BroadFilter reads the row of its first
    /// shape only.
    /// </summary>
    readonly int[] _ignoreLayers = new int[32];
    /// <summary>
    /// Indexed by the log's body id; null where an id was skipped or its body removed.
    /// </summary>
    readonly List<RigidBody?> _bodies = new();
    /// <summary>
    /// Grows in step with _bodies and keeps the log's shape order, which Reshape relies on to pair
    /// old shapes with new ones by index.
    /// </summary>
    readonly List<List<Tagged>> _shapes = new();
    readonly List<Constraint?> _constraints = new();
    /// <summary>
    /// Pairs of body ids, smaller id first: BroadFilter looks them up in that order and they are
    /// stored as read.
    /// </summary>
    readonly HashSet<(int, int)> _ignored = new();
    readonly List<Arbiter> _arbiters = new();
    readonly List<RigidBodyShape> _scratch = new();

    public World World => _world;
    public int Steps { get; private set; }
    public long GameContacts { get; private set; }
    /// <summary>
    /// Summed over all steps and over the non-static bodies, so a contact between two moving bodies
    /// counts twice and one with a static body once.
    /// </summary>
    public long Contacts { get; private set; }
    public int Overlaps { get; private set; }
    public float StepSeconds { get; private set; }
    public int GameSlots => _gameSlots;

    /// <summary>A shape that carries what the game's filters ask of it: its layer, trigger flag and body.</summary>
    sealed class Tagged(RigidBodyShape inner, JVector translation, JMatrix map) : TransformedShape(inner, translation, map)
    {
        /// <summary>
        /// Body is the log id, an index into _bodies. A negative Layer exempts the shape from the
        /// layer and ignored-pair tests.
        /// </summary>
        public int Layer, Body;
        public bool Trigger;
    }

    public Replay(byte[] log)
    {
        _in = new BinaryReader(new MemoryStream(log, writable: false));
        if (_in.ReadInt32() != Magic || _in.ReadInt32() != Version) throw new InvalidDataException("not a physics log of this version");
        _world = new World { SubstepCount = _in.ReadInt32() };
        _world.SolverIterations = (_in.ReadInt32(), _in.ReadInt32());
        _world.Gravity = Vec();
        _world.AllowDeactivation = _in.ReadBoolean();
        _world.SolveMode = (SolveMode)_in.ReadInt32();
        _gameSlots = _in.ReadInt32();
        for (int i = 0; i < 32; i++) _ignoreLayers[i] = _in.ReadInt32();
        PairTable.Resize(_world, _gameSlots);
        // Taken before the property is replaced below; read afterwards, it would be the new
        // filter, which would then call itself without end.
        var narrow = _world.NarrowPhaseFilter ?? new TriangleEdgeCollisionFilter();
        _world.BroadPhaseFilter = new BroadFilter(this);
        _world.NarrowPhaseFilter = new NarrowFilter(this, narrow);
    }

    /// <summary>Applies the recorded changes up to the next step and takes it; false at the log's end.</summary>
    public bool Step()
    {
        // Changes logged after the last step are still applied. With State, Step, State in the
        // log, the first call returns true and the second applies the last state and returns
        // false.
        while (_in.BaseStream.Position < _in.BaseStream.Length)
        {
            var kind = (Kind)_in.ReadByte();
            switch (kind)
            {
                case Kind.AddBody: AddBody(); break;
                case Kind.RemoveBody:
                {
                    int id = _in.ReadInt32();
                    _world.Remove(_bodies[id]!);
                    _bodies[id] = null;
                    break;
                }
                case Kind.State: State(_bodies[_in.ReadInt32()]!); break;
                case Kind.Props: Props(_bodies[_in.ReadInt32()]!); break;
                case Kind.Shapes: Reshape(_in.ReadInt32()); break;
                case Kind.AddConstraint: AddConstraint(); break;
                case Kind.RemoveConstraint:
                {
                    int id = _in.ReadInt32();
                    // Jitter2 drops a body's constraints along with the body, so this one may
                    // already be gone when its own record comes.
                    if (_constraints[id] is { IsValid: true } c) _world.Remove(c);
                    _constraints[id] = null;
                    break;
                }
                case Kind.Reattach: Distance((DistanceLimit)_constraints[_in.ReadInt32()]!); break;
                // C# evaluates the index on the left before the right-hand side, so the id is read
                // before the value; Target below depends on this too.
                case Kind.Enabled: _constraints[_in.ReadInt32()]!.IsEnabled = _in.ReadBoolean(); break;
                case Kind.Target: ((DistanceLimit)_constraints[_in.ReadInt32()]!).TargetDistance = _in.ReadSingle(); break;
                case Kind.Ignored:
                {
                    // The record holds the whole set, not a change to it.
                    _ignored.Clear();
                    int n = _in.ReadInt32();
                    for (int i = 0; i < n; i++) _ignored.Add((_in.ReadInt32(), _in.ReadInt32()));
                    break;
                }
                case Kind.Layers:
                    for (int i = 0; i < 32; i++) _ignoreLayers[i] = _in.ReadInt32();
                    break;
                case Kind.Step:
                {
                    float dt = _in.ReadSingle();
                    GameContacts += _in.ReadInt32();
                    StepSeconds = dt;
                    // Single-threaded, which also lets the filters read the replay's tables and
                    // count overlaps without locks.
                    _world.Step(dt, multiThread: false);
                    PairTable.KeepSmall(_world, _gameSlots);
                    foreach (var body in _bodies)
                        if (body is { MotionType: not MotionType.Static }) Contacts += body.Contacts.Count;
                    Steps++;
                    return true;
                }
                // With no length to skip by, reading cannot go on past a kind it does not know.
                default: throw new InvalidDataException($"unknown record {(byte)kind}");
            }
        }
        return false;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the log's order is x, y, z.
    /// </summary>
    JVector Vec() => new(_in.ReadSingle(), _in.ReadSingle(), _in.ReadSingle());

    void AddBody()
    {
        int id = _in.ReadInt32();
        var body = _world.CreateRigidBody();
        // Pads for skipped ids: with 2 entries and id 4, it adds entries 2, 3 and 4.
        while (_bodies.Count <= id) { _bodies.Add(null); _shapes.Add(new()); }
        _bodies[id] = body;
        // The state comes first in the record, and is put last: shapes and mass first, as the engine builds a body.
        var (position, orientation, velocity, angular, active) = ReadState();
        // The body has no shapes yet, so Props only stores the mass in _pendingMass; it is applied
        // below, once there are shapes to work the inertia out from.
        Props(body);
        var shapes = ReadShapes(id);
        _shapes[id] = shapes;
        _scratch.Clear();
        _scratch.AddRange(shapes);
        // Preserve leaves mass and inertia alone while shapes go on, as SetMassInertia sets both
        // right after.
        if (_scratch.Count > 0) body.AddShapes(_scratch, MassInertiaUpdateMode.Preserve);
        if (body.MotionType != MotionType.Static) body.SetMassInertia(_pendingMass);
        body.Position = position;
        body.Orientation = orientation;
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angular;
            // Comes after the velocities, so the recorded flag has the last word on whether the
            // body is awake.
            body.SetActivationState(active);
        }
    }

    (JVector, JQuaternion, JVector, JVector, bool) ReadState()
    {
        var p = Vec();
        var q = new JQuaternion(_in.ReadSingle(), _in.ReadSingle(), _in.ReadSingle(), _in.ReadSingle());
        var v = Vec();
        var w = Vec();
        bool active = _in.ReadBoolean();
        return (p, q, v, w, active);
    }

    // Only what the game changed is put in: setting a pose moves the shapes in the tree.
    void State(RigidBody body)
    {
        // Reads the whole state before anything is compared, so the early return for a static body
        // still leaves the reader at the next record.
        var (p, q, v, w, active) = ReadState();
        if (body.Position != p) body.Position = p;
        if (body.Orientation != q) body.Orientation = q;
        if (body.MotionType == MotionType.Static) return;
        if (body.Velocity != v) body.Velocity = v;
        if (body.AngularVelocity != w) body.AngularVelocity = w;
        if (body.IsActive != active) body.SetActivationState(active);
    }

    /// <summary>
    /// Carries the mass from Props to AddBody; it means something only straight after a call of
    /// Props.
    /// </summary>
    float _pendingMass;

    void Props(RigidBody body)
    {
        var motion = (MotionType)_in.ReadByte();
        if (body.MotionType != motion) body.MotionType = motion;
        body.AffectedByGravity = _in.ReadBoolean();
        body.Damping = (_in.ReadSingle(), _in.ReadSingle());
        body.Friction = _in.ReadSingle();
        body.Restitution = _in.ReadSingle();
        long ticks = _in.ReadInt64();
        body.DeactivationTime = ticks == TimeSpan.MaxValue.Ticks ? TimeSpan.MaxValue : TimeSpan.FromTicks(ticks);
        _pendingMass = _in.ReadSingle();
        // Inertia is worked out again only for a moving body that has shapes and whose mass really
        // changed.
        if (body.Shapes.Count > 0 && motion != MotionType.Static && body.Mass != _pendingMass) body.SetMassInertia(_pendingMass);
    }

    List<Tagged> ReadShapes(int id)
    {
        int n = _in.ReadInt32();
        var shapes = new List<Tagged>(n);
        for (int i = 0; i < n; i++)
        {
            var (layer, trigger, inner, translation, map) = ReadShape();
            shapes.Add(new Tagged(inner, translation, map) { Layer = layer, Trigger = trigger, Body = id });
        }
        return shapes;
    }

    (int layer, bool trigger, RigidBodyShape inner, JVector translation, JMatrix map) ReadShape()
    {
        int layer = _in.ReadInt32();
        bool trigger = _in.ReadBoolean();
        byte kind = _in.ReadByte();
        // Three sizes are stored whatever the kind: a sphere uses a, a capsule a and b, a box all
        // three.
        float a = _in.ReadSingle(), b = _in.ReadSingle(), c = _in.ReadSingle();
        var translation = Vec();
        var map = new JMatrix(_in.ReadSingle(), _in.ReadSingle(), _in.ReadSingle(), _in.ReadSingle(), _in.ReadSingle(),
            _in.ReadSingle(), _in.ReadSingle(), _in.ReadSingle(), _in.ReadSingle());
        RigidBodyShape inner = kind switch
        {
            0 => new SphereShape(a),
            1 => new BoxShape(a, b, c),
            _ => new CapsuleShape(a, b),
        };
        return (layer, trigger, inner, translation, map);
    }

    /// <summary>
    /// A body's shapes made again. A static body's (the strips at a level change) go into its old shapes where there
    /// are enough, as the engine places a new strip in its old boxes; a moving body's are made anew, as the engine does.
    /// </summary>
    void Reshape(int id)
    {
        var body = _bodies[id]!;
        int n = _in.ReadInt32();
        if (body.MotionType != MotionType.Static)
        {
            // Steps back over the four-byte count just read, because ReadShapes reads it itself.
            _in.BaseStream.Position -= 4;
            var fresh = ReadShapes(id);
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            _scratch.Clear();
            _scratch.AddRange(fresh);
            if (_scratch.Count > 0) body.AddShapes(_scratch, MassInertiaUpdateMode.Preserve);
            _shapes[id] = fresh;
            body.SetMassInertia(_in.ReadSingle());
            return;
        }
        var old = _shapes[id];
        _arbiters.Clear();
        // Copied first, since removing an arbiter changes the set being walked. They must go
        // because reused shapes would otherwise keep contacts found against their old boxes.
        foreach (var arbiter in body.Contacts) _arbiters.Add(arbiter);
        foreach (var arbiter in _arbiters) _world.Remove(arbiter);
        // Goes from the end so the indices still to visit do not shift: with 5 old shapes and n =
        // 3, it removes 4, then 3.
        for (int i = old.Count - 1; i >= n; i--)
        {
            body.RemoveShape(old[i], MassInertiaUpdateMode.Preserve);
            old.RemoveAt(i);
        }
        for (int i = 0; i < n; i++)
        {
            var (layer, trigger, inner, translation, map) = ReadShape();
            // With 3 old boxes and 5 new ones, 0 to 2 are resized in place, and 3 and 4 are added
            // below. A shape that is not a box on both sides is replaced at its index.
            if (i < old.Count && old[i].OriginalShape is BoxShape box && inner is BoxShape made)
            {
                var shape = old[i];
                box.Size = made.Size;
                shape.Transformation = map;
                shape.Translation = translation;
                shape.Layer = layer;
                shape.Trigger = trigger;
                // The tree still holds the old bounds, so it is told once, after size, map and
                // place are all set.
                _world.DynamicTree.Update(shape);
            }
            else
            {
                var shape = new Tagged(inner, translation, map) { Layer = layer, Trigger = trigger, Body = id };
                if (i < old.Count)
                {
                    body.RemoveShape(old[i], MassInertiaUpdateMode.Preserve);
                    old[i] = shape;
                }
                else old.Add(shape);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        // A static body has no use for the mass that ends the record, but it must be read to reach
        // the next one.
        _in.ReadSingle();
    }

    void AddConstraint()
    {
        int id = _in.ReadInt32();
        byte type = _in.ReadByte();
        int first = _in.ReadInt32(), second = _in.ReadInt32();
        // A negative id stands for the world itself, so that end of the constraint is fixed in
        // space.
        var b1 = first < 0 ? _world.NullBody : _bodies[first]!;
        var b2 = second < 0 ? _world.NullBody : _bodies[second]!;
        Constraint made;
        switch (type)
        {
            case 0:
            {
                var c = _world.CreateConstraint<DistanceLimit>(b1, b2);
                Distance(c);
                made = c;
                break;
            }
            case 1:
            {
                var c = _world.CreateConstraint<BallSocket>(b1, b2);
                var a1 = Vec();
                var a2 = Vec();
                // Initialize takes one point for both bodies, while the recorded anchors may lie
                // apart, so both are set again.
                c.Initialize(a1);
                c.Anchor1 = a1;
                c.Anchor2 = a2;
                (c.Softness, c.Bias) = (_in.ReadSingle(), _in.ReadSingle());
                c.IsEnabled = _in.ReadBoolean();
                made = c;
                break;
            }
            case 2:
            {
                var c = _world.CreateConstraint<ConeLimit>(b1, b2);
                var axis1 = Vec();
                var axis2 = Vec();
                var limit = new AngularLimit(JAngle.FromRadian(_in.ReadSingle()), JAngle.FromRadian(_in.ReadSingle()));
                // Takes one axis for both bodies; the two recorded axes are then put in
                // separately.
                c.Initialize(axis1, limit);
                c.AxisBody1 = axis1;
                c.AxisBody2 = axis2;
                (c.Softness, c.Bias) = (_in.ReadSingle(), _in.ReadSingle());
                c.IsEnabled = _in.ReadBoolean();
                made = c;
                break;
            }
            default:
            {
                var c = _world.CreateConstraint<TwistAngle>(b1, b2);
                var axis1 = Vec();
                var axis2 = Vec();
                var limit = new AngularLimit(JAngle.FromRadian(_in.ReadSingle()), JAngle.FromRadian(_in.ReadSingle()));
                c.Initialize(axis1, axis2, limit);
                (c.Softness, c.Bias) = (_in.ReadSingle(), _in.ReadSingle());
                c.IsEnabled = _in.ReadBoolean();
                made = c;
                break;
            }
        }
        while (_constraints.Count <= id) _constraints.Add(null);
        _constraints[id] = made;
    }

    /// <summary>
    /// Reads the fields shared by a new distance limit and a Reattach record, so both must be
    /// logged in the same layout.
    /// </summary>
    void Distance(DistanceLimit c)
    {
        var a1 = Vec();
        var a2 = Vec();
        bool slack = _in.ReadBoolean();
        // Limits are relative to TargetDistance. Slack lets the gap shrink freely but not grow:
        // with a target of 5, a gap of 4 is left alone and 5.2 is pulled in. Fixed holds it both
        // ways.
        c.Initialize(a1, a2, slack ? new LinearLimit(float.NegativeInfinity, 0) : LinearLimit.Fixed);
        c.Anchor1 = a1;
        c.Anchor2 = a2;
        // Must follow Initialize, which sets the target to the anchors' current distance.
        c.TargetDistance = _in.ReadSingle();
        (c.Softness, c.Bias) = (_in.ReadSingle(), _in.ReadSingle());
        c.IsEnabled = _in.ReadBoolean();
    }

    /// <summary>The game's layers and jointed limbs: pairs kept apart before the narrow phase.</summary>
    sealed class BroadFilter(Replay replay) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not Tagged a || proxyB is not Tagged b || a.Layer < 0 || b.Layer < 0) return true;
            // For layers 3 and 5 this tests bit 5, value 32, of entry 3.
            if ((replay._ignoreLayers[a.Layer] & (1 << b.Layer)) != 0) return false;
            var ba = replay._bodies[a.Body]!;
            var bb = replay._bodies[b.Body]!;
            // The ignored pairs count only between two different bodies that both move; other
            // pairs pass here even if listed.
            if (ba.MotionType == MotionType.Static || bb.MotionType == MotionType.Static || a.Body == b.Body) return true;
            return !replay._ignored.Contains((Math.Min(a.Body, b.Body), Math.Max(a.Body, b.Body)));
        }
    }

    /// <summary>A trigger's overlaps are counted and never pushed apart; the rest go to the library's own filter.</summary>
    sealed class NarrowFilter(Replay replay, INarrowPhaseFilter next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is Tagged { Trigger: true } || shapeB is Tagged { Trigger: true })
            {
                // A negative penetration means the shapes are still apart. Each call counts, so a
                // lasting overlap adds again on later steps.
                if (penetration >= 0) replay.Overlaps++;
                return false;
            }
            return next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
