namespace TunnelSwing.Game;

/// <summary>
/// The game's own adverts, offline: a full-screen card that promotes a skin of the shop (the scene's
/// <see cref="HouseAdvert"/>) and a banner (<see cref="HouseBanner"/>). A placement is ready a short load after the
/// service starts, or after its banner is asked for, and a full-screen one again a while after each show. A show
/// that cannot happen (not ready, unknown, another card showing, no card in the scene) ends at once as failed.
/// Its callbacks and its timers run between frames. One service serves the whole process, scene after scene.
/// </summary>
public sealed class HouseAds : IAdvertisingService
{
    /// <summary>Seconds from the start to the first full-screen advert being ready.</summary>
    public float LoadSeconds = 2f;
    /// <summary>Seconds from the end of a full-screen advert to the next being ready.</summary>
    public float ReloadSeconds = 30f;
    /// <summary>Seconds from a banner being asked for to its being ready.</summary>
    public float BannerLoadSeconds = 1f;

    readonly AdvertisingCallbacks _callbacks = new();
    readonly List<Placement> _placements = new();
    bool _initialised;
    HouseAdvert? _showing, _shopAfter;
    Placement? _shown;
    int _promotions;

    /// <param name="fullScreenPlacements">The full-screen placements this service fills; "video" unless told.</param>
    public HouseAds(params string[] fullScreenPlacements)
    {
        if (fullScreenPlacements.Length == 0) fullScreenPlacements = ["video"];
        foreach (string id in fullScreenPlacements) _placements.Add(new Placement(id, banner: false));
    }

    public bool Initialized => _initialised;
    public string GameId { get; private set; } = "";
    /// <summary>Test adverts say so on the card.</summary>
    public bool TestMode { get; private set; }
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;
    /// <summary>The card showing now, if any.</summary>
    public HouseAdvert? Showing => _showing;

    public void AddListener(IAdvertisingListener listener) => _callbacks.Add(listener);
    public void RemoveListener(IAdvertisingListener listener) => _callbacks.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        if (_initialised) return;
        _initialised = true;
        GameId = gameId;
        TestMode = testMode;
        foreach (var p in _placements)
            if (!p.Banner) p.StartLoading(LoadSeconds);
    }

    public bool IsReady(string placementId) => _initialised && Find(placementId) is { Ready: true };

    public void Show(string placementId)
    {
        var placement = Find(placementId);
        if (!_initialised || placement is not { Banner: false, Ready: true } || _showing is not null || FindInScene<HouseAdvert>() is not { } card)
        {
            _callbacks.Finished(placementId, ShowResult.Failed);
            return;
        }
        // Used up by this show; the next loads once it has ended.
        placement.Ready = false;
        _showing = card;
        _shown = placement;
        card.Play(this, SkinOffer.Pick(_promotions++), TestMode);
        _callbacks.Started(placementId);
    }

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void LoadBanner(string placementId)
    {
        if (!_initialised) return;
        var placement = Find(placementId);
        if (placement is null)
        {
            placement = new Placement(placementId, banner: true);
            _placements.Add(placement);
        }
        if (placement.Banner && !placement.Ready && !placement.Loading) placement.StartLoading(BannerLoadSeconds);
    }

    public void ShowBanner(string placementId)
    {
        if (!IsReady(placementId) || Find(placementId) is not { Banner: true })
        {
            _callbacks.Error($"no banner loaded for '{placementId}'");
            return;
        }
        FindInScene<HouseBanner>()?.Show(BannerPosition, SkinOffer.Pick(0));
    }

    public void BetweenFrames(float seconds)
    {
        if (_initialised)
        {
            foreach (var p in _placements)
            {
                if (!p.Loading) continue;
                p.LoadLeft -= seconds;
                if (p.LoadLeft > 0) continue;
                p.Loading = false;
                p.Ready = true;
                _callbacks.Ready(p.Id);
            }
        }
        _callbacks.Deliver();
        // After the advert's end has reached the game, so the shop opens over whatever the game does next.
        if (_shopAfter is { } card)
        {
            _shopAfter = null;
            if (card) card.afterShop.Invoke();
        }
    }

    /// <summary>The card reports its end: the player skipped it, sat through it, or it went with its scene.</summary>
    internal void Ended(HouseAdvert card, ShowResult result, bool openShop)
    {
        if (card != _showing || _shown is null) return;
        _showing = null;
        _shown.StartLoading(ReloadSeconds);
        _callbacks.Finished(_shown.Id, result);
        if (openShop) _shopAfter = card;
    }

    Placement? Find(string id)
    {
        foreach (var p in _placements)
            if (p.Id == id) return p;
        return null;
    }

    /// <summary>The first component of type T in the current scene, hidden ones included. The views live there,
    /// hidden until used; a scene loaded again brings its own.</summary>
    internal static T? FindInScene<T>() where T : Component
    {
        if (Runtime.CurrentOrNull is not { } runtime) return null;
        foreach (var root in runtime.Scene.GetRootGameObjects())
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    sealed class Placement(string id, bool banner)
    {
        public readonly string Id = id;
        public readonly bool Banner = banner;
        public bool Ready, Loading;
        public float LoadLeft;

        public void StartLoading(float seconds)
        {
            Ready = false;
            Loading = true;
            LoadLeft = seconds;
        }
    }
}
