namespace TunnelSwing.Engine.Audio;

/// <summary>
/// A sound: mono samples in -1..1 at a sample rate. Plain data made by the game; the host's audio output loads
/// its own copy the first time the clip is played.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _samples;

    /// <param name="samples">Mono samples in -1..1; kept, not copied.</param>
    /// <param name="frequency">Samples per second.</param>
    public AudioClip(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        this.name = name;
        _samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    /// <summary>Number of samples.</summary>
    public int samples => _samples.Length;
    /// <summary>Seconds.</summary>
    public float length => (float)_samples.Length / frequency;
    /// <summary>The samples, for the output that loads the clip.</summary>
    public ReadOnlySpan<float> data => _samples;

    public override string ToString() => name;
}
