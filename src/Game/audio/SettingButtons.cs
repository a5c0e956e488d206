namespace TunnelSwing.Game;

/// <summary>The two looks of a setting's tap button.</summary>
public static class SettingLook
{
    public static readonly Color On = new(1, 1, 1, 1);
    public static readonly Color Off = new(0, 0, 0, 0.2f);

    public static Color Of(bool on) => on ? On : Off;
}

/// <summary>A menu button that flips one setting of the save record (saved with the next save) and shows it by its colour.</summary>
public abstract class SettingButton<T> : SingletonComponent<T> where T : SettingButton<T>
{
    /// <summary>The button's picture, white while the setting is on.</summary>
    public Image image = null!;

    /// <summary>The setting in the save record.</summary>
    protected abstract bool Setting { get; set; }

    public override void Initialize() => ShowSetting();

    public void Tap()
    {
        Setting = !Setting;
        ShowSetting();
    }

    /// <summary>Shows the saved setting.</summary>
    public void ShowSetting() => image.color = SettingLook.Of(Setting);

    protected static StorageData Record => StorageManager.ins!.RuntimeStorageData;
}

/// <summary>The menu's sound button.</summary>
public sealed class SoundButton : SettingButton<SoundButton>
{
    protected override bool Setting { get => Record.SoundEnable; set => Record.SoundEnable = value; }
}

/// <summary>The menu's vibration button.</summary>
public sealed class VibrationButton : SettingButton<VibrationButton>
{
    protected override bool Setting { get => Record.VibrationEnable; set => Record.VibrationEnable = value; }
}
