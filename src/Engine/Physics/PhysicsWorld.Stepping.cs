using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TunnelSwing.Engine.Physics;

// Stepping: transforms and forces into the bodies, the library's step, poses back out, interpolation of drawn
// poses, and trigger contacts, which the library does not know: the narrow phase records them instead of colliding.
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body whose transform jumped farther than this in one step is teleported, not swept.</summary>
    public const float KinematicTeleportDistance = 5f;

    readonly INarrowPhaseFilter _defaultNarrow;
    HashSet<long> _overlaps = new(), _prevOverlaps = new();
    readonly List<(Collider a, Collider b)> _overlapList = new(), _enters = new();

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
        JointsAfterStep();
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
            // Blended when the transform is next read: most of the limbs' poses only feed the picture.
            rb.BlendLater(alpha);
        }
    }

    /// <summary>
    /// Vector3.Lerp as the runtime computes it where the processor fuses multiplies and adds, a (1 - t) + b t with the
    /// last step fused, written out so that every processor rounds it the same: without fused hardware the runtime's own
    /// rounds twice, and the drawn position, which the aim's ray and the level's progress start from, came out one unit
    /// in the last place apart, enough for a replay made on one machine to part from its recording on another.
    /// </summary>
    internal static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float s = 1f - t;
        return new Vector3(MathF.FusedMultiplyAdd(a.X, s, b.X * t), MathF.FusedMultiplyAdd(a.Y, s, b.Y * t), MathF.FusedMultiplyAdd(a.Z, s, b.Z * t));
    }

    void PreStep(float dt)
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb._isKinematicCached) FollowTransform(rb, dt);
            else TakeTransformAndForces(rb, dt);
        }
        JointsBeforeStep();
    }

    // A kinematic body is swept to its moved transform over the step, so what is joined to it feels the motion.
    static void FollowTransform(Rigidbody rb, float dt)
    {
        var body = rb._body!;
        var t = rb.transform;
        int version = t.version;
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

    // A dynamic body moved by game code is teleported; forces of the step are added as velocity now.
    void TakeTransformAndForces(Rigidbody rb, float dt)
    {
        var body = rb._body!;
        var t = rb.transform;
        // A pose still waiting to be blended into the transform means nothing moved it since.
        if (!t.PoseStillDeferred(rb) && t.version != rb._syncedVersion) Teleport(rb, t);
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

    /// <summary>The rotation from one orientation to another as an axis times its angle, radians.</summary>
    static Vector3 AngularDelta(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        float s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2 * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * angle;
    }

    void AddOverlap(Collider a, Collider b)
    {
        if (a._id > b._id) (a, b) = (b, a);
        long key = ((long)a._id << 32) | (uint)b._id;
        if (_overlaps.Add(key)) _overlapList.Add((a, b));
    }

    // A pair overlapping now and not at the last step has just entered; both sides hear of it.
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
            if (comps[i] is Behaviour b && b.isActiveAndEnabled) b.CallOnTriggerEnter(other);
    }

    // A pair with a trigger is recorded and never collides; other pairs go to the library's own filter.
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

    // Ignored layer pairs and jointed bodies that should not collide are dropped before the narrow phase.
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
