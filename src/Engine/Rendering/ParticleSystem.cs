namespace TunnelSwing.Engine.Rendering;

/// <summary>One live particle, in world units and seconds.</summary>
public struct Particle
{
    public Vector3 position;
    /// <summary>World units per second.</summary>
    public Vector3 velocity;
    public float age, lifetime;
    /// <summary>Edge length at birth, world units.</summary>
    public float size;
    /// <summary>Spin of the billboard, degrees and degrees per second.</summary>
    public float rotation, angularVelocity;
    /// <summary>Colour picked at birth; the drawn colour multiplies it by the colour over life.</summary>
    public Color color;
}

/// <summary>
/// Emits bursts of particles from its object's position in every direction, then moves them under gravity and drag
/// until their lifetime ends. Simulated headless after the updates of each frame in a fixed pool of
/// <see cref="maxParticles"/> (a burst beyond it is cut); nothing is allocated per frame. The backend draws
/// <see cref="particles"/> as camera-facing squares or pictures with <see cref="GetColor"/> and <see cref="GetSize"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    Particle[]? _pool;
    int _count;
    RandomSource? _random;

    /// <summary>Pool size; changing it after the first burst clears the live particles.</summary>
    public int maxParticles = 1000;
    public float startLifetimeMin = 0.8f, startLifetimeMax = 1.2f;
    /// <summary>World units per second.</summary>
    public float startSpeedMin = 4f, startSpeedMax = 8f;
    /// <summary>World units.</summary>
    public float startSizeMin = 0.1f, startSizeMax = 0.2f;
    /// <summary>Radius of the sphere that particles start in, world units.</summary>
    public float shapeRadius = 0.2f;
    /// <summary>World units per second squared.</summary>
    public Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float drag = 0.5f;
    /// <summary>Largest spin at birth, degrees per second either way.</summary>
    public float maxAngularVelocity = 360f;
    /// <summary>Birth colours, picked at random; <see cref="Renderer.color"/> when empty.</summary>
    public Color[] palette = [];
    /// <summary>Colour over life, from birth to death, multiplied into each particle's own colour.</summary>
    public Color colorOverLifeStart = Color.white, colorOverLifeEnd = new(1, 1, 1, 0);
    /// <summary>Size multiplier at death (1 at birth).</summary>
    public float sizeOverLifeEnd = 0.5f;
    /// <summary>The picture each particle shows, tinted by its colour; null: a plain square.</summary>
    public UI.Sprite? sprite;
    /// <summary>Seed of the particles' own random source, so bursts never disturb the game's random sequence.</summary>
    public int seed = 12345;

    public ParticleSystem() => unlit = true;

    /// <summary>Live particles now.</summary>
    public int particleCount => _count;

    /// <summary>The live particles; valid until the next frame or burst.</summary>
    public ReadOnlySpan<Particle> particles => _pool is null ? ReadOnlySpan<Particle>.Empty : _pool.AsSpan(0, _count);

    /// <summary>Drawn colour of a particle: its own colour times the colour over life, by age.</summary>
    public Color GetColor(in Particle p)
    {
        var over = Color.Lerp(colorOverLifeStart, colorOverLifeEnd, p.lifetime > 0 ? p.age / p.lifetime : 1);
        return new Color(p.color.r * over.r, p.color.g * over.g, p.color.b * over.b, p.color.a * over.a);
    }

    /// <summary>Drawn edge length of a particle, world units.</summary>
    public float GetSize(in Particle p) => p.size * Mathf.Lerp(1, sizeOverLifeEnd, p.lifetime > 0 ? p.age / p.lifetime : 1);

    /// <summary>
    /// Emits count particles at once from the object's position (fewer when the pool is full); none when nobody looks
    /// at the frames.
    /// </summary>
    public void Emit(int count)
    {
        if (!Screen.watched) return;
        EnsurePool();
        var rng = _random ??= new RandomSource(seed);
        var origin = transform.position;
        int room = _pool!.Length - _count;
        if (count > room) count = room;
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection(rng);
            ref var p = ref _pool[_count++];
            p.position = origin + dir * (shapeRadius * rng.value);
            p.velocity = dir * rng.Range(startSpeedMin, startSpeedMax);
            p.age = 0;
            p.lifetime = MathF.Max(1e-3f, rng.Range(startLifetimeMin, startLifetimeMax));
            p.size = rng.Range(startSizeMin, startSizeMax);
            p.rotation = rng.Range(0f, 360f);
            p.angularVelocity = rng.Range(-maxAngularVelocity, maxAngularVelocity);
            p.color = palette.Length > 0 ? palette[rng.Range(0, palette.Length)] : color;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Advances every particle by dt seconds and drops those whose lifetime ended.</summary>
    public void Simulate(float dt)
    {
        if (_pool is null || dt <= 0) return;
        float keep = MathF.Max(0, 1 - drag * dt);
        var g = gravity * dt;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter for drawing: fill the gap with the last one.
                p = _pool[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    protected override void LateUpdate() => Simulate(Time.deltaTime);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _pool = null;
        _count = 0;
        _random = null;
    }

    void EnsurePool()
    {
        int capacity = Math.Max(0, maxParticles);
        if (_pool is not null && _pool.Length == capacity) return;
        _pool = new Particle[capacity];
        _count = 0;
    }

    static Vector3 RandomDirection(RandomSource rng)
    {
        // Uniform on the sphere: z uniform in -1..1, angle uniform around it.
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
