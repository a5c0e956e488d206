namespace TunnelSwing.Game;

/// <summary>App-wide settings. The scene may override any of them.</summary>
public sealed class AppManager : SingletonComponent<AppManager>
{
    /// <summary>The app's store identifier, the default key of the save record.</summary>
    public const string StoreIdentifier = "com.smallstudio.tunnelswing";

    /// <summary>Key of the save record in the preference store.</summary>
    public string StorageKey;
    /// <summary>Store identifier used by the rating link.</summary>
    public string AndroidId;
    /// <summary>Game id handed to the advertising service (a public setting, not a secret).</summary>
    public string AdsGooglePlayStore;
    public bool AdsTestMode;
    public string videoPlacementId;
    public string bannerPlacementId;

    public AppManager()
    {
        StorageKey = StoreIdentifier;
        AndroidId = StoreIdentifier;
        AdsGooglePlayStore = "tunnelswing-house-ads";
        AdsTestMode = true;
        videoPlacementId = "video";
        bannerPlacementId = "banner";
    }

    public override void Initialize() => Application.targetFrameRate = 60;
}
