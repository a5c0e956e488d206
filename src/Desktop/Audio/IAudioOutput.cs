namespace TunnelSwing.Desktop.Audio;

/// <summary>
/// Where the game's sounds go: clips loaded once from samples, one-shots that may overlap,
/// one stop that cuts them all.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when sound really reaches a device (false: everything is silently accepted).</summary>
    bool Ready { get; }

    /// <summary>While muted, one-shots are dropped; muting also stops what is playing.</summary>
    bool Muted { get; set; }

    /// <summary>Loads mono samples in -1..1 at the given rate; returns the clip's handle.</summary>
    int LoadClip(float[] samples, int sampleRate);

    /// <summary>Starts the clip without cutting earlier one-shots; volume 0..1.</summary>
    void PlayOneShot(int clip, float volume = 1f);

    /// <summary>Stops every playing one-shot at once.</summary>
    void StopAll();
}
