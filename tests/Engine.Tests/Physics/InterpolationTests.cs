using System.Numerics;

namespace TunnelSwing.Engine.Tests;

/// <summary>The drawn position between two physics steps comes out the same on every processor: a (1 - t) + b t with
/// its last step fused, whether or not the processor fuses in hardware.</summary>
public sealed class InterpolationTests
{
    /// <summary>The fused answer worked out in double precision: a (1 - t) is exact there, and the one rounding left
    /// to float is the fused one (with these magnitudes the double sum holds every bit that matters).</summary>
    static float Fused(float a, float b, float t) => (float)((double)a * (1f - t) + (double)(b * t));

    [Fact]
    public void Every_component_is_rounded_once_after_the_last_multiply_and_add()
    {
        var random = new Random(11);
        int twiceRoundedDiffers = 0;
        for (int i = 0; i < 100_000; i++)
        {
            float a = (float)(random.NextDouble() * 2000 - 1000), b = a + (float)(random.NextDouble() * 4 - 2), t = (float)random.NextDouble();
            var v = Engine.Physics.PhysicsWorld.Lerp(new Vector3(a, -a, b), new Vector3(b, -b, a), t);
            Assert.Equal(Fused(a, b, t), v.X);
            Assert.Equal(Fused(-a, -b, t), v.Y);
            Assert.Equal(Fused(b, a, t), v.Z);
            if (a * (1f - t) + b * t != v.X) twiceRoundedDiffers++;
        }
        // Often enough the two roundings of the plain form land elsewhere: the test can tell them apart.
        Assert.True(twiceRoundedDiffers > 1000, $"{twiceRoundedDiffers}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_ends_are_the_steps_own_positions(float t)
    {
        var a = new Vector3(1.1f, -20.3f, 760.01666f);
        var b = new Vector3(1.2f, -20.1f, 760.0334f);
        Assert.Equal(t == 0 ? a : b, Engine.Physics.PhysicsWorld.Lerp(a, b, t));
    }
}
