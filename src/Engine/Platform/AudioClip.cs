namespace TunnelSwing.Engine.Platform;

/// <summary>A sound asset made in code: mono samples in -1..1 at a sample rate. The audio output uploads it once
/// and plays it.</summary>
public sealed class AudioClip
{
    readonly float[] _samples;

    /// <param name="frequency">Samples per second, in hertz.</param>
    public AudioClip(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        this.name = name;
        _samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Samples per second, in hertz.</summary>
    public int frequency { get; }

    public ReadOnlySpan<float> samples => _samples;

    /// <summary>Seconds.</summary>
    public float length => (float)_samples.Length / frequency;

    public override string ToString() => name;
}
