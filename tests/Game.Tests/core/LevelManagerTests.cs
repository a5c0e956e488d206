/*
 * Drives LevelManager through its states inside a whole game and reads back the state, its timers,
 * the labels and the saved progress. An attempt goes from Waiting to Ready to Running, then to
 * Failure or Goal, and both of these lead back to Waiting. The first class covers the choice of
 * level, the timers and repeated transitions; the second follows a goal into the next level. Tests
 * that count frames use steps of a sixteenth of a second, so a transition one frame early or late
 * is caught.
 */
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Game.Tests.core;

public class LevelManagerTests
{
    // Sixteenth-second frames keep the timers' sums exact.
    const float Frame = 1f / 16;

    /// <summary>
    /// Makes a label that a test puts in place of the flow's own, to read back what LevelManager
    /// writes to it.
    /// </summary>
    static RichText Label(string name) => RectTransform.Create(name).gameObject.AddComponent<RichText>();

    [Theory]
    [InlineData(1, 1, "1", "2")]
    [InlineData(299, 299, "299", "300")]
    [InlineData(300, 300, "300", "-")]
    [InlineData(301, 300, "300", "-")]
    [InlineData(5000, 300, "300", "-")]
    public void From_the_last_level_on_that_level_is_played_again(int requested, int built, string left, string right)
    {
        using var game = TestGame.Start();
        var flow = LevelManager.ins!;
        flow.LeftText = Label("left");
        flow.RightText = Label("right");
        // The labels have to be in place before this call, because it is what fills them in.
        flow.ChangeLevel(requested);
        Assert.Equal(built, flow.curerntLevel.LevelId);
        Assert.Equal((left, right), (flow.LeftText.text, flow.RightText.text));
    }

    /// <summary>
    /// Level 199 is below 199.5, so a next level is still shown. Were the limit cut to 199 before
    /// comparing, 199 would already count as the last and show a dash. 200 is past the limit and
    /// falls back to 199.
    /// </summary>
    [Theory]
    [InlineData(199.5f, 199, 199, "199", "200")]
    [InlineData(199.5f, 200, 199, "199", "-")]
    public void A_fractional_last_level_is_compared_as_a_float_and_truncated(float last, int requested, int id, string left, string right) =>
        Assert.Equal((id, left, right), LevelManager.LevelNumbers(requested, last));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(6, 7)]
    [InlineData(299, 300)]
    [InlineData(300, 300)]
    public void The_game_starts_at_the_level_after_the_cleared_one_covered_and_waiting(int cleared, int level)
    {
        // The argument is one above the cleared level, so 300 cleared asks for 301 and gets 300
        // again.
        using var game = TestGame.Start(level: cleared + 1);
        var flow = LevelManager.ins!;
        Assert.Equal(LevelState.Waiting, flow.state);
        Assert.Equal(level, flow.curerntLevel.LevelId);
        Assert.Equal(60, game.Runtime.targetFrameRate);
    }

    [Fact]
    public void Waiting_turns_ready_only_once_past_half_a_second()
    {
        using var game = TestGame.Start(frameTime: Frame);
        var flow = LevelManager.ins!;
        // Eight frames add up to exactly 0.5, which is not yet past the limit; the ninth makes
        // 0.5625.
        game.RunFrames(8);
        Assert.Equal(0.5f, flow.WaitingElapse);
        Assert.Equal(LevelState.Waiting, flow.state);
        game.Step();
        Assert.Equal(LevelState.Ready, flow.state);
    }

    [Fact]
    public void A_failure_holds_for_one_and_a_half_seconds_then_waits_point_nine_then_is_ready_in_the_same_level()
    {
        using var game = TestGame.Start(level: 4, frameTime: Frame);
        var flow = LevelManager.ins!;
        game.RunUntil(() => flow.state == LevelState.Ready, 2);
        flow.ToRunning();
        game.RunFrames(3);
        flow.ToFailure();
        Assert.Equal(LevelState.Failure, flow.state);

        // 24 frames make exactly 1.5 s and the failure still holds; the 25th ends it. Waiting then
        // starts at -0.4 instead of 0, which stretches its half second to 0.9.
        game.RunFrames(24);
        Assert.Equal((LevelState.Failure, 1.5f), (flow.state, flow.FailureElapse));
        game.Step();
        Assert.Equal(LevelState.Waiting, flow.state);
        Assert.Equal(-0.4f, flow.WaitingElapse);

        // 14 frames bring it to 0.475, the 15th past 0.5.
        game.RunFrames(14);
        Assert.Equal(LevelState.Waiting, flow.state);
        game.Step();
        Assert.Equal(LevelState.Ready, flow.state);
        Assert.Equal(4, flow.curerntLevel.LevelId);
    }

    [Fact]
    public void A_second_failure_or_goal_in_the_same_state_changes_nothing()
    {
        using var game = TestGame.Start(frameTime: Frame);
        var flow = LevelManager.ins!;
        flow.ToRunning();
        flow.ToFailure();
        game.RunFrames(4);
        flow.ToFailure();
        // Four frames of 1/16 s: the second call did not restart the timer.
        Assert.Equal(0.25f, flow.FailureElapse);

        flow.ToGoal();
        game.RunFrames(4);
        // Set by hand as a marker: if the second call entered the goal again and reset the flag or
        // the timer, the pair below would show it.
        flow.OneceFlag = true;
        flow.ToGoal();
        Assert.Equal((0.25f, true), (flow.GoalElapse, flow.OneceFlag));
    }

    [Fact]
    public void Entering_ready_hides_the_hint_from_level_two_on()
    {
        using var game = TestGame.Start(level: 1, frameTime: Frame);
        var flow = LevelManager.ins!;
        flow.Info = Label("info");
        game.RunUntil(() => flow.state == LevelState.Ready, 2);
        Assert.True(flow.Info.gameObject.activeSelf);

        // The hint is decided on entering Ready, so the flow has to leave that state and come back
        // through a failure for level 2 to take effect.
        flow.ToRunning();
        flow.ChangeLevel(2);
        flow.ToFailure();
        game.RunUntil(() => flow.state == LevelState.Ready, 5);
        Assert.False(flow.Info.gameObject.activeSelf);
    }

    [Fact]
    public void The_advert_callback_closes_the_goal_and_ready_follows_on_the_next_frame()
    {
        using var game = TestGame.Start(frameTime: Frame);
        var flow = LevelManager.ins!;
        flow.ToRunning();
        flow.ToGoal();
        flow.CallBack(ShowResult.Skipped);
        // Waiting starts at its limit of 0.5, so a single further frame is enough to pass it.
        Assert.Equal((LevelState.Waiting, 0.5f), (flow.state, flow.WaitingElapse));
        game.Step();
        Assert.Equal(LevelState.Ready, flow.state);
    }

    /// <summary>
    /// 0.99999994 is the largest float below one, so any rounding or tolerance in the comparison
    /// would fail the second case.
    /// </summary>
    [Theory]
    [InlineData(1f, LevelState.Goal)]
    [InlineData(0.99999994f, LevelState.Running)]
    public void Progress_reaches_the_goal_only_at_exactly_one(float value, LevelState expected)
    {
        using var game = TestGame.Start();
        var flow = LevelManager.ins!;
        flow.ToRunning();
        flow.Progress(value);
        Assert.Equal(expected, flow.state);
    }

    [Fact]
    public void Resume_is_a_state_with_no_work_of_its_own()
    {
        using var game = TestGame.Start(frameTime: Frame);
        var flow = LevelManager.ins!;
        flow.ToResume();
        flow.Resume(new Vector3(1, 2, 3));
        // 2.5 s, longer than both the waiting and the failure timers, so neither of them moves
        // this state on.
        game.RunFrames(40);
        Assert.Equal(LevelState.Resume, flow.state);
    }
}

