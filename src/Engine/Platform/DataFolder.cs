namespace TunnelSwing.Engine.Platform;

/// <summary>
/// The folder that holds the player's save. Only one running game may own it: ownership is an exclusive lock on
/// a file inside it, held until <see cref="Dispose"/> (or until the process ends, however it ends). A folder
/// that cannot be written (read-only, or a disk with no room for the lock file) is still opened, without the
/// lock, and <see cref="WriteProblem"/> says why: the game plays on and tells the player it cannot save.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string EnvironmentVariable = "TUNNELSWING_DATA_DIR";
    public const string LockFileName = "tunnelswing.lock";

    FileStream? _lock;

    DataFolder(string path, FileStream? lockFile, string? writeProblem)
    {
        Path = path;
        _lock = lockFile;
        WriteProblem = writeProblem;
    }

    /// <summary>Absolute path of the folder.</summary>
    public string Path { get; }

    /// <summary>Why nothing can be written in the folder, in plain words ("the disk is full"), or null when it can be.</summary>
    public string? WriteProblem { get; }

    /// <summary>Creates the folder if needed and takes ownership of it. Throws <see cref="DataFolderException"/>
    /// when another game owns it or the path cannot be a folder; an unwritable folder is opened with
    /// <see cref="WriteProblem"/> set.</summary>
    public static DataFolder Acquire(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!DiskProblem.IsUnwritable(e))
                throw new DataFolderException($"cannot make the data folder {path}: {DiskProblem.Describe(e)}");
            // Nothing to load and nowhere to save, but nothing is lost by playing.
            return new DataFolder(path, null, DiskProblem.Describe(e));
        }
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            // The lock file is never deleted: deleting it would let two games lock two different files.
            var stream = LockFile.Open(lockPath, FileAccess.ReadWrite, out string? inPlace);
            if (stream is null) return new DataFolder(path, null, NoLock(inPlace!));
            NoteHolder(stream);
            return new DataFolder(path, stream, null);
        }
        catch (IOException e) when (IsLockHeld(e))
        {
            throw new DataFolderException($"another Tunnel Swing is already running with the data folder {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string problem = DiskProblem.Describe(e);
            // An existing lock file can still be locked through a read-only handle, which keeps two games apart here too.
            if (!System.IO.File.Exists(lockPath)) return new DataFolder(path, null, problem);
            try
            {
                return new DataFolder(path, LockFile.Open(lockPath, FileAccess.Read, out _), problem);
            }
            catch (IOException e2) when (IsLockHeld(e2))
            {
                throw new DataFolderException($"another Tunnel Swing is already running with the data folder {path}");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                return new DataFolder(path, null, problem);
            }
        }
    }

    // Without the lock a second game could save over this one's progress, so none is saved.
    static string NoLock(string inPlace) => $"the data folder's lock file {LockFileName} is {inPlace}, not a plain file";

    // The lock refused, as opposed to the file: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock
    // violation on Windows. .NET reports the errno as the HResult on Unix.
    static bool IsLockHeld(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    // Who holds the lock, for a person looking at the folder. A courtesy: with the disk full it is left empty.
    static void NoteHolder(FileStream stream)
    {
        try
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.SetLength(stream.Position);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The full path of a file inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Opens the preferences kept here, telling the player if the folder cannot be written; not durable for a folder
    /// thrown away at the end of the run (see <see cref="FilePreferenceStore.Durable"/>).
    /// </summary>
    public FilePreferenceStore OpenPreferences(PlayerNotices notices, bool durable = true)
    {
        if (WriteProblem is { } problem)
            notices.Post(PlayerNotices.CannotSave(problem));
        // Nothing is written, even where the disk would take it: without the lock it could meet another game's save.
        return new FilePreferenceStore(Path, notices, durable, refusal: WriteProblem is { } why ? $"progress cannot be saved in {Path}: {why}" : null);
    }

    /// <summary>The game's own files kept in a folder inside this one (made at the first write).</summary>
    public FolderDataFiles OpenFiles(string subfolder, bool durable = true) =>
        new(File(subfolder)) { Durable = durable, WriteRefusal = WriteProblem is { } why ? $"nothing can be written in {Path}: {why}" : null };

    /// <summary>Gives up ownership. Never throws: it runs on the way out of the process.</summary>
    public void Dispose()
    {
        var stream = _lock;
        _lock = null;
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The data folder cannot be used; the message says why in one line.</summary>
public sealed class DataFolderException(string message) : Exception(message);
