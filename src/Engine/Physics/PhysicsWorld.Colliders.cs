using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TunnelSwing.Engine.Physics;

// Colliders and their shapes: a collider's shapes go into its rigidbody's body, or into a static body of its own.
// Changes are collected and applied at the next flush (each step, each query).
public sealed partial class PhysicsWorld
{
    readonly List<Collider> _dirtyColliders = new();
    readonly List<Collider> _statics = new();
    readonly List<RigidBodyShape> _shapes = new();
    readonly List<Collider> _colliderScratch = new();
    int _nextColliderId = 1;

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
        MakePendingJoints();
    }

    void BuildStatic(Collider c)
    {
        var t = c.transform;
        var body = c._staticBody;
        bool fresh = body is null;
        if (body is null)
        {
            body = _world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            c._staticBody = body;
            _statics.Add(c);
        }
        // Moving a body moves its shapes in the tree: only when it has moved.
        var position = Rigidbody.ToJ(t.position);
        var orientation = Rigidbody.ToJ(t.rotation);
        if (body.Position != position) body.Position = position;
        if (body.Orientation != orientation) body.Orientation = orientation;
        c._staticVersion = t.version;
        _shapes.Clear();
        c.AppendShapes(Vector3.Zero, Quaternion.Identity, t.lossyScale, _shapes);
        if (fresh) { if (_shapes.Count > 0) body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve); }
        else Rebuild(body);
        _shapes.Clear();
    }

    readonly List<Arbiter> _contactScratch = new();
    int _build;

    /// <summary>
    /// Puts the shapes in <see cref="_shapes"/> on a static body that has shapes already. Those handed out again
    /// (a strip's boxes, moved to the next level) stay on the body and are placed again in the tree; the others leave
    /// and the new ones join. Every contact of the body goes first, as it would with its shapes, so the body is just as
    /// if it had been built anew.
    /// </summary>
    void Rebuild(JBody body)
    {
        int build = ++_build;
        bool keeps = false;
        foreach (var shape in _shapes)
        {
            if (shape is not ColliderShape kept) continue;
            kept.build = build;
            keeps |= kept.RigidBody == body;
        }
        if (!keeps)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            if (_shapes.Count > 0) body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
            return;
        }
        _contactScratch.Clear();
        foreach (var arbiter in body.Contacts) _contactScratch.Add(arbiter);
        foreach (var arbiter in _contactScratch) _world.Remove(arbiter);
        _contactScratch.Clear();
        var current = body.Shapes;
        for (int i = current.Count - 1; i >= 0; i--)
            if (current[i] is not ColliderShape { } shape || shape.build != build) body.RemoveShape(current[i], MassInertiaUpdateMode.Preserve);
        foreach (var shape in _shapes)
        {
            if (shape.RigidBody == body) _world.DynamicTree.Update(shape);
            else body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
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
}
