namespace TunnelSwing.Game;

/// <summary>Spins its object steadily about its own axes.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public float x, y, z;

    // The turn of the last frame asked for, per thread: the 300 coins spin alike, so a frame works it out once.
    [ThreadStatic] static (float x, float y, float z, Quaternion turn) _last;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float ax = x * dt, ay = y * dt, az = z * dt;
        var last = _last;
        if (last.x != ax || last.y != ay || last.z != az || last.turn == default)
            _last = last = (ax, ay, az, Quat.Euler(ax, ay, az));
        // A turn about the object's own axes is the same turned from its local rotation, and needs no world pose.
        transform.localRotation *= last.turn;
    }
}
