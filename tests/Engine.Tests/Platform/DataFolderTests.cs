namespace TunnelSwing.Engine.Tests.Platform;

public class DataFolderTests
{
    [Fact]
    public void Only_one_owner_at_a_time_and_the_folder_is_free_again_after_release()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "nested", "data");
        var first = DataFolder.Acquire(folder);
        Assert.True(Directory.Exists(folder));

        var refused = Assert.Throws<DataFolderException>(() => DataFolder.Acquire(folder));
        Assert.Contains("already running", refused.Message);
        Assert.Contains(folder, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);

        first.Dispose();
        using var second = DataFolder.Acquire(folder);
        Assert.Equal(folder, second.Path);
    }
}
