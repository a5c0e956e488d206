namespace TunnelSwing.Engine.Platform;

/// <summary>
/// Small files the game keeps of its own beside the save (a folder inside the data folder on the desktop, memory in
/// tests): read with a size limit, written atomically, set aside rather than deleted when they cannot be read.
/// Names are the game's own, plain letters, digits, dots and dashes; nothing from outside ever becomes a path.
/// </summary>
public interface IDataFiles
{
    /// <summary>The names of the regular files kept now, with the time each was last written or touched.</summary>
    IReadOnlyList<(string name, DateTime touched)> List();

    /// <summary>The file's bytes; null when there is none. Throws <see cref="DataFileException"/> when the entry is
    /// not a regular file or is larger than maxBytes (without an inner exception), or when the disk refused to read
    /// it (with the disk's exception inside).</summary>
    byte[]? Read(string name, int maxBytes);

    /// <summary>Replaces the file with the bytes, all or nothing: until the new file is whole the old one stays.</summary>
    void Write(string name, ReadOnlySpan<byte> bytes);

    /// <summary>Marks the file as used now, for keeping the most recently used ones.</summary>
    void Touch(string name);

    /// <summary>Moves the file aside under a name that says so; returns that name.</summary>
    string SetAside(string name);

    void Delete(string name);
}

/// <summary>A kept file could not be read or written; the message says why in plain words.</summary>
public sealed class DataFileException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>The files of one folder. The folder is made at the first write.</summary>
public sealed class FolderDataFiles(string folder) : IDataFiles
{
    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>Whether writes wait for the disk (see <see cref="FilePreferenceStore.Durable"/>).</summary>
    public bool Durable { get; init; } = true;

    /// <summary>Why nothing may be written here (the data folder's lock could not be had), or null.</summary>
    public string? WriteRefusal { get; init; }

    public IReadOnlyList<(string name, DateTime touched)> List()
    {
        var list = new List<(string, DateTime)>();
        if (!Directory.Exists(Folder)) return list;
        try
        {
            foreach (var info in new DirectoryInfo(Folder).EnumerateFiles())
                if (info.LinkTarget is null && (info.Attributes & FileAttributes.Directory) == 0)
                    list.Add((info.Name, info.LastWriteTimeUtc));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException($"cannot list {Folder}: {DiskProblem.Describe(e)}", e);
        }
        return list;
    }

    public byte[]? Read(string name, int maxBytes)
    {
        var path = PathOf(name);
        try
        {
            var info = new FileInfo(path);
            if ((int)info.Attributes == -1) return null;
            if (info.LinkTarget is not null || (info.Attributes & FileAttributes.Directory) != 0)
                throw new DataFileException("it is not a regular file");
            // Pipes and devices report no length, and are not opened: a pipe would wait for a writer.
            if (info.Length == 0) throw new DataFileException("it is empty or not a regular file");
            if (info.Length > maxBytes) throw new DataFileException($"it is {info.Length} bytes, more than {maxBytes}");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var buffer = new byte[maxBytes + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > maxBytes) throw new DataFileException($"it grew past {maxBytes} bytes while being read");
            return buffer[..total];
        }
        catch (Exception e) when (e is IOException and not DataFileException or UnauthorizedAccessException)
        {
            throw new DataFileException(DiskProblem.Describe(e), e);
        }
    }

    public void Write(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        Refuse();
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            // Whatever is at the temporary path (a leftover, a planted link) goes first; the new file is made fresh.
            File.Delete(temp);
            using (var tmp = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                tmp.Write(bytes);
                tmp.Flush(flushToDisk: Durable);
            }
            // The rename is the commit: until it happens the old file is untouched.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw new DataFileException(DiskProblem.Describe(e), e);
        }
    }

    public void Touch(string name)
    {
        // Only a mark of use: where nothing may be written it is left out, and the file is still read.
        if (WriteRefusal is not null) return;
        try
        {
            var path = PathOf(name);
            if (File.Exists(path)) File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(DiskProblem.Describe(e), e);
        }
    }

    public string SetAside(string name)
    {
        var path = PathOf(name);
        Refuse();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string stem = Path.GetFileNameWithoutExtension(name), extension = Path.GetExtension(name);
        string target = $"{stem}.damaged-{stamp}{extension}";
        try
        {
            for (int n = 2; Path.Exists(PathOf(target)) || new FileInfo(PathOf(target)).LinkTarget is not null; n++)
                target = $"{stem}.damaged-{stamp}-{n}{extension}";
            if ((new FileInfo(path).Attributes & FileAttributes.Directory) != 0) Directory.Move(path, PathOf(target));
            else File.Move(path, PathOf(target));
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(DiskProblem.Describe(e), e);
        }
    }

    public void Delete(string name)
    {
        Refuse();
        try
        {
            File.Delete(PathOf(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(DiskProblem.Describe(e), e);
        }
    }

    void Refuse()
    {
        if (WriteRefusal is { } why) throw new DataFileException(why);
    }

    string PathOf(string name)
    {
        DataFileNames.Check(name);
        return Path.Combine(Folder, name);
    }
}

/// <summary>Files in memory, with a clock of their own for the order of use.</summary>
public sealed class MemoryDataFiles : IDataFiles
{
    readonly Dictionary<string, (byte[] bytes, DateTime touched)> _files = new();
    long _ticks = DateTime.UnixEpoch.Ticks;

    /// <summary>How many writes reached the files.</summary>
    public int Writes { get; private set; }

    DateTime Next() => new(_ticks += TimeSpan.TicksPerSecond, DateTimeKind.Utc);

    public IReadOnlyList<(string name, DateTime touched)> List()
    {
        var list = new List<(string, DateTime)>();
        foreach (var (name, file) in _files) list.Add((name, file.touched));
        return list;
    }

    public byte[]? Read(string name, int maxBytes)
    {
        DataFileNames.Check(name);
        if (!_files.TryGetValue(name, out var file)) return null;
        if (file.bytes.Length == 0) throw new DataFileException("it is empty or not a regular file");
        if (file.bytes.Length > maxBytes) throw new DataFileException($"it is {file.bytes.Length} bytes, more than {maxBytes}");
        return (byte[])file.bytes.Clone();
    }

    public void Write(string name, ReadOnlySpan<byte> bytes)
    {
        DataFileNames.Check(name);
        _files[name] = (bytes.ToArray(), Next());
        Writes++;
    }

    public void Touch(string name)
    {
        if (_files.TryGetValue(name, out var file)) _files[name] = (file.bytes, Next());
    }

    public string SetAside(string name)
    {
        var file = _files[name];
        _files.Remove(name);
        string target = $"{Path.GetFileNameWithoutExtension(name)}.damaged{Path.GetExtension(name)}";
        for (int n = 2; _files.ContainsKey(target); n++)
            target = $"{Path.GetFileNameWithoutExtension(name)}.damaged-{n}{Path.GetExtension(name)}";
        _files[target] = file;
        return target;
    }

    public void Delete(string name) => _files.Remove(name);
}

static class DataFileNames
{
    /// <summary>Only names the game makes: a slash, a leading dot or anything but letters, digits, dots and dashes is refused.</summary>
    public static void Check(string name)
    {
        bool ok = name.Length is > 0 and <= 100 && name[0] != '.';
        foreach (char c in name) ok &= char.IsAsciiLetterOrDigit(c) || c is '.' or '-';
        if (!ok) throw new ArgumentException($"not a name of a kept file: '{name}'", nameof(name));
    }
}
