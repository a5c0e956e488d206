using TunnelSwing.Game;

namespace TunnelSwing.App;

/// <summary>The folder `simulate --record` writes the attempts of its run to, one replay file each, numbered in
/// order. A folder that holds replays already is refused before the run: none of them is overwritten.</summary>
public sealed class ReplayFolder
{
    readonly string _path;

    ReplayFolder(string path) => _path = path;

    /// <summary>Files written so far.</summary>
    public int Written { get; private set; }

    /// <summary>What went wrong with the folder, in a line; null while all is well.</summary>
    public string? Problem { get; private set; }

    public static ReplayFolder Open(string path)
    {
        var folder = new ReplayFolder(path);
        try
        {
            if (File.Exists(path)) folder.Problem = $"--record: {path} is a file, not a folder";
            else if (Directory.Exists(path) && Directory.EnumerateFiles(path, "*" + ReplayFile.Extension).Any())
                folder.Problem = $"--record: {path} holds replays already; give an empty or new folder";
            else Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder.Problem = $"--record: cannot make {path}: {e.Message}";
        }
        return folder;
    }

    /// <summary>Writes a finished attempt; the first failure stops the writing and is reported at the end.</summary>
    public void Write(Attempt attempt)
    {
        if (Problem is not null) return;
        string file = Path.Combine(_path, ReplayFile.FileName(Written + 1, attempt));
        try
        {
            using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
            stream.Write(ReplayFile.Encode(attempt));
            Written++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"--record: cannot write {file}: {e.Message}";
        }
    }
}
