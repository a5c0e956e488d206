namespace TunnelSwing.Engine.Platform;

/// <summary>A key-value store of strings that outlives the process (a file on desktop, memory in tests).</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>The stored string, or null when the key is absent.</summary>
    string? GetString(string key);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Makes pending writes durable.</summary>
    void Save();
}

/// <summary>The device's local wall-clock time (settable in tests).</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>Short haptic impacts; most desktops have none.</summary>
public interface IHaptics
{
    void ImpactLight();
    void ImpactMedium();
    /// <summary>A plain device vibration of the platform's default length.</summary>
    void Vibrate();
}

/// <summary>Opens a link with the operating system's opener, never through a shell.</summary>
public interface ILinkOpener
{
    /// <summary>True when the opener accepted the link.</summary>
    bool Open(string url);
}

/// <summary>Sound output: one-shots of clips that may overlap, and a stop that cuts them all.</summary>
public interface IAudioOutput
{
    /// <summary>Uploads the clip ahead of its first one-shot, which then starts without a delay (a clip played
    /// without it is uploaded then).</summary>
    void Load(AudioClip clip);
    /// <summary>Starts the clip without cutting earlier one-shots; volume 0..1.</summary>
    void PlayOneShot(AudioClip clip, float volume = 1f);
    /// <summary>Stops every one-shot playing now.</summary>
    void StopAll();
}

/// <summary>Whether the game fills the screen or plays in a window; headless hosts only remember what they are told.</summary>
public interface IDisplayMode
{
    bool Fullscreen { get; set; }
}

public sealed class RememberedDisplayMode : IDisplayMode
{
    public bool Fullscreen { get; set; }
}

/// <summary>The platform services the game is given by its host.</summary>
public sealed class Services
{
    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();
    public ILocalClock Clock { get; set; } = new SystemLocalClock();
    public IHaptics Haptics { get; set; } = new RecordingHaptics();
    public ILinkOpener Links { get; set; } = new RecordingLinkOpener();
    public IAudioOutput Audio { get; set; } = new SilentAudio();
    /// <summary>Full screen or a window.</summary>
    public IDisplayMode Display { get; set; } = new RememberedDisplayMode();
    /// <summary>The adverts the game may show; the runtime lets it deliver its callbacks between frames.</summary>
    public IAdvertisingService Ads { get; set; } = new NoAdvertising();
    /// <summary>What the player should be told about their save; the window shows it.</summary>
    public PlayerNotices Notices { get; set; } = new();
    /// <summary>The game's own small files beside the save (the best attempts' ghosts).</summary>
    public IDataFiles Files { get; set; } = new MemoryDataFiles();
    /// <summary>Text widths for interface layout; the window supplies its font's.</summary>
    public UI.ITextMeasurer TextMeasurer { get; set; } = new UI.FixedWidthTextMeasurer();
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, string> _values = new();
    public int SaveCount { get; private set; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() => SaveCount++;
}

public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that shows what it is told; tests and the headless host move it.</summary>
public sealed class ManualClock(DateTime start) : ILocalClock
{
    public DateTime Now { get; set; } = start;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Haptics for machines without a motor: counts the requests.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public int Light { get; private set; }
    public int Medium { get; private set; }
    public int Plain { get; private set; }
    public void ImpactLight() => Light++;
    public void ImpactMedium() => Medium++;
    public void Vibrate() => Plain++;
}

public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public bool Accept { get; set; } = true;
    public bool Open(string url)
    {
        Opened.Add(url);
        return Accept;
    }
}

/// <summary>Audio for hosts without sound: remembers what was asked, plays nothing.</summary>
public sealed class SilentAudio : IAudioOutput
{
    /// <summary>Text of a stop in <see cref="Calls"/>.</summary>
    public const string StopCall = "stop";

    /// <summary>The most recent calls, oldest first (the last 64): a clip's name for a one-shot, <see cref="StopCall"/>
    /// for a stop.</summary>
    public List<string> Calls { get; } = new();
    public int PlayCount { get; private set; }
    public int Stops { get; private set; }
    /// <summary>The volume of the last one-shot.</summary>
    public float LastVolume { get; private set; } = float.NaN;

    public void Load(AudioClip clip) { }

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayCount++;
        LastVolume = volume;
        Record(clip.name);
    }

    public void StopAll()
    {
        Stops++;
        Record(StopCall);
    }

    void Record(string call)
    {
        if (Calls.Count == 64) Calls.RemoveAt(0);
        Calls.Add(call);
    }
}
