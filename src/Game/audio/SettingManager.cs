namespace TunnelSwing.Game;

/// <summary>
/// The settings panel: toggles that write the sound and vibration settings and those of <see cref="PlayerSettings"/>,
/// and the volume's steps, each saved at once. Opening the panel shows the saved values; a change of sound or
/// vibration also updates the look of the menu's tap buttons.
/// </summary>
public sealed class SettingManager : SingletonComponent<SettingManager>
{
    public Toggle SoundToggle = null!;
    public Toggle VibrationToggle = null!;
    /// <summary>The toggles of <see cref="PlayerSettings.OnOff"/>, in its order.</summary>
    public Toggle[] OnOffToggles = [];
    /// <summary>The volume in per cent, between its down and up buttons.</summary>
    public RichText VolumeText = null!;
    /// <summary>The settings panel.</summary>
    public PopUp popup = null!;

    /// <summary>Bound to the sound toggle's value change.</summary>
    public void SoundToggleChanged(bool on)
    {
        var storage = StorageManager.ins!;
        storage.RuntimeStorageData.SoundEnable = on;
        storage.SaveRuntimeSaveData();
        SoundButton.ins?.ShowSetting();
    }

    /// <summary>Bound to the vibration toggle's value change.</summary>
    public void VibrationToggleChanged(bool on)
    {
        var storage = StorageManager.ins!;
        storage.RuntimeStorageData.VibrationEnable = on;
        storage.SaveRuntimeSaveData();
        VibrationButton.ins?.ShowSetting();
    }

    /// <summary>Bound to the toggle of an on/off setting of <see cref="PlayerSettings.OnOff"/>.</summary>
    public void OnOffToggleChanged(OnOffSetting setting, bool on) => PlayerSettings.ins!.Set(setting, on);

    /// <summary>Bound to the volume's buttons: a step down (-1) or up (+1).</summary>
    public void StepVolume(int steps)
    {
        var settings = PlayerSettings.ins!;
        settings.SetVolume(settings.Volume + steps * PlayerSettings.VolumeStep);
        ShowVolume();
    }

    /// <summary>Bound to the menu's settings button: the controls take the saved values, then the panel opens.</summary>
    public void TapOpen()
    {
        var data = StorageManager.ins!.RuntimeStorageData;
        SoundToggle.SetIsOnWithoutNotify(data.SoundEnable);
        VibrationToggle.SetIsOnWithoutNotify(data.VibrationEnable);
        var settings = PlayerSettings.ins!;
        for (int i = 0; i < OnOffToggles.Length; i++) OnOffToggles[i].SetIsOnWithoutNotify(settings.IsOn(PlayerSettings.OnOff[i]));
        ShowVolume();
        popup.Open();
    }

    void ShowVolume() => VolumeText.text = PlayerSettings.ins!.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>Bound to the panel's close button.</summary>
    public void TapClose() => popup.Close();
}
