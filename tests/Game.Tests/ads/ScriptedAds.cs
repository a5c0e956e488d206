namespace TunnelSwing.Game.Tests.ads;

/// <summary>
/// An advertising service the test drives: placements are ready when the test says so, every question and request
/// is recorded, and the callbacks the test scripts arrive between frames, as a real service delivers them.
/// </summary>
public sealed class ScriptedAds : IAdvertisingService
{
    readonly AdvertisingCallbacks _callbacks = new();

    public HashSet<string> Ready { get; } = new();
    public int Initializations { get; private set; }
    public (string gameId, bool testMode)? InitializedWith { get; private set; }
    /// <summary>Every readiness question, by placement, in order.</summary>
    public List<string> Asked { get; } = new();
    public List<string> Shows { get; } = new();
    public List<string> BannerLoads { get; } = new();
    public List<string> BannerShows { get; } = new();
    public BannerPosition? Position { get; private set; }
    public int Listeners => _callbacks.ListenerCount;

    public int AskedAbout(string placementId) => Asked.Count(p => p == placementId);

    public void SendReady(string placementId) => _callbacks.Ready(placementId);
    public void SendFinish(ShowResult result, string placementId = "video") => _callbacks.Finished(placementId, result);
    public void SendError(string message = "no fill") => _callbacks.Error(message);

    public void AddListener(IAdvertisingListener listener) => _callbacks.Add(listener);
    public void RemoveListener(IAdvertisingListener listener) => _callbacks.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        Initializations++;
        InitializedWith = (gameId, testMode);
    }

    public bool IsReady(string placementId)
    {
        Asked.Add(placementId);
        return Ready.Contains(placementId);
    }

    public void Show(string placementId) => Shows.Add(placementId);
    public void SetBannerPosition(BannerPosition position) => Position = position;
    public void LoadBanner(string placementId) => BannerLoads.Add(placementId);
    public void ShowBanner(string placementId) => BannerShows.Add(placementId);
    public void BetweenFrames(float seconds) => _callbacks.Deliver();
}

/// <summary>A caller that writes down every outcome it hears.</summary>
public sealed class HeardCalls : ICallAds
{
    public List<ShowResult> Heard { get; } = new();
    /// <summary>Run inside the call, after it was written down.</summary>
    public Action? OnHeard { get; set; }

    public void CallBack(ShowResult result)
    {
        Heard.Add(result);
        OnHeard?.Invoke();
    }
}
