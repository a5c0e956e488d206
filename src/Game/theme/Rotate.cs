namespace TunnelSwing.Game;

/// <summary>Spins its object steadily about its own axes.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public float x, y, z;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // A turn about the object's own axes is the same turned from its local rotation, and needs no world pose.
        transform.localRotation *= Quat.Euler(x * dt, y * dt, z * dt);
    }
}
