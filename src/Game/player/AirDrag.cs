namespace TunnelSwing.Game;

/// <summary>
/// Air drag on the rope body, growing with the square of the speed: a slow swing keeps nearly all of its height,
/// a fast one is held back. The up and down motion has a drag of its own, so flights stay flat and falls gentle while
/// the run along the tunnel keeps its pace. The same for every skin (a deceleration, not a force), so a lighter skin
/// keeps the extra speed its kicks give.
/// On the rougher levels the whole speed is held back harder, in step with the level's roughness up to
/// <see cref="roughestFrom"/>: the kicks add up to swings of 30 units a second, and in a tunnel whose ceiling comes
/// down by ten units within fifteen a person's reaction at that pace comes too late to let go before it. The first
/// levels, smooth and learned first, keep the light drag.
/// </summary>
public sealed class AirDrag : Behaviour
{
    /// <summary>Deceleration over speed squared, per unit: at speed v the body slows by coefficient × v² each second.</summary>
    public float coefficient;
    /// <summary>The same for the vertical speed alone, on top of <see cref="coefficient"/>.</summary>
    public float vertical;
    /// <summary>The coefficient the rougher levels reach, from the share <see cref="roughestFrom"/> of the roughness on.</summary>
    public float roughest;
    /// <summary>How far the level's roughness (0 on level 1, 1 on the last level) has grown where <see cref="roughest"/> is reached.</summary>
    public float roughestFrom = 1;
    public Rigidbody body = null!;

    protected override void FixedUpdate()
    {
        if (!body.isKinematic) body.velocity = Slowed(body.velocity, Time.fixedDeltaTime);
    }

    /// <summary>The velocity v after dt seconds of drag alone.</summary>
    public Vector3 Slowed(Vector3 v, float dt)
    {
        // The exact decay of dv/dt = -c v² over the step, so no step size can turn the motion round.
        float c = LevelManager.ins?.curerntLevel is { } level ? On(level.LevelId, CreateLevel.ins?.LastLevel ?? 200) : coefficient;
        v /= 1f + c * v.Length() * dt;
        v.Y /= 1f + vertical * MathF.Abs(v.Y) * dt;
        return v;
    }

    /// <summary>The coefficient on the whole speed on a level.</summary>
    public float On(int levelId, float lastLevel)
    {
        if (roughest <= coefficient || roughestFrom <= 0) return coefficient;
        float rough = MathF.Min(CreateLevel.Roughness(levelId, lastLevel) / roughestFrom, 1);
        return coefficient + (roughest - coefficient) * rough;
    }
}
