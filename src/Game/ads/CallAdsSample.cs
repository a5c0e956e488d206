namespace TunnelSwing.Game;

/// <summary>A sample caller for developers: a button that shows an advert while one is ready, and the outcomes
/// counted in the debug overlay.</summary>
public sealed class CallAdsSample : Behaviour, ICallAds
{
    public Button ShowAdsButton = null!;

    protected override void Update()
    {
        bool ready = AdsManager.ins!.AdsReady;
        if (ShowAdsButton.interactable != ready) ShowAdsButton.interactable = ready;
    }

    public void TapShowAds() => AdsManager.ins!.ShowAds(this);

    public void CallBack(ShowResult result) => DebugText.AddCounters(CounterName(result), 1);

    public static string CounterName(ShowResult result) => result switch
    {
        ShowResult.Failed => "ShowResult.Failed",
        ShowResult.Skipped => "ShowResult.Skipped",
        ShowResult.Finished => "ShowResult.Finished",
        _ => "ShowResult." + (int)result,
    };
}
