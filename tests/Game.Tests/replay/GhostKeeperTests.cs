/*
 * Checks which attempt is kept as a level's ghost, how that ghost is drawn beside the player, and
 * what happens to its file. The first two tests call the comparison and the result text directly;
 * the others run a whole game whose files live in memory, so they can plant a ghost and count
 * writes. A planted ghost is written before its level is made ready or changed to, so that it is
 * there when the keeper looks. The keeper is then driven by game steps, or by AttemptEnded called
 * with a recorder filled in by hand.
 */
namespace TunnelSwing.Game.Tests.replay;

public class GhostKeeperTests
{
    /// <summary>
    /// Ties go to the attempt already kept: an equal clear time or equal progress is not better,
    /// and seconds play no part between two attempts that did not clear.
    /// </summary>
    [Theory]
    // cleared, seconds, progress against the kept attempt's: is the new one kept?
    [InlineData(true, 38.0f, 1f, true, 41.2f, 1f, true)]
    [InlineData(true, 41.2f, 1f, true, 38.7f, 1f, false)]
    [InlineData(true, 38.7f, 1f, true, 38.7f, 1f, false)]
    [InlineData(true, 90.0f, 1f, false, 10.0f, 0.95f, true)]
    [InlineData(false, 10.0f, 0.95f, true, 90.0f, 1f, false)]
    [InlineData(false, 30.0f, 0.6f, false, 12.0f, 0.4f, true)]
    [InlineData(false, 12.0f, 0.4f, false, 30.0f, 0.6f, false)]
    [InlineData(false, 5.0f, 0.4f, false, 30.0f, 0.4f, false)]
    public void The_clear_in_the_fewest_seconds_is_kept_else_the_attempt_that_got_furthest(
        bool cleared, float seconds, float progress, bool keptCleared, float keptSeconds, float keptProgress, bool better)
    {
        var kept = new GhostRun { Cleared = keptCleared, Seconds = keptSeconds, Progress = keptProgress };
        Assert.Equal(better, GhostRun.IsBetter(cleared, seconds, progress, kept));
        Assert.True(GhostRun.IsBetter(cleared, seconds, progress, null), "anything beats nothing kept");
    }

    /// <summary>
    /// The kept run is the one from before this clear. It is mentioned only if it cleared too, so a
    /// kept failure or none at all leaves the bare time. Times round to a tenth, with 41.25 going
    /// up to 41.3, and a start other than 0 puts its percentage in front.
    /// </summary>
    [Theory]
    [InlineData(41.2f, 0, true, 38.7f, "41.2 s, best 38.7 s")]
    [InlineData(38.74f, 0, true, 41.2f, "38.7 s, a new best (was 41.2 s)")]
    [InlineData(41.2f, 0, false, 12f, "41.2 s")]
    [InlineData(41.25f, 0, null, 0f, "41.3 s")]
    [InlineData(13.1f, 2, true, 12f, "From 50%: 13.1 s, best 12.0 s")]
    public void The_cleared_panel_gives_this_time_against_the_best_from_the_same_start(float seconds, int start, bool? keptCleared, float keptSeconds, string line)
    {
        var kept = keptCleared is { } c ? new GhostRun { Cleared = c, Seconds = keptSeconds, Progress = c ? 1 : 0.5f } : null;
        Assert.Equal(line, GhostKeeper.ResultText(seconds, start, kept));
    }

