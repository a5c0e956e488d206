using TunnelSwing.Engine.Platform;

namespace TunnelSwing.App;

/// <summary>The data folder a run owns and the preference store in it. Disposing saves and lets go of the folder.</summary>
public sealed class GameData : IDisposable
{
    readonly DataFolder _folder;
    readonly bool _temporary;

    GameData(DataFolder folder, bool temporary, FilePreferenceStore preferences, PlayerNotices notices)
    {
        _folder = folder;
        _temporary = temporary;
        Preferences = preferences;
        Notices = notices;
    }

    static GameData Make(DataFolder folder, bool temporary)
    {
        var notices = new PlayerNotices();
        try
        {
            // A temporary save goes with its folder at the end: no need to wait for the disk at each save.
            return new GameData(folder, temporary, folder.OpenPreferences(notices, durable: !temporary), notices);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder.Dispose();
            throw new DataFolderException($"cannot read the save in {folder.Path}: {DiskProblem.Describe(e)}");
        }
    }

    public string Folder => _folder.Path;
    public FilePreferenceStore Preferences { get; }
    /// <summary>What the player would be told in the window; the game's own notices join them as it runs.</summary>
    public PlayerNotices Notices { get; }

    /// <summary>What went wrong opening the folder and the save, one line each, for stderr.</summary>
    public IEnumerable<string> Warnings
    {
        get
        {
            if (_folder.WriteProblem is { } problem) yield return $"progress cannot be saved in {_folder.Path}: {problem}";
            foreach (var w in Preferences.Warnings) yield return w;
        }
    }

    /// <summary>Takes the given folder, or the player's own; throws <see cref="DataFolderException"/> if another game has it.</summary>
    public static GameData Open(string path) => Make(DataFolder.Acquire(path), temporary: false);

    /// <summary>A fresh folder of its own, removed on dispose.</summary>
    public static GameData OpenTemporary() =>
        Make(DataFolder.Acquire(Directory.CreateTempSubdirectory("tunnelswing-").FullName), temporary: true);

    /// <summary>Never throws: it runs on the way out.</summary>
    public void Dispose()
    {
        try
        {
            // Only a safety net: the game saves as it goes and logs a save the disk refuses.
            Preferences.Save();
        }
        catch (IOException)
        {
        }
        finally
        {
            _folder.Dispose();
            if (_temporary)
            {
                try { Directory.Delete(_folder.Path, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
