/*
 * Checks how a data folder is taken and released, with a lock file that keeps a second game out,
 * and what is left when the folder or its lock cannot be written. Acquire throws when another
 * owner holds the folder; when only writing is impossible it returns the folder with the reason in
 * WriteProblem. Preferences opened from such a folder can be read, but saving them throws. Both
 * owners live in one process here, so the lock has to hold between two opens and not just between
 * two processes.
 */
namespace TunnelSwing.Engine.Tests.Platform;

public class DataFolderTests
{
    [Fact]
    public void Only_one_owner_at_a_time_and_the_folder_is_free_again_after_release()
    {
        using var dir = new TempFolder();
        // Neither level exists yet, so Acquire has to create both.
        var folder = Path.Combine(dir.Path, "nested", "data");
        var first = DataFolder.Acquire(folder);
        Assert.True(Directory.Exists(folder));

        var refused = Assert.Throws<DataFolderException>(() => DataFolder.Acquire(folder));
        Assert.Contains("already running", refused.Message);
        Assert.Contains(folder, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);

        first.Dispose();
        using var second = DataFolder.Acquire(folder);
        Assert.Equal(folder, second.Path);
    }

    [Fact]
    public void A_read_only_folder_is_opened_without_saving_and_says_so_not_that_another_game_runs()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(folder);
        // Has to be written before the folder is made read-only.
        File.WriteAllText(Path.Combine(folder, FilePreferenceStore.FileName), "{\"save\": \"level 7\"}");
        dir.MakeReadOnly(folder);
        var notices = new PlayerNotices();

        using var data = DataFolder.Acquire(folder);
        var store = data.OpenPreferences(notices);

        Assert.Equal("permission denied", data.WriteProblem);
        Assert.Equal("level 7", store.GetString("save"));
        Assert.Equal(PlayerNotices.CannotSave("permission denied"), Assert.Single(notices.All));
        // The new value is accepted in memory; it is Save that throws.
        store.SetString("save", "level 8");
        Assert.ThrowsAny<IOException>(store.Save);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_written_still_keeps_a_second_game_out()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "data");
        // Taking the folder once and letting it go leaves the lock file behind, so there is one to
        // make read-only.
        DataFolder.Acquire(folder).Dispose();
        dir.MakeReadOnly(Path.Combine(folder, DataFolder.LockFileName));
        dir.MakeReadOnly(folder);

        using var first = DataFolder.Acquire(folder);
        // Saving is impossible, yet the lock is held: the second Acquire below is refused instead
        // of opening without saving.
        Assert.NotNull(first.WriteProblem);
        var refused = Assert.Throws<DataFolderException>(() => DataFolder.Acquire(folder));
        Assert.Contains("already running", refused.Message);
    }

    [Fact]
    public void A_link_in_place_of_the_lock_file_is_no_lock_is_never_opened_and_letting_go_never_throws()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(folder);
        var lockPath = Path.Combine(folder, DataFolder.LockFileName);
        // Followed, every write to it would fail as on a full disk.
        File.CreateSymbolicLink(lockPath, "/dev/full");

        var data = DataFolder.Acquire(folder);
        Assert.Equal("the data folder's lock file tunnelswing.lock is a link, not a plain file", data.WriteProblem);
        // No lock was taken, so none keeps a second game out; each plays without saving.
        using (var second = DataFolder.Acquire(folder)) Assert.Equal(data.WriteProblem, second.WriteProblem);
        // There is no lock to release here, and Dispose must neither throw nor remove the link,
        // whose target is read back next.
        data.Dispose();
        Assert.Equal("/dev/full", new FileInfo(lockPath).LinkTarget);
    }

    /// <summary>The open itself refuses a link, for one that appears after the look at the entry: the call below
    /// is the one made after that look.</summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Opening_an_existing_lock_file_never_follows_a_link()
    {
        using var dir = new TempFolder();
        var players = Path.Combine(dir.Path, "notes.txt");
        File.WriteAllText(players, "mine");
        var lockPath = Path.Combine(dir.Path, DataFolder.LockFileName);
        File.CreateSymbolicLink(lockPath, players);

        // Reading and writing opens must both turn the link down. The answer is null with the
        // reason in inPlace, not an exception.
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            Assert.Null(LockFile.OpenUnix(lockPath, access, out var inPlace));
            Assert.Equal("a link", inPlace);
        }
        Assert.Equal("mine", File.ReadAllText(players));
        // This is the file the link pointed to, opened by its own path, so what was refused above
        // was the link and not the file.
        using (var held = LockFile.OpenUnix(players, FileAccess.ReadWrite, out _))
        {
            // A plain file is opened and locked: a second open is refused as held (EWOULDBLOCK, 11 on Linux, 35 on macOS).
            Assert.NotNull(held);
            Assert.Contains(Assert.Throws<IOException>(() => LockFile.OpenUnix(players, FileAccess.ReadWrite, out _)).HResult, new[] { 11, 35 });
        }
    }
}
