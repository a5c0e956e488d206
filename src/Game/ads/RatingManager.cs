namespace TunnelSwing.Game;

/// <summary>
/// The prompt to rate the game, asked once in the life of a save: showing it records that at once; rating opens
/// the game's own page (the app setting <see cref="AppManager.GamePageUrl"/>), cancelling only closes it.
/// </summary>
public sealed class RatingManager : SingletonComponent<RatingManager>
{
    /// <summary>The prompt panel, with its rate and cancel buttons.</summary>
    public PopUp RatePopup = null!;

    public void ShowRate()
    {
        var storage = StorageManager.ins!;
        storage.RuntimeStorageData.ShowedRate = true;
        storage.SaveRuntimeSaveData();
        RatePopup.Open();
    }

    /// <summary>Bound to the rate button; the prompt closes whether or not the page opens.</summary>
    public void TapRate()
    {
        string link = AppManager.ins!.GamePageUrl;
        if (!Runtime.Current.Services.Links.Open(link)) Debug.LogWarning($"rating: nothing could open {link}");
        RatePopup.Close();
    }

    /// <summary>Bound to the cancel button.</summary>
    public void TapCancell() => RatePopup.Close();
}
