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

    readonly List<Sound[]> _clips = [];
    readonly List<int> _nextVoice = [];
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

    /// <summary>Loads mono samples in -1..1 at the given rate; returns the clip's id (also without a device).</summary>
    public int LoadClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ObjectDisposedException.ThrowIf(_disposed, this);

        Sound[] voices = [];
        if (Ready && samples.Length > 0)
        {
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
            if (IsSoundValid(sound))
            {
                voices = new Sound[VoicesPerClip];
                voices[0] = sound;
                for (int i = 1; i < voices.Length; i++)
                    voices[i] = LoadSoundAlias(sound);
            }
        }
        _clips.Add(voices);
        _nextVoice.Add(0);
        return _clips.Count - 1;
    }

    /// <summary>Starts the clip without cutting earlier one-shots of it; volume 0..1.</summary>
    public void PlayOneShot(int clip, float volume = 1f)
    {
        if (_muted || _disposed || (uint)clip >= (uint)_clips.Count) return;
        var voices = _clips[clip];
        if (voices.Length == 0) return;

        // A free voice if there is one, otherwise the one started longest ago.
        int start = _nextVoice[clip], pick = start;
        for (int i = 0; i < voices.Length; i++)
        {
            int v = (start + i) % voices.Length;
            if (!IsSoundPlaying(voices[v])) { pick = v; break; }
        }
        _nextVoice[clip] = (pick + 1) % voices.Length;
        SetSoundVolume(voices[pick], Math.Clamp(volume, 0f, 1f));
        PlaySound(voices[pick]);
    }

    /// <summary>Stops every playing one-shot at once.</summary>
    public void StopAll()
    {
        if (_disposed) return;
        foreach (var voices in _clips)
            foreach (var voice in voices)
                StopSound(voice);
    }

    /// <summary>How many voices of the clip are sounding now (0 without a device).</summary>
    public int PlayingVoices(int clip)
    {
        if (_disposed || (uint)clip >= (uint)_clips.Count) return 0;
        int n = 0;
        foreach (var voice in _clips[clip])
            if (IsSoundPlaying(voice)) n++;
        return n;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voices in _clips)
        {
            // Aliases first: they borrow the first voice's samples.
            for (int i = voices.Length - 1; i >= 1; i--) UnloadSoundAlias(voices[i]);
            if (voices.Length > 0) UnloadSound(voices[0]);
        }
        _clips.Clear();
        if (_ownsDevice) CloseAudioDevice();
    }
}
