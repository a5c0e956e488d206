namespace TunnelSwing.Game.Tests.ads;

/// <summary>After a goal the level flow asks the real ad manager for an advert, or opens the rating prompt, by the
/// time since the manager's last recorded moment on the game's local clock.</summary>
public class GoalAdvertTests
{
    sealed class Goal : IDisposable
    {
        public readonly ScriptedAds Service = new();
        public readonly TestGame Game;

        public Goal(bool showedRate, bool videoReady = true)
        {
            if (videoReady) Service.Ready.Add("video");
            Game = TestGame.Start(edit: s => s.ShowedRate = showedRate, ads: Service);
            Game.RunUntil(LevelState.Ready);
        }

        public LevelManager Flow => LevelManager.ins!;
        public PopUp Prompt => RatingManager.ins!.RatePopup;
        public bool PromptOpen => Prompt.group.interactable && Prompt.BackImage.gameObject.activeSelf;

        /// <summary>Plays a goal up to the frame of its decision, with that many seconds since the manager's last
        /// recorded time when it is taken (to within a tenth of a second).</summary>
        public void Decide(double secondsSinceLastShow)
        {
            // As the progress display leaves it when it finds the character past the end.
            LevelProgress.ins!.Fill_RestartTarget = 1;
            Flow.ToGoal();
            Game.RunUntil(() => ResultPopup.ins!.gameObject.activeSelf && Flow.GoalElapse >= 1.9f, 5);
            AdsManager.ins!.LastShow = Game.Clock.Now - TimeSpan.FromSeconds(secondsSinceLastShow);
            Game.RunUntil(() => Flow.OneceFlag, 1);
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(49.8, false)]
    [InlineData(50.2, true)]
    [InlineData(100_000, true)]
    public void Before_the_prompt_was_ever_shown_it_opens_once_more_than_50_s_have_passed_and_the_sequence_closes_at_once(
        double seconds, bool prompt)
    {
        using var goal = new Goal(showedRate: false);
        goal.Decide(seconds);
        Assert.Equal(prompt, goal.PromptOpen);
        Assert.Equal(prompt, goal.Game.Saved.ShowedRate);
        // No advert before the prompt, however long it has been.
        Assert.Empty(goal.Service.Shows);
        Assert.Equal(LevelState.Waiting, goal.Flow.state);
    }

    [Theory]
    [InlineData(119.8, true, false)]
    [InlineData(120.2, false, false)]
    [InlineData(120.2, true, true)]
    public void Once_the_prompt_was_shown_an_advert_is_asked_for_more_than_120_s_after_the_last_and_the_flow_waits_for_its_end(
        double seconds, bool ready, bool advert)
    {
        using var goal = new Goal(showedRate: true, videoReady: ready);
        goal.Decide(seconds);
        Assert.False(goal.PromptOpen);
        if (!advert)
        {
            Assert.Empty(goal.Service.Shows);
            Assert.Equal(LevelState.Waiting, goal.Flow.state);
            return;
        }
        Assert.Equal(["video"], goal.Service.Shows);
        Assert.InRange(AdsManager.ins!.GetElapseFromLastShow(), 0, 0.1f);
        // However long the advert takes, the result panel waits over the next level; its end closes the sequence.
        goal.Game.RunSeconds(60);
        Assert.Equal(LevelState.Goal, goal.Flow.state);
        Assert.True(ResultPopup.ins!.gameObject.activeSelf);
        goal.Service.SendFinish(ShowResult.Skipped);
        goal.Game.Step();
        Assert.Equal(LevelState.Waiting, goal.Flow.state);
        goal.Game.RunUntil(LevelState.Ready);
        Assert.Equal(2, goal.Flow.curerntLevel.LevelId);
    }

    [Fact]
    public void An_advert_that_fails_to_play_releases_the_flow_as_well()
    {
        using var goal = new Goal(showedRate: true);
        goal.Decide(200);
        Assert.Equal(LevelState.Goal, goal.Flow.state);
        goal.Service.SendError("no fill");
        goal.Game.Step();
        Assert.Equal(LevelState.Waiting, goal.Flow.state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_goal_within_50_s_of_the_start_opens_no_prompt_with_adverts_on_or_off(bool noAds)
    {
        // No time is moved by hand: the manager counts from its start, even when adverts are off and it starts
        // nothing, so a quick first goal asks for nothing.
        var service = new ScriptedAds();
        service.Ready.Add("video");
        using var game = TestGame.Start(edit: s => s.ShowedRate = false, ads: service, options: new SceneOptions { NoAds = noAds });
        game.RunUntil(LevelState.Ready);
        LevelManager.ins!.ToGoal();
        game.RunUntil(() => LevelManager.ins!.OneceFlag, 5);
        Assert.False(RatingManager.ins!.RatePopup.group.interactable);
        Assert.False(game.Saved.ShowedRate);
    }

    [Fact]
    public void After_the_scene_is_loaded_again_a_goal_s_advert_still_ends_the_sequence()
    {
        using var goal = new Goal(showedRate: true);
        StorageManager.ins!.ReLoadScene();
        goal.Game.RunSeconds(10.5);
        Assert.True(AdsManager.ins!.AdsReady);
        goal.Game.RunUntil(LevelState.Ready);
        goal.Decide(200);
        Assert.Equal(["video"], goal.Service.Shows);
        goal.Service.SendFinish(ShowResult.Finished);
        goal.Game.Step();
        Assert.Equal(LevelState.Waiting, goal.Flow.state);
    }
}
