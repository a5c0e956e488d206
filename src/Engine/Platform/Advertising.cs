namespace TunnelSwing.Engine.Platform;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>Hears an advertising service. The service calls it on the main thread, between frames.</summary>
public interface IAdvertisingListener
{
    /// <summary>A placement has an advert ready to show.</summary>
    void OnAdsReady(string placementId);
    /// <summary>A full-screen advert has started.</summary>
    void OnAdsDidStart(string placementId);
    /// <summary>A full-screen advert has ended, or could not be shown (<see cref="ShowResult.Failed"/>).</summary>
    void OnAdsDidFinish(string placementId, ShowResult result);
    /// <summary>The service went wrong.</summary>
    void OnAdsDidError(string message);
}

/// <summary>
/// Adverts the game shows: full-screen ones by placement, and a banner. Every listener callback arrives on the main
/// thread between frames, delivered from <see cref="BetweenFrames"/>, never from inside a call of the game.
/// </summary>
public interface IAdvertisingService
{
    void AddListener(IAdvertisingListener listener);
    /// <summary>Removes a listener; it hears nothing more, not even what is already queued.</summary>
    void RemoveListener(IAdvertisingListener listener);
    /// <summary>Starts the service once per process; placements load from here on.</summary>
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>Shows the placement full-screen; its end (or failure) comes as <see cref="IAdvertisingListener.OnAdsDidFinish"/>.</summary>
    void Show(string placementId);
    void SetBannerPosition(BannerPosition position);
    void LoadBanner(string placementId);
    void ShowBanner(string placementId);
    /// <summary>The runtime calls this on the main thread after each frame: the service advances its own timers by
    /// the frame's unscaled seconds and delivers its queued callbacks.</summary>
    void BetweenFrames(float seconds);
}

/// <summary>
/// The listeners of an advertising service and the callbacks waiting for the next gap between frames. A
/// listener that throws is logged (or, in tests, rethrown) and the others still hear.
/// </summary>
public sealed class AdvertisingCallbacks
{
    enum Kind { Ready, Start, Finish, Error }

    readonly record struct Pending(Kind Kind, string Text, ShowResult Result);

    readonly List<IAdvertisingListener> _listeners = new(2), _hearing = new(2);
    readonly List<Pending> _queue = new(4), _delivering = new(4);

    public int ListenerCount => _listeners.Count;

    public void Add(IAdvertisingListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void Remove(IAdvertisingListener listener) => _listeners.Remove(listener);

    public void Ready(string placementId) => _queue.Add(new(Kind.Ready, placementId, default));
    public void Started(string placementId) => _queue.Add(new(Kind.Start, placementId, default));
    public void Finished(string placementId, ShowResult result) => _queue.Add(new(Kind.Finish, placementId, result));
    public void Error(string message) => _queue.Add(new(Kind.Error, message, default));

    /// <summary>Hands every queued callback to the listeners registered now, oldest first. Callbacks queued while
    /// delivering wait for the next gap.</summary>
    public void Deliver()
    {
        if (_queue.Count == 0) return;
        _delivering.Clear();
        _delivering.AddRange(_queue);
        _queue.Clear();
        foreach (var p in _delivering)
        {
            _hearing.Clear();
            _hearing.AddRange(_listeners);
            // A listener may remove itself or another one while hearing; one removed hears no more.
            foreach (var listener in _hearing)
                if (_listeners.Contains(listener)) Send(listener, p);
        }
        _delivering.Clear();
        _hearing.Clear();
    }

    static void Send(IAdvertisingListener listener, Pending p)
    {
        try
        {
            switch (p.Kind)
            {
                case Kind.Ready: listener.OnAdsReady(p.Text); break;
                case Kind.Start: listener.OnAdsDidStart(p.Text); break;
                case Kind.Finish: listener.OnAdsDidFinish(p.Text, p.Result); break;
                case Kind.Error: listener.OnAdsDidError(p.Text); break;
            }
        }
        catch (Exception e) when (Faults.Contained)
        {
            Runtime.Current.Log.Write(LogLevel.Error,
                $"advertising listener {listener.GetType().Name} {p.Kind} threw {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>For hosts without adverts: nothing is ever ready, a banner never loads, and a show fails at once.</summary>
public sealed class NoAdvertising : IAdvertisingService
{
    readonly AdvertisingCallbacks _callbacks = new();

    public void AddListener(IAdvertisingListener listener) => _callbacks.Add(listener);
    public void RemoveListener(IAdvertisingListener listener) => _callbacks.Remove(listener);
    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string placementId) => false;
    public void Show(string placementId) => _callbacks.Finished(placementId, ShowResult.Failed);
    public void SetBannerPosition(BannerPosition position) { }
    public void LoadBanner(string placementId) { }
    public void ShowBanner(string placementId) { }
    public void BetweenFrames(float seconds) => _callbacks.Deliver();
}