/// <summary>
/// Follows a goal through the result panel to the next attempt. ReachGoal enters the state directly
/// instead of playing the level, and the tests then step through the sequence, whose timer starts
/// again when the panel opens.
/// </summary>
public class LevelManagerGoalTests
{
    const float Frame = 1f / 16;

    // What the progress display does when the character passes the end with the last flag lit.
    static void ReachGoal(LevelManager flow)
    {
        flow.ToRunning();
        // Lit to 1 so that finding it back at 0 once the next level is built proves a reset.
        LevelProgress.ins!.Fill_RestartTarget = 1;
        flow.ToGoal();
    }

    /// <summary>
    /// A panel that is still fading out counts as shown, since this looks at whether its object is
    /// active.
    /// </summary>
    static bool ResultShown => ResultPopup.ins!.gameObject.activeSelf;

    [Fact]
    public void The_result_opens_after_a_second_the_next_level_is_built_a_second_later_and_it_closes_at_two()
    {
        using var game = TestGame.Start(level: 3, frameTime: Frame);
        var flow = LevelManager.ins!;
        game.RunUntil(() => flow.state == LevelState.Ready, 2);
        ReachGoal(flow);

        // 15 frames fall one short of a second. The 16th reaches exactly 1 and already opens the
        // panel, whereas the waiting timer has to go past its limit.
        game.RunFrames(15);
        Assert.False(ResultShown);
        game.Step();
        Assert.True(ResultShown);
        Assert.Equal(0f, flow.GoalElapse);

        // The timer went back to 0 as the panel opened, so this second and the closing at two are
        // both counted from there.
        game.RunFrames(15);
        Assert.Equal(3, flow.curerntLevel.LevelId);
        game.Step();
        Assert.Equal(4, flow.curerntLevel.LevelId);
        Assert.Equal(3, game.Saved.CleardLevel);
        // Progress from the cleared level must not carry over, or a failure in the new one would
        // restart at the old point.
        Assert.Equal(Vector3.Zero, LevelProgress.ins!.RestartPoint);
        Assert.Equal(0f, LevelProgress.ins.Fill_RestartTarget);

        game.RunFrames(15);
        Assert.Equal((LevelState.Goal, false), (flow.state, flow.OneceFlag));
        game.Step();
        // The flag was still false one frame earlier, so it is raised by the closing itself.
        Assert.True(flow.OneceFlag);
        Assert.Equal((LevelState.Waiting, 0.5f), (flow.state, flow.WaitingElapse));
        game.Step();
        Assert.Equal(LevelState.Ready, flow.state);
        Assert.Equal(4, flow.curerntLevel.LevelId);
        // The panel fades out over the new attempt.
        game.RunSeconds(0.5);
        Assert.False(ResultShown);
    }

