namespace TunnelSwing.Engine.Physics;

// Joints: the world keeps the list and the order; each kind makes, enables, disables and removes its own constraints.
public sealed partial class PhysicsWorld
{
    readonly List<Joint> _joints = new();
    bool _jointsPending;

    /// <summary>Joints still without constraints are made at the next flush, once both their bodies are in the world.</summary>
    internal void MakeJointsLater() => _jointsPending = true;

    internal void JointActivated(Joint j)
    {
        if (_unloaded) return;
        if (!j._registered)
        {
            j._registered = true;
            _joints.Add(j);
        }
        j.Enable(this);
    }

    internal void JointDeactivated(Joint j) => j.Disable();

    internal void RemoveJoint(Joint j)
    {
        if (!j._registered) return;
        j._registered = false;
        _joints.Remove(j);
        if (_unloaded) return;
        j.RemoveConstraints(_world);
        j.ForgetConstraints();
    }

    void MakePendingJoints()
    {
        if (!_jointsPending) return;
        _jointsPending = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.HasConstraints && j.gameObject.activeInHierarchy && !j.Make(this)) _jointsPending = true;
        }
    }

    void JointsBeforeStep()
    {
        var joints = _joints;
        for (int i = 0; i < joints.Count; i++) joints[i].BeforeStep(this);
    }

    void JointsAfterStep()
    {
        var joints = _joints;
        for (int i = 0; i < joints.Count; i++) joints[i].AfterStep();
    }
}
