namespace TunnelSwing.Game;

/// <summary>One noise layer of the tunnel's height profile, sampled along a line through the noise plane.</summary>
public sealed class myNoise
{
    /// <summary>Start and second coordinate of the sampling line in the noise plane.</summary>
    public float Seed;
    /// <summary>Amplitude in world units; the layer's value lies within ±Height.</summary>
    public float Height;
    /// <summary>Noise-plane units per world unit along the tunnel.</summary>
    public float Frequency;

    /// <summary>The layer's height at noise coordinate z (world units along the tunnel).</summary>
    public float GetValue(float z) => Height * SimplexNoise.Sample(Seed + Frequency * z, Seed);

    /// <summary>The layer's height at z = 0, then z grown by step again and again, one per value asked for, each as
    /// <see cref="GetValue"/> gives it; xs is where the noise coordinates are laid out.</summary>
    public void GetValues(float step, Span<float> xs, Span<float> into)
    {
        float z = 0f;
        for (int k = 0; k < xs.Length; k++, z += step) xs[k] = Seed + Frequency * z;
        SimplexNoise.Sample(xs, Seed, into);
        for (int k = 0; k < xs.Length; k++) into[k] = Height * into[k];
    }
}
