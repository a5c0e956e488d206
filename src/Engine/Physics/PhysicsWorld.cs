using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TunnelSwing.Engine.Physics;

/// <summary>
/// The scene's physics: one library world stepped single-threaded and deterministically at the engine's fixed step,
/// with two sub-steps. Each step: pending attachments, transforms and forces into the bodies, the step, joint
/// projection, poses back into the transforms, then trigger-enter callbacks. Drawn poses of interpolated bodies are
/// blended after the frame's steps.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem
{
    /// <summary>A kinematic body whose transform jumped farther than this in one step is teleported, not swept.</summary>
    public const float KinematicTeleportDistance = 5f;

    readonly World _world;
    readonly INarrowPhaseFilter _defaultNarrow;
    readonly List<Rigidbody> _bodies = new();
    readonly List<Rigidbody> _dirtyBodies = new();
    readonly List<Collider> _dirtyColliders = new();
    readonly List<Collider> _statics = new();
    readonly List<Joint> _joints = new();
    readonly int[] _ignoreLayers = new int[32];
    readonly List<RigidBodyShape> _shapes = new();
    readonly List<Collider> _colliderScratch = new();
    HashSet<long> _overlaps = new(), _prevOverlaps = new();
    readonly List<(Collider a, Collider b)> _overlapList = new(), _enters = new();
    readonly DynamicTree.RayCastFilterPre _rayPre;
    int _rayMask;
    bool _rayTriggers, _jointsPending, _unloaded;
    int _nextColliderId = 1;
    float _dt = 0.02f;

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
    }

    /// <summary>Slots of the library's table of candidate pairs (see <see cref="PairTable"/>).</summary>
    internal int pairTableSlots => _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Resizes the table of candidate pairs (tests compare play with the library's own size).</summary>
    internal bool ResizePairTable(int slots) => PairTable.TryResize(_world, slots);

    public int Order => -100;

    /// <summary>World gravity, units per second squared.</summary>
    public Vector3 gravity
    {
        get => Rigidbody.ToV(_world.Gravity);
        set => _world.Gravity = Rigidbody.ToJ(value);
    }

    /// <summary>Solver sub-steps per physics step.</summary>
    public int substepCount { get => _world.SubstepCount; set => _world.SubstepCount = value; }

    /// <summary>Physics steps taken so far.</summary>
    public int stepCount { get; private set; }

    /// <summary>Simulated bodies, rigidbodies and static colliders alike.</summary>
    public int bodyCount => _world.RigidBodies.Count - 1;

    /// <summary>Stops (or restores) collisions between two layers; triggers between them are not reported either.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (ignore) { _ignoreLayers[layerA] |= 1 << layerB; _ignoreLayers[layerB] |= 1 << layerA; }
        else { _ignoreLayers[layerA] &= ~(1 << layerB); _ignoreLayers[layerB] &= ~(1 << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_ignoreLayers[layerA] & (1 << layerB)) != 0;

    // --- frame ---------------------------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        if (_unloaded) return;
        if (dt != _dt)
        {
            _dt = dt;
            foreach (var rb in _bodies) ApplyDamping(rb);
        }
        Flush();
        PreStep(dt);
        _world.Step(dt, multiThread: false);
        PairTable.KeepSmall(_world);
        stepCount++;
        Project();
        PostStep();
        DispatchTriggers();
    }

    public void AfterFixedSteps(float alpha)
    {
        if (_unloaded) return;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb._isKinematicCached || rb.interpolation != RigidbodyInterpolation.Interpolate) continue;
            var t = rb.transform;
            t.SetPositionAndRotation(Vector3.Lerp(rb._prevPos, rb._curPos, alpha), Quaternion.Slerp(rb._prevRot, rb._curRot, alpha));
            rb._syncedVersion = t.version;
        }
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

    void PreStep(float dt)
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb._body!;
            var t = rb.transform;
            int version = t.version;
            if (rb._isKinematicCached)
            {
                if (version != rb._syncedVersion)
                {
                    rb._syncedVersion = version;
                    var target = t.position;
                    var targetRot = t.rotation;
                    var delta = target - Rigidbody.ToV(body.Position);
                    if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
                    {
                        body.Position = Rigidbody.ToJ(target);
                        body.Orientation = Rigidbody.ToJ(targetRot);
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                    }
                    else
                    {
                        // Sweep there over this step, so joined bodies feel the motion.
                        body.Velocity = Rigidbody.ToJ(delta / dt);
                        body.AngularVelocity = Rigidbody.ToJ(AngularDelta(Rigidbody.ToQ(body.Orientation), targetRot) / dt);
                    }
                }
                else if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
            else
            {
                if (version != rb._syncedVersion) Teleport(rb, t);
                if (rb._pendingDv != Vector3.Zero)
                {
                    body.Velocity += Rigidbody.ToJ(rb._pendingDv * dt);
                    rb._pendingDv = Vector3.Zero;
                }
                if (rb._pendingDw != Vector3.Zero)
                {
                    body.AngularVelocity += Rigidbody.ToJ(rb._pendingDw * dt);
                    rb._pendingDw = Vector3.Zero;
                }
            }
        }
        var joints = _joints;
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i] is DistanceJoint dj && dj.isAttached && dj.transform.version != dj._anchorVersion) Attach(dj);
        }
    }

    void PostStep()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb._isKinematicCached) continue;
            var body = rb._body!;
            rb._prevPos = rb._curPos;
            rb._prevRot = rb._curRot;
            rb._curPos = Rigidbody.ToV(body.Position);
            rb._curRot = Rigidbody.ToQ(body.Orientation);
            if (rb.interpolation == RigidbodyInterpolation.None)
            {
                var t = rb.transform;
                t.SetPositionAndRotation(rb._curPos, rb._curRot);
                rb._syncedVersion = t.version;
            }
        }
    }

    static Vector3 AngularDelta(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        float s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2 * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * angle;
    }

    void Teleport(Rigidbody rb, Transform t)
    {
        var body = rb._body!;
        var p = t.position;
        var q = t.rotation;
        body.Position = Rigidbody.ToJ(p);
        body.Orientation = Rigidbody.ToJ(q);
        rb._prevPos = rb._curPos = p;
        rb._prevRot = rb._curRot = q;
        rb._syncedVersion = t.version;
    }

    /// <summary>Pushes a dynamic body's moved transform into the physics now (kinematic ones follow at the next step).</summary>
    internal void SyncBody(Rigidbody rb)
    {
        if (rb._body is null || rb._isKinematicCached) return;
        var t = rb.transform;
        if (t.version != rb._syncedVersion) Teleport(rb, t);
    }

    // --- bodies --------------------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb._body is not null || _unloaded) return;
        var t = rb.transform;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = Rigidbody.ToJ(t.position);
        body.Orientation = Rigidbody.ToJ(t.rotation);
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        rb._isKinematicCached = rb.isKinematic;
        rb._body = body;
        if (!rb.isKinematic)
        {
            body.Velocity = Rigidbody.ToJ(rb.storedVelocity);
            body.AngularVelocity = Rigidbody.ToJ(rb.storedAngularVelocity);
        }
        rb._prevPos = rb._curPos = t.position;
        rb._prevRot = rb._curRot = t.rotation;
        rb._syncedVersion = t.version;
        rb._index = _bodies.Count;
        _bodies.Add(rb);
        ApplyDamping(rb);
        MarkDirty(rb);
        // Colliders already awake below it now belong to it.
        _colliderScratch.Clear();
        rb.gameObject.GetComponentsInChildren(false, _colliderScratch);
        foreach (var c in _colliderScratch) ColliderChanged(c);
        _jointsPending = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null) return;
        rb.velocity = rb.velocity;
        rb.angularVelocity = rb.angularVelocity;
        // The library drops the body's constraints with it.
        foreach (var j in _joints)
        {
            if (j.connectedBody == rb || j.GetComponent<Rigidbody>() == rb)
            {
                j.ForgetConstraints();
                _jointsPending = true;
            }
        }
        foreach (var other in rb._ignored) other._ignored.Remove(rb);
        rb._ignored.Clear();
        rb._body = null;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        if (!_unloaded) _world.Remove(body);
        if (!rb.gameObject.IsDestroyed)
        {
            _colliderScratch.Clear();
            rb.gameObject.GetComponentsInChildren(false, _colliderScratch);
            foreach (var c in _colliderScratch) if (c._owner == rb) { c._owner = null; ColliderChanged(c); }
        }
    }

    void MarkDirty(Rigidbody rb)
    {
        if (!_dirtyBodies.Contains(rb)) _dirtyBodies.Add(rb);
    }

    internal void SetMass(Rigidbody rb)
    {
        if (rb._body is null) return;
        rb._body.SetMassInertia(rb.mass);
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb._body is null) return;
        rb._body.Damping = (Math.Clamp(rb.drag * _dt, 0f, 1f), Math.Clamp(rb.angularDrag * _dt, 0f, 1f));
    }

    internal void ApplySleep(Rigidbody rb)
    {
        if (rb._body is null) return;
        rb._body.DeactivationTime = rb.canSleep && !rb._hasTrigger ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        if (!rb.canSleep || rb._hasTrigger) rb._body.SetActivationState(true);
    }

    internal void SetKinematic(Rigidbody rb, bool kinematic)
    {
        var body = rb._body;
        rb._isKinematicCached = kinematic;
        if (body is null) return;
        rb._pendingDv = rb._pendingDw = Vector3.Zero;
        if (kinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            // From here on the transform leads; a move made before this call is taken as a teleport.
            if (rb.transform.version != rb._syncedVersion)
            {
                body.Position = Rigidbody.ToJ(rb.transform.position);
                body.Orientation = Rigidbody.ToJ(rb.transform.rotation);
                rb._syncedVersion = rb.transform.version;
            }
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb._prevPos = rb._curPos = Rigidbody.ToV(body.Position);
            rb._prevRot = rb._curRot = Rigidbody.ToQ(body.Orientation);
            SyncBody(rb);
            body.SetActivationState(true);
        }
    }

    // --- colliders -----------------------------------------------------------------------------------------

    internal void ColliderChanged(Collider c)
    {
        if (_unloaded) return;
        if (c._id == 0) c._id = _nextColliderId++;
        if (!_dirtyColliders.Contains(c)) _dirtyColliders.Add(c);
    }

    /// <summary>Applies pending changes of colliders, bodies and joints.</summary>
    public void Flush()
    {
        if (_unloaded) return;
        if (_dirtyColliders.Count > 0)
        {
            for (int i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                bool alive = c.isActiveAndEnabled;
                var owner = alive ? c.FindBody() : null;
                if (owner is not null && owner._body is null) AddBody(owner);
                if (c._owner is not null && c._owner != owner && c._owner._body is not null) MarkDirty(c._owner);
                if (c._staticBody is not null && (owner is not null || !alive))
                {
                    _world.Remove(c._staticBody);
                    c._staticBody = null;
                    _statics.Remove(c);
                }
                c._owner = owner;
                if (!alive) continue;
                if (owner is not null) MarkDirty(owner);
                else BuildStatic(c);
            }
            _dirtyColliders.Clear();
        }
        if (_dirtyBodies.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++) BuildShapes(_dirtyBodies[i]);
            _dirtyBodies.Clear();
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.transform;
            if (t.version == c._staticVersion) continue;
            c._staticBody!.Position = Rigidbody.ToJ(t.position);
            c._staticBody.Orientation = Rigidbody.ToJ(t.rotation);
            c._staticVersion = t.version;
        }
        if (_jointsPending)
        {
            _jointsPending = false;
            for (int i = 0; i < _joints.Count; i++)
            {
                var j = _joints[i];
                if (!j.HasConstraints && j.gameObject.activeInHierarchy) Make(j);
            }
        }
    }

    void BuildStatic(Collider c)
    {
        var t = c.transform;
        var body = c._staticBody;
        if (body is null)
        {
            body = _world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            c._staticBody = body;
            _statics.Add(c);
        }
        else body.ClearShapes(MassInertiaUpdateMode.Preserve);
        body.Position = Rigidbody.ToJ(t.position);
        body.Orientation = Rigidbody.ToJ(t.rotation);
        c._staticVersion = t.version;
        _shapes.Clear();
        c.AppendShapes(Vector3.Zero, Quaternion.Identity, t.lossyScale, _shapes);
        if (_shapes.Count > 0) body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
        _shapes.Clear();
    }

    void BuildShapes(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null) return;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.transform;
        var inv = Quaternion.Inverse(t.rotation);
        var origin = t.position;
        _shapes.Clear();
        _colliderScratch.Clear();
        rb.gameObject.GetComponentsInChildren(false, _colliderScratch);
        bool trigger = false;
        foreach (var c in _colliderScratch)
        {
            if (!c.enabled || c.FindBody() != rb) continue;
            var ct = c.transform;
            c._owner = rb;
            c.AppendShapes(Vector3.Transform(ct.position - origin, inv), Quaternion.Normalize(inv * ct.rotation), ct.lossyScale, _shapes);
            trigger |= c.isTrigger;
        }
        if (_shapes.Count > 0) body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
        _shapes.Clear();
        rb._hasTrigger = trigger;
        body.SetMassInertia(rb.mass);
        ApplySleep(rb);
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.collider,
        ColliderTriangle tri => tri.collider,
        _ => null,
    };

    // --- joints --------------------------------------------------------------------------------------------

    internal void JointActivated(Joint j)
    {
        if (_unloaded) return;
        if (!j._registered)
        {
            j._registered = true;
            _joints.Add(j);
        }
        switch (j)
        {
            case DistanceJoint dj when dj._limit is not null:
                Flush();
                Attach(dj);
                break;
            case CharacterJoint cj when cj._socket is not null:
                cj._socket.IsEnabled = cj._cone!.IsEnabled = cj._twist!.IsEnabled = true;
                break;
            default:
                _jointsPending = true;
                if (j is DistanceJoint) Flush();
                break;
        }
    }

    internal void JointDeactivated(Joint j)
    {
        switch (j)
        {
            case DistanceJoint { _limit: not null } dj:
                dj._limit.IsEnabled = false;
                dj.connectedBody?._body?.SetActivationState(true);
                break;
            case CharacterJoint { _socket: not null } cj:
                cj._socket.IsEnabled = cj._cone!.IsEnabled = cj._twist!.IsEnabled = false;
                break;
        }
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j._registered) return;
        j._registered = false;
        _joints.Remove(j);
        if (_unloaded) return;
        switch (j)
        {
            case DistanceJoint { _limit: not null } dj:
                if (dj._limit.IsValid) _world.Remove(dj._limit);
                break;
            case CharacterJoint { _socket: not null } cj:
                if (cj._socket.IsValid) _world.Remove(cj._socket);
                if (cj._cone!.IsValid) _world.Remove(cj._cone);
                if (cj._twist!.IsValid) _world.Remove(cj._twist);
                var own = cj.GetComponent<Rigidbody>();
                if (own is not null && cj.connectedBody is not null)
                {
                    own._ignored.Remove(cj.connectedBody);
                    cj.connectedBody._ignored.Remove(own);
                }
                break;
        }
        j.ForgetConstraints();
    }

    void Make(Joint j)
    {
        switch (j)
        {
            case DistanceJoint dj:
                Attach(dj);
                break;
            case CharacterJoint cj:
                MakeCharacter(cj);
                break;
        }
    }

    void Attach(DistanceJoint j)
    {
        var rb = j.connectedBody;
        var body = rb?._body;
        if (rb is null || body is null) { _jointsPending = true; return; }
        SyncBody(rb);
        var anchor = Rigidbody.ToJ(j.transform.position);
        var at = body.Position;
        j.distance = (anchor - at).Length();
        j._limit ??= _world.CreateConstraint<DistanceLimit>(_world.NullBody, body);
        j._limit.Initialize(anchor, at, j.slack ? new LinearLimit(float.NegativeInfinity, 0) : LinearLimit.Fixed);
        j._limit.IsEnabled = true;
        j._anchorVersion = j.transform.version;
        body.SetActivationState(true);
    }

    void MakeCharacter(CharacterJoint j)
    {
        var own = j.GetComponent<Rigidbody>();
        var other = j.connectedBody;
        if (own?._body is null || other?._body is null || own == other) { _jointsPending |= own is not null && other is not null && own != other; return; }
        SyncBody(own);
        SyncBody(other);
        var t = j.transform;
        var anchor = Rigidbody.ToJ(t.TransformPoint(j.anchor));
        var axis = Rigidbody.ToJ(Vector3.Normalize(t.TransformDirection(j.axis)));
        var b1 = other._body;
        var b2 = own._body;
        j._socket = _world.CreateConstraint<BallSocket>(b1, b2);
        j._socket.Initialize(anchor);
        j._cone = _world.CreateConstraint<ConeLimit>(b1, b2);
        j._cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Clamp(j.swingLimit, 1f, 179f)));
        j._twist = _world.CreateConstraint<TwistAngle>(b1, b2);
        j._twist.Initialize(axis, axis, AngularLimit.FromDegree(j.lowTwistLimit, j.highTwistLimit));
        j._localAnchor1 = JVector.ConjugatedTransform(anchor - b1.Position, b1.Orientation);
        j._localAnchor2 = JVector.ConjugatedTransform(anchor - b2.Position, b2.Orientation);
        if (!j.enableCollision && !own._ignored.Contains(other))
        {
            own._ignored.Add(other);
            other._ignored.Add(own);
        }
    }

    void Project()
    {
        var joints = _joints;
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i] is not CharacterJoint { enableProjection: true, _socket: { IsEnabled: true } } j) continue;
            var b1 = j._socket.Body1;
            var b2 = j._socket.Body2;
            if (b2.MotionType != MotionType.Dynamic) continue;
            var a1 = b1.Position + JVector.Transform(j._localAnchor1, b1.Orientation);
            var a2 = b2.Position + JVector.Transform(j._localAnchor2, b2.Orientation);
            var gap = a1 - a2;
            if (gap.LengthSquared() > j.projectionDistance * j.projectionDistance) b2.Position += gap;
        }
    }

    // --- triggers ------------------------------------------------------------------------------------------

    void AddOverlap(Collider a, Collider b)
    {
        if (a._id > b._id) (a, b) = (b, a);
        long key = ((long)a._id << 32) | (uint)b._id;
        if (_overlaps.Add(key)) _overlapList.Add((a, b));
    }

    void DispatchTriggers()
    {
        _enters.Clear();
        foreach (var pair in _overlapList)
        {
            long key = ((long)pair.a._id << 32) | (uint)pair.b._id;
            if (!_prevOverlaps.Contains(key)) _enters.Add(pair);
        }
        (_prevOverlaps, _overlaps) = (_overlaps, _prevOverlaps);
        _overlaps.Clear();
        _overlapList.Clear();
        // In collider order: the library's pair order (which follows its table's size) does not decide who hears first.
        if (_enters.Count > 1) _enters.Sort(EnterOrder);
        for (int i = 0; i < _enters.Count; i++)
        {
            var (a, b) = _enters[i];
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            SendEnter(a, b);
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            SendEnter(b, a);
        }
        _enters.Clear();
    }

    static readonly Comparison<(Collider a, Collider b)> EnterOrder = static (x, y) =>
        x.a._id != y.a._id ? x.a._id.CompareTo(y.a._id) : x.b._id.CompareTo(y.b._id);

    static void SendEnter(Collider self, Collider other)
    {
        SendTo(self.gameObject, other);
        var owner = self._owner;
        if (owner is not null && owner.gameObject != self.gameObject) SendTo(owner.gameObject, other);
    }

    static void SendTo(GameObject go, Collider other)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.isActiveAndEnabled) b.OnTriggerEnter(other);
    }

    // --- queries -------------------------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray against colliders on the layers of the mask; 0 B per cast.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0)) return false;
        Flush();
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        if (!_world.DynamicTree.RayCast(Rigidbody.ToJ(origin), Rigidbody.ToJ(dir), MathF.Min(maxDistance, float.MaxValue), _rayPre, null,
                out var proxy, out var normal, out float lambda)) return false;
        hit = new RaycastHit(origin + dir * lambda, Rigidbody.ToV(normal), lambda, ColliderOf(proxy));
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        return c is not null && (_rayMask & (1 << c.gameObject.layer)) != 0 && (_rayTriggers || !c.isTrigger);
    }

    sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ColliderOf(shapeA);
            var b = ColliderOf(shapeB);
            if (a is not null && b is not null && (a.isTrigger || b.isTrigger))
            {
                if (penetration >= 0) owner.AddOverlap(a, b);
                return false;
            }
            return owner._defaultNarrow.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            if (a is null || b is null) return true;
            if ((owner._ignoreLayers[a.gameObject.layer] & (1 << b.gameObject.layer)) != 0) return false;
            var ra = a._owner;
            var rb = b._owner;
            return ra is null || rb is null || ra == rb || !ra._ignored.Contains(rb);
        }
    }
}

/// <summary>Where a ray met a collider: world point and normal, distance from the origin.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider? collider)
{
    public Transform? transform => collider?.transform;
    public Rigidbody? rigidbody => collider?._owner;
}

/// <summary>Physics queries and settings of the active scene.</summary>
public static class Physics
{
    /// <summary>The active scene's physics world.</summary>
    public static PhysicsWorld World => Runtime.Current.Scene.GetSystem<PhysicsWorld>();

    public static Vector3 gravity { get => World.gravity; set => World.gravity = value; }

    /// <summary>The nearest hit along a ray, up to maxDistance, against colliders on the layers in layerMask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = true) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
}
