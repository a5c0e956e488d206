/*
 * Ties each Rigidbody to a body in the Jitter2 world, from creation to removal, and carries its
 * settings across. AddBody makes the body and queues it with its colliders; Flush then builds the
 * shapes, which also sets mass and sleep. A transform version that differs from _syncedVersion
 * means the transform moved since the last exchange, so code that writes either pose must record
 * the version too.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TunnelSwing.Engine.Physics;

// Rigidbodies: their library bodies, mass, drag, sleep and the switch between dynamic and kinematic.
public sealed partial class PhysicsWorld
{
    readonly List<Rigidbody> _bodies = new();
    readonly List<Rigidbody> _dirtyBodies = new();
    float _dt = 0.02f;

    /// <summary>
    /// Does nothing for a body already attached, so Flush may call it for an owner it meets without
    /// one.
    /// </summary>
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
        // Equal previous and current poses keep the first interpolated frame from blending in from
        // an older place.
        rb._prevPos = rb._curPos = t.position;
        rb._prevRot = rb._curRot = t.rotation;
        rb._syncedVersion = t.version;
        _bodies.Add(rb);
        ApplyDamping(rb);
        MarkDirty(rb);
        // Colliders already awake below it now belong to it.
        _colliderScratch.Clear();
        rb.gameObject.GetComponentsInChildren(false, _colliderScratch);
        // Flush may be walking _dirtyColliders by index at this moment, so colliders appended here
        // are still handled in the same pass.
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
                // MakePendingJoints passes over joints that have constraints; forgetting the dead
                // ones lets it make new ones.
                j.ForgetConstraints();
                _jointsPending = true;
            }
        }
        // Ignoring is held on both sides, so each partner must drop this body too.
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
            // With no owner and queued again, each collider gets a new owner or a static body at
            // the next Flush.
            foreach (var c in _colliderScratch) if (c._owner == rb) { c._owner = null; ColliderChanged(c); }
        }
    }

    void MarkDirty(Rigidbody rb)
    {
        // One entry per body, so a flush rebuilds its shapes once however many colliders changed.
        if (!_dirtyBodies.Contains(rb)) _dirtyBodies.Add(rb);
    }

    /// <summary>Pushes a dynamic body's moved transform into the physics now (kinematic ones follow at the next step).</summary>
    internal void SyncBody(Rigidbody rb)
    {
        if (rb._body is null || rb._isKinematicCached) return;
        var t = rb.transform;
        if (t.version != rb._syncedVersion) Teleport(rb, t);
    }

    /// <summary>
    /// Velocities are kept. Both interpolation poses jump together, so no slide is drawn between
    /// the old and new place.
    /// </summary>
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

    /// <summary>
    /// Shape changes preserve the old mass and inertia, so BuildShapes sets them again after each
    /// rebuild.
    /// </summary>
    internal void SetMass(Rigidbody rb)
    {
        if (rb._body is null) return;
        rb._body.SetMassInertia(rb.mass);
    }

    /// <summary>Drag per second becomes the library's per-step damping factor at the current step length.</summary>
    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb._body is null) return;
        // Drag 0.5 at a 0.02 s step gives 0.01; from drag 50 up the factor stays at 1. FixedStep
        // reapplies this when the step length changes.
        rb._body.Damping = (Math.Clamp(rb.drag * _dt, 0f, 1f), Math.Clamp(rb.angularDrag * _dt, 0f, 1f));
    }

    internal void ApplySleep(Rigidbody rb)
    {
        if (rb._body is null) return;
        rb._body.DeactivationTime = rb.canSleep && !rb._hasTrigger ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        // The timeout governs falling asleep only, so a body already asleep is woken here.
        if (!rb.canSleep || rb._hasTrigger) rb._body.SetActivationState(true);
    }

    internal void SetKinematic(Rigidbody rb, bool kinematic)
    {
        var body = rb._body;
        // Set first, because SyncBody below returns early while this flag says kinematic.
        rb._isKinematicCached = kinematic;
        if (body is null) return;
        // Forces left pending would otherwise wait out the kinematic time and push the body once
        // it is dynamic again.
        rb._pendingDv = rb._pendingDw = Vector3.Zero;
        if (kinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            // From here on the transform leads; a move made before this call is taken as a teleport.
            if (rb.transform.version != rb._syncedVersion)
            {
                // Left to FollowTransform, a 0.1 unit move over 0.02 s would become a sweep at 5
                // units per second.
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
}
