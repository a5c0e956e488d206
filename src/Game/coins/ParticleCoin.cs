namespace TunnelSwing.Game;

/// <summary>The sparkle where a coin is picked up.</summary>
public sealed class ParticleCoin : SingletonComponent<ParticleCoin>
{
    public ParticleSystem system = null!;
    /// <summary>Particles in one burst asked for with 0.</summary>
    public int count = 1000;

    protected override void Start() => system = GetComponent<ParticleSystem>()!;

    /// <summary>Emits _count particles at once; 0 means <see cref="count"/>.</summary>
    public void DoEmit(int _count) => Emitter().Emit(_count == 0 ? count : _count);

    /// <summary>The emitter, also for a burst asked for before the first frame.</summary>
    internal ParticleSystem Emitter() => system ??= GetComponent<ParticleSystem>()!;
}
