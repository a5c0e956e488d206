namespace TunnelSwing.Game;

/// <summary>The burst of particles at a milestone and at the goal.</summary>
public sealed class ParticleGoal : SingletonComponent<ParticleGoal>
{
    public ParticleSystem system = null!;
    /// <summary>Particles in one burst.</summary>
    public int count = 1000;

    protected override void Start() => system = GetComponent<ParticleSystem>()!;

    /// <summary>Emits _count particles at once; 0 means <see cref="count"/>.</summary>
    public void DoEmit(int _count)
    {
        // A burst asked for before the first frame still finds its emitter.
        system ??= GetComponent<ParticleSystem>()!;
        system.Emit(_count == 0 ? count : _count);
    }
}
