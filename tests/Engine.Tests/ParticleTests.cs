/*
 * Emits bursts from a ParticleSystem and checks their lifetime, pool limit, motion and
 * independence from the game's random numbers. Make prepares the component, the test emits, and
 * the frames run afterwards age the particles.
 */
namespace TunnelSwing.Engine.Tests;

public class ParticleTests
{
    static ParticleSystem Make(TestScene t, int capacity = 1000)
    {
        var ps = new GameObject("Burst").AddComponent<ParticleSystem>();
        ps.maxParticles = capacity;
        ps.startLifetimeMin = 0.5f;
        ps.startLifetimeMax = 1f;
        // Runs a frame before handing the system over, so its start-up is done before the first
        // Emit.
        t.Frames(1);
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_then_is_gone()
    {
        using var t = new TestScene();
        var ps = Make(t);
        ps.Emit(1000);
        Assert.Equal(1000, ps.particleCount);
        t.Frames(20);
        Assert.InRange(ps.particleCount, 1, 1000);
        // 65 frames in all have to outlast the longest lifetime of 1 s, which ties these counts to
        // TestScene's default frame time.
        t.Frames(45);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_burst_beyond_the_pool_is_cut_and_bursts_add_up()
    {
        using var t = new TestScene();
        var ps = Make(t, capacity: 100);
        ps.Emit(60);
        ps.Emit(60);
        // 120 were asked for, but the pool holds 100.
        Assert.Equal(100, ps.particleCount);
    }

    [Fact]
    public void Particles_start_at_the_object_and_fly_out_fading_and_shrinking()
    {
        using var t = new TestScene();
        var ps = Make(t);
        ps.transform.position = new Vector3(0, 5, 40);
        // Without gravity, growing distance comes from the outward launch alone.
        ps.gravity = Vector3.Zero;
        ps.Emit(50);
        foreach (var p in ps.particles) Assert.True(Vector3.Distance(p.position, ps.transform.position) <= ps.shapeRadius + 1e-4f);
        t.Frames(15);
        foreach (var p in ps.particles)
        {
            Assert.True(Vector3.Distance(p.position, ps.transform.position) > 0.5f);
            Assert.True(ps.GetColor(p).a < 1);
            Assert.True(ps.GetSize(p) < p.size);
        }
    }

    [Fact]
    public void Bursts_do_not_draw_from_the_game_random_source()
    {
        using var t = new TestScene(seed: 7);
        var ps = Make(t);
        // A second source with the game's seed foretells its first draw; a single draw by Make or
        // Emit would shift the game's sequence.
        var expected = new RandomSource(7).value;
        ps.Emit(100);
        Assert.Equal(expected, Rand.value);
    }
}