    /// <summary>A ghost that goes where no physics would take it: straight along the tunnel at 10 units a second,
    /// 3 above the start, for two seconds, then clears.</summary>
    static byte[] StraightGhost(int level, int start = 0)
    {
        // Poses 0 to 40 at a twentieth of a second apart make 41 and end at exactly 2 seconds, the
        // same as the run's Seconds.
        var track = new PoseTrack(41, ring: false);
        var rotations = Enumerable.Repeat(Quaternion.Identity, PoseTrack.Parts).ToArray();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 20f;
            var pelvis = new Vector3(0, 3, 10 * t);
            var parts = Enumerable.Range(0, PoseTrack.Parts).Select(p => pelvis + new Vector3(0, 0.5f * p, 0)).ToArray();
            track.Add(t, parts, rotations, pelvis, pelvis + new Vector3(0, 13, 13), PoseFlags.Rope, pelvis.Z / 500);
        }
        return GhostFile.Encode(level, [new GhostRun { Start = start, Cleared = true, Seconds = 2, Progress = 1, Skin = "HeroA", Track = track }]);
    }

    static MemoryDataFiles Files(TestGame game) => (MemoryDataFiles)game.Runtime.Services.Files;

    [Fact]
    public void The_kept_ghost_moves_as_recorded_from_the_first_tap_beside_the_player_and_goes_at_its_end()
    {
        using var game = TestGame.Start();
        Files(game).Write(GhostFile.NameOf(1), StraightGhost(1));
        game.RunUntil(LevelState.Ready);
        game.Step();
        var keeper = GhostKeeper.ins!;
        var pelvis = keeper.figure.Pelvis!;
        Assert.True(keeper.figure.gameObject.activeSelf);
        // Hanging at its start until the player taps.
        game.RunSeconds(1);
        // Recorded positions are relative to the level, so the keeper's offset is added to compare
        // them with the figure's place in the scene.
        Assert.Equal(new Vector3(0, 3, 0) + keeper.offset, pelvis.position);

        game.Press();
        game.Step();
        game.RunSeconds(1);
        // The tap's frame is the ghost's time 0: sixty frames later it is ten units on.
        Assert.True(Vector3.Distance(new Vector3(0, 3, 10) + keeper.offset, pelvis.position) < 0.01f, $"ghost at {pelvis.position}");
        Assert.True(keeper.figure.rope.enabled);
        // See-through, in one pale tint all over.
        var tints = keeper.figure.GetComponentsInChildren<MeshRenderer>().Select(r => r.color).Distinct().ToList();
        Assert.Single(tints);
        Assert.InRange(tints[0].a, 0.2f, 0.6f);

        // With the second already played this comes to 2.2 seconds, just past the two-second
        // track.
        game.RunSeconds(1.2);
        Assert.False(keeper.figure.gameObject.activeSelf, "a ghost that cleared goes once past its end");
    }

    [Fact]
    public void A_ghost_from_another_start_or_with_the_setting_off_is_not_drawn_and_the_setting_is_saved()
    {
        using var game = TestGame.Start();
        // The player begins at start 0, so this ghost from start 2 belongs to the right level but
        // the wrong start.
        Files(game).Write(GhostFile.NameOf(1), StraightGhost(1, start: 2));
        game.RunUntil(LevelState.Ready);
        game.Step();
        Assert.False(GhostKeeper.ins!.figure.gameObject.activeSelf);

        Files(game).Write(GhostFile.NameOf(2), StraightGhost(2));
        LevelManager.ins!.ChangeLevel(2);
        game.Step();
        Assert.True(GhostKeeper.ins.figure.gameObject.activeSelf);
        // Taken before the toggle moves, so that the check below proves one change of the setting
        // causes exactly one save.
        int saves = game.Store.SaveCount;
        // The toggles stand in the same order as PlayerSettings.OnOff, so a setting's index there
        // finds its row; the name check below catches the two lists drifting apart.
        var row = SettingManager.ins!.OnOffToggles[Array.IndexOf(PlayerSettings.OnOff, PlayerSettings.Ghost)];
        Assert.Equal("GhostToggle", row.gameObject.name);
        row.isOn = false;
        game.Step();
        Assert.False(GhostKeeper.ins.figure.gameObject.activeSelf);
        Assert.Equal(("false", saves + 1), (game.Store.GetString(AppManager.StoreIdentifier + ".settings.ghost"), game.Store.SaveCount));
        // Turning the setting back on brings the figure back within a step, without the level
        // being loaded again.
        row.isOn = true;
        game.Step();
        Assert.True(GhostKeeper.ins.figure.gameObject.activeSelf);
    }

    [Fact]
    public void A_touch_keeps_the_attempt_and_a_worse_one_from_the_same_start_leaves_it()
    {
        using var game = TestGame.Start();
        InstantReplayTests.FlyIntoTheFloor(game);
        var files = Files(game);
        var first = GhostFile.Decode(files.Read(GhostFile.NameOf(1), GhostFile.MaxBytes)!, 1);
        Assert.Equal(0, first[0].Start);
        Assert.False(first[0].Cleared);
        Assert.Equal(PoseRecorder.ins!.Track.Count, first[0].Track.Count);
        // Nothing was kept before, so the first attempt was written whatever its progress. From
        // here a further write would mean that the second replaced it.
        int writes = files.Writes;

        // Falling at once, without the tap's flight, gets less far: not kept.
        game.RunUntil(LevelState.Ready);
        var kept = GhostKeeper.ins!.Kept(1, 0)!;
        // This raises the record the keeper compares against. At 1.2 it is above even the 1 that a
        // clear carries, so the same short flight as before is sure to be the worse one.
        kept.Progress = 1.2f;
        game.Press();
        game.Step();
        game.Release();
        game.RunUntil(LevelState.Failure, 20);
        Assert.Equal(writes, files.Writes);
    }

    [Fact]
    public void Only_the_last_fifty_levels_played_keep_their_ghosts()
    {
        using var game = TestGame.Start();
        var files = Files(game);
        var recorder = PoseRecorder.ins!;
        var keeper = GhostKeeper.ins!;
        // Stands in for playing a level: fills the recorder with a 30-second clear of a single
        // pose and reports it as ended. Each level is new to the keeper, so each call leaves one
        // more file until the limit is reached.
        void Clear(int level)
        {
            recorder.Level = level;
            recorder.StartPoint = 0;
            recorder.Cleared = true;
            recorder.AttemptTime = 30;
            recorder.Track.Clear();
            recorder.Track.Add(0, new Vector3[PoseTrack.Parts], Enumerable.Repeat(Quaternion.Identity, PoseTrack.Parts).ToArray(), default, default, 0, 0);
            keeper.AttemptEnded(recorder);
        }
        for (int level = 1; level <= 50; level++) Clear(level);
        Assert.Equal(50, files.List().Count);
        // Level 1 played again: its ghost is read and so counts as played last.
        keeper.Kept(1, 0);
        Clear(51);
        Clear(52);
        var kept = files.List().Select(f => f.name).ToHashSet();
        Assert.Equal(50, kept.Count);
        Assert.Contains(GhostFile.NameOf(1), kept);
        Assert.DoesNotContain(GhostFile.NameOf(2), kept);
        Assert.DoesNotContain(GhostFile.NameOf(3), kept);
        Assert.Contains(GhostFile.NameOf(52), kept);
    }

    [Fact]
    public void A_damaged_ghost_is_set_aside_with_a_notice_and_the_level_plays_on_and_keeps_a_new_one()
    {
        using var game = TestGame.Start();
        var files = Files(game);
        var damaged = StraightGhost(1);
        // The last four bytes are the checksum, so the ninth from the end lies in the packed poses
        // and the checksum no longer agrees.
        damaged[^9] ^= 0xFF;
        files.Write(GhostFile.NameOf(1), damaged);
        InstantReplayTests.FlyIntoTheFloor(game);

        // The damaged bytes are moved to another name unchanged, which frees the level's own name
        // for the new attempt checked at the end.
        Assert.Equal(damaged, files.Read("level-0001.damaged.ghost", GhostFile.MaxBytes));
        var notice = Assert.Single(game.Runtime.Services.Notices.All);
        Assert.Contains("level-0001.damaged.ghost", notice);
        Assert.Equal(SaveNoticeShown(), notice);
        Assert.Single(GhostFile.Decode(files.Read(GhostFile.NameOf(1), GhostFile.MaxBytes)!, 1));
    }

    /// <summary>The text of the card low on the window, as the player reads it, or null while it is hidden.</summary>
    static string? SaveNoticeShown()
    {
        var notice = EngineObject.FindFirstObjectByType<SaveNotice>()!;
        // The card breaks its text into lines, so the breaks are turned back into spaces to match
        // the notice as it was raised.
        return notice.card.gameObject.activeSelf ? notice.label.text.Replace('\n', ' ') : null;
    }

    [Fact]
    public void A_newer_games_ghost_is_neither_read_nor_written_over()
    {
        using var game = TestGame.Start();
        var files = Files(game);
        var newer = StraightGhost(1);
        // Byte 4 is the low half of the little-endian version number, so raising it alone makes
        // the file a newer one.
        newer[4] = GhostFile.Version + 1;
        files.Write(GhostFile.NameOf(1), newer);
        // Counted after the test's own write, so any difference later comes from the game.
        int writes = files.Writes;
        InstantReplayTests.FlyIntoTheFloor(game);
        game.Step();
        Assert.Equal(writes, files.Writes);
        Assert.Equal(newer, files.Read(GhostFile.NameOf(1), GhostFile.MaxBytes));
        // Unlike a damaged file, a newer one is left in place without a word to the player.
        Assert.Empty(game.Runtime.Services.Notices.All);
    }
}
