namespace TunnelSwing.Engine.Platform;

/// <summary>A sound asset made in code: mono samples in -1..1 at a sample rate. The audio output uploads it once
/// and plays it. Its samples may be made when first asked for, so a run with no sound output never makes them.</summary>
public sealed class AudioClip
{
    readonly Lazy<float[]> _samples;

    /// <param name="frequency">Samples per second, in hertz.</param>
    public AudioClip(string name, float[] samples, int frequency) : this(name, frequency, new Lazy<float[]>(samples))
    {
        ArgumentNullException.ThrowIfNull(samples);
    }

    /// <summary>A clip whose samples are made by <paramref name="make"/> the first time they are asked for (once, on
    /// any thread).</summary>
    public AudioClip(string name, Func<float[]> make, int frequency)
        : this(name, frequency, new Lazy<float[]>(make ?? throw new ArgumentNullException(nameof(make))))
    {
    }

    AudioClip(string name, int frequency, Lazy<float[]> samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        this.name = name;
        _samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Samples per second, in hertz.</summary>
    public int frequency { get; }

    public ReadOnlySpan<float> samples => _samples.Value;

    /// <summary>Seconds.</summary>
    public float length => (float)_samples.Value.Length / frequency;

    public override string ToString() => name;
}
