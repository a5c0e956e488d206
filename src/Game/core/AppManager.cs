namespace TunnelSwing.Game;

/// <summary>App-wide settings. The scene may override any of them.</summary>
public sealed class AppManager : SingletonComponent<AppManager>
{
    /// <summary>The app's store identifier, the default key of the save record.</summary>
    public const string StoreIdentifier = "com.smallstudio.tunnelswing";

    /// <summary>The game's own page, where its releases are published: what the rating prompt opens.</summary>
    public const string GamePage = "https://github.com/smallstudio/tunnelswing/releases";

    /// <summary>Key of the save record in the preference store.</summary>
    public string StorageKey;
    /// <summary>The app's identifier in a phone store; a desktop game has no store page to send a player to.</summary>
    public string AndroidId;
    /// <summary>The page the rating prompt opens.</summary>
    public string GamePageUrl;
    /// <summary>Game id handed to the advertising service (a public setting, not a secret).</summary>
    public string AdsGooglePlayStore;
    public bool AdsTestMode;
    public string videoPlacementId;
    public string bannerPlacementId;

    public AppManager()
    {
        StorageKey = StoreIdentifier;
        AndroidId = StoreIdentifier;
        GamePageUrl = GamePage;
        AdsGooglePlayStore = "tunnelswing-house-ads";
        AdsTestMode = true;
        videoPlacementId = "video";
        bannerPlacementId = "banner";
    }

    public override void Initialize() => Application.targetFrameRate = 60;
}
