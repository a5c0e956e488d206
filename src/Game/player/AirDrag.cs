namespace TunnelSwing.Game;

/// <summary>
/// Air drag on the rope body, growing with the square of the speed: a slow swing keeps nearly all of its height,
/// a fast one is held back. The up and down motion has a drag of its own, so flights stay flat and falls gentle while
/// the run along the tunnel keeps its pace. The same for every skin (a deceleration, not a force), so a lighter skin
/// keeps the extra speed its kicks give.
/// </summary>
public sealed class AirDrag : Behaviour
{
    /// <summary>Deceleration over speed squared, per unit: at speed v the body slows by coefficient × v² each second.</summary>
    public float coefficient;
    /// <summary>The same for the vertical speed alone, on top of <see cref="coefficient"/>.</summary>
    public float vertical;
    public Rigidbody body = null!;

    protected override void FixedUpdate()
    {
        if (!body.isKinematic) body.velocity = Slowed(body.velocity, Time.fixedDeltaTime);
    }

    /// <summary>The velocity v after dt seconds of drag alone.</summary>
    public Vector3 Slowed(Vector3 v, float dt)
    {
        // The exact decay of dv/dt = -c v² over the step, so no step size can turn the motion round.
        v /= 1f + coefficient * v.Length() * dt;
        v.Y /= 1f + vertical * MathF.Abs(v.Y) * dt;
        return v;
    }
}
