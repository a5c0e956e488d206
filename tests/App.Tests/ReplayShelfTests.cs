using TunnelSwing.Game;

namespace TunnelSwing.App.Tests;

/// <summary>The window's attempts kept as replay files in the data folder: whole files, the last fifty, and a folder
/// that cannot be written told once without stopping the game.</summary>
public sealed class ReplayShelfTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("tunnelswing-shelf-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    static Attempt Attempt(int level)
    {
        var a = new Attempt { GameVersion = "1.0.0", Arithmetic = ReplayArithmetic.Current, Level = level, Skin = "HeroA", RandomState = (1, 2, 3, 4) };
        for (int i = 0; i < 90; i++) a.AddFrame(1f / 60);
        a.AddInput(new AttemptInputEvent(40, AttemptInput.Press));
        a.AddCheck(new System.Numerics.Vector3(0, 1, 2));
        a.End = AttemptEnd.Floor;
        return a;
    }

    [Fact]
    public void A_kept_attempt_is_a_whole_replay_file_in_the_replays_folder()
    {
        var warnings = new List<string>();
        var shelf = new ReplayShelf(_data, warnings.Add);
        shelf.Keep(Attempt(7));
        // The way out waits for it.
        Assert.True(shelf.Flush(TimeSpan.FromSeconds(10)));
        string file = Assert.Single(Directory.GetFiles(Path.Combine(_data, "replays")));
        Assert.EndsWith("-level7-floor.tsreplay", file);
        var read = ReplayFile.Read(file);
        Assert.Equal((7, 90, AttemptEnd.Floor), (read.Level, read.Frames, read.End));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Only_the_last_fifty_are_kept()
    {
        var shelf = new ReplayShelf(_data, _ => { });
        var bytes = ReplayFile.Encode(Attempt(1));
        for (int i = 1; i <= ReplayShelf.Kept + 3; i++) shelf.Write($"attempt-20270102-1200{i:D2}-{i:D3}-level1-floor.tsreplay", bytes);
        var names = Directory.GetFiles(shelf.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(ReplayShelf.Kept, names.Length);
        Assert.Equal("attempt-20270102-120004-004-level1-floor.tsreplay", names[0]);
        Assert.Equal("attempt-20270102-120053-053-level1-floor.tsreplay", names[^1]);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_once_and_nothing_throws()
    {
        var warnings = new List<string>();
        var shelf = new ReplayShelf(_data, warnings.Add);
        // A file where the folder would go: no folder can be made there, whoever runs the test.
        File.WriteAllText(shelf.Folder, "not a folder");
        var bytes = ReplayFile.Encode(Attempt(1));
        shelf.Write("attempt-a-level1-floor.tsreplay", bytes);
        shelf.Write("attempt-b-level1-floor.tsreplay", bytes);
        Assert.Contains("cannot be kept", Assert.Single(warnings));
        Assert.Equal("not a folder", File.ReadAllText(shelf.Folder));
    }
}
