using TunnelSwing.Engine.Platform;

namespace TunnelSwing.Engine.Audio;

/// <summary>
/// Plays clips through the host's audio output (<see cref="Services.Audio"/>): one-shots overlap, and a stop cuts
/// every one-shot still playing. The game plays all its sound through one source.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Volume of this source's one-shots, 0..1.</summary>
    public float volume = 1f;

    /// <summary>Has the output upload the clip now, so its first one-shot starts without a delay.</summary>
    public void Preload(AudioClip clip) => Output.Load(clip);

    /// <summary>Plays the clip once without cutting what already plays; volumeScale multiplies <see cref="volume"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Output.PlayOneShot(clip, Math.Clamp(volume * volumeScale, 0f, 1f));
    }

    /// <summary>Stops everything playing, one-shots included.</summary>
    public void Stop() => Output.StopAll();

    static IAudioOutput Output => Runtime.Current.Services.Audio;
}
