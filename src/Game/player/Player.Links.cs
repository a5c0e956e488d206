namespace TunnelSwing.Game;

// The controller's calls into parts of the game that join later, one small method each. Those still waiting
// say which part fills them: grep "Filled by:".
public sealed partial class Player
{
    /// <summary>
    /// Wears the saved skin, or the first skin when the save names none of the catalogue's. The shop (SkinPanel)
    /// will select it through its card; until the shop exists the catalogue's template is worn directly.
    /// </summary>
    // Filled by: shop
    void WearSavedSkin()
    {
        var saved = StorageManager.ins?.RuntimeStorageData?.SelectedSkin;
        var catalogue = SkinManager.ins;
        if (catalogue is null || catalogue.SkinPrefabs.Count == 0) return;
        foreach (var prefab in catalogue.SkinPrefabs)
            if (prefab.SkinName == saved)
            {
                SetSkin(prefab);
                return;
            }
        SetSkin(catalogue.SkinPrefabs[0]);
    }

    /// <summary>Where the next attempt starts: 8 below the last milestone passed, or the origin.</summary>
    static Vector3 RestartPoint() => LevelProgress.ins is { } progress ? progress.RestartPoint : Vector3.Zero;

    static void VibrateLight() => VibrationManager.ins?.VibrationLite();
}
