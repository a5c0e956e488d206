/*
 * Checks how FilePreferenceStore stamps its JSON file with the version of the game that wrote it,
 * and how it treats a file whose stamp is newer than the running game. Each file test works in its
 * own temporary folder: it opens a store with an explicit version, sets a value, saves, then reads
 * the raw text or opens a second store to see what really reached the disk. The ordering rule
 * behind it, GameVersion.IsNewer, is checked on its own without any file.
 */
using System.Text.Json;

namespace TunnelSwing.Engine.Tests.Platform;

/// <summary>The save file records which version of the game wrote it, and an older game never loses a newer one's file.</summary>
public class SaveVersionTests
{
    static string Written(string folder, string name = FilePreferenceStore.FileName) => File.ReadAllText(Path.Combine(folder, name));

    /// <summary>
    /// Parses the raw file instead of asking a store, so a stamp kept only in memory would not
    /// pass. A file without the key gives null.
    /// </summary>
    static string? VersionIn(string json) =>
        JsonDocument.Parse(json).RootElement.TryGetProperty(FilePreferenceStore.VersionKey, out var v) ? v.GetString() : null;

    [Theory]
    [InlineData("1.0.1", "1.0.0", true)]
    [InlineData("1.1.0", "1.0.9", true)]
    [InlineData("2.0.0", "1.10.3", true)]
    [InlineData("1.10.0", "1.9.0", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.0", "1.0.1", false)]
    [InlineData("0.9", "1.0.0", false)]
    [InlineData("1.0", "1.0.0", false)]
    [InlineData("1.0.0.1", "1.0.0", true)]
    // A pre-release comes before its release; build details do not count.
    [InlineData("1.0.0", "1.0.0-beta", true)]
    [InlineData("1.0.0-beta", "1.0.0", false)]
    [InlineData("1.0.0-rc", "1.0.0-beta", true)]
    [InlineData("1.0.0+abc123", "1.0.0", false)]
    // Not a version this game could have written: treated as newer, so it is kept.
    [InlineData("", "1.0.0", true)]
    [InlineData("banana", "1.0.0", true)]
    [InlineData("1..0", "1.0.0", true)]
    [InlineData("1.0.0-", "1.0.0", true)]
    public void Versions_are_ordered_by_their_numbers(string other, string than, bool newer)
    {
        Assert.Equal(newer, GameVersion.IsNewer(other, than));
    }

    [Fact]
    public void Each_save_records_the_version_that_wrote_it_outside_the_values()
    {
        using var dir = new TempFolder();
        // The version is given by hand, so the expected stamps do not change with the version of
        // the build under test.
        var store = new FilePreferenceStore(dir.Path, version: "1.4.0");
        store.SetString("save", "QUJD");
        store.Save();
        Assert.Equal("1.4.0", VersionIn(Written(dir.Path)));

        var later = new FilePreferenceStore(dir.Path, version: "1.5.0");
        // SavedBy is the stamp found when the file was opened, not the version of the store that
        // reads it.
        Assert.Equal("1.4.0", later.SavedBy);
        // The stamp sits beside the values in the same JSON object, yet the store must not offer
        // it as one of them.
        Assert.False(later.HasKey(FilePreferenceStore.VersionKey));
        Assert.Equal("QUJD", later.GetString("save"));
        later.SetString("save", "REVG");
        later.Save();
        Assert.Equal("1.5.0", VersionIn(Written(dir.Path)));
        // An older version's file is simply carried forward.
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Empty(later.Warnings);
    }

    [Fact]
    public void A_save_from_before_versions_were_recorded_reads_and_is_written_over_in_place()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(FilePreferenceStore.FileName), "{\n  \"save\": \"QUJD\"\n}\n");
        var notices = new PlayerNotices();
        var store = new FilePreferenceStore(dir.Path, notices, version: "1.0.0");
        // A file with no stamp gives a null SavedBy and counts as old. That differs from a stamp
        // that is present but unreadable, which counts as newer and is kept.
        Assert.Equal(("QUJD", (string?)null), (store.GetString("save"), store.SavedBy));
        store.SetString("save", "REVG");
        store.Save();
        Assert.Equal(("1.0.0", "REVG"), (VersionIn(Written(dir.Path)), new FilePreferenceStore(dir.Path).GetString("save")));
        // One file means that no copy was set aside for the unstamped save.
        Assert.Single(Directory.GetFiles(dir.Path));
        Assert.Empty(notices.All);
    }

    [Fact]
    public void A_newer_versions_save_is_read_and_copied_aside_whole_before_the_first_write_over_it()
    {
        using var dir = new TempFolder();
        // The third key stands for something this version knows nothing of. The text is held in a
        // variable so that the copy can be compared with it character by character.
        string newer = "{\n  \"version\": \"2.1.0\",\n  \"save\": \"QUJD\",\n  \"added later\": \"x\"\n}\n";
        File.WriteAllText(dir.File(FilePreferenceStore.FileName), newer);
        var notices = new PlayerNotices();
        var store = new FilePreferenceStore(dir.Path, notices, version: "1.0.0");

        Assert.Equal(("QUJD", "x", "2.1.0"), (store.GetString("save"), store.GetString("added later"), store.SavedBy));
        Assert.Contains("newer version of the game (2.1.0)", Assert.Single(notices.All));
        // Reading it wrote nothing.
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));

        store.SetString("save", "REVG");
        store.Save();
        // The copy is made by Save, not by opening or SetString, and its name carries the version
        // read from the old file.
        Assert.Equal(dir.File("prefs.version-2.1.0.json"), store.NewerFileKept);
        // Comparing the whole text shows that the copy keeps the unknown key and even the spacing,
        // which a file rewritten from parsed values might lose.
        Assert.Equal(newer, Written(dir.Path, "prefs.version-2.1.0.json"));
        Assert.Equal("1.0.0", VersionIn(Written(dir.Path)));

        // Kept once: the file in place is this version's own from now on.
        store.SetString("save", "R0hJ");
        store.Save();
        // The file in place and one copy. A copy made again by the second save would make three.
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
        var reopened = new FilePreferenceStore(dir.Path, version: "1.0.0");
        Assert.Equal(("R0hJ", "1.0.0"), (reopened.GetString("save"), reopened.SavedBy));
        Assert.Empty(reopened.Warnings);
    }

    /// <summary>
    /// The first two versions hold a slash and so cannot go into a file name; they become
    /// "unknown". The third is usable, but its name is taken by the earlier copy, so the new one
    /// gets "-2" instead of replacing it.
    /// </summary>
    [Theory]
    [InlineData("../../elsewhere", "prefs.version-unknown.json")]
    [InlineData("9.0.0/x", "prefs.version-unknown.json")]
    [InlineData("3.0.0", "prefs.version-3.0.0-2.json")]
    public void The_kept_copy_stays_in_the_folder_under_a_name_of_its_own(string version, string kept)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.version-3.0.0.json"), "an earlier copy");
        File.WriteAllText(dir.File(FilePreferenceStore.FileName), $"{{\"version\": \"{version}\", \"save\": \"QUJD\"}}");
        var store = new FilePreferenceStore(dir.Path, version: "1.0.0");
        store.SetString("save", "REVG");
        store.Save();
        Assert.Equal(dir.File(kept), store.NewerFileKept);
        Assert.Contains("QUJD", Written(dir.Path, kept));
        Assert.Equal("an earlier copy", Written(dir.Path, "prefs.version-3.0.0.json"));
        // The earlier copy, the new copy and the file in place. A copy written outside the folder
        // would leave only two here.
        Assert.Equal(3, Directory.GetFiles(dir.Path).Length);
    }
}
