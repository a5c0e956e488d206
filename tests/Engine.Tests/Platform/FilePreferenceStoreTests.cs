/*
 * Checks the JSON preference store against real files: values that must survive a reopen, saves
 * that fail partway, and damaged or foreign entries where the save belongs. The constructor reads
 * the file, SetString and DeleteKey change what is held, and Save writes a temporary file that
 * then takes the place of the old one. Tests often open a second store on the same folder, because
 * only that shows what reached the disk. An entry that cannot be used is moved aside with a
 * warning and the store starts empty; if it cannot be moved, the store refuses to save.
 */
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
        // Quotes, the backslash, the tab and the line break need escaping in JSON, in keys as much
        // as in values; the last two characters take more than one byte in UTF-8.
        store.SetString("odd \"key\"\n", "tab\t, quote \", back\\slash, é, 🙂");
        store.Save();

        var again = new FilePreferenceStore(dir.Path);
        Assert.Equal("QUJD+/==", again.GetString("save"));
        Assert.Equal("tab\t, quote \", back\\slash, é, 🙂", again.GetString("odd \"key\"\n"));
        Assert.Empty(again.Warnings);
        again.DeleteKey("save");
        // A deletion has to count as a change, or this save would write nothing and the next store
        // would still find the key.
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
        // Three saves but one write: the first had nothing set, and the third found "k" set to the
        // value it already had.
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
        // The leftover must not block later saves either, though they use the same temporary path.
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
        // Nothing is set again before this call. A failed save must leave the change pending, or
        // the retry would find nothing to write.
        store.Save();
        Assert.Equal("new", new FilePreferenceStore(dir.Path).GetString("save"));
    }

    /// <summary>
    /// Each case breaks a rule of the format: one object, string values, no repeated key, nothing
    /// after it, valid UTF-8. The array, the number and the nested object are valid JSON, so
    /// parsing without an error is not enough to accept a file.
    /// </summary>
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
        // Compared as bytes, since decoding to text could hide a change in the case that is not
        // UTF-8.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(aside, Assert.Single(store.Warnings));
        Assert.False(File.Exists(path));

        store.SetString("save", "fresh");
        store.Save();
        Assert.Equal("fresh", new FilePreferenceStore(dir.Path).GetString("save"));
        // The later save must leave the kept copy alone.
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
        // The file listing promises no order, so the contents are sorted before they are compared.
        var kept = Directory.GetFiles(dir.Path, "prefs.damaged-*.json").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        using var dir = new TempFolder();
        // The three leading bytes are the UTF-8 byte order mark, which is not part of the JSON. A
        // store that did not skip them would move a sound file aside.
        File.WriteAllBytes(dir.File(FilePreferenceStore.FileName), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"k\":\"v\"}")]);
        var store = new FilePreferenceStore(dir.Path);
        Assert.Equal("v", store.GetString("k"));
        Assert.Empty(store.Warnings);
    }

    // What the player or a tester may leave where the save belongs. Each makes what it names at the given path.
    public static TheoryData<string> NotSaveFiles => new() { "a folder", "a pipe", "a link to an endless device", "a link to nothing", "a link to a folder", "an oversize file" };

    /// <summary>
    /// The folder parameter is where the links' targets are named, beside the save. A name without
    /// a case plants nothing, and the test then fails because no entry was moved aside.
    /// </summary>
    static void Plant(string what, string path, string folder)
    {
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "mine");
                break;
            case "a pipe": TempFolder.MakeFifo(path); break;
            case "a link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to nothing": File.CreateSymbolicLink(path, Path.Combine(folder, "gone.json")); break;
            case "a link to a folder":
                Directory.CreateDirectory(Path.Combine(folder, "elsewhere"));
                Directory.CreateSymbolicLink(path, Path.Combine(folder, "elsewhere"));
                break;
            case "an oversize file":
                // Valid JSON, so size is the only thing wrong with it.
                File.WriteAllText(path, "{\"save\": \"" + new string('A', (int)FilePreferenceStore.MaxFileBytes) + "\"}");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(NotSaveFiles))]
    public async Task Something_that_is_not_a_save_file_is_moved_aside_unread_and_saving_works_again(string what)
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        Plant(what, path, dir.Path);
        var entry = new FileInfo(path);
        // Recorded before the store opens, because the entry then leaves this path. Length is
        // asked for only in the oversize case, since FileInfo.Length throws for a folder.
        var before = (entry.Attributes, entry.LinkTarget, Length: what == "an oversize file" ? entry.Length : 0);
        var notices = new PlayerNotices();

        // A pipe with no writer would hold the open for ever; the deadline turns that into a failure.
        var opening = Task.Run(() => new FilePreferenceStore(dir.Path, notices));
        FilePreferenceStore store;
        try
        {
            store = await opening.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            // Opening the pipe for writing gives the stuck reader its other end, so its thread is
            // let go before the test fails.
            if (what == "a pipe") using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            throw new Xunit.Sdk.XunitException($"opening with {what} in place of the save did not finish");
        }

        Assert.False(store.HasKey("save"));
        // GetFiles would miss the folder case, where the entry moved aside is a directory.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, "prefs.damaged-*.json"));
        Assert.Contains(aside, Assert.Single(store.Warnings));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(notices.All));
        // The very entry is kept: same kind, same link, same contents.
        var kept = new FileInfo(aside);
        Assert.Equal(before, (kept.Attributes, kept.LinkTarget, what == "an oversize file" ? kept.Length : 0));
        if (what == "a folder") Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "inside.txt")));

        store.SetString("save", "fresh");
        store.Save();
        var reopened = new FilePreferenceStore(dir.Path);
        Assert.Equal("fresh", reopened.GetString("save"));
        Assert.Empty(reopened.Warnings);
    }

    [Fact]
    public void A_save_past_the_size_bound_is_refused_and_the_file_before_it_kept()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetString("save", "old");
        store.Save();
        byte[] before = File.ReadAllBytes(store.FilePath);

        // Written, the next start would refuse it as far too large.
        store.SetString("other", new string('A', (int)FilePreferenceStore.MaxFileBytes));
        // The value alone is as long as the bound, so the keys, the quotes and the older value
        // take the save past it.
        var e = Assert.Throws<IOException>(store.Save);
        Assert.StartsWith("the save would be ", e.Message);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
    }

    [Fact]
    public void A_file_just_under_the_size_bound_is_read()
    {
        using var dir = new TempFolder();
        // Written back with the version first, indented, it still fits the bound: 38 bytes beside the value.
        var value = new string('A', (int)FilePreferenceStore.MaxFileBytes - 64);
        // This file has 12 bytes beside the value, which puts it 52 under the bound. Written back
        // with 38 beside the value, it would be 26 under.
        File.WriteAllText(dir.File(FilePreferenceStore.FileName), "{\"save\": \"" + value + "\"}");
        var store = new FilePreferenceStore(dir.Path);
        Assert.Empty(store.Warnings);
        Assert.Equal(value, store.GetString("save"));
    }

    [Theory]
    [InlineData("Created")]
    [InlineData("HalfWritten")]
    [InlineData("Written")]
    public void A_save_interrupted_at_any_step_leaves_the_previous_file_whole(string stepName)
    {
        var step = Enum.Parse<FilePreferenceStore.SaveStep>(stepName);
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetString("save", "old");
        store.Save();
        byte[] previous = File.ReadAllBytes(store.FilePath);

        // A crash or a full disk at that step: the save fails there.
        store.AtSaveStep = s => { if (s == step) throw new IOException("No space left on device", 28); };
        store.SetString("save", "new " + new string('x', 4000));
        // Throws accepts only the exact type, so the failure has to reach the caller as it was
        // thrown and not wrapped in another exception.
        Assert.Throws<IOException>(store.Save);

        Assert.Equal(previous, File.ReadAllBytes(store.FilePath));
        Assert.False(File.Exists(store.TempPath), "the broken temporary file is removed");
        var reopened = new FilePreferenceStore(dir.Path);
        Assert.Equal("old", reopened.GetString("save"));
        Assert.Empty(reopened.Warnings);

        // With the hook gone, the same store saves the value it still holds, without it being set
        // again.
        store.AtSaveStep = null;
        store.Save();
        Assert.StartsWith("new ", new FilePreferenceStore(dir.Path).GetString("save"));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_path_does_not_redirect_the_save()
    {
        using var dir = new TempFolder();
        using var other = new TempFolder();
        var victim = other.File("victim.txt");
        File.WriteAllText(victim, "not yours");
        var store = new FilePreferenceStore(dir.Path);
        File.CreateSymbolicLink(store.TempPath, victim);

        store.SetString("save", "mine");
        store.Save();

        Assert.Equal("not yours", File.ReadAllText(victim));
        // Had the planted link been moved into place, the save itself would now be a link to the
        // victim.
        Assert.Null(new FileInfo(store.FilePath).LinkTarget);
        Assert.Equal("mine", new FilePreferenceStore(dir.Path).GetString("save"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_left_as_it_is_and_never_written_over()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        File.WriteAllText(path, "{ damaged");
        // Moving an entry aside changes the folder, so a read-only folder makes the move fail. The
        // damaged file has to be written first.
        dir.MakeReadOnly(dir.Path);
        var notices = new PlayerNotices();

        var store = new FilePreferenceStore(dir.Path, notices);

        Assert.NotNull(store.SaveRefusal);
        Assert.Contains("left as it is", Assert.Single(store.Warnings));
        Assert.Contains("left untouched", Assert.Single(notices.All));
        // Setting a value is still allowed; the refusal comes at Save, and the damaged text must
        // be unchanged after it.
        store.SetString("save", "fresh");
        Assert.Throws<SaveRefusedException>(store.Save);
        Assert.Equal("{ damaged", File.ReadAllText(path));
    }
}
