namespace TunnelSwing.Game;

/// <summary>Owns the live save record: loads or creates it, and saves it every minute of play and when the app
/// goes to the background.</summary>
public sealed class StorageManager : SingletonComponent<StorageManager>
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The live record; other components change it in place.</summary>
    public StorageData RuntimeStorageData = null!;
    /// <summary>Seconds since the last periodic save.</summary>
    public float GameElapsed;
    /// <summary>Seconds between periodic saves.</summary>
    public float SaveInterval = 60;

    public override void Initialize()
    {
        GameElapsed = 0;
        LoadStorageData();
    }

    public void LoadStorageData()
    {
        StorageData? loaded;
        try
        {
            loaded = StorageLib.LoadObject<StorageData>();
        }
        catch (StorageFormatException e)
        {
            KeepDamagedEntry(e.Message);
            loaded = null;
        }
        // A record that decodes but holds what no game writes would crash or mislead every start: it is damaged too.
        if (loaded is not null && StorageData.OutOfRange(loaded) is { } problem)
        {
            KeepDamagedEntry(problem);
            loaded = null;
        }
        if (loaded is not null)
        {
            RuntimeStorageData = loaded;
            return;
        }
        var fresh = new StorageData();
        fresh.Initilize();
        RuntimeStorageData = fresh;
        StorageLib.SaveObject(fresh);
    }

    /// <summary>
    /// Saves the record, with the coins still on their way to the wallet: they are the player's already, so a save
    /// made before they land (the periodic one, the way out) holds them. The wallet itself takes them only when they
    /// land, and from then on they are no longer in flight: each coin is saved exactly once.
    /// </summary>
    public void SaveRuntimeSaveData()
    {
        var data = RuntimeStorageData;
        data.TimeStamp = GetUnixTime();
        double wallet = data.Coin;
        if (TempCoinManger.ins is { } counters) data.Coin = wallet + counters.InFlight();
        try
        {
            StorageLib.SaveObject(data);
        }
        finally
        {
            data.Coin = wallet;
        }
    }

    /// <summary>Seconds from 1970-01-01 00:00:00 to now on the device's local clock (not universal time).</summary>
    public static long GetUnixTime() => (Runtime.Current.Services.Clock.Now - Epoch).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>Starts over with a fresh record and reloads the scene.</summary>
    public void RuntimeReset()
    {
        var fresh = new StorageData();
        fresh.Initilize();
        RuntimeStorageData = fresh;
        StorageLib.SaveObject(fresh);
        ReLoadScene();
    }

    /// <summary>Loads the active scene again once this frame is over; every component is created anew.</summary>
    public void ReLoadScene() => Runtime.Current.RequestLoad(Runtime.Current.Scene.name);

    protected override void Update()
    {
        GameElapsed += Time.deltaTime;
        if (GameElapsed > SaveInterval)
        {
            GameElapsed = 0;
            SaveRuntimeSaveData();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveRuntimeSaveData();
    }

    // An unreadable save must neither crash the game nor be lost: it is kept under a key that says so.
    void KeepDamagedEntry(string problem)
    {
        var store = Runtime.Current.Services.Preferences;
        var key = StorageLib.Key;
        var text = store.GetString(key) ?? "";
        var aside = $"{key}.damaged-{GetUnixTime()}";
        for (int n = 2; store.HasKey(aside); n++) aside = $"{key}.damaged-{GetUnixTime()}-{n}";
        store.SetString(aside, text);
        store.DeleteKey(key);
        Debug.LogWarning($"The save could not be read ({problem}); it was kept as '{aside}' and a fresh save was started");
        Runtime.Current.Services.Notices.Post("Your saved progress could not be read. It was kept in the save file and a new game started.");
        StorageLib.Flush();
    }
}
