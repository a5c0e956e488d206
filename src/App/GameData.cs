using TunnelSwing.Engine.Platform;

namespace TunnelSwing.App;

/// <summary>The data folder a run owns and the preference store in it. Disposing saves and lets go of the folder.</summary>
public sealed class GameData : IDisposable
{
    readonly DataFolder _folder;
    readonly bool _temporary;

    GameData(DataFolder folder, bool temporary)
    {
        _folder = folder;
        _temporary = temporary;
        Preferences = new FilePreferenceStore(folder.Path);
    }

    public string Folder => _folder.Path;
    public FilePreferenceStore Preferences { get; }

    /// <summary>Takes the given folder, or the player's own; throws <see cref="DataFolderException"/> if another game has it.</summary>
    public static GameData Open(string path) => new(DataFolder.Acquire(path), temporary: false);

    /// <summary>A fresh folder of its own, removed on dispose.</summary>
    public static GameData OpenTemporary() =>
        new(DataFolder.Acquire(Directory.CreateTempSubdirectory("tunnelswing-").FullName), temporary: true);

    public void Dispose()
    {
        try
        {
            Preferences.Save();
        }
        finally
        {
            _folder.Dispose();
            if (_temporary)
            {
                try { Directory.Delete(_folder.Path, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
