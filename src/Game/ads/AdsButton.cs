namespace TunnelSwing.Game;

/// <summary>Switches adverts off and on until the game is closed (not saved): white while they are on.</summary>
public sealed class AdsButton : SingletonComponent<AdsButton>
{
    /// <summary>The button's picture.</summary>
    public Image image = null!;

    public override void Initialize() => image.color = SettingLook.Of(!AdsManager.ins!.DontShow);

    public void Tap()
    {
        var ads = AdsManager.ins!;
        ads.DontShow = !ads.DontShow;
        image.color = SettingLook.Of(!ads.DontShow);
    }
}
