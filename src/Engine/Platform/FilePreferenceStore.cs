using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TunnelSwing.Engine.Platform;

/// <summary>
/// Preferences kept in one JSON file (an object of string values). <see cref="Save"/> writes a temporary file
/// in the same folder, flushes it to the disk and renames it over the old file, so an interrupted save leaves
/// the previous file whole. Anything in the file's place that is not a save (damaged text, a folder, a pipe, a
/// link to nothing or to a device, something far too large) is moved aside under a name that says so, never
/// deleted, and never read without a bound. The file records the version of the game that last wrote it: a file
/// written by a newer version is read as far as it can be, and copied aside before this version first writes over it.
/// A link to a file in the file's place is read and saved through: the file it leads to is replaced, the link kept.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";
    /// <summary>The save is well under a kilobyte; a file larger than this is not one.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>The entry that holds the version of the game that last wrote the file; not one of the values.</summary>
    public const string VersionKey = "version";

    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    readonly List<string> _warnings = new();
    readonly PlayerNotices? _notices;
    bool _dirty;
    // The newer file still in place, until it is copied aside.
    bool _newerInPlace;

    /// <summary>Opens (or starts) the preferences in a folder. Call with a folder the caller owns.</summary>
    /// <param name="notices">Told, in the player's words, when the file in place could not be used.</param>
    /// <param name="durable">
    /// False for a folder thrown away at the end of the run (a headless run's fresh save): a save still replaces the
    /// file whole, but is not waited onto the disk, which would outlast the folder for nothing.
    /// </param>
    /// <param name="version">The version this game writes as (default: the running game's).</param>
    /// <param name="refusal">Why no save may be written at all (the folder's lock could not be had), or null.</param>
    public FilePreferenceStore(string folder, PlayerNotices? notices = null, bool durable = true, string? version = null, string? refusal = null)
    {
        Version = version ?? GameVersion.Text;
        Durable = durable;
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        TempPath = FilePath + ".tmp";
        _notices = notices;
        SaveRefusal = refusal;
        Load();
    }

    public string Folder { get; }
    /// <summary>The version written into the file at each save.</summary>
    public string Version { get; }
    /// <summary>The version that last wrote the file found at opening; null for none (no file, or one older than versions).</summary>
    public string? SavedBy { get; private set; }
    /// <summary>Where the newer version's file was copied before this version wrote over it; null until then.</summary>
    public string? NewerFileKept { get; private set; }
    public string FilePath { get; }
    /// <summary>Whether a save waits until the file is on the disk.</summary>
    public bool Durable { get; }
    /// <summary>Where a save is written before it replaces <see cref="FilePath"/>.</summary>
    public string TempPath { get; }

    /// <summary>What went wrong while opening (a damaged file moved aside), one line each.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>Why every save is refused, or null. Set when the folder's lock could not be had, or when the file
    /// in place could neither be read nor moved aside: writing over it would lose it.</summary>
    public string? SaveRefusal { get; private set; }

    /// <summary>Number of times the file was written.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Steps of a save at which tests make it fail, as a crash or a full disk would.</summary>
    internal enum SaveStep { Created, HalfWritten, Written }

    /// <summary>Called at each step of a save; a test throws from it to interrupt the save there.</summary>
    internal Action<SaveStep>? AtSaveStep;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        // Half a surrogate pair is no text: the file could not hold it, and the reader would refuse it.
        if (!IsText(key) || !IsText(value)) throw new ArgumentException("a key or value holds half a surrogate pair", nameof(value));
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    static bool IsText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Writes the file if anything changed; throws IOException when the disk refuses, keeping the old file.</summary>
    public void Save()
    {
        if (!_dirty) return;
        if (SaveRefusal is { } refusal) throw new SaveRefusedException(refusal);
        var bytes = Serialize(_values, Version);
        // A file past the bound would be refused at the next start: the old one is kept instead.
        if (bytes.Length > MaxFileBytes)
            throw new IOException($"the save would be {bytes.Length} bytes, more than the {MaxFileBytes} the game reads back");
        string temp = TempPath;
        bool made = false, linked = false;
        try
        {
            if (_newerInPlace) KeepNewerFile();
            // A link in the file's place is the player's own doing (the save kept elsewhere): the file it leads to
            // is replaced the same safe way, and the link stays.
            string target = LinkedFile() ?? FilePath;
            linked = target != FilePath;
            if (linked) temp = Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
            // Here, whatever is at the temporary path (a leftover, or a link planted to redirect the write) goes
            // first; beside a linked file the name is new, and nothing the game did not make there is deleted. Either
            // way the new file is made fresh, so the write lands nowhere else.
            else File.Delete(temp);
            using (var tmp = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                made = true;
                AtSaveStep?.Invoke(SaveStep.Created);
                int half = bytes.Length / 2;
                tmp.Write(bytes, 0, half);
                AtSaveStep?.Invoke(SaveStep.HalfWritten);
                tmp.Write(bytes, half, bytes.Length - half);
                tmp.Flush(flushToDisk: Durable);
            }
            AtSaveStep?.Invoke(SaveStep.Written);
            // The rename is the commit: until it happens the old file is untouched.
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file is of no use, and on a full disk it holds space the next try needs.
            try { if ((made || !linked) && File.Exists(temp)) File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw e as IOException ?? new IOException(DiskProblem.Describe(e), e);
        }
        _dirty = false;
        WriteCount++;
    }

    /// <summary>The regular file that a link in the file's place leads to, or null when there is no such link.</summary>
    string? LinkedFile()
    {
        var entry = new FileInfo(FilePath);
        if (entry.LinkTarget is null) return null;
        return entry.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } file ? file.FullName : null;
    }

    void Load()
    {
        // A temporary file left by an interrupted save is ignored; the next save replaces it.
        byte[] bytes;
        try
        {
            var entry = new FileInfo(FilePath);
            if ((int)entry.Attributes == -1) return;
            if (NotASaveFile(entry) is { } what)
            {
                PutAside(what);
                return;
            }
            bytes = ReadAtMost(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damaged, only unreadable now (permissions, a failing disk): leave it be and write nothing over it.
            string reason = DiskProblem.Describe(e);
            LeaveAlone($"could not be opened ({reason})", $"Your save could not be opened ({reason}).");
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            PutAside($"it grew past {MaxFileBytes} bytes while being read");
            return;
        }
        if (TryParse(bytes, _values, out var problem))
        {
            // Written again, a value can grow (an escape for each control character, at most six bytes for one
            // read): a file that would then pass the bound is refused now, before play, not at the next start.
            if (bytes.Length > (MaxFileBytes - 1024) / 6 && WrittenAgain() is var again && again > MaxFileBytes)
            {
                PutAside($"written again it would be {again} bytes, more than the {MaxFileBytes} the game reads back");
                return;
            }
            TakeVersion();
            return;
        }
        _values.Clear();
        PutAside(problem);
    }

    /// <summary>The size of the file this game would write of the values just read, with its own version.</summary>
    int WrittenAgain()
    {
        var values = new Dictionary<string, string>(_values, StringComparer.Ordinal);
        values.Remove(VersionKey);
        return Serialize(values, Version).Length;
    }

    /// <summary>Takes the writer's version out of the values; a newer one than this game's is told once.</summary>
    void TakeVersion()
    {
        if (!_values.Remove(VersionKey, out var savedBy)) return;
        SavedBy = savedBy;
        if (!GameVersion.IsNewer(savedBy, Version)) return;
        _newerInPlace = true;
        string shown = GameVersion.Printable(savedBy);
        _warnings.Add($"the preferences file {FilePath} was written by version {shown} of the game, newer than this one ({Version}); it is copied aside before this version saves");
        _notices?.Post($"Your save was made by a newer version of the game ({shown}). This version ({Version}) plays it as far as it can and keeps the newer save as it was, beside its own.");
    }

    /// <summary>Copies the newer version's file aside, under a name that says which version wrote it.</summary>
    void KeepNewerFile()
    {
        string stem = $"prefs.version-{GameVersion.Printable(SavedBy!)}";
        var target = Path.Combine(Folder, stem + ".json");
        for (int n = 2; Path.Exists(target) || new FileInfo(target).LinkTarget is not null; n++)
            target = Path.Combine(Folder, $"{stem}-{n}.json");
        File.Copy(FilePath, target, overwrite: false);
        _newerInPlace = false;
        NewerFileKept = target;
        _warnings.Add($"the newer version's preferences file was kept as {target}");
    }

    /// <summary>Why the entry at the file's place is not a save file, or null when it may be one. Reads nothing.</summary>
    static string? NotASaveFile(FileInfo entry)
    {
        if ((entry.Attributes & FileAttributes.Directory) != 0)
            return entry.LinkTarget is null ? "it is a folder" : "it is a link to a folder";
        var file = entry;
        if (entry.LinkTarget is not null)
        {
            if (entry.ResolveLinkTarget(returnFinalTarget: true) is not { } target || (int)target.Attributes == -1)
                return "it is a link to nothing";
            file = new FileInfo(target.FullName);
        }
        // Pipes, sockets and devices report no length: opening a pipe would wait for a writer, and a device such
        // as /dev/zero never ends.
        long length = file.Length;
        if (length == 0) return "it is empty or not a regular file";
        if (length > MaxFileBytes) return $"it is {length} bytes, far too large for a save";
        return null;
    }

    /// <summary>The file's bytes, or limit + 1 bytes when it holds more than limit.</summary>
    static byte[] ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[limit + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        return buffer[..total];
    }

    /// <summary>Moves what is in the file's place aside and starts empty; if it cannot be moved, refuses to save over it.</summary>
    void PutAside(string problem)
    {
        _values.Clear();
        // Nothing here may be written, and a move is a write.
        if (SaveRefusal is not null)
        {
            LeaveAlone($"could not be read ({problem})", "Your save could not be read.");
            return;
        }
        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = DiskProblem.Describe(e);
            LeaveAlone($"could not be read ({problem}) nor moved aside ({reason})", $"Your save could not be read, and could not be moved aside ({reason}).");
            return;
        }
        _warnings.Add($"the preferences file {FilePath} could not be read ({problem}); it was kept as {aside} and the game starts fresh");
        _notices?.Post($"Your save could not be read. It was kept as {Path.GetFileName(aside)} and a new game started.");
    }

    /// <summary>Keeps the file in place as it is and refuses every save, so that nothing is written over it.</summary>
    void LeaveAlone(string what, string told)
    {
        SaveRefusal = $"the save file {FilePath} {what}, so nothing is written over it";
        _warnings.Add($"the preferences file {FilePath} {what}; it is left as it is and this game will not be saved");
        _notices?.Post(told + " It was left untouched; progress in this game will not be saved.");
    }

    string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path.Combine(Folder, $"prefs.damaged-{stamp}.json");
        for (int n = 2; Path.Exists(target) || new FileInfo(target).LinkTarget is not null; n++)
            target = Path.Combine(Folder, $"prefs.damaged-{stamp}-{n}.json");
        // A folder (or a link to one) moves as a folder; anything else, links included, as the entry itself.
        if ((new FileInfo(FilePath).Attributes & FileAttributes.Directory) != 0) Directory.Move(FilePath, target);
        else File.Move(FilePath, target);
        return target;
    }

    // Only what JSON itself requires is escaped (quotes, backslashes, control characters, and what is not text):
    // a foreign value of plain characters is written back the size it was read, so what is written reads back.
    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The file's text: an indented object of string values, the version first, and a closing newline.</summary>
    internal static byte[] Serialize(Dictionary<string, string> values, string? version = null)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            if (version is not null) writer.WriteString(VersionKey, version);
            foreach (var (k, v) in values) writer.WriteString(k, v);
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Runs the writer once on a made-up save, so that its first use, which costs more than a frame, is
    /// not the first save in play. Safe on any thread.</summary>
    public static void WarmUp() => Serialize(new Dictionary<string, string>(StringComparer.Ordinal) { ["warm-up"] = "AAECAwQF+/8=" }, "0");

    /// <summary>Reads an object of string values and nothing else; false with a reason for anything else.</summary>
    internal static bool TryParse(byte[] bytes, Dictionary<string, string> into, out string problem)
    {
        problem = "";
        try
        {
            // A byte order mark, as some editors add, is not damage.
            ReadOnlySpan<byte> text = bytes;
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { problem = "not a JSON object"; return false; }
            while (true)
            {
                if (!reader.Read()) { problem = "truncated"; return false; }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) { problem = $"the value of '{key}' is not a string"; return false; }
                if (!into.TryAdd(key, reader.GetString()!)) { problem = $"'{key}' appears twice"; return false; }
            }
            if (reader.Read()) { problem = "text after the object"; return false; }
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message.Split('\n')[0];
            return false;
        }
        catch (InvalidOperationException e)
        {
            problem = "not valid text: " + e.Message.Split('\n')[0];
            return false;
        }
    }
}
