namespace TunnelSwing.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with world values derived and cached.
/// Left-handed: x right, y up, z forward.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal List<Transform> _children = new();

    bool _worldDirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;

    int _version;

    // A pose its rigidbody blended after the frame's physics steps, not applied yet: it is applied, exactly as it
    // would have been then, when the transform (or one below it) is next read or changed. Most of the ragdoll's limbs
    // are read by nothing but the picture, which a headless run never draws.
    Physics.Rigidbody? _posePending;

    /// <summary>Changes whenever the world pose was recomputed after a change of this transform or a parent.</summary>
    public int version { get { UpdateWorld(); return _version; } }

    protected internal Transform(GameObject owner) { _gameObject = owner; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    public Vector3 localPosition
    {
        get { ApplyPendingPose(); return _localPosition; }
        set { ApplyPendingPose(); _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get { ApplyPendingPose(); return _localRotation; }
        set { ApplyPendingPose(); _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get { ApplyPendingPose(); return _localScale; }
        set { ApplyPendingPose(); _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => localRotation = Quat.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get { UpdateWorld(); return _worldPosition; }
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale { get { UpdateWorld(); return _lossyScale; } }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        return InverseTransformPoint(_worldPosition, _worldRotation, _lossyScale, world);
    }

    static Vector3 InverseTransformPoint(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 world)
    {
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(
            scale.X != 0 ? local.X / scale.X : 0,
            scale.Y != 0 ? local.Y / scale.Y : 0,
            scale.Z != 0 ? local.Z / scale.Z : 0);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    /// <summary>Turns the transform by Euler angles in degrees about its own axes.</summary>
    public void Rotate(float x, float y, float z) => localRotation = localRotation * Quat.Euler(x, y, z);

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        ApplyPendingPose();
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var scene = gameObject.scene;
        if (_parent is not null) _parent._children.Remove(this);
        else scene.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent is not null) newParent._children.Add(this);
        else scene.AddRoot(gameObject);

        if (worldPositionStays)
        {
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : 0, ps.Y != 0 ? ws.Y / ps.Y : 0, ps.Z != 0 ? ws.Z / ps.Z : 0);
            _localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        scene.RefreshActive(gameObject);
    }

    /// <summary>Moves this transform after its siblings: an interface element is then drawn over them.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null)
        {
            var scene = gameObject.scene;
            scene.RemoveRoot(gameObject);
            scene.AddRoot(gameObject);
            return;
        }
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    /// <summary>Hangs a detached copy under a parent without touching the scene's roots or activation.</summary>
    internal void SetParentSilently(Transform parent)
    {
        ApplyPendingPose();
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    void MarkDirty()
    {
        // A dirty transform always has dirty descendants, so there is nothing more to do.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>
    /// Leaves the rigidbody's blended pose (see <see cref="Physics.Rigidbody.PoseToApply"/>) to be applied when the
    /// transform is next read or changed, against its parent as the parent is now, as setting it now would.
    /// </summary>
    internal void DeferPose(Physics.Rigidbody body)
    {
        if (_parent is { } parent)
        {
            parent.UpdateWorld();
            body._poseParentPosition = parent._worldPosition;
            body._poseParentRotation = parent._worldRotation;
            body._poseParentScale = parent._lossyScale;
            body._poseParentVersion = parent._version;
        }
        _posePending = body;
        MarkDirty();
    }

    /// <summary>
    /// Whether the body's deferred pose is still waiting, with nothing above the transform moved since: the transform
    /// then stands where the body put it, as a pose applied at once and not touched since would.
    /// </summary>
    internal bool PoseStillDeferred(Physics.Rigidbody body) =>
        _posePending == body && (_parent is null || _parent.version == body._poseParentVersion);

    // As SetPositionAndRotation would have set the pose when it was blended, then the world pose recomputed, as the
    // body read the version then; a parent moved since makes the version the body holds an old one, as it was.
    void ApplyPendingPose()
    {
        if (_posePending is not { } body) return;
        _posePending = null;
        body.PoseToApply(out var position, out var rotation);
        if (_parent is null)
        {
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = position;
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(body._poseParentRotation) * rotation);
            _localPosition = InverseTransformPoint(body._poseParentPosition, body._poseParentRotation, body._poseParentScale, position);
        }
        MarkDirty();
        UpdateWorld();
        body._syncedVersion = _parent is null || _parent._version == body._poseParentVersion ? _version : _version - 1;
    }

    void UpdateWorld()
    {
        if (_posePending is not null)
        {
            ApplyPendingPose();
            return;
        }
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._worldRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
        _version++;
    }


    /// <summary>A detached copy of this transform's own settings for a new object; the cloner rebuilds the hierarchy.</summary>
    internal Transform CloneFor(GameObject owner)
    {
        ApplyPendingPose();
        var t = (Transform)MemberwiseClone();
        t._gameObject = owner;
        t._parent = null;
        t._children = new List<Transform>();
        t._worldDirty = true;
        t._destroyed = false;
        t.OnCloned();
        return t;
    }
}
