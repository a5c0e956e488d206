/*
 * Starts the built game as a separate process on a prepared data folder, then inspects its exit
 * code, JSON summary, warnings and the files left behind. A test lays out the folder, often with a
 * save record built byte by byte by Record, calls Simulate, and reads the preferences file back
 * with Prefs. Two frames are too few to clear a level, so levelStart tells which save was loaded:
 * cleared level plus one, or 1 for a fresh game. Across these tests bad data costs a warning, not
 * a failed start, and what the player had is kept. Several cases rely on Unix pipes, links,
 * devices or permissions.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace TunnelSwing.App.Tests;

/// <summary>The executable itself on data folders a player or a hostile tester could leave behind.</summary>
public sealed class SaveFolderTests
{
    /// <summary>
    /// The property of the preferences file that holds the save record. The tests also build the
    /// names of related entries from it, such as the one with ".damaged-" appended.
    /// </summary>
    const string Key = Game.AppManager.StoreIdentifier;

    sealed record Result(int Code, string Out, string Error)
    {
        /// <summary>
        /// Dropping empty entries means the final newline does not count as a line, so
        /// Assert.Single can demand exactly one warning.
        /// </summary>
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        /// <summary>
        /// Parses the output anew at each use and throws if it is not JSON, which is why tests
        /// assert the exit code first: a failed start then shows its error text instead of a parse
        /// error. The clone does not depend on the document it came from.
        /// </summary>
        public JsonElement Summary => JsonDocument.Parse(Out).RootElement.Clone();
    }

    /// <summary>`tunnelswing simulate --frames 2 --json --data-dir DIR`, with a deadline.</summary>
    /// <param name="asPlayer">Run as an ordinary user, for whom file permissions hold: as root, the user nobody
    /// (the folder is handed over to it).</param>
    static Result Simulate(string dataDir, bool asPlayer = false)
    {
        // Permission bits do not hold root back, so a test about them would prove nothing when run
        // as root. In that case setpriv starts dotnet as nobody; any other user already counts as
        // an ordinary player.
        var info = new ProcessStartInfo(asPlayer && Environment.UserName == "root" ? "setpriv" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (info.FileName == "setpriv")
        {
            // These arguments must come before the game's own: setpriv reads its options first and
            // runs the rest, from "dotnet" on, as the command.
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "dotnet" }) info.ArgumentList.Add(a);
            // The folder has to belong to nobody before the game starts, or the game could not
            // create its lock file there.
            using (var chown = Process.Start("chown", ["-R", "nobody", dataDir])!) chown.WaitForExit();
            // Root's home is normally closed to nobody, so both home variables point at a folder
            // that user owns.
            info.Environment["HOME"] = dataDir;
            info.Environment["DOTNET_CLI_HOME"] = dataDir;
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tunnelswing.dll"));
        foreach (var a in new[] { "simulate", "--frames", "2", "--json", "--data-dir", dataDir }) info.ArgumentList.Add(a);
        // A value set on the machine running the tests must not reach the game.
        info.Environment.Remove(DataFolder.EnvironmentVariable);
        using var p = Process.Start(info)!;
        // Both streams are read while the game runs. If they were read only after the wait, a game
        // that filled one pipe would block on writing and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Sixty seconds, in milliseconds. A game stuck on an endless device or a pipe with no
        // writer fails the test here instead of hanging the whole run, and its child processes are
        // ended with it.
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish");
        }
        return new Result(p.ExitCode, output.Result, err.Result);
    }

    /// <summary>A save record laid out by hand as the game wrote it before records carried a checksum.</summary>
    static string OldRecord(int level, double coin = 0, string selected = "HeroA", string[]? owned = null) =>
        Record("TSSD", level, coin, selected, owned ?? ["HeroA"]);

    /// <summary>A record laid out by hand in either layout; a null list or text is stored as missing (-1), and
    /// today's layout ends in the standard CRC-32 of what comes before.</summary>
    static string Record(string tag, int level, double coin, string? selected, string?[]? owned)
    {
        // The order of the writes below is the format: 4 bytes of tag, 8 of time stamp, 8 of
        // coins, 4 of level, 4 for the number of owned skins, then the skins, the worn skin and
        // three one-byte flags. BinaryWriter stores numbers little-endian.
        var bytes = new MemoryStream();
        var w = new BinaryWriter(bytes);
        void Text(string? s)
        {
            // A length of -1 sets a missing text apart from an empty one, whose length is 0.
            // "HeroA" is stored as the length 5 and then five bytes.
            if (s is null) { w.Write(-1); return; }
            var b = Encoding.UTF8.GetBytes(s);
            w.Write(b.Length);
            w.Write(b);
        }
        w.Write(Encoding.ASCII.GetBytes(tag));
        w.Write(1_767_268_800L);
        w.Write(coin);
        w.Write(level);
        // A null list gets a count of -1 and no items, while an empty list would get 0.
        w.Write(owned?.Length ?? -1);
        foreach (var s in owned ?? []) Text(s);
        Text(selected);
        w.Write((byte)1); w.Write((byte)1); w.Write((byte)0);
        // The bytes are copied and hashed before the checksum is appended, so it covers the tag
        // through the last flag and not itself. The tag "TSSD" gets none.
        if (tag == "TSSC") w.Write(System.IO.Hashing.Crc32.HashToUInt32(bytes.ToArray()));
        return Convert.ToBase64String(bytes.ToArray());
    }

    /// <summary>
    /// The entry goes into the JSON unescaped, which works because Base64 has no quotes or
    /// backslashes. No "version" property is written.
    /// </summary>
    static void WriteSave(string folder, string entry) =>
        File.WriteAllText(Path.Combine(folder, FilePreferenceStore.FileName), $"{{\"{Key}\": \"{entry}\"}}");

    static JsonElement Prefs(string folder) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, FilePreferenceStore.FileName))).RootElement.Clone();

    [Theory]
    [InlineData("a folder")]
    [InlineData("a pipe")]
    [InlineData("a link to an endless device")]
    [InlineData("a 50 MB file")]
    public void Something_that_is_not_a_save_file_is_moved_aside_with_a_warning_and_a_fresh_save_starts(string what)
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            // Opening a pipe for reading normally waits for a writer, and none comes here. The
            // game has to notice what the path is before it opens it.
            case "a pipe": TempFolder.MakeFifo(path); break;
            // Reads from this device never reach an end, so the file cannot simply be read whole.
            case "a link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a 50 MB file":
                // Valid, so only its size is wrong: kept, it would make every save write 50 MB.
                File.WriteAllText(path, $"{{\"{Key}.note\": \"{new string('A', 50 << 20)}\"}}");
                break;
        }

        var r = Simulate(dir.Path);

        Assert.True(r.Code == 0, r.Error);
        Assert.Equal(1, r.Summary.GetProperty("levelStart").GetInt32());
        // Looks for entries of any kind, because a folder or a pipe that was moved aside is not an
        // ordinary file.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, "prefs.damaged-*.json"));
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("tunnelswing: warning: the preferences file ", line);
        Assert.EndsWith($"it was kept as {aside} and the game starts fresh", line);
        Assert.True(Prefs(dir.Path).TryGetProperty(Key, out _), "a fresh save is written in its place");
    }

    /// <summary>
    /// Expected levels follow from the cleared level: 41 starts 42, and anything past the end
    /// starts 300. The int.MaxValue row also shows that adding one does not wrap round to a
    /// negative level. With a problem named, the whole record is given up, so level 1 and "HeroA"
    /// are expected even where other fields were good. An unknown worn skin is milder: "HeroA"
    /// replaces it, the level is kept and no warning appears.
    /// </summary>
    public static TheoryData<string, string, int, string, string?> Records => new()
    {
        // what, the entry, the level played, the skin worn, the problem warned of (null: none)
        { "a save from before the checksum", OldRecord(41, 12.5, "Wizard", ["HeroA", "Wizard"]), 42, "Wizard", null },
        { "a negative cleared level", OldRecord(-5), 1, "HeroA", "a cleared level of -5" },
        { "a coin amount that is not a number", OldRecord(3, double.NaN), 1, "HeroA", "a coin amount of NaN" },
        { "a negative coin amount", OldRecord(3, -1), 1, "HeroA", "a coin amount of -1" },
        { "the largest cleared level", OldRecord(int.MaxValue), 300, "HeroA", null },
        { "a cleared level past the last", OldRecord(1000), 300, "HeroA", null },
        { "a worn skin that does not exist", OldRecord(6, selected: "Nobody"), 7, "HeroA", null },
        { "an owned skin damaged into another name", DamagedSkin(), 1, "HeroA", "checksum" },
        { "today's layout, two skins, the second worn", Record("TSSC", 12, 30, "Wizard", ["HeroA", "Wizard"]), 13, "Wizard", null },
        // Each with a checksum that matches: decoded cleanly, then found unplayable.
        { "the owned skins stored as missing", Record("TSSC", 12, 30, "HeroA", null), 1, "HeroA", "no list of owned skins" },
        { "an owned skin stored as missing", Record("TSSC", 12, 30, "HeroA", ["HeroA", null]), 1, "HeroA", "an owned skin with no name" },
        { "the worn skin stored as missing", Record("TSSC", 12, 30, null, ["HeroA"]), 1, "HeroA", "no worn skin" },
        { "more owned skins than a save holds", Record("TSSC", 12, 30, "HeroA", Enumerable.Repeat("HeroA", 257).ToArray()), 1, "HeroA", "257 owned skins, more than 256" },
        { "as many owned skins as a save holds", Record("TSSC", 12, 30, "HeroA", Enumerable.Repeat("HeroA", 256).ToArray()), 13, "HeroA", null },
        { "a negative cleared level in today's layout", Record("TSSC", -1, 30, "HeroA", ["HeroA"]), 1, "HeroA", "a cleared level of -1" },
    };

    // A save of today's layout in which the owned skin "HeroA" became "\0eroA", which still decodes.
    static string DamagedSkin()
    {
        var bytes = Game.StorageData.Encode(new Game.StorageData
        {
            TimeStamp = 1, Coin = 0, CleardLevel = 4, HaveSkins = ["HeroA"], SelectedSkin = "HeroA",
            SoundEnable = true, VibrationEnable = true, ShowedRate = false,
        });
        // Offset 32 is the first letter of the owned skin: 4 + 8 + 8 + 4 + 4 = 28 bytes come
        // before its length, which takes another 4. The length stays 5 and the text still decodes,
        // so only the checksum can reveal the change.
        bytes[32] = 0;
        return Convert.ToBase64String(bytes);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_hand_made_save_record_plays_what_it_says_or_is_kept_aside_as_damaged(string what, string entry, int level, string skin, string? problem)
    {
        _ = what;
        using var dir = new TempFolder();
        WriteSave(dir.Path, entry);

        var r = Simulate(dir.Path);

        Assert.True(r.Code == 0, r.Error);
        Assert.Equal(level, r.Summary.GetProperty("levelStart").GetInt32());
        Assert.Equal(skin, r.Summary.GetProperty("skin").GetString());
        // A damaged record is kept inside the preferences file under a longer key, unlike a
        // damaged file, which is moved aside whole.
        var kept = Prefs(dir.Path).EnumerateObject().Where(p => p.Name.StartsWith(Key + ".damaged-", StringComparison.Ordinal)).ToList();
        if (problem is null)
        {
            Assert.Equal("", r.Error);
            Assert.Empty(kept);
            return;
        }
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("tunnelswing: warning: game: The save could not be read (", line);
        Assert.Contains(problem, line);
        // The kept value must equal the entry character for character, so nothing of the player's
        // record is lost by the fresh start.
        Assert.Equal(entry, Assert.Single(kept).Value.GetString());
    }

    [Fact]
    public void A_save_file_written_by_version_1_0_0_plays_on_from_where_it_was_left()
    {
        using var dir = new TempFolder();
        var fixture = RepoFolder.File("tests", "fixtures", "saves", "prefs-1.0.0.json");
        // The game writes to the save it is given, so it plays on a copy and the fixture stays as
        // it is.
        File.Copy(fixture, dir.File(FilePreferenceStore.FileName));

        var r = Simulate(dir.Path);

        Assert.Equal((0, ""), (r.Code, r.Error));
        // Eight levels cleared and 477 coins, as it was played.
        Assert.Equal(9, r.Summary.GetProperty("levelStart").GetInt32());
        Assert.Equal(477, r.Summary.GetProperty("coins").GetDouble());
        // Damage can be recorded in two places, a file moved aside or an entry kept in the
        // preferences, and neither may appear for a good save.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "prefs.damaged-*"));
        Assert.DoesNotContain(Prefs(dir.Path).EnumerateObject(), p => p.Name.Contains(".damaged-", StringComparison.Ordinal));
    }

    /// <summary>
    /// A save file from another version of the game: "{entry}" stands for a record of cleared level 41. An older
    /// version's file is read and carried on; a newer one's is played as far as it can be, and kept whole beside the
    /// new save under its version's name, a record this version cannot read included.
    /// </summary>
    [Theory]
    [InlineData(null, "{entry}", 42, false)]
    [InlineData("0.9.0", "{entry}", 42, false)]
    [InlineData("9.0.0", "{entry}", 42, true)]
    [InlineData("9.0.0", "VFNTWmFsbCBuZXc=", 1, true)]
    public void A_save_from_another_version_is_read_and_a_newer_ones_file_is_never_lost(string? version, string entry, int level, bool keptAside)
    {
        using var dir = new TempFolder();
        entry = entry.Replace("{entry}", OldRecord(41));
        // With a null version the property is left out altogether, as in a file that names no
        // version.
        string text = version is null ? $"{{\"{Key}\": \"{entry}\"}}" : $"{{\"version\": \"{version}\", \"{Key}\": \"{entry}\"}}";
        File.WriteAllText(dir.File(FilePreferenceStore.FileName), text);

        var r = Simulate(dir.Path);

        Assert.True(r.Code == 0, r.Error);
        Assert.Equal(level, r.Summary.GetProperty("levelStart").GetInt32());
        // After the run the file carries this version's number, whichever one it came with. That
        // is why a newer version's file has to be copied before it is written over.
        Assert.Equal(RepoFolder.Version(), Prefs(dir.Path).GetProperty("version").GetString());
        var copies = Directory.GetFiles(dir.Path, "prefs.version-*.json");
        if (!keptAside)
        {
            Assert.Empty(copies);
            Assert.Equal("", r.Error);
            return;
        }
        Assert.Equal(dir.File($"prefs.version-{version}.json"), Assert.Single(copies));
        // The copy is compared with the full text that was written, so its version and an
        // unreadable record both survive in it.
        Assert.Equal(text, File.ReadAllText(copies[0]));
        Assert.Contains(r.ErrorLines, l => l.Contains($"written by version {version} of the game, newer than this one", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_only_folder_plays_the_saved_level_says_progress_cannot_be_saved_and_changes_nothing()
    {
        using var dir = new TempFolder();
        var folder = dir.File("data");
        Directory.CreateDirectory(folder);
        WriteSave(folder, OldRecord(7));
        var before = File.ReadAllBytes(Path.Combine(folder, FilePreferenceStore.FileName));
        dir.MakeReadOnly(folder);

        var r = Simulate(folder);

        Assert.True(r.Code == 0, r.Error);
        Assert.Equal(8, r.Summary.GetProperty("levelStart").GetInt32());
        // Only the first line is pinned down; the run may go on to say more.
        Assert.Equal($"tunnelswing: warning: progress cannot be saved in {folder}: permission denied", r.ErrorLines[0]);
        // A lock that cannot be taken for want of permission must not be reported as a second game
        // holding it.
        Assert.DoesNotContain("already running", r.Error);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, FilePreferenceStore.FileName)));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_plays_a_fresh_game_and_says_progress_cannot_be_saved()
    {
        using var dir = new TempFolder();
        var parent = dir.File("locked");
        Directory.CreateDirectory(parent);
        dir.MakeReadOnly(parent);

        // The data folder itself does not exist yet, and its locked parent keeps the game from
        // creating it.
        var r = Simulate(Path.Combine(parent, "data"));

        Assert.True(r.Code == 0, r.Error);
        Assert.Equal(1, r.Summary.GetProperty("levelStart").GetInt32());
        Assert.StartsWith("tunnelswing: warning: progress cannot be saved in ", r.ErrorLines[0]);
        Assert.False(Directory.Exists(Path.Combine(parent, "data")));
    }

    /// <summary>A save beside a foreign key of 200 KB: kept as it was, or, when the game could not write it back
    /// within the size it reads, refused at the first start, before any play, never at the next.</summary>
    [Theory]
    [InlineData("+", true)]
    [InlineData("\u007F", false)]
    public void A_large_foreign_value_is_written_back_as_it_was_read_or_refused_before_play(string character, bool kept)
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        var foreign = new string(character[0], 200_000);
        File.WriteAllText(path, $"{{\"{Key}\": \"{OldRecord(7)}\", \"other.app\": \"{foreign}\"}}");

        var first = Simulate(dir.Path);
        // The second start reads what the first one left, so a file the game wrote but could not
        // read again would show here. It must be silent in both rows.
        var second = Simulate(dir.Path);

        Assert.True(first.Code == 0 && second.Code == 0, first.Error + second.Error);
        Assert.Equal("", second.Error);
        if (kept)
        {
            Assert.Equal("", first.Error);
            Assert.Equal((8, 8), (first.Summary.GetProperty("levelStart").GetInt32(), second.Summary.GetProperty("levelStart").GetInt32()));
            Assert.Equal(foreign, Prefs(dir.Path).GetProperty("other.app").GetString());
            // The foreign value takes 200,000 bytes, leaving under 1,000 for the rest. Had "+"
            // been escaped, the file would be about six times as long.
            Assert.True(new FileInfo(path).Length < 201_000, $"written back at {new FileInfo(path).Length} bytes");
            return;
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.damaged-*.json"));
        // 200,000 characters at six bytes each make 1,200,000, and the rest of the file adds a
        // little, so the reported size begins with 1200.
        Assert.Contains("written again it would be 1200", Assert.Single(first.ErrorLines));
        Assert.EndsWith($"it was kept as {aside} and the game starts fresh", first.ErrorLines[0]);
        Assert.Equal(1, first.Summary.GetProperty("levelStart").GetInt32());
        // The file set aside still holds the other program's value unescaped, just as it was put
        // there.
        Assert.Contains(foreign, File.ReadAllText(aside));
    }

    [Fact]
    public void A_save_file_linked_from_elsewhere_is_saved_through_the_link_which_stays()
    {
        using var dir = new TempFolder();
        string folder = dir.File("data"), elsewhere = dir.File("synced");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(elsewhere);
        var kept = Path.Combine(elsewhere, "tunnelswing-prefs.json");
        File.WriteAllText(kept, "{\"other.app\": \"kept\"}");
        var link = Path.Combine(folder, FilePreferenceStore.FileName);
        // The target is relative and so counts from the folder the link is in, not from the
        // working directory.
        File.CreateSymbolicLink(link, Path.Combine("..", "synced", "tunnelswing-prefs.json"));

        // The fresh game's first save is written at once.
        var r = Simulate(folder);

        Assert.Equal((0, ""), (r.Code, r.Error));
        // Replacing the path with a new file would turn the link into a plain file and cut it off
        // from the synced copy.
        Assert.Equal(Path.Combine("..", "synced", "tunnelswing-prefs.json"), new FileInfo(link).LinkTarget);
        var saved = JsonDocument.Parse(File.ReadAllText(kept)).RootElement;
        Assert.True(saved.TryGetProperty(Key, out _), "the save is in the linked file");
        Assert.Equal("kept", saved.GetProperty("other.app").GetString());
        // No temporary file may be left beside the real one once the save is done.
        Assert.Equal(["tunnelswing-prefs.json"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
        Assert.Equal([FilePreferenceStore.FileName, DataFolder.LockFileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
    }

    /// <summary>What a player, a tool or a mistake can leave in the lock file's place: no lock is to be had there, so
    /// the game plays, says it cannot save, and writes nothing, through no link and into no folder.</summary>
    [Theory]
    [InlineData("a link to a file of the player's", "a link")]
    [InlineData("a link to nothing", "a link")]
    [InlineData("a pipe", "a pipe or a socket")]
    [InlineData("a folder", "a folder")]
    public void With_no_lock_to_be_had_the_game_plays_saves_nothing_and_writes_through_no_link(string what, string said)
    {
        using var dir = new TempFolder();
        var folder = dir.File("data");
        Directory.CreateDirectory(folder);
        // The path of notes.txt is outside the data folder and is the target in both link cases,
        // but only the first case creates the file.
        string lockPath = Path.Combine(folder, DataFolder.LockFileName), players = dir.File("notes.txt");
        const string notes = "the player's own notes\n";
        switch (what)
        {
            case "a link to a file of the player's":
                File.WriteAllText(players, notes);
                File.CreateSymbolicLink(lockPath, players);
                break;
            // Opening this link in a mode that creates files would make notes.txt at its far end,
            // which the last assertion rules out.
            case "a link to nothing": File.CreateSymbolicLink(lockPath, players); break;
            case "a pipe": TempFolder.MakeFifo(lockPath); break;
            case "a folder": Directory.CreateDirectory(lockPath); break;
        }

        var r = Simulate(folder);

        Assert.True(r.Code == 0, r.Error);
        Assert.Equal(1, r.Summary.GetProperty("levelStart").GetInt32());
        Assert.Equal($"tunnelswing: warning: progress cannot be saved in {folder}: the data folder's lock file {DataFolder.LockFileName} is {said}, not a plain file",
            Assert.Single(r.ErrorLines));
        // The fresh game's first save is not written: a second game on the folder would meet it.
        Assert.Equal([DataFolder.LockFileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        if (what.StartsWith("a link", StringComparison.Ordinal)) Assert.Equal(players, new FileInfo(lockPath).LinkTarget);
        if (what == "a link to a file of the player's") Assert.Equal(notes, File.ReadAllText(players));
        else Assert.False(File.Exists(players), "nothing is made where the link points");
    }

    [Fact]
    public void A_full_disk_at_start_plays_on_and_leaves_without_a_stack_trace()
    {
        using var dir = new TempFolder();
        // A link to a device in place of the lock file: once followed, every write to it failed as on a full disk.
        File.CreateSymbolicLink(dir.File(DataFolder.LockFileName), "/dev/full");

        var r = Simulate(dir.Path);

        // On Linux each write to /dev/full fails for lack of space, yet the game has to finish
        // with exit code 0.
        Assert.True(r.Code == 0, r.Error);
        Assert.Equal(1, r.Summary.GetProperty("levelStart").GetInt32());
        // "Unhandled" and the indented "at" are how .NET prints an exception that nobody caught,
        // with its stack.
        Assert.DoesNotContain("Unhandled", r.Error);
        Assert.DoesNotContain("   at ", r.Error);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_file_that_cannot_be_opened_is_left_untouched_and_the_game_plays_without_saving_over_it()
    {
        using var dir = new TempFolder();
        var folder = dir.File("data");
        Directory.CreateDirectory(folder);
        WriteSave(folder, OldRecord(6));
        var path = Path.Combine(folder, FilePreferenceStore.FileName);
        var before = File.ReadAllBytes(path);
        // With no permission bits set, an ordinary user cannot open the file, not even its owner,
        // so the game has to run as a player below.
        File.SetUnixFileMode(path, UnixFileMode.None);
        // The player may reach the folder, just not read the file in it.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_101_101);

        var r = Simulate(folder, asPlayer: true);

        Assert.True(r.Code == 0, r.Error);
        // The save holds cleared level 6, so 7 would mean it had been read; 1 shows a fresh game.
        Assert.Equal(1, r.Summary.GetProperty("levelStart").GetInt32());
        Assert.Equal($"tunnelswing: warning: the preferences file {path} could not be opened (permission denied); it is left as it is and this game will not be saved",
            Assert.Single(r.ErrorLines));
        // Reading is allowed again only so that the test itself can compare the contents.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(path));
        // The folder is writable, so the lock file appears, but there is no copy set aside and no
        // new save: the game must not replace a save it could not look into.
        Assert.Equal([FilePreferenceStore.FileName, DataFolder.LockFileName], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }
}
