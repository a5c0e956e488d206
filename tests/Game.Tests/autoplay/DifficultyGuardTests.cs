namespace TunnelSwing.Game.Tests.autoplay;

/// <summary>
/// No later change to the swing, the rope or the bot brings a wall back unnoticed: the bot clears a sample of
/// levels spread over the game, each from its start, within a budget that a level of gently rising difficulty
/// leaves plenty of room in.
/// </summary>
public class DifficultyGuardTests
{
    [Theory]
    [InlineData(25)]
    [InlineData(50)]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    // The first walls that were: a climb steeper than the aim, past three quarters.
    [InlineData(98)]
    [InlineData(99)]
    public void The_bot_clears_the_level_from_its_start_within_five_minutes_of_play(int levelId) => Clears(levelId, 5);

    // Late levels where the bot's attempts kept ending at the same few spots: it clears them once it thinks a press or
    // release further ahead on the way to a spot where it has failed before.
    [Theory]
    [InlineData(186)]
    [InlineData(222)]
    [InlineData(254)]
    public void The_bot_clears_a_late_level_that_kept_catching_it_out_within_ten_minutes_of_play(int levelId) =>
        Clears(levelId, 10);

    // Late levels where a few spots caught every attempt of the bot's look-ahead for ten minutes (140, 226, 282), and
    // late levels that no seed of the bot cleared in ten minutes while it only planned past single spots (189, 200,
    // 290): it clears them once it works a stretch that has caught it out twice through, from the restart to the
    // next milestone, before it taps.
    [Theory]
    [InlineData(140)]
    [InlineData(226)]
    [InlineData(282)]
    [InlineData(189)]
    [InlineData(200)]
    [InlineData(290)]
    public void The_bot_clears_a_late_level_it_only_clears_by_working_out_whole_stretches_within_ten_minutes_of_play(int levelId) =>
        Clears(levelId, 10);

    static void Clears(int levelId, int minutes)
    {
        using var game = TestGame.Start(level: levelId, seed: 1, watched: false);
        var bot = new AutoPlayer(1);
        var tally = new PlayTally();
        for (int frame = 0; frame < minutes * 60 * 60 && tally.LevelsCleared == 0; frame++)
        {
            game.Host.Play(bot);
            game.Step();
            tally.Observe();
        }
        var ends = string.Join(", ", tally.FailureEnds.Select(f => $"{f.Progress:p0} {(f.OnCeiling ? "ceiling" : "floor")}"));
        Assert.True(tally.LevelsCleared == 1, $"level {levelId} not cleared in {tally.Attempts} attempts; they ended at {ends}");
        Assert.Equal(levelId, tally.Cleared[0].Level);
    }
}
