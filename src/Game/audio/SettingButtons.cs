namespace TunnelSwing.Game;

/// <summary>The two looks of a setting's tap button.</summary>
public static class SettingLook
{
    public static readonly Color On = new(1, 1, 1, 1);
    public static readonly Color Off = new(0, 0, 0, 0.2f);

    public static Color Of(bool on) => on ? On : Off;
}

/// <summary>The menu's sound button: a tap flips the sound setting (saved with the next save) and its look.</summary>
public sealed class SoundButton : SingletonComponent<SoundButton>
{
    /// <summary>The button's picture, white while sound is on.</summary>
    public Image image = null!;

    public override void Initialize() => ShowSetting();

    public void Tap()
    {
        var data = StorageManager.ins!.RuntimeStorageData;
        data.SoundEnable = !data.SoundEnable;
        ShowSetting();
    }

    /// <summary>Shows the saved setting.</summary>
    public void ShowSetting() => image.color = SettingLook.Of(StorageManager.ins!.RuntimeStorageData.SoundEnable);
}

/// <summary>The menu's vibration button: a tap flips the vibration setting (saved with the next save) and its look.</summary>
public sealed class VibrationButton : SingletonComponent<VibrationButton>
{
    /// <summary>The button's picture, white while vibration is on.</summary>
    public Image image = null!;

    public override void Initialize() => ShowSetting();

    public void Tap()
    {
        var data = StorageManager.ins!.RuntimeStorageData;
        data.VibrationEnable = !data.VibrationEnable;
        ShowSetting();
    }

    /// <summary>Shows the saved setting.</summary>
    public void ShowSetting() => image.color = SettingLook.Of(StorageManager.ins!.RuntimeStorageData.VibrationEnable);
}
