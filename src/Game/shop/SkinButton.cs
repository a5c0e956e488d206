namespace TunnelSwing.Game;

/// <summary>The shop button that floats beside the character while the level waits for the first tap, shown only
/// when some skin is affordable.</summary>
public sealed class SkinButton : SingletonComponent<SkinButton>
{
    /// <summary>World units to the character's side (along x) where the button stands.</summary>
    const float Beside = 1.2f;

    public PopUp popup = null!;

    public void Show() => popup.Open();
    public void Hide() => popup.Close();

    /// <summary>Bound to the button.</summary>
    public void OnTap() => SkinPanel.ins!.Open();

    // After the frame's updates, so it stands where the character is this frame.
    protected override void LateUpdate()
    {
        var player = Player.ins;
        var camera = MainCamera.ins?.thisCamera;
        if (player is null || camera is null) return;
        var screen = camera.WorldToScreenPoint(player.transform.position + new Vector3(Beside, 0, 0));
        transform.position = new Vector3(screen.X, screen.Y, transform.position.Z);
    }
}
