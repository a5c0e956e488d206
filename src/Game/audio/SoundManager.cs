namespace TunnelSwing.Game;

/// <summary>Plays the game's two sound effects through the audio source on its object, only while sound is on.</summary>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    public AudioClip CoinSound = null!;
    public AudioClip GoalSound = null!;
    /// <summary>The audio source on this object, looked up at initialisation.</summary>
    public AudioSource audioSource = null!;

    public override void Initialize()
    {
        audioSource = GetComponent<AudioSource>()!;
        // Uploaded now, so the first coin sounds at once.
        audioSource.Preload(CoinSound);
        audioSource.Preload(GoalSound);
    }

    /// <summary>Plays a clip once; the goal sound first cuts everything still playing, with sound on or off.</summary>
    public void Play(AudioClip clip)
    {
        if (clip == GoalSound) audioSource.Stop();
        if (StorageManager.ins!.RuntimeStorageData.SoundEnable) audioSource.PlayOneShot(clip);
    }

    /// <summary>Stops everything the source plays.</summary>
    public void Stop() => audioSource.Stop();
}
