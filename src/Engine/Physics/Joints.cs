using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace TunnelSwing.Engine.Physics;

/// <summary>
/// Base of the joints: constraints on <see cref="connectedBody"/>, made when both ends are in the world. Each kind
/// makes, enables, disables and removes its own; the world calls them in the order the joints joined it.
/// </summary>
public abstract class Joint : Component
{
    internal PhysicsWorld? _world;
    internal bool _registered;

    /// <summary>The body this joint holds.</summary>
    public Rigidbody? connectedBody;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        _world ??= gameObject.scene.GetSystem<PhysicsWorld>();
        if (active) _world.JointActivated(this);
        else _world.JointDeactivated(this);
    }

    internal override void OnRemovedInternal() => _world?.RemoveJoint(this);

    protected internal override void OnCloned()
    {
        _world = null;
        _registered = false;
        ForgetConstraints();
    }

    /// <summary>Drops the library's constraints (their bodies left the world).</summary>
    internal abstract void ForgetConstraints();
    internal abstract bool HasConstraints { get; }

    /// <summary>Makes the constraints; false when an end is not in the world yet and the world should try again.</summary>
    internal abstract bool Make(PhysicsWorld physics);

    /// <summary>The object became active: the constraints hold again, or are made as soon as they can be.</summary>
    internal abstract void Enable(PhysicsWorld physics);

    /// <summary>The object became inactive: the constraints stop holding but are kept.</summary>
    internal abstract void Disable();

    /// <summary>The joint goes away: its constraints leave the library's world.</summary>
    internal abstract void RemoveConstraints(World world);

    /// <summary>Before each step, after the bodies took their transforms and forces.</summary>
    internal virtual void BeforeStep(PhysicsWorld physics) { }

    /// <summary>After each step, before the poses go back to the transforms.</summary>
    internal virtual void AfterStep() { }
}

/// <summary>
/// Holds <see cref="connectedBody"/> at a distance from this object's position (a world point). Made once; while
/// the object is inactive the body is free, and activating the object again re-attaches the body at the distance
/// it has then. A slack joint is a rope (the body may come closer); otherwise a rigid rod.
/// </summary>
public sealed class DistanceJoint : Joint
{
    internal DistanceLimit? _limit;
    internal int _anchorVersion = -1;

    /// <summary>True: a rope that only stops the body going farther; false: a rod of fixed length.</summary>
    public bool slack = true;

    float _distance;

    /// <summary>
    /// The length the joint keeps, world units: the distance at each attach. Setting it while attached lets a rope
    /// out (the body falls free until it is taut again) or draws the joint in (the solver pulls the body over the
    /// next steps, so shorten it a little at a time).
    /// </summary>
    public float distance
    {
        get => _distance;
        set
        {
            _distance = value;
            if (_limit is null) return;
            _limit.TargetDistance = value;
            // A body asleep at the old length would not notice the new one.
            connectedBody?._body?.SetActivationState(true);
        }
    }

    /// <summary>Whether the constraint holds the body now.</summary>
    public bool isAttached => _limit is not null && _limit.IsEnabled;

    internal override void ForgetConstraints() => _limit = null;
    internal override bool HasConstraints => _limit is not null;

    internal override bool Make(PhysicsWorld physics) => Attach(physics);

    internal override void Enable(PhysicsWorld physics)
    {
        if (_limit is null)
        {
            // The flush makes it, if the body is in the world.
            physics.MakeJointsLater();
            physics.Flush();
            return;
        }
        physics.Flush();
        if (!Attach(physics)) physics.MakeJointsLater();
    }

    internal override void Disable()
    {
        if (_limit is null) return;
        _limit.IsEnabled = false;
        connectedBody?._body?.SetActivationState(true);
    }

    internal override void RemoveConstraints(World world)
    {
        if (_limit is { IsValid: true }) world.Remove(_limit);
    }

    // A moved anchor re-attaches the body at the distance it has then.
    internal override void BeforeStep(PhysicsWorld physics)
    {
        if (isAttached && transform.version != _anchorVersion && !Attach(physics)) physics.MakeJointsLater();
    }

    bool Attach(PhysicsWorld physics)
    {
        var rb = connectedBody;
        var body = rb?._body;
        if (rb is null || body is null) return false;
        physics.SyncBody(rb);
        var world = physics.JitterWorld;
        var anchor = Rigidbody.ToJ(transform.position);
        var at = body.Position;
        _distance = (anchor - at).Length();
        _limit ??= world.CreateConstraint<DistanceLimit>(world.NullBody, body);
        _limit.Initialize(anchor, at, slack ? new LinearLimit(float.NegativeInfinity, 0) : LinearLimit.Fixed);
        _limit.IsEnabled = true;
        _anchorVersion = transform.version;
        body.SetActivationState(true);
        return true;
    }
}

