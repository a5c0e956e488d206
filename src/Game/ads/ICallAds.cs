namespace TunnelSwing.Game;

/// <summary>Whoever asked for an advert hears how it ended.</summary>
public interface ICallAds
{
    void CallBack(ShowResult result);
}
