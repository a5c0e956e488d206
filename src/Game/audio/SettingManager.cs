namespace TunnelSwing.Game;

/// <summary>
/// The settings panel: toggles that write the sound, vibration and ghost settings and save at once. Opening the
/// panel shows the saved values; a change also updates the look of the menu's tap buttons.
/// </summary>
public sealed class SettingManager : SingletonComponent<SettingManager>
{
    public Toggle SoundToggle = null!;
    public Toggle VibrationToggle = null!;
    /// <summary>Draws the best attempt's ghost beside the player, or not.</summary>
    public Toggle GhostToggle = null!;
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

    /// <summary>Bound to the ghost toggle's value change.</summary>
    public void GhostToggleChanged(bool on) => GhostKeeper.Enabled = on;

    /// <summary>Bound to the menu's settings button: the toggles take the saved values, then the panel opens.</summary>
    public void TapOpen()
    {
        var data = StorageManager.ins!.RuntimeStorageData;
        SoundToggle.SetIsOnWithoutNotify(data.SoundEnable);
        VibrationToggle.SetIsOnWithoutNotify(data.VibrationEnable);
        GhostToggle.SetIsOnWithoutNotify(GhostKeeper.Enabled);
        popup.Open();
    }

    /// <summary>Bound to the panel's close button.</summary>
    public void TapClose() => popup.Close();
}
