/*
 * Follows the rating prompt from the goal that opens it to the button that closes it. The first
 * test goes through the level flow, which decides whether to ask; the others call RatingManager
 * directly, which opens the prompt whenever it is told to. Links go to a RecordingLinkOpener, so
 * the tests can read which page was asked for, or have the opening refused.
 */
namespace TunnelSwing.Game.Tests.ads;

public class RatingTests
{
    /// <summary>
    /// Both parts are needed: on closing, the group stops taking input at once while the back stays
    /// active a little longer.
    /// </summary>
    static bool Open(PopUp popup) => popup.group.interactable && popup.BackImage.gameObject.activeSelf;

    [Fact]
    public void The_prompt_is_shown_once_per_save_and_recorded_before_it_opens()
    {
        // No video is marked ready, so in the later rounds, with the prompt already shown, no
        // advert holds up the flow.
        var service = new ScriptedAds();
        using var game = TestGame.Start(ads: service);
        game.RunUntil(LevelState.Ready);
        var flow = LevelManager.ins!;
        var rating = RatingManager.ins!;
        int opened = 0;
        for (int goal = 0; goal < 3; goal++)
        {
            // Well past the 50 s after which a goal may open the prompt, so only the saved flag
            // can stop the second and third rounds.
            game.Clock.Advance(TimeSpan.FromSeconds(300));
            flow.ToGoal();
            game.RunUntil(() => flow.OneceFlag, 5);
            if (Open(rating.RatePopup)) opened++;
            // Saved at once: a game closed while the prompt is open does not ask again.
            Assert.True(game.Saved.ShowedRate);
            rating.TapCancell();
            game.RunUntil(LevelState.Ready);
        }
        Assert.Equal(1, opened);

        // Asked straight, it opens again: the one-time rule is the level flow's.
        rating.ShowRate();
        Assert.True(Open(rating.RatePopup));
    }

    /// <summary>Where the game's releases are published, as the release's README names it.</summary>
    const string ReleasesPage = "https://github.com/smallstudio/tunnelswing/releases";

    [Fact]
    public void Rate_it_opens_the_games_own_releases_page_and_closes_the_prompt()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        var rating = RatingManager.ins!;
        rating.ShowRate();
        // Gives the prompt time to open before the button's place on screen is read.
        game.RunSeconds(0.5);
        var button = rating.RatePopup.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "RateButton");
        var at = button.GetComponent<Image>()!.screenRect.center;
        game.Host.Press(at);
        game.Step();
        game.Host.Release(at);
        game.Step();
        var links = (RecordingLinkOpener)game.Runtime.Services.Links;
        Assert.Equal([ReleasesPage], links.Opened);
        Assert.False(rating.RatePopup.group.interactable);
        game.RunSeconds(0.5);
        Assert.False(rating.RatePopup.BackImage.gameObject.activeSelf);
    }

    [Fact]
    public void The_page_is_the_app_setting_which_a_scene_may_point_elsewhere()
    {
        using var game = TestGame.Start();
        // Changed after the scene has started, so the address has to be read when the prompt is
        // used and not kept from the start.
        AppManager.ins!.GamePageUrl = "https://example.org/tunnel";
        var rating = RatingManager.ins!;
        rating.ShowRate();
        rating.TapRate();
        Assert.Equal(["https://example.org/tunnel"], ((RecordingLinkOpener)game.Runtime.Services.Links).Opened);
    }

    [Fact]
    public void When_nothing_can_open_the_store_the_prompt_still_closes_and_a_warning_says_so()
    {
        using var game = TestGame.Start();
        var links = (RecordingLinkOpener)game.Runtime.Services.Links;
        // Makes the opener report that it could not open the link.
        links.Accept = false;
        var rating = RatingManager.ins!;
        rating.ShowRate();
        rating.TapRate();
        Assert.False(rating.RatePopup.group.interactable);
        // The warning must name the page, so that the log tells which address failed to open.
        Assert.Contains(game.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(ReleasesPage));
    }

    [Fact]
    public void Not_now_only_closes_the_prompt()
    {
        using var game = TestGame.Start();
        var rating = RatingManager.ins!;
        rating.ShowRate();
        rating.TapCancell();
        Assert.False(rating.RatePopup.group.interactable);
        Assert.Empty(((RecordingLinkOpener)game.Runtime.Services.Links).Opened);
    }
}
