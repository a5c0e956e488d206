using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.storage;

public class StorageManagerTests
{
    const string Key = AppManager.StoreIdentifier;
    static readonly DateTime Start = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);

    static HeadlessHost Game(IPreferenceStore store, float frameTime = 1f / 60f) =>
        new(_ =>
        {
            new GameObject("AppManager").AddComponent<AppManager>();
            new GameObject("StorageManager").AddComponent<StorageManager>();
        }, new Services { Preferences = store }, frameTime: frameTime, startTime: Start);

    static StorageData Stored(IPreferenceStore store) => StorageData.Decode(Convert.FromBase64String(store.GetString(Key)!));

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
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void The_stored_entry_is_one_line_of_standard_padded_base64()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        var text = store.GetString(Key)!;
        Assert.Matches("^[A-Za-z0-9+/]*={0,2}$", text);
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
        game.Clock.Advance(TimeSpan.FromSeconds(90));
        storage.SaveRuntimeSaveData();
        Assert.Equal(Seconds(Start) + 90, Stored(store).TimeStamp);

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
        Assert.Equal(60f, storage.GameElapsed);
        Assert.Equal(before, store.SaveCount);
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
        old.SaveRuntimeSaveData();
        old.RuntimeReset();
        var fresh = Stored(store);
        Assert.Equal((0.0, 0, "HeroA"), (fresh.Coin, fresh.CleardLevel, fresh.SelectedSkin));
        Assert.Equal(["HeroA"], fresh.HaveSkins);
        Assert.True(old == null);
        Assert.Equal(0, StorageManager.ins!.RuntimeStorageData.CleardLevel);
    }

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
        Assert.Equal(0, Stored(store).CleardLevel);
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
            Directory.CreateDirectory(store.TempPath);
            storage.RuntimeStorageData.Coin = 99;
            storage.SaveRuntimeSaveData();
            Assert.Contains(game.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The save could not be written"));
        }
        Assert.Equal(5, Stored(new FilePreferenceStore(dir.Path)).Coin);
    }

    [Fact]
    public void The_clock_is_the_local_time_counted_from_1970_without_a_time_zone()
    {
        var store = new MemoryPreferenceStore();
        using var game = Game(store);
        game.Clock.Now = new DateTime(1970, 1, 2, 0, 0, 1, 999, DateTimeKind.Local);
        Assert.Equal(86401, StorageManager.GetUnixTime());
        game.Clock.Now = new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Local);
        Assert.Equal(0, StorageManager.GetUnixTime());
    }
}
