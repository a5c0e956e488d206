using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests;

/// <summary>Every attempt the bot plays, written as a file, read back and played again in a fresh game, agrees with
/// what was played: each position check and the end.</summary>
public sealed class ReplayRoundTripTests
{
    /// <summary>The files of every attempt of a run of the bot over the given seconds, as the headless run plays.</summary>
    internal static List<byte[]> RecordRun(int seed, double seconds, bool watched = false)
    {
        var files = new List<byte[]>();
        using var game = TestGame.Start(seed: seed, watched: watched);
        var recorder = AttemptRecorder.ins!;
        recorder.Finished += a => files.Add(ReplayFile.Encode(a));
        var bot = new AutoPlayer(seed);
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            game.Host.Play(bot);
            game.Step();
        }
        recorder.Stop();
        return files;
    }

    internal static string? Replay(byte[] file, bool watched = false)
    {
        var attempt = ReplayFile.Decode(file);
        using var host = new HeadlessHost(GameScene.Builder(new SceneOptions()), new Services { Preferences = ReplayRun.Save(attempt), Ads = new HouseAds() },
            faults: FaultPolicy.Rethrow, watched: watched);
        var run = new ReplayRun(attempt, host.Step);
        run.Start();
        run.StepToEnd();
        return run.Difference();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_attempt_of_a_bots_run_replays_as_it_was_played(int seed)
    {
        var files = RecordRun(seed, 120);
        Assert.True(files.Count >= 2, $"only {files.Count} attempts in two minutes");
        var problems = new List<string>();
        for (int i = 0; i < files.Count; i++)
            if (Replay(files[i]) is { } problem) problems.Add($"attempt {i + 1}: {problem}");
        Assert.Empty(problems);
    }

    [Fact]
    public void A_skin_worn_before_the_first_tap_is_worn_again_in_the_replay()
    {
        byte[]? file = null;
        using (var game = TestGame.Start(seed: 4, watched: false))
        {
            AttemptRecorder.ins!.Finished += a => file ??= ReplayFile.Encode(a);
            game.RunUntil(LevelState.Ready);
            game.RunFrames(20);
            // The shop's card 2 (Gentleman, 1.4x): a lighter body, so the same presses swing otherwise.
            SkinPanel.ins!.SkinCards[1].TapSelect();
            var bot = new AutoPlayer(4);
            for (int i = 0; i < 60 * 60 && file is null; i++)
            {
                game.Host.Play(bot);
                game.Step();
            }
        }
        Assert.NotNull(file);
        var attempt = ReplayFile.Decode(file);
        Assert.Equal("HeroA", attempt.Skin);
        Assert.Contains(attempt.Inputs.ToArray(), e => e.Kind == AttemptInput.Wear && e.Skin == 1);
        Assert.Null(Replay(file));

        // Without the skin the same presses do not play the same attempt: the worn skin is part of it.
        var bare = new Attempt
        {
            GameVersion = attempt.GameVersion, Arithmetic = attempt.Arithmetic, Level = attempt.Level, Milestone = attempt.Milestone,
            Skin = attempt.Skin, RandomState = attempt.RandomState, Accumulator = attempt.Accumulator, WaitingElapse = attempt.WaitingElapse,
            BodyHeld = attempt.BodyHeld, PreparedVelocity = attempt.PreparedVelocity, PreparedSpin = attempt.PreparedSpin,
            End = attempt.End, EndProgress = attempt.EndProgress,
        };
        foreach (float t in attempt.FrameTimes) bare.AddFrame(t);
        foreach (var e in attempt.Inputs) if (e.Kind != AttemptInput.Wear) bare.AddInput(e);
        foreach (var c in attempt.Checks) bare.AddCheck(c);
        Assert.NotNull(Replay(ReplayFile.Encode(bare)));
    }

    [Fact]
    public void The_attempt_under_way_when_the_game_closes_goes_out_unfinished_and_replays()
    {
        var ended = new List<byte[]>();
        using (var game = TestGame.Start(seed: 6, watched: false))
        {
            AttemptRecorder.ins!.Finished += a => ended.Add(ReplayFile.Encode(a));
            game.RunUntil(LevelState.Ready);
            game.Press();
            game.RunFrames(45);
            game.Release();
            game.RunFrames(5);
            Assert.Empty(ended);
        }
        var attempt = ReplayFile.Decode(Assert.Single(ended));
        Assert.Equal(AttemptEnd.Unfinished, attempt.End);
        Assert.Null(Replay(ended[0]));
    }
}
