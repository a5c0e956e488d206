namespace TunnelSwing.Engine.Platform;

/// <summary>
/// The folder that holds the player's save. Only one running game may own it: ownership is an exclusive lock on
/// a file inside it, held until <see cref="Dispose"/> (or until the process ends, however it ends).
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string EnvironmentVariable = "TUNNELSWING_DATA_DIR";
    public const string LockFileName = "tunnelswing.lock";

    FileStream? _lock;

    DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    /// <summary>Absolute path of the folder.</summary>
    public string Path { get; }

    /// <summary>Creates the folder if needed and takes ownership of it; fails if another game owns it.</summary>
    public static DataFolder Acquire(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot use the data folder {path}: {e.Message}");
        }
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        FileStream stream;
        try
        {
            // The lock file is never deleted: deleting it would let two games lock two different files.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException($"cannot use the data folder {path}: {e.Message}");
        }
        catch (IOException)
        {
            throw new DataFolderException($"another Tunnel Swing is already running with the data folder {path}");
        }
        try
        {
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException)
        {
            // The note of who holds the lock is a courtesy; the lock itself is what counts.
        }
        return new DataFolder(path, stream);
    }

    /// <summary>The full path of a file inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Gives up ownership.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}

/// <summary>The data folder cannot be used; the message says why in one line.</summary>
public sealed class DataFolderException(string message) : Exception(message);
