using System.Globalization;

namespace TunnelSwing.Game;

/// <summary>An on/off row of the settings panel: its label, its name in the save file and its value until changed.</summary>
public sealed record OnOffSetting(string Name, string Label, bool Default);

/// <summary>
/// The settings a desktop player looks for beside sound and vibration: full screen, the sound volume, the swing
/// guide and the ghost. Each is kept in the preference file under a key of its own beside the save record, which stays as it was:
/// saves made before these settings load with their defaults, and a game that knows nothing of them still reads
/// the file. A value that cannot be read counts as the default. They are restored when the game starts.
/// </summary>
public sealed class PlayerSettings : SingletonComponent<PlayerSettings>
{
    public static readonly OnOffSetting Fullscreen = new("fullscreen", "Full screen", false);
    public static readonly OnOffSetting Guide = new("guide", "Swing guide", true);
    /// <summary>The best attempt's see-through figure beside the player.</summary>
    public static readonly OnOffSetting Ghost = new("ghost", "Ghost", true);

    /// <summary>The panel's on/off rows after sound and vibration, top to bottom: a new setting is a line here.</summary>
    public static readonly OnOffSetting[] OnOff = [Fullscreen, Guide, Ghost];

    /// <summary>The volume's name in the save file; its value is in per cent.</summary>
    public const string VolumeName = "volume";
    /// <summary>Per cent the volume moves by at a time.</summary>
    public const int VolumeStep = 10;

    /// <summary>The sound volume, per cent from 0 to 100.</summary>
    public int Volume { get; private set; } = 100;

    /// <summary>Raised after an on/off setting changes.</summary>
    public event Action<OnOffSetting, bool>? Changed;

    readonly Dictionary<string, bool> _on = new();
    // The window's mode as last seen, so that a switch made outside the panel (F11) is kept as the setting.
    bool _seenFullscreen;

    public override void Initialize()
    {
        foreach (var setting in OnOff) _on[setting.Name] = ReadOnOff(setting);
        Volume = ReadVolume();
        ApplyVolume();
        var display = Runtime.Current.Services.Display;
        // Full screen asked for on the command line stays for this run; the saved choice can only add it.
        if (IsOn(Fullscreen)) display.Fullscreen = true;
        _seenFullscreen = display.Fullscreen;
    }

    public bool IsOn(OnOffSetting setting) => _on.TryGetValue(setting.Name, out bool on) ? on : setting.Default;

    /// <summary>Changes a setting, applies it and saves it at once.</summary>
    public void Set(OnOffSetting setting, bool on)
    {
        _on[setting.Name] = on;
        Write(setting.Name, on ? "true" : "false");
        if (setting == Fullscreen)
        {
            Runtime.Current.Services.Display.Fullscreen = on;
            _seenFullscreen = on;
        }
        Changed?.Invoke(setting, on);
    }

    /// <summary>Sets the volume (clamped to 0..100 per cent), applies it and saves it at once.</summary>
    public void SetVolume(int percent)
    {
        Volume = Math.Clamp(percent, 0, 100);
        Write(VolumeName, Volume.ToString(CultureInfo.InvariantCulture));
        ApplyVolume();
    }

    protected override void Update()
    {
        bool full = Runtime.Current.Services.Display.Fullscreen;
        if (full == _seenFullscreen) return;
        _seenFullscreen = full;
        if (full != IsOn(Fullscreen)) Set(Fullscreen, full);
    }

    void ApplyVolume()
    {
        if (SoundManager.ins is { } sound) sound.audioSource.volume = Volume / 100f;
    }

    static string Key(string name) => StorageLib.Key + ".settings." + name;

    static void Write(string name, string value)
    {
        Runtime.Current.Services.Preferences.SetString(Key(name), value);
        StorageLib.Flush();
    }

    static bool ReadOnOff(OnOffSetting setting)
    {
        var text = Runtime.Current.Services.Preferences.GetString(Key(setting.Name));
        switch (text)
        {
            case null: return setting.Default;
            case "true": return true;
            case "false": return false;
            default:
                Unreadable(setting.Name, text);
                return setting.Default;
        }
    }

    static int ReadVolume()
    {
        var text = Runtime.Current.Services.Preferences.GetString(Key(VolumeName));
        if (text is null) return 100;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) && percent <= 100) return percent;
        Unreadable(VolumeName, text);
        return 100;
    }

    static void Unreadable(string name, string text) =>
        Debug.LogWarning($"The setting '{name}' holds '{(text.Length > 40 ? text[..40] + "..." : text)}', which no game writes; it plays with the default until changed");
}
