using System.Globalization;
using TunnelSwing.Game;

namespace TunnelSwing.App;

/// <summary>
/// Keeps the attempts played in the window as replay files in the data folder's replays/ folder, the last
/// <see cref="Kept"/> of them, to watch again (`tunnelswing replay FILE`) or to share. The file is made at the attempt's
/// end and written beside the game's frames, one at a time, whole or not at all (a temporary file renamed); a folder
/// that cannot be written is reported once and the game plays on.
/// </summary>
public sealed class ReplayShelf(string dataFolder, Action<string> warn)
{
    public const int Kept = 50;
    public const string FolderName = "replays";

    readonly object _gate = new();
    int _sequence, _pending;
    volatile bool _failed;

    public string Folder { get; } = Path.Combine(dataFolder, FolderName);

    /// <summary>Takes a finished attempt (on the game's thread); the writing follows on the thread pool.</summary>
    public void Keep(Attempt attempt)
    {
        if (_failed) return;
        byte[] bytes = ReplayFile.Encode(attempt);
        int n = Interlocked.Increment(ref _sequence);
        string name = string.Create(CultureInfo.InvariantCulture,
            $"attempt-{DateTime.Now:yyyyMMdd-HHmmss}-{n:D3}-level{attempt.Level}-{attempt.End.ToString().ToLowerInvariant()}{ReplayFile.Extension}");
        Interlocked.Increment(ref _pending);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { Write(name, bytes); }
            finally { Interlocked.Decrement(ref _pending); }
        });
    }

    /// <summary>Waits (at most the given time) for the files still being written: the way out of the game does, so
    /// that the attempt cut short by closing the window is kept too. True when none is left.</summary>
    public bool Flush(TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (Volatile.Read(ref _pending) > 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        return Volatile.Read(ref _pending) == 0;
    }

    /// <summary>Writes one file and lets go of the oldest beyond the kept number.</summary>
    public void Write(string name, byte[] bytes)
    {
        lock (_gate)
        {
            if (_failed) return;
            string path = Path.Combine(Folder, name);
            string temporary = path + ".part";
            try
            {
                Directory.CreateDirectory(Folder);
                // A link planted at the temporary name would be written through: it goes first.
                File.Delete(temporary);
                using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write)) stream.Write(bytes);
                File.Move(temporary, path, overwrite: false);
                var files = new DirectoryInfo(Folder).GetFiles("attempt-*" + ReplayFile.Extension)
                    .Where(f => f.LinkTarget is null).Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();
                for (int i = 0; i < files.Length - Kept; i++) File.Delete(Path.Combine(Folder, files[i]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                warn($"attempts cannot be kept as replays in {Folder}: {e.Message}");
            }
        }
    }
}
