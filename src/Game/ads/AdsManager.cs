using System.Collections;
using System.Runtime.CompilerServices;

namespace TunnelSwing.Game;

/// <summary>
/// The one component that talks to the advertising service: starts it once per process, knows whether a video
/// advert can be shown now, shows one on request and hands its outcome to the caller, remembers when the last one
/// was asked for, and shows the banner once the service has one. With <see cref="DontShow"/> it does none of this
/// and declines every request.
/// </summary>
public sealed class AdsManager : SingletonComponent<AdsManager>, IAdvertisingListener
{
    static readonly WaitForSeconds BannerPoll = new(0.5f);
    // One game per process in play; tests run a game per thread, each with its own runtime and so its own flag.
    static readonly ConditionalWeakTable<Runtime, object> Initialised = new();
    static readonly object InitialisedMark = new();

    /// <summary>Local wall-clock time when an advert was last asked for (or the manager started).</summary>
    public DateTime LastShow;
    /// <summary>Adverts switched off.</summary>
    public bool DontShow;
    /// <summary>A video advert can be shown now.</summary>
    public bool AdsReady;
    /// <summary>The game id the service was started with.</summary>
    public string gameId = "";
    /// <summary>The caller waiting for the outcome of the advert being shown.</summary>
    [MayBeEmpty("only while an advert is shown")]
    public ICallAds? callBackIns;
    /// <summary>Seconds since the last readiness poll while not ready.</summary>
    public float Elapsed;
    /// <summary>Seconds between readiness polls while not ready.</summary>
    public float Interval = 10;

    /// <summary>Whether the advertising service has been started in this process.</summary>
    public static bool Done_AdsInitialize
    {
        get => Initialised.TryGetValue(Runtime.Current, out _);
        set
        {
            if (value) Initialised.AddOrUpdate(Runtime.Current, InitialisedMark);
            else Initialised.Remove(Runtime.Current);
        }
    }

    static IAdvertisingService Service => Runtime.Current.Services.Ads;
    static DateTime Now => Runtime.Current.Services.Clock.Now;

    protected override void Start()
    {
        // Every manager listens for its whole life, so after the scene is loaded again the service's callbacks reach
        // the live one and a caller waiting on it hears how its advert ended.
        Service.AddListener(this);
        // Counting from the start even when this manager does not start the service (adverts off, or a scene loaded
        // again): an advert's 120 s and the rating prompt's 50 s never count from the year 1.
        ResetLastShow();
        if (DontShow) return;
        if (!Done_AdsInitialize)
        {
            Done_AdsInitialize = true;
            var app = AppManager.ins!;
            gameId = app.AdsGooglePlayStore;
            Service.Initialize(gameId, app.AdsTestMode);
            AdsReady = Service.IsReady(app.videoPlacementId);
            BannerReady();
        }
        StartCoroutine(ShowBannerWhenReady());
    }

    protected override void OnDestroy() => Service.RemoveListener(this);

    /// <summary>Polls the service every <see cref="Interval"/> seconds while no advert is ready.</summary>
    protected override void Update()
    {
        if (DontShow) return;
        if (AdsReady)
        {
            Elapsed = 0;
            return;
        }
        Elapsed += Time.deltaTime;
        if (Elapsed > Interval)
        {
            AdsReady = Service.IsReady(AppManager.ins!.videoPlacementId);
            Elapsed = 0;
        }
    }

    public bool IsReady() => AdsReady;

    /// <summary>Shows a video advert: true if one is shown, and then <paramref name="_ins"/> hears its end once
    /// (unless a later call replaces it first); false if none can be shown, and then it never hears.</summary>
    public bool ShowAds(ICallAds _ins)
    {
        if (DontShow || !AdsReady) return false;
        callBackIns = _ins;
        Service.Show(AppManager.ins!.videoPlacementId);
        LastShow = Now;
        return true;
    }

    /// <summary>Seconds of local wall-clock time since <see cref="LastShow"/>; negative if the clock was set back.</summary>
    public float GetElapseFromLastShow() => (float)(Now - LastShow).TotalSeconds;

    public void ResetLastShow() => LastShow = Now;

    /// <summary>Asks for the banner at the bottom centre.</summary>
    public void BannerReady()
    {
        if (DontShow) return;
        Service.SetBannerPosition(BannerPosition.BottomCenter);
        Service.LoadBanner(AppManager.ins!.bannerPlacementId);
    }

    /// <summary>Shows the banner as soon as the service has it, asking every half second.</summary>
    public IEnumerator ShowBannerWhenReady()
    {
        string banner = AppManager.ins!.bannerPlacementId;
        while (!Service.IsReady(banner)) yield return BannerPoll;
        Service.ShowBanner(banner);
    }

    public void OnAdsReady(string placementId)
    {
        if (placementId == AppManager.ins!.videoPlacementId) AdsReady = true;
    }

    public void OnAdsDidStart(string placementId) { }

    // The manager shows only the video placement, so any finish is that advert's.
    public void OnAdsDidFinish(string placementId, ShowResult result)
    {
        Answer(result);
        AdsReady = Service.IsReady(AppManager.ins!.videoPlacementId);
    }

    public void OnAdsDidError(string message)
    {
        Answer(ShowResult.Failed);
        AdsReady = Service.IsReady(AppManager.ins!.videoPlacementId);
    }

    // Cleared before the call, so a caller that asks for another advert from its CallBack keeps waiting for that one.
    void Answer(ShowResult result)
    {
        var caller = callBackIns;
        if (caller is null) return;
        callBackIns = null;
        caller.CallBack(result);
    }
}
