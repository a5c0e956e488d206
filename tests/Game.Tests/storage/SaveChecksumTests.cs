using System.Text.Json;
using TunnelSwing.Tests;

namespace TunnelSwing.Game.Tests.storage;

/// <summary>The checksum every save already on a player's disk carries, and such a save itself.</summary>
public class SaveChecksumTests
{
    [Theory]
    // The standard check value of CRC-32 (IEEE 802.3): of the nine digits, and of nothing.
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("", 0x00000000u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void The_checksum_is_the_standard_crc_32(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Of(System.Text.Encoding.ASCII.GetBytes(text)));

    /// <summary>The record in prefs.json as version 1.0.0 wrote it after five levels played from level 4.</summary>
    static string SavedEntry()
    {
        using var file = JsonDocument.Parse(File.ReadAllBytes(RepoFolder.File("tests", "fixtures", "saves", "prefs-1.0.0.json")));
        return file.RootElement.GetProperty(AppManager.StoreIdentifier).GetString()!;
    }

    [Fact]
    public void A_save_written_by_version_1_0_0_loads_with_every_field_as_it_was_played()
    {
        var saved = StorageData.Decode(Convert.FromBase64String(SavedEntry()));
        Assert.Equal((1_767_268_999L, 477.0, 8, "HeroA"), (saved.TimeStamp, saved.Coin, saved.CleardLevel, saved.SelectedSkin));
        Assert.Equal(["HeroA"], saved.HaveSkins);
        Assert.Equal((true, true, true), (saved.SoundEnable, saved.VibrationEnable, saved.ShowedRate));
        Assert.Null(StorageData.OutOfRange(saved));
    }

    [Fact]
    public void Writing_that_save_again_gives_the_same_bytes()
    {
        var bytes = Convert.FromBase64String(SavedEntry());
        Assert.Equal(bytes, StorageData.Encode(StorageData.Decode(bytes)));
    }

    [Fact]
    public void A_ghost_file_written_by_version_1_0_0_still_loads()
    {
        // Kept by the window after the bot played level 1 for 40 s: its best attempt from the start (two thirds of
        // the way) and its best from the second milestone (a clear in 10.9 s), 20 poses a second.
        var bytes = File.ReadAllBytes(RepoFolder.File("tests", "fixtures", "saves", "level-0001.ghost"));
        var runs = GhostFile.Decode(bytes, 1);
        Assert.Equal([(0, false, "HeroA", 324), (2, true, "HeroA", 219)], runs.Select(r => (r.Start, r.Cleared, r.Skin, r.Track.Count)));
        Assert.Equal(16.15, runs[0].Seconds, 0.01);
        Assert.Equal(0.661, runs[0].Progress, 0.001);
        Assert.Equal(10.88, runs[1].Seconds, 0.01);
    }

    [Fact]
    public void A_replay_file_written_by_version_1_0_0_still_reads()
    {
        // simulate --seconds 40 --autoplay --record: the bot's second attempt, which cleared level 1 from its
        // second milestone.
        var a = ReplayFile.Read(RepoFolder.File("tests", "fixtures", "saves", "attempt-level1-cleared-1.0.0.tsreplay"));
        Assert.Equal(("1.0.0", 1, 2, "HeroA", AttemptEnd.Cleared), (a.GameVersion, a.Level, a.Milestone, a.Skin, a.End));
        Assert.InRange(a.Frames, 60, 2400);
    }
}