    [Fact]
    public void Each_goal_of_a_run_of_goals_closes_its_sequence()
    {
        using var game = TestGame.Start(level: 5, frameTime: Frame);
        var flow = LevelManager.ins!;
        for (int level = 5; level < 8; level++)
        {
            game.RunUntil(() => flow.state == LevelState.Ready, 2);
            ReachGoal(flow);
            // Three seconds just fit the sequence: one until the panel opens and two more until it
            // closes.
            game.RunUntil(() => flow.state == LevelState.Waiting, 3);
            Assert.Equal(level + 1, flow.curerntLevel.LevelId);
        }
        // Levels 5, 6 and 7 were cleared; level 8 is built but not yet played.
        Assert.Equal(7, game.Saved.CleardLevel);
    }

    [Fact]
    public void The_ropes_stay_hidden_over_the_result_panel_after_the_next_attempt_is_placed_behind_it()
    {
        using var game = TestGame.Start(level: 3, frameTime: Frame);
        var flow = LevelManager.ins!;
        game.RunUntil(() => flow.state == LevelState.Ready, 2);
        ReachGoal(flow);
        // Placing the character for the next level hangs the rope again.
        game.RunUntil(() => flow.curerntLevel.LevelId == 4, 3);
        int hidden = 0;
        // Steps once before the first check, so the frame that placed the character is not itself
        // checked.
        for (game.Step(); flow.state == LevelState.Goal; game.Step(), hidden++)
            Assert.False(RopeA.ins!.lr.enabled || RopeB.ins!.lr.enabled, $"a rope drawn {hidden} frames after the placing");
        // The level is built a second before the closing, which leaves about 15 frames in Goal.
        // The bound keeps the loop from passing without having checked anything.
        Assert.True(hidden > 10);
        // Shown again with the next attempt.
        Assert.True(RopeA.ins!.lr.enabled && RopeB.ins!.lr.enabled);
    }

    [Fact]
    public void Replaying_a_level_below_the_cleared_one_does_not_lower_it()
    {
        // Starting at 11 means 10 levels are cleared. Clearing level 3 then leads on to 4, while
        // both the save and the runtime data must keep 10.
        using var game = TestGame.Start(level: 11, frameTime: Frame);
        var flow = LevelManager.ins!;
        flow.ChangeLevel(3);
        game.RunUntil(() => flow.state == LevelState.Ready, 2);
        ReachGoal(flow);
        game.RunUntil(() => flow.state == LevelState.Ready, 5);
        Assert.Equal(4, flow.curerntLevel.LevelId);
        Assert.Equal(10, game.Saved.CleardLevel);
        Assert.Equal(10, StorageManager.ins!.RuntimeStorageData.CleardLevel);
    }

    [Fact]
    public void Clearing_the_last_level_saves_it_and_plays_it_again()
    {
        using var game = TestGame.Start(level: 300, frameTime: Frame);
        var flow = LevelManager.ins!;
        game.RunUntil(() => flow.state == LevelState.Ready, 2);
        ReachGoal(flow);
        game.RunUntil(() => flow.state == LevelState.Ready, 5);
        // The level after 300 would be 301, which is held at the last one, so the same level is
        // built again.
        Assert.Equal(300, flow.curerntLevel.LevelId);
        Assert.Equal(300, game.Saved.CleardLevel);
        Assert.Equal(("300", "-"), (flow.LeftText!.text, flow.RightText!.text));
    }

    [Fact]
    public void A_fresh_save_shows_level_one_and_two_with_the_hint_and_level_two_hides_it()
    {
        using var game = TestGame.Start(level: 1, frameTime: Frame);
        var flow = LevelManager.ins!;
        Assert.Equal(("1", "2"), (flow.LeftText!.text, flow.RightText!.text));
        game.RunUntil(() => flow.state == LevelState.Ready, 2);
        Assert.True(flow.Info!.gameObject.activeSelf);
        ReachGoal(flow);
        game.RunUntil(() => flow.state == LevelState.Ready, 5);
        Assert.Equal(("2", "3"), (flow.LeftText.text, flow.RightText.text));
        Assert.False(flow.Info.gameObject.activeSelf);
    }
}
