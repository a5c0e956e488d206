/*
 * Opens a player's save and a temporary one side by side, saves through both, and checks how they
 * differ in durability and in what disposal leaves behind.
 */
namespace TunnelSwing.App.Tests;

public sealed class GameDataTests
{
    [Fact]
    public void Only_a_temporary_save_goes_without_waiting_for_the_disk_and_both_replace_the_file_whole()
    {
        var dir = Directory.CreateTempSubdirectory("tunnelswing-gamedata-").FullName;
        try
        {
            string temporaryFolder;
            using (var players = GameData.Open(dir))
            using (var temporary = GameData.OpenTemporary())
            {
                // A player's save must outlast a power cut; a run's fresh save is deleted with its folder at the end.
                Assert.True(players.Preferences.Durable);
                Assert.False(temporary.Preferences.Durable);
                // Noted now because the check that disposal deletes the folder comes after the
                // block.
                temporaryFolder = temporary.Folder;
                foreach (var store in new[] { players.Preferences, temporary.Preferences })
                {
                    store.SetString("save", "kept");
                    store.Save();
                    // No temporary file remains after a save, while the new text is in the real
                    // one.
                    Assert.False(File.Exists(store.TempPath));
                    Assert.Contains("kept", File.ReadAllText(store.FilePath));
                }
            }
            Assert.False(Directory.Exists(temporaryFolder));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
