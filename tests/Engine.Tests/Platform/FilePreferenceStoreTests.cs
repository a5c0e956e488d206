using System.Text;

namespace TunnelSwing.Engine.Tests.Platform;

public class FilePreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_reopen_including_awkward_text()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetString("save", "QUJD+/==");
        store.SetString("odd \"key\"\n", "tab\t, quote \", back\\slash, é, 🙂");
        store.Save();

        var again = new FilePreferenceStore(dir.Path);
        Assert.Equal("QUJD+/==", again.GetString("save"));
        Assert.Equal("tab\t, quote \", back\\slash, é, 🙂", again.GetString("odd \"key\"\n"));
        Assert.Empty(again.Warnings);
        again.DeleteKey("save");
        again.Save();
        Assert.False(new FilePreferenceStore(dir.Path).HasKey("save"));
    }

    [Fact]
    public void Saving_without_a_change_writes_nothing()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.Save();
        Assert.False(File.Exists(store.FilePath));
        store.SetString("k", "v");
        store.Save();
        store.SetString("k", "v");
        store.Save();
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_save_does_not_replace_the_old_file()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetString("save", "old");
        store.Save();
        // What a power cut halfway through the next save leaves behind.
        File.WriteAllText(store.TempPath, "{\"save\": \"ne");

        var reopened = new FilePreferenceStore(dir.Path);
        Assert.Equal("old", reopened.GetString("save"));
        Assert.Empty(reopened.Warnings);
        reopened.SetString("save", "new");
        reopened.Save();
        Assert.Equal("new", new FilePreferenceStore(dir.Path).GetString("save"));
    }

    [Fact]
    public void A_save_the_disk_refuses_keeps_the_old_file_and_can_be_retried()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetString("save", "old");
        store.Save();
        // A directory where the temporary file should go makes the write fail before anything is replaced.
        Directory.CreateDirectory(store.TempPath);
        store.SetString("save", "new");
        Assert.ThrowsAny<IOException>(store.Save);
        Assert.Equal("old", new FilePreferenceStore(dir.Path).GetString("save"));

        Directory.Delete(store.TempPath);
        store.Save();
        Assert.Equal("new", new FilePreferenceStore(dir.Path).GetString("save"));
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "cut short", "{\"save\": \"QUJD"u8.ToArray() },
        { "not json", "hello"u8.ToArray() },
        { "an array", "[\"a\"]"u8.ToArray() },
        { "a number value", "{\"save\": 3}"u8.ToArray() },
        { "a nested object", "{\"save\": {\"a\": \"b\"}}"u8.ToArray() },
        { "text after the object", "{\"save\": \"a\"} {}"u8.ToArray() },
        { "a key twice", "{\"save\": \"a\", \"save\": \"b\"}"u8.ToArray() },
        { "not utf-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'"', (byte)'"', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_unchanged_and_the_store_starts_empty(string what, byte[] content)
    {
        _ = what;
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        File.WriteAllBytes(path, content);

        var store = new FilePreferenceStore(dir.Path);

        Assert.False(store.HasKey("save"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.damaged-*.json"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(aside, Assert.Single(store.Warnings));
        Assert.False(File.Exists(path));

        store.SetString("save", "fresh");
        store.Save();
        Assert.Equal("fresh", new FilePreferenceStore(dir.Path).GetString("save"));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        File.WriteAllText(path, "first");
        _ = new FilePreferenceStore(dir.Path);
        File.WriteAllText(path, "second");
        _ = new FilePreferenceStore(dir.Path);
        var kept = Directory.GetFiles(dir.Path, "prefs.damaged-*.json").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(FilePreferenceStore.FileName), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"k\":\"v\"}")]);
        var store = new FilePreferenceStore(dir.Path);
        Assert.Equal("v", store.GetString("k"));
        Assert.Empty(store.Warnings);
    }
}
