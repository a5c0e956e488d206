using Raylib_cs;
using TunnelSwing.Engine.Platform;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. A raylib sound is one voice (playing it again restarts it),
/// so each clip keeps a small pool of aliases that share its samples and one-shots take turns.
/// Without a sound device every call is accepted and nothing is heard.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Voices per clip: how many one-shots of the same clip can overlap.</summary>
    public const int VoicesPerClip = 4;

    readonly Dictionary<AudioClip, ClipVoices> _clips = [];
    readonly bool _ownsDevice;
    bool _muted, _disposed;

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

    /// <summary>Uploads the clip's samples (once; also without a device, where it keeps no voices).</summary>
    public void Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Voices(clip);
    }

    /// <summary>Starts the clip without cutting earlier one-shots of it; volume 0..1.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (_muted || _disposed) return;
        var voices = Voices(clip);
        if (voices.Sounds.Length == 0) return;

        // A free voice if there is one, otherwise the one started longest ago.
        int start = voices.Next, pick = start;
        for (int i = 0; i < voices.Sounds.Length; i++)
        {
            int v = (start + i) % voices.Sounds.Length;
            if (!IsSoundPlaying(voices.Sounds[v])) { pick = v; break; }
        }
        voices.Next = (pick + 1) % voices.Sounds.Length;
        SetSoundVolume(voices.Sounds[pick], Math.Clamp(volume, 0f, 1f));
        PlaySound(voices.Sounds[pick]);
    }

    /// <summary>Stops every playing one-shot at once.</summary>
    public void StopAll()
    {
        if (_disposed) return;
        foreach (var voices in _clips.Values)
            foreach (var voice in voices.Sounds)
                StopSound(voice);
    }

    /// <summary>How many voices of the clip are sounding now (0 without a device or for a clip never played).</summary>
    public int PlayingVoices(AudioClip clip)
    {
        if (_disposed || !_clips.TryGetValue(clip, out var voices)) return 0;
        int n = 0;
        foreach (var voice in voices.Sounds)
            if (IsSoundPlaying(voice)) n++;
        return n;
    }

    ClipVoices Voices(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var voices)) return voices;
        voices = new ClipVoices(Upload(clip.samples, clip.frequency));
        _clips.Add(clip, voices);
        return voices;
    }

    Sound[] Upload(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (!Ready || samples.Length == 0) return [];
        // The wave owns raylib-allocated memory: LoadSoundFromWave copies it and UnloadWave frees it.
        var data = (short*)MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)sampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        // An alias of an invalid sound crashes raylib, so only a valid one gets voices.
        if (!IsSoundValid(sound)) return [];
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++)
            voices[i] = LoadSoundAlias(sound);
        return voices;
    }

    /// <summary>A clip's voices (the first owns the samples, the others are aliases) and the next to take a turn.</summary>
    sealed class ClipVoices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public int Next;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var clip in _clips.Values)
        {
            var voices = clip.Sounds;
            // Aliases first: they borrow the first voice's samples.
            for (int i = voices.Length - 1; i >= 1; i--) UnloadSoundAlias(voices[i]);
            if (voices.Length > 0) UnloadSound(voices[0]);
        }
        _clips.Clear();
        // A device that never opened has nothing to close (raylib would only complain that it is not open).
        if (_ownsDevice && Ready) CloseAudioDevice();
    }
}
