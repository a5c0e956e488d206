using Raylib_cs;
using TunnelSwing.Engine.Audio;
using TunnelSwing.Engine.Platform;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. A raylib sound is one voice (playing it again restarts it),
/// so each clip keeps a small pool of aliases that share its samples and one-shots take turns. A clip is
/// loaded on its first play (or <see cref="Preload"/>). Without a sound device every call is accepted and
/// nothing is heard.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Voices per clip: how many one-shots of the same clip can overlap.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly bool _ownsDevice;
    private bool _muted, _disposed;

    /// <param name="notice">Receives one line when there is no sound device (default: standard error).</param>
    public RaylibAudioOutput(Action<string>? notice = null)
    {
        if (!IsAudioDeviceReady())
        {
            InitAudioDevice();
            _ownsDevice = true;
        }
        Ready = IsAudioDeviceReady();
        if (!Ready)
            (notice ?? Console.Error.WriteLine)("audio: no sound device, the game plays silently");
    }

    /// <summary>True when sound really reaches a device (false: everything is silently accepted).</summary>
    public bool Ready { get; }

    /// <summary>While muted, one-shots are dropped; muting also stops what is playing.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (value) StopAll();
        }
    }

    /// <summary>Loads the clip's samples now rather than at its first play (nothing without a device).</summary>
    public void Preload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        VoicesOf(clip);
    }

    private Voices VoicesOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out Voices? voices)) return voices;
        voices = new Voices(Ready ? Load(clip) : []);
        _clips.Add(clip, voices);
        return voices;
    }

    private static Sound[] Load(AudioClip clip)
    {
        ReadOnlySpan<float> samples = clip.data;
        if (samples.Length == 0) return [];
        // The wave owns raylib-allocated memory: LoadSoundFromWave copies it and UnloadWave frees it.
        var data = (short*)MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.frequency,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        Sound sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        // An alias of a sound that failed to load crashes raylib, so only a valid one gets voices.
        if (!IsSoundValid(sound)) return [];
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++)
            voices[i] = LoadSoundAlias(sound);
        return voices;
    }

    /// <summary>Starts the clip without cutting earlier one-shots of it; volume 0..1.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_muted || _disposed) return;
        Voices voices = VoicesOf(clip);
        Sound[] sounds = voices.Sounds;
        if (sounds.Length == 0) return;

        // A free voice if there is one, otherwise the one started longest ago.
        int start = voices.Next, pick = start;
        for (int i = 0; i < sounds.Length; i++)
        {
            int v = (start + i) % sounds.Length;
            if (!IsSoundPlaying(sounds[v])) { pick = v; break; }
        }
        voices.Next = (pick + 1) % sounds.Length;
        SetSoundVolume(sounds[pick], Math.Clamp(volume, 0f, 1f));
        PlaySound(sounds[pick]);
    }

    /// <summary>Stops every playing one-shot at once.</summary>
    public void StopAll()
    {
        if (_disposed) return;
        foreach (Voices voices in _clips.Values)
            foreach (Sound voice in voices.Sounds)
                StopSound(voice);
    }

    /// <summary>How many voices of the clip are sounding now (0 without a device or before its first play).</summary>
    public int PlayingVoices(AudioClip clip)
    {
        if (_disposed || !_clips.TryGetValue(clip, out Voices? voices)) return 0;
        int n = 0;
        foreach (Sound voice in voices.Sounds)
            if (IsSoundPlaying(voice)) n++;
        return n;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (Voices voices in _clips.Values)
        {
            Sound[] sounds = voices.Sounds;
            // Aliases first: they borrow the first voice's samples.
            for (int i = sounds.Length - 1; i >= 1; i--) UnloadSoundAlias(sounds[i]);
            if (sounds.Length > 0) UnloadSound(sounds[0]);
        }
        _clips.Clear();
        if (_ownsDevice) CloseAudioDevice();
    }

    /// <summary>One clip's voices (none without a device) and the one to try first.</summary>
    private sealed class Voices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public int Next;
    }
}
