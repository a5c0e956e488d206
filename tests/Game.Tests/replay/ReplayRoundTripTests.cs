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
        Assert.True(files.Count >= 3, $"only {files.Count} attempts in two minutes");
        var problems = new List<string>();
        for (int i = 0; i < files.Count; i++)
            if (Replay(files[i]) is { } problem) problems.Add($"attempt {i + 1}: {problem}");
        Assert.Empty(problems);
    }
}
