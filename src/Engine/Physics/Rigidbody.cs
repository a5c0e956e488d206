using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TunnelSwing.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next physics step: speed gained = force × step ÷ mass.</summary>
    Force,
    /// <summary>An acceleration over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse applied at once: speed change = impulse ÷ mass.</summary>
    Impulse,
    /// <summary>A change of velocity applied at once, whatever the mass.</summary>
    VelocityChange,
}

public enum RigidbodyInterpolation
{
    None,
    /// <summary>The drawn pose is blended between the last two physics steps.</summary>
    Interpolate,
}

/// <summary>
/// A simulated body. A dynamic body moves by physics and writes its pose to the transform; moving the transform
/// from game code teleports it. A kinematic body follows its transform: the physics world sweeps it there over the
/// next step, so what is joined to it feels the motion.
/// </summary>
public sealed class Rigidbody : Component
{
    internal JBody? _body;
    internal PhysicsWorld? _world;
    internal int _syncedVersion = -1;
    internal Vector3 _pendingDv, _pendingDw;
    internal Vector3 _prevPos, _curPos;
    internal Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;
    internal readonly List<Rigidbody> _ignored = new(2);
    // The last blended pose, kept until its transform is read (see Transform.DeferPose), with its parent as it was.
    Vector3 _posePrevPos, _poseCurPos;
    Quaternion _posePrevRot, _poseCurRot;
    float _poseAlpha;
    internal Vector3 _poseParentPosition, _poseParentScale;
    internal Quaternion _poseParentRotation;
    internal int _poseParentVersion;
    internal bool _isKinematicCached, _hasTrigger;

    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic, _canSleep = true;
    Vector3 _velocity, _angularVelocity;

    /// <summary>Mass in kilograms; the inertia follows the colliders' shapes.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            if (_body is not null) _world!.SetMass(this);
        }
    }

    /// <summary>Linear drag per second: each step keeps (1 − drag × step) of the velocity.</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0, value); _world?.ApplyDamping(this); } }

    /// <summary>Angular drag per second, as <see cref="drag"/>.</summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); _world?.ApplyDamping(this); } }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body is not null) _body.AffectedByGravity = value; }
    }

    /// <summary>False keeps the body awake (bodies with a trigger never sleep, so they always report contacts).</summary>
    public bool canSleep { get => _canSleep; set { _canSleep = value; _world?.ApplySleep(this); } }

    /// <summary>A kinematic body ignores forces and follows its transform; switchable at run time.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _world?.SetKinematic(this, value);
        }
    }

    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.None;

    /// <summary>Units per second, world space.</summary>
    /// <summary>
    /// The change of velocity and of angular velocity the physics prepared at its last step, from gravity and the
    /// forces, for each sub-step of the next one: part of where the body is going, beside its velocity. A state put
    /// back from a recording (a replay) puts this back too, or the first step after it goes elsewhere.
    /// </summary>
    public (Vector3 Linear, Vector3 Angular) preparedVelocityChange
    {
        get => _body is null ? default : (ToV(_body.Data.DeltaVelocity), ToV(_body.Data.DeltaAngularVelocity));
        set
        {
            if (_body is null) return;
            _body.Data.DeltaVelocity = ToJ(value.Linear);
            _body.Data.DeltaAngularVelocity = ToJ(value.Angular);
        }
    }

    public Vector3 velocity
    {
        get => _body is null ? _velocity : ToV(_body.Velocity);
        set
        {
            _velocity = value;
            if (_body is not null && !_isKinematic) _body.Velocity = ToJ(value);
        }
    }

    /// <summary>Radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => _body is null ? _angularVelocity : ToV(_body.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (_body is not null && !_isKinematic) _body.AngularVelocity = ToJ(value);
        }
    }

    /// <summary>The physics pose (not the blended drawn one); setting it teleports the body.</summary>
    public Vector3 position
    {
        get { _world?.SyncBody(this); return _body is null ? transform.position : ToV(_body.Position); }
        set { transform.position = value; _world?.SyncBody(this); }
    }

    /// <summary>The physics pose before the last step: the drawn pose blends from it to <see cref="position"/>.</summary>
    public Vector3 positionBeforeStep => _prevPos;

    public Quaternion rotation
    {
        get { _world?.SyncBody(this); return _body is null ? transform.rotation : ToQ(_body.Orientation); }
        set { transform.rotation = value; _world?.SyncBody(this); }
    }

    /// <summary>Pushes the body; see <see cref="ForceMode"/> for units and timing. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingDv += force / _mass; break;
            case ForceMode.Acceleration: _pendingDv += force; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        _body?.SetActivationState(true);
    }

    /// <summary>Turns the body; a torque (newton metres) or, in the impulse modes, an angular impulse. Kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingDw += ApplyInverseInertia(torque); break;
            case ForceMode.Acceleration: _pendingDw += torque; break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        _body?.SetActivationState(true);
    }

    /// <summary>True while the physics world lets the body sleep.</summary>
    public bool IsSleeping() => _body is not null && !_body.IsActive;

    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (_body is null) return v / _mass;
        // World inverse inertia from the body's local one and its current orientation.
        var q = _body.Orientation;
        var local = JVector.ConjugatedTransform(ToJ(v), q);
        var inv = _body.InverseInertia;
        var scaled = JVector.Transform(local, inv);
        return ToV(JVector.Transform(scaled, q));
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            _world ??= gameObject.scene.GetSystem<PhysicsWorld>();
            _world.AddBody(this);
        }
        else _world?.RemoveBody(this);
    }

    internal override void OnRemovedInternal() => _world?.RemoveBody(this);

    protected internal override void OnCloned()
    {
        _body = null;
        _world = null;
        _syncedVersion = -1;
        _pendingDv = _pendingDw = default;
        // The cloner already gave the copy its own list; joints fill it again when they attach.
        _ignored.Clear();
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>Keeps the pose between the last two steps at alpha, to be applied to the transform when it is read.</summary>
    internal void BlendLater(float alpha)
    {
        _posePrevPos = _prevPos;
        _poseCurPos = _curPos;
        _posePrevRot = _prevRot;
        _poseCurRot = _curRot;
        _poseAlpha = alpha;
        transform.DeferPose(this);
    }

    /// <summary>The pose kept by <see cref="BlendLater"/>, blended as the drawn pose is.</summary>
    internal void PoseToApply(out Vector3 position, out Quaternion rotation)
    {
        position = PhysicsWorld.Lerp(_posePrevPos, _poseCurPos, _poseAlpha);
        rotation = Quaternion.Slerp(_posePrevRot, _poseCurRot, _poseAlpha);
    }
}
