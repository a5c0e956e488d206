namespace TunnelSwing.Game;

/// <summary>
/// A ragdoll the character wears: bodies joined by character joints, the pelvis <see cref="Point"/> glued to the
/// rope body while in play and let go on a failure or a goal. Templates carry what <see cref="SetRagdoll"/> prepared.
/// </summary>
public sealed class Skin : Behaviour
{
    /// <summary>The skin's identity in the save record; the template's object name.</summary>
    public string SkinName = "";
    public double Price = 1;
    /// <summary>Coin multiplier: each collected coin is worth this many.</summary>
    public double Coin = 1;
    /// <summary>Sets the rope body's mass: a faster skin is lighter.</summary>
    public float Speed = 1;
    /// <summary>Euler angles in degrees of the pelvis relative to the rope body while glued.</summary>
    public Vector3 PelvisRot2;
    /// <summary>The root body (the pelvis).</summary>
    public Rigidbody? Point;
    /// <summary>Every body of the skin except <see cref="Point"/>.</summary>
    public List<Rigidbody>? rigidbodies;
    /// <summary>The skin's icon in the shop: its own ragdoll, rendered by the window.</summary>
    public Sprite sprite = null!;

    /// <summary>Prepares a template: a kinematic interpolated root, the other bodies listed, joints projected.</summary>
    public void SetRagdoll()
    {
        if (!Point)
        {
            Debug.LogError("SetPoint");
            return;
        }
        Point!.isKinematic = true;
        Point.interpolation = RigidbodyInterpolation.Interpolate;
        var bodies = new List<Rigidbody>();
        GetComponentsInChildren(false, bodies);
        bodies.Remove(Point);
        rigidbodies = bodies;
        var joints = new List<CharacterJoint>();
        GetComponentsInChildren(false, joints);
        foreach (var j in joints) j.enableProjection = true;
        SkinName = gameObject.name;
    }

    /// <summary>Kicks every limb right, up and forward and spins it, by random amounts (impulse mode).</summary>
    public void impact()
    {
        if (rigidbodies is null) return;
        foreach (var rb in rigidbodies)
        {
            rb.AddForce(new Vector3(10 * Rand.value, 10 * Rand.value, 10 * Rand.value), ForceMode.Impulse);
            rb.AddTorque(new Vector3(10 * Rand.value, 10 * Rand.value, 10 * Rand.value), ForceMode.Impulse);
        }
    }
}
