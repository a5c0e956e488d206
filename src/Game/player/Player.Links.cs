namespace TunnelSwing.Game;

// The controller's calls into the other parts of the game, one small method each.
public sealed partial class Player
{
    /// <summary>
    /// Wears the saved skin through its card in the shop, which marks it as worn (reading the cards makes the shop
    /// build them first). A save that names none of the catalogue's skins wears the first one and keeps its name.
    /// </summary>
    void WearSavedSkin()
    {
        var saved = StorageManager.ins!.RuntimeStorageData.SelectedSkin;
        var cards = SkinPanel.ins!.SkinCards;
        bool found = false;
        foreach (var card in cards)
            if (card.skinPrefab.SkinName == saved)
            {
                card.TapSelect();
                SetSkin(card.skinPrefab);
                found = true;
            }
        if (!found && cards.Count > 0) SetSkin(cards[0].skinPrefab);
    }

    /// <summary>Where the next attempt starts: 8 below the last milestone passed, or the origin.</summary>
    static Vector3 RestartPoint() => LevelProgress.ins is { } progress ? progress.RestartPoint : Vector3.Zero;

    static void VibrateLight() => VibrationManager.ins?.VibrationLite();
}