/// <summary>
/// A ragdoll joint between this object's body and <see cref="connectedBody"/>: a ball socket at <see cref="anchor"/>,
/// a cone for the swing of <see cref="axis"/> and a limit on the twist about it. The two bodies do not collide
/// with each other unless <see cref="enableCollision"/>. With projection on, a body that drifts farther than
/// <see cref="projectionDistance"/> from the socket after a step is put back on it.
/// </summary>
public sealed class CharacterJoint : Joint
{
    internal BallSocket? _socket;
    internal ConeLimit? _cone;
    internal TwistAngle? _twist;
    internal JVector _localAnchor1, _localAnchor2;

    /// <summary>The socket, in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>Twist axis, in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Twist range about the axis, degrees.</summary>
    public float lowTwistLimit = -30f, highTwistLimit = 30f;
    /// <summary>Largest swing of the axis away from its rest direction, degrees.</summary>
    public float swingLimit = 45f;
    public bool enableCollision;
    public bool enableProjection;
    /// <summary>Units of drift tolerated before projection moves the body back.</summary>
    public float projectionDistance = 0.1f;

    internal override void ForgetConstraints() { _socket = null; _cone = null; _twist = null; }
    internal override bool HasConstraints => _socket is not null;

    internal override bool Make(PhysicsWorld physics)
    {
        var own = GetComponent<Rigidbody>();
        var other = connectedBody;
        // A joint without two distinct bodies never holds; one whose bodies are not in the world yet waits for them.
        if (own is null || other is null || own == other) return true;
        if (own._body is null || other._body is null) return false;
        physics.SyncBody(own);
        physics.SyncBody(other);
        var world = physics.JitterWorld;
        var t = transform;
        var anchorAt = Rigidbody.ToJ(t.TransformPoint(anchor));
        var twistAxis = Rigidbody.ToJ(Vector3.Normalize(t.TransformDirection(axis)));
        var b1 = other._body;
        var b2 = own._body;
        _socket = world.CreateConstraint<BallSocket>(b1, b2);
        _socket.Initialize(anchorAt);
        _cone = world.CreateConstraint<ConeLimit>(b1, b2);
        _cone.Initialize(twistAxis, AngularLimit.FromDegree(0, Math.Clamp(swingLimit, 1f, 179f)));
        _twist = world.CreateConstraint<TwistAngle>(b1, b2);
        _twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(lowTwistLimit, highTwistLimit));
        _localAnchor1 = JVector.ConjugatedTransform(anchorAt - b1.Position, b1.Orientation);
        _localAnchor2 = JVector.ConjugatedTransform(anchorAt - b2.Position, b2.Orientation);
        if (!enableCollision && !own._ignored.Contains(other))
        {
            own._ignored.Add(other);
            other._ignored.Add(own);
        }
        return true;
    }

    internal override void Enable(PhysicsWorld physics)
    {
        if (_socket is null) physics.MakeJointsLater();
        else _socket.IsEnabled = _cone!.IsEnabled = _twist!.IsEnabled = true;
    }

    internal override void Disable()
    {
        if (_socket is not null) _socket.IsEnabled = _cone!.IsEnabled = _twist!.IsEnabled = false;
    }

    internal override void RemoveConstraints(World world)
    {
        if (_socket is null) return;
        if (_socket.IsValid) world.Remove(_socket);
        if (_cone!.IsValid) world.Remove(_cone);
        if (_twist!.IsValid) world.Remove(_twist);
        var own = GetComponent<Rigidbody>();
        if (own is not null && connectedBody is not null)
        {
            own._ignored.Remove(connectedBody);
            connectedBody._ignored.Remove(own);
        }
    }

    // Puts a dynamic body that drifted off the socket back on it.
    internal override void AfterStep()
    {
        if (!enableProjection || _socket is not { IsEnabled: true }) return;
        var b1 = _socket.Body1;
        var b2 = _socket.Body2;
        if (b2.MotionType != MotionType.Dynamic) return;
        var a1 = b1.Position + JVector.Transform(_localAnchor1, b1.Orientation);
        var a2 = b2.Position + JVector.Transform(_localAnchor2, b2.Orientation);
        var gap = a1 - a2;
        if (gap.LengthSquared() > projectionDistance * projectionDistance) b2.Position += gap;
    }
}
