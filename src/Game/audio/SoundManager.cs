namespace TunnelSwing.Game;

/// <summary>Plays the game's two sound effects through the audio source on its object, only while sound is on.</summary>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    public AudioClip CoinSound = null!;
    public AudioClip GoalSound = null!;
    /// <summary>The audio source on this object, looked up at initialisation.</summary>
    public AudioSource audioSource = null!;

    public override void Initialize() => audioSource = GetComponent<AudioSource>()!;

    /// <summary>Plays a clip once; the goal sound first cuts everything still playing, with sound on or off. A clip
    /// the scene did not give plays nothing.</summary>
    public void Play(AudioClip? clip)
    {
        if (clip is null) return;
        if (clip == GoalSound) audioSource.Stop();
        if (StorageManager.ins!.RuntimeStorageData.SoundEnable) audioSource.PlayOneShot(clip);
    }

    /// <summary>Stops everything the source plays.</summary>
    public void Stop() => audioSource.Stop();
}
