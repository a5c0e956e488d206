using System.Text.Json;

namespace TunnelSwing.Engine.Platform;

/// <summary>
/// Preferences kept in one JSON file (an object of string values). <see cref="Save"/> writes a temporary file
/// in the same folder, flushes it to the disk and renames it over the old file, so an interrupted save leaves
/// the previous file whole. A file that cannot be read is moved aside under a name that says so, never deleted.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    readonly List<string> _warnings = new();
    bool _dirty;

    /// <summary>Opens (or starts) the preferences in a folder. Call with a folder the caller owns.</summary>
    public FilePreferenceStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        TempPath = FilePath + ".tmp";
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    /// <summary>Where a save is written before it replaces <see cref="FilePath"/>.</summary>
    public string TempPath { get; }

    /// <summary>What went wrong while opening (a damaged file moved aside), one line each.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>Number of times the file was written.</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Writes the file if anything changed; throws IOException when the disk refuses, keeping the old file.</summary>
    public void Save()
    {
        if (!_dirty) return;
        var bytes = Serialize(_values);
        try
        {
            using (var tmp = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                tmp.Write(bytes);
                tmp.Flush(flushToDisk: true);
            }
            // The rename is the commit: until it happens the old file is untouched.
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
        _dirty = false;
        WriteCount++;
    }

    void Load()
    {
        // A temporary file left by an interrupted save is ignored; the next save overwrites it.
        if (!File.Exists(FilePath)) return;
        byte[] bytes = File.ReadAllBytes(FilePath);
        if (TryParse(bytes, _values, out var problem)) return;
        _values.Clear();
        var aside = MoveAside();
        _warnings.Add($"the preferences file {FilePath} could not be read ({problem}); it was kept as {aside} and the game starts fresh");
    }

    string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path.Combine(Folder, $"prefs.damaged-{stamp}.json");
        for (int n = 2; File.Exists(target); n++) target = Path.Combine(Folder, $"prefs.damaged-{stamp}-{n}.json");
        File.Move(FilePath, target);
        return target;
    }

    static byte[] Serialize(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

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
