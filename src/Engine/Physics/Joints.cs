using Jitter2.Dynamics.Constraints;

namespace TunnelSwing.Engine.Physics;

/// <summary>Base of the joints: a constraint on <see cref="connectedBody"/>, made when both ends exist.</summary>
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

    /// <summary>The length set at the last attach.</summary>
    public float distance { get; internal set; }

    /// <summary>Whether the constraint holds the body now.</summary>
    public bool isAttached => _limit is not null && _limit.IsEnabled;

    internal override void ForgetConstraints() => _limit = null;
    internal override bool HasConstraints => _limit is not null;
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
    internal Jitter2.LinearMath.JVector _localAnchor1, _localAnchor2;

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
}
