namespace TunnelSwing.Game;

public static partial class GameScene
{
    // In a wide window the start screen's texts and buttons, the hints and the failure and result cards move over the
    // sky right of the tunnel's far end.
    static void BuildSideColumns(SceneReferences refs)
    {
        foreach (var popup in new[] { refs.MenuPopup, refs.TapToStartPopup, refs.FailurePopupPanel, refs.ResultPopupPanel })
            popup.FrontImage.gameObject.AddComponent<SideColumn>();
        refs.Info.gameObject.AddComponent<SideColumn>();
    }
}
