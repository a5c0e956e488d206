/*
 * Plays the save record through its whole life in a headless scene: first launch, saving,
 * reloading, reset, damaged entries and refused writes. Game builds the scene over a store given
 * by the test, and the manager has loaded or created its record by the time that call returns, so
 * an entry to be read must be put in the store beforehand. Tests then change the record in memory
 * through StorageManager.ins and compare it with Stored, which decodes the entry itself. A scene
 * reload replaces StorageManager.ins, so a variable taken earlier still points to the old manager.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.storage;

public class StorageManagerTests
{
    const string Key = AppManager.StoreIdentifier;
    /// <summary>
    /// A whole second, so that Seconds(Start) loses nothing to rounding and tests can add whole
    /// seconds to it.
    /// </summary>
    static readonly DateTime Start = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);

    static HeadlessHost Game(IPreferenceStore store, float frameTime = 1f / 60f) =>
        new(_ =>
        {
            new GameObject("AppManager").AddComponent<AppManager>();
            new GameObject("StorageManager").AddComponent<StorageManager>();
        }, new Services { Preferences = store }, frameTime: frameTime, startTime: Start);

    /// <summary>
    /// Reads the store and not the manager, so unsaved changes do not show here. A missing entry
    /// makes the decoding throw, which fails the test.
    /// </summary>
    static StorageData Stored(IPreferenceStore store) => StorageData.Decode(Convert.FromBase64String(store.GetString(Key)!));

    /// <summary>
    /// Subtracting two DateTime values ignores their Kind, so no time zone shift comes in. The cast
    /// drops the fraction: 60.25 seconds become 60.
    /// </summary>
    static long Seconds(DateTime local) => (long)(local - new DateTime(1970, 1, 1)).TotalSeconds;

    [Fact]
    public void First_launch_creates_and_stores_a_fresh_record()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        var d = StorageManager.ins!.RuntimeStorageData;
        Assert.Equal(Seconds(Start), d.TimeStamp);
        Assert.Equal(0, d.Coin);
        Assert.Equal(0, d.CleardLevel);
        Assert.Equal(["HeroA"], d.HaveSkins);
        Assert.Equal("HeroA", d.SelectedSkin);
        Assert.True(d.SoundEnable);
        Assert.True(d.VibrationEnable);
        Assert.False(d.ShowedRate);
        Assert.Equal(d.TimeStamp, Stored(store).TimeStamp);
        // Creating the record costs exactly one save; a second write during start-up would fail
        // here.
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void The_stored_entry_is_one_line_of_standard_padded_base64()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        var text = store.GetString(Key)!;
        Assert.Matches("^[A-Za-z0-9+/]*={0,2}$", text);
        // In .NET a $ also matches just before a final line break, which the pattern above would
        // let through. Such a break makes the length one more than a multiple of 4 and is caught
        // here.
        Assert.Equal(0, text.Length % 4);
    }

    [Fact]
    public void A_save_sets_the_time_stamp_before_writing_and_a_new_scene_reads_it_back()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        var storage = StorageManager.ins!;
        storage.RuntimeStorageData.Coin = 12.5;
        storage.RuntimeStorageData.HaveSkins.Add("Ninja");
        // Moves the clock without running a frame, so the 90 extra seconds can reach the entry
        // only if the stamp is taken at the save and not at the load.
        game.Clock.Advance(TimeSpan.FromSeconds(90));
        storage.SaveRuntimeSaveData();
        Assert.Equal(Seconds(Start) + 90, Stored(store).TimeStamp);

        // Builds the scene again over the same store. The variable storage keeps the old manager,
        // whose record is compared below with the one newly decoded.
        game.Runtime.LoadScene(HeadlessHost.SceneName);
        var reloaded = StorageManager.ins!.RuntimeStorageData;
        Assert.NotSame(storage.RuntimeStorageData, reloaded);
        Assert.Equal((12.5, Seconds(Start) + 90), (reloaded.Coin, reloaded.TimeStamp));
        Assert.Equal(["HeroA", "Ninja"], reloaded.HaveSkins);
    }

    [Fact]
    public void Changes_not_saved_before_a_reload_are_lost()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        // Changes the record in memory only. The reload must go back to the stored 0, which also
        // shows that taking down the old scene does not save.
        StorageManager.ins!.RuntimeStorageData.Coin = 99;
        game.Runtime.LoadScene(HeadlessHost.SceneName);
        Assert.Equal(0, StorageManager.ins!.RuntimeStorageData.Coin);
    }

    [Fact]
    public void The_periodic_save_comes_on_the_first_frame_past_sixty_seconds_not_at_sixty()
    {
        var store = new MemoryPreferenceStore();
        // Quarter-second frames add up to exactly 60.
        using var game = Game(store, frameTime: 0.25f);
        var storage = StorageManager.ins!;
        int before = store.SaveCount;
        game.RunFrames(240);
        // The elapsed time has reached 60 and nothing is saved yet: the limit has to be passed,
        // not just met.
        Assert.Equal(60f, storage.GameElapsed);
        Assert.Equal(before, store.SaveCount);
        // Frame 241 brings the sum to 60.25, which saves and sets the count back to 0; the extra
        // 0.25 is not carried over. The stamp still reads Start plus 60, as fractions of a second
        // are dropped.
        game.Step();
        Assert.Equal(before + 1, store.SaveCount);
        Assert.Equal(0f, storage.GameElapsed);
        Assert.Equal(Seconds(Start) + 60, Stored(store).TimeStamp);
    }

    [Fact]
    public void Going_to_the_background_saves_and_coming_back_does_not()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        StorageManager.ins!.RuntimeStorageData.CleardLevel = 7;
        int before = store.SaveCount;
        // No frame runs after the pause, so the save has to happen within the call; the game may
        // get no further frame once it is in the background.
        game.Pause(true);
        Assert.Equal(before + 1, store.SaveCount);
        Assert.Equal(7, Stored(store).CleardLevel);
        game.Pause(false);
        Assert.Equal(before + 1, store.SaveCount);
    }

    [Fact]
    public void Reset_writes_a_fresh_record_and_reloads_the_scene_after_the_frame()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        var old = StorageManager.ins!;
        old.RuntimeStorageData.Coin = 500;
        old.RuntimeStorageData.CleardLevel = 12;
        old.RuntimeStorageData.HaveSkins.Add("Ninja");
        // Stores the progress first. Without this the entry would still be the fresh one from the
        // launch, and the checks below would pass even if the reset wrote nothing.
        old.SaveRuntimeSaveData();
        old.RuntimeReset();
        var fresh = Stored(store);
        Assert.Equal((0.0, 0, "HeroA"), (fresh.Coin, fresh.CleardLevel, fresh.SelectedSkin));
        Assert.Equal(["HeroA"], fresh.HaveSkins);
        // The reference itself is not null: the engine's comparison treats a destroyed object as
        // equal to null. No frame is running here, so the reload is complete when RuntimeReset
        // returns.
        Assert.True(old == null);
        Assert.Equal(0, StorageManager.ins!.RuntimeStorageData.CleardLevel);
    }

    /// <summary>
    /// The entries fail at different stages. The first has characters outside the alphabet and the
    /// third has 6 characters without padding, so neither converts. Convert.FromBase64String skips
    /// white space, so the line break in the second does not stop it there. The last two are
    /// well-formed, with 8 and 12 characters, and have to be refused when the bytes are read as a
    /// record.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("QUJD\nREVG")]
    [InlineData("QUJDRA")]
    [InlineData("QUJDREVG")]
    [InlineData("VFNTRAAAAA==")]
    public void A_damaged_entry_is_kept_aside_with_a_warning_and_a_fresh_record_starts(string damaged)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(Key, damaged);
        using var game = Game(store);

        var d = StorageManager.ins!.RuntimeStorageData;
        Assert.Equal((0, "HeroA"), (d.CleardLevel, d.SelectedSkin));
        // Stored decodes the main key, so the fresh record must already have replaced the damaged
        // text there, not just in memory.
        Assert.Equal(0, Stored(store).CleardLevel);
        // The name ends in the clock's seconds at the load, here 1772600767, so entries damaged at
        // different times get different keys.
        var aside = $"{Key}.damaged-{Seconds(Start)}";
        Assert.Equal(damaged, store.GetString(aside));
        var warning = Assert.Single(game.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(aside, warning.Message);
    }

    [Fact]
    public void An_empty_entry_counts_as_none()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(Key, "");
        using var game = Game(store);
        Assert.Equal("HeroA", StorageManager.ins!.RuntimeStorageData.SelectedSkin);
        Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_save_the_disk_refuses_is_logged_and_the_file_keeps_the_previous_save()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        using (var game = Game(store))
        {
            var storage = StorageManager.ins!;
            storage.RuntimeStorageData.Coin = 5;
            storage.SaveRuntimeSaveData();
            // A folder standing where the store wants its temporary file makes the next write
            // fail, while the file with the coin value 5 is left untouched.
            Directory.CreateDirectory(store.TempPath);
            storage.RuntimeStorageData.Coin = 99;
            storage.SaveRuntimeSaveData();
            Assert.Contains(game.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The save could not be written"));
        }
        // A second store on the same folder has to read from disk, so the 99 still held in the
        // first game's memory cannot hide a lost save.
        Assert.Equal(5, Stored(new FilePreferenceStore(dir.Path)).Coin);
    }

    [Fact]
    public void The_clock_is_the_local_time_counted_from_1970_without_a_time_zone()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        // One day is 86,400 seconds; one second more gives 86,401, and the 999 milliseconds are
        // dropped rather than rounded up.
        game.Clock.Now = new DateTime(1970, 1, 2, 0, 0, 1, 999, DateTimeKind.Local);
        Assert.Equal(86401, StorageManager.GetUnixTime());
        // Half a second before 1970 is -0.5, which is cut towards zero and gives 0. Rounding down
        // would give -1.
        game.Clock.Now = new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Local);
        Assert.Equal(0, StorageManager.GetUnixTime());
    }

    /// <summary>
    /// Encoding accepts a negative level or a NaN without complaint, so a test can store such a
    /// record and leave the refusal to the load.
    /// </summary>
    static string Entry(int level, double coin, string skin = "HeroA") => Convert.ToBase64String(StorageData.Encode(new StorageData
    {
        TimeStamp = 1, Coin = coin, CleardLevel = level, HaveSkins = ["HeroA"], SelectedSkin = skin,
        SoundEnable = true, VibrationEnable = true, ShowedRate = false,
    }));

    /// <summary>
    /// Levels below zero and coins that are negative, infinite or NaN are refused. NaN needs a
    /// check of its own, because a comparison such as coin &lt; 0 is false for it.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.0)]
    [InlineData(int.MinValue, 0.0)]
    [InlineData(3, -0.5)]
    [InlineData(3, double.NaN)]
    [InlineData(3, double.PositiveInfinity)]
    [InlineData(3, double.NegativeInfinity)]
    public void A_record_holding_values_no_game_writes_is_kept_aside_as_damaged_and_a_fresh_record_starts(int level, double coin)
    {
        var store = new MemoryPreferenceStore();
        var entry = Entry(level, coin);
        store.SetString(Key, entry);
        using var game = Game(store);

        var d = StorageManager.ins!.RuntimeStorageData;
        Assert.Equal((0, 0.0), (d.CleardLevel, d.Coin));
        Assert.Equal(entry, store.GetString($"{Key}.damaged-{Seconds(Start)}"));
        Assert.Single(game.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The save could not be read"));
        // Besides the warning in the log, the player gets exactly one notice.
        Assert.Contains("could not be read", Assert.Single(game.Runtime.Services.Notices.All));
    }

    /// <summary>
    /// The accepted edges of the ranges refused above, zero included. The level 300 does not fit in
    /// one byte, and double.Epsilon would turn into 0 if the coins passed through a float on the
    /// way.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(int.MaxValue, double.MaxValue)]
    [InlineData(300, double.Epsilon)]
    public void Extreme_values_a_game_could_have_written_load_as_they_are(int level, double coin)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(Key, Entry(level, coin));
        using var game = Game(store);
        var d = StorageManager.ins!.RuntimeStorageData;
        Assert.Equal((level, coin), (d.CleardLevel, d.Coin));
        Assert.Empty(game.Runtime.Services.Notices.All);
    }

    [Fact]
    public void The_record_lives_under_the_key_the_app_settings_name()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("elsewhere.key", Entry(9, 4));
        using var game = new HeadlessHost(_ =>
        {
            // The key is set before the storage manager is added, so it is in place whenever that
            // manager comes to load.
            new GameObject("AppManager").AddComponent<AppManager>().StorageKey = "elsewhere.key";
            new GameObject("StorageManager").AddComponent<StorageManager>();
        }, new Services { Preferences = store }, startTime: Start);

        var storage = StorageManager.ins!;
        Assert.Equal(9, storage.RuntimeStorageData.CleardLevel);
        storage.RuntimeStorageData.CleardLevel = 10;
        storage.SaveRuntimeSaveData();
        // Neither the load nor the save may touch the default key once another one is set.
        Assert.False(store.HasKey(Key));
        Assert.Equal(10, StorageData.Decode(Convert.FromBase64String(store.GetString("elsewhere.key")!)).CleardLevel);
    }

    [Fact]
    public void Saves_that_keep_failing_tell_the_player_once_what_failed_and_that_the_last_save_is_kept()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        using var game = Game(store);
        // Comes after the launch has stored its first record, so there is a last save to keep and
        // only the three saves below are blocked.
        Directory.CreateDirectory(store.TempPath);
        var storage = StorageManager.ins!;
        for (int i = 0; i < 3; i++)
        {
            storage.RuntimeStorageData.Coin = i + 1;
            storage.SaveRuntimeSaveData();
        }
        var notice = Assert.Single(game.Runtime.Services.Notices.All);
        Assert.StartsWith("Progress cannot be saved (", notice);
        Assert.EndsWith("Your last save is kept as it was.", notice);
        // In the log too, one warning for the reason; the failures after it are kept as info.
        Assert.Equal(1, game.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("The save could not be written")));
        Assert.Equal(3, game.Runtime.Log.Entries.Count(e => e.Message.StartsWith("The save could not be written")));
    }
}
