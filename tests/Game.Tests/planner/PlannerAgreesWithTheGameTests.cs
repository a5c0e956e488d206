using TunnelSwing.Benchmarks.Planner;

namespace TunnelSwing.Game.Tests.planner;

/// <summary>
/// The planner's point model plays by the game's rules: the same presses, on the model and in the game headless,
/// keep the two bodies together, on smooth and rough levels and from each place an attempt starts; and a play the
/// planner finds clears the stretch in the game too. A rule of the scene that changes (the drag, the rope's length,
/// the kick, the engine's rope) without the model following it parts them.
/// </summary>
public class PlannerAgreesWithTheGameTests
{
    // The search keeps a tenth of a unit from the strips beyond the body's radius: the model must stay well inside it.
    const float Place = 0.05f, Speed = 0.1f;

    [Theory]
    [MemberData(nameof(autoplay.SwingModelTests.Starts), MemberType = typeof(autoplay.SwingModelTests))]
    public void The_same_presses_keep_the_model_and_the_game_within_a_twentieth_of_a_unit_for_two_seconds(int level, int milestone)
    {
        using var stage = Stage.At(level, milestone);
        var model = new Model(stage.Level, stage.Rules);
        var played = Replay.Run(stage, model, model.Start(Stage.Now()), Replay.Rhythm(2f, stage.Rules.Step), 2f);
        // In the two seconds the rhythm swings, flies, fires again and flies again, and does not fail.
        Assert.Equal(2, played.Samples.Count(s => s.Action == TunnelSwing.Engine.Hosting.BotAction.Press));
        Assert.Equal(2, played.Samples.Count(s => s.Action == TunnelSwing.Engine.Hosting.BotAction.Release));
        Assert.Equal(Replay.End.StillGoing, played.End);
        var (place, speed) = played.Drift(2f);
        Assert.True(place < Place && speed < Speed, $"level {level} from milestone {milestone}: {played.Describe(2f)}");
    }

    [Fact]
    public void A_play_the_planner_finds_for_the_first_stretch_of_level_140_clears_it_in_the_game_when_the_plan_says()
    {
        using var stage = Stage.At(140, 0);
        var model = new Model(stage.Level, stage.Rules) { Spare = 0.1f };
        var start = model.Start(Stage.Now());
        var found = Program.Search(model, start, stage.Goal, 3000);
        Assert.True(found.Cleared, $"no play found; the farthest reached {found.Farthest}");
        model.Spare = 0;
        var played = Replay.Run(stage, model, start, Press.InOrder(found.Plan), found.Time + 5f);
        Assert.True(played.End == Replay.End.Passed, played.Describe(2f));
        // The level's first quarter, 511.9 of its 2047.7 units, passed in the game where the plan passes it: in the
        // same frame or the next (the progress reads the pose drawn, a step behind the body).
        Assert.True(played.EndZ >= 511.9f && played.EndZ < 515f, $"passed at {played.EndZ}");
        Assert.InRange(played.EndTime, found.Time - 0.001f, found.Time + stage.Rules.Step + 0.001f);
    }
}
