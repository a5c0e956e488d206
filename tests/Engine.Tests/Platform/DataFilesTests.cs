/*
 * Checks a store of small named files against a real temporary folder: how a write replaces a
 * file, what is refused without the folder's lock, what happens when something else stands where a
 * file belongs, and which names are taken. The tests act through the store and then look at the
 * disk with File and Directory, so a result does not rest on the store's own word alone. The last
 * test touches no files: it follows a key press through two steps of the runtime.
 */
namespace TunnelSwing.Engine.Tests.Platform;

public class DataFilesTests
{
    /// <summary>
    /// Byte limit handed to Read. The contents written here are a few bytes long, while the 50 MB
    /// case is far past it.
    /// </summary>
    const int Max = 1000;

    [Fact]
    public void A_write_replaces_the_file_whole_makes_its_folder_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        var files = new FolderDataFiles(Path.Combine(dir.Path, "ghosts"));
        // With nothing written yet, a read gives null and a listing is empty; neither throws.
        Assert.Null(files.Read("a.ghost", Max));
        Assert.Empty(files.List());
        files.Write("a.ghost", [1, 2, 3]);
        // Shorter than the first write on purpose to the check: writing over the old bytes without
        // cutting the file would leave 4, 5, 3.
        files.Write("a.ghost", [4, 5]);
        Assert.Equal([4, 5], files.Read("a.ghost", Max));
        Assert.Equal(["a.ghost"], Directory.GetFiles(files.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Files_of_a_folder_without_its_lock_are_read_and_never_written()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "ghosts");
        new FolderDataFiles(folder).Write("a.ghost", [1, 2, 3]);
        // Taken before Touch and the refused calls, so the comparison at the end shows that none
        // of them changed the file's time.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(folder, "a.ghost"));
        var files = new FolderDataFiles(folder) { WriteRefusal = "no lock" };

        Assert.Equal([1, 2, 3], files.Read("a.ghost", Max));
        // Marking it used is left out rather than failing: the file is no less readable for it.
        files.Touch("a.ghost");
        Assert.Equal("no lock", Assert.Throws<DataFileException>(() => files.Write("a.ghost", [4])).Message);
        Assert.Throws<DataFileException>(() => files.Write("b.ghost", [4]));
        Assert.Throws<DataFileException>(() => files.SetAside("a.ghost"));
        Assert.Throws<DataFileException>(() => files.Delete("a.ghost"));
        // Lists folders as well as files, so a b.ghost, a temporary file or a copy set aside would
        // show up as a second entry.
        Assert.Equal(["a.ghost"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "a.ghost")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(folder, "a.ghost")));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_path_is_not_written_through()
    {
        using var dir = new TempFolder();
        var files = new FolderDataFiles(dir.Path);
        var outside = Path.Combine(dir.Path, "outside.txt");
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(Path.Combine(dir.Path, "a.ghost.tmp"), outside);
        files.Write("a.ghost", [7]);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal([7], files.Read("a.ghost", Max));
    }

    /// <summary>
    /// Each action makes its entry at the path it is given. SetLength gives the big file its size
    /// without writing 50 MB, and /dev/zero has no end, so a read that waited for one would not
    /// return.
    /// </summary>
    public static TheoryData<string, Action<string>> NotAFile() => new()
    {
        { "a folder", path => Directory.CreateDirectory(path) },
        { "empty", path => File.WriteAllBytes(path, []) },
        { "50 MB", path => { using var f = File.Create(path); f.SetLength(50L << 20); } },
        { "a link to a device", path => File.CreateSymbolicLink(path, "/dev/zero") },
        { "a link to nothing", path => File.CreateSymbolicLink(path, path + ".gone") },
    };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public void What_is_not_a_small_regular_file_is_refused_unread_and_can_be_set_aside(string what, Action<string> make)
    {
        using var dir = new TempFolder();
        var files = new FolderDataFiles(dir.Path);
        make(Path.Combine(dir.Path, "a.ghost"));
        var e = Assert.Throws<DataFileException>(() => files.Read("a.ghost", Max));
        Assert.Null(e.InnerException);
        string aside = files.SetAside("a.ghost");
        Assert.StartsWith("a.damaged-", aside);
        Assert.EndsWith(".ghost", aside);
        // LinkTarget looks at the link itself and not at what it points to, so a link to nothing
        // still counts as an entry, here and under its new name.
        Assert.False(Path.Exists(Path.Combine(dir.Path, "a.ghost")) || new FileInfo(Path.Combine(dir.Path, "a.ghost")).LinkTarget is not null, what);
        Assert.True(Path.Exists(Path.Combine(dir.Path, aside)) || new FileInfo(Path.Combine(dir.Path, aside)).LinkTarget is not null, what);
    }

    [Fact]
    public void Setting_aside_twice_in_a_second_keeps_both()
    {
        using var dir = new TempFolder();
        var files = new FolderDataFiles(dir.Path);
        files.Write("a.ghost", [1]);
        string first = files.SetAside("a.ghost");
        files.Write("a.ghost", [2]);
        string second = files.SetAside("a.ghost");
        // Two moves within one second would get the same name if it came from the time alone, and
        // the second could then replace the first.
        Assert.NotEqual(first, second);
        Assert.Equal([1], File.ReadAllBytes(Path.Combine(dir.Path, first)));
        Assert.Equal([2], File.ReadAllBytes(Path.Combine(dir.Path, second)));
    }

    [Theory]
    [InlineData("../prefs.json")]
    [InlineData("a/b.ghost")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("a b.ghost")]
    public void Only_plain_names_are_taken(string name)
    {
        using var dir = new TempFolder();
        IDataFiles[] stores = [new FolderDataFiles(dir.Path), new MemoryDataFiles()];
        foreach (var files in stores)
        {
            Assert.Throws<ArgumentException>(() => files.Write(name, [1]));
            Assert.Throws<ArgumentException>(() => files.Read(name, Max));
        }
        // The names are refused before anything is created, even the folder "a" that "a/b.ghost"
        // would need.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void A_key_is_seen_by_the_frame_after_it_came_and_by_no_other()
    {
        using var runtime = new Runtime();
        runtime.Keys.Press('r');
        // A press waits for the next Step. It then answers to 'R' although 'r' was pressed, and
        // the step after that clears it.
        Assert.False(runtime.Keys.anyKeyDown);
        runtime.Step(1 / 60f);
        Assert.True(runtime.Keys.GetKeyDown('R'));
        Assert.False(runtime.Keys.GetKeyDown('Q'));
        runtime.Step(1 / 60f);
        Assert.False(runtime.Keys.anyKeyDown);
    }
}
