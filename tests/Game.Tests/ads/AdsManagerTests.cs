/*
 * Drives AdsManager through start-up, polling, showing and a scene reload. Started builds the game
 * around a ScriptedAds service and returns both with the live manager. Callbacks sent by the
 * service wait until the next Step, so a test sends, steps and then asserts. Two kinds of time are
 * in play: frames feed the polling count, and game.Clock can be advanced by itself to change the
 * time since the last advert.
 */
namespace TunnelSwing.Game.Tests.ads;

/// <summary>The ad manager against a scripted service, in the whole scene, with sixteenth-second frames so that the
/// timers' sums are exact.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// A sixteenth has an exact binary form, so 160 frames add up to precisely 10 seconds and the
    /// tests can compare without tolerance.
    /// </summary>
    const float Frame = 1f / 16;

    /// <summary>
    /// Fills the service's readiness before the game starts, because the manager asks about the
    /// video and the banner during start-up. The caller owns the returned game and has to dispose
    /// it.
    /// </summary>
    static (TestGame game, ScriptedAds service, AdsManager ads) Started(bool videoReady = true, bool bannerReady = false,
        SceneOptions? options = null)
    {
        var service = new ScriptedAds();
        if (videoReady) service.Ready.Add("video");
        if (bannerReady) service.Ready.Add("banner");
        var game = TestGame.Start(frameTime: Frame, ads: service, options: options);
        // The manager starts with the first frame.
        game.Step();
        // Read after the step, when the manager has started.
        return (game, service, AdsManager.ins!);
    }

    [Fact]
    public void Start_up_initialises_the_service_with_the_settings_listens_asks_for_the_video_and_loads_the_banner()
    {
        var (game, service, ads) = Started();
        using var _ = game;
        var app = AppManager.ins!;
        Assert.Equal(1, service.Initializations);
        Assert.Equal((app.AdsGooglePlayStore, app.AdsTestMode), service.InitializedWith);
        Assert.Equal(app.AdsGooglePlayStore, ads.gameId);
        Assert.True(AdsManager.Done_AdsInitialize);
        Assert.Equal(1, service.Listeners);
        Assert.True(ads.AdsReady);
        Assert.Equal((BannerPosition?)BannerPosition.BottomCenter, service.Position);
        Assert.Equal(["banner"], service.BannerLoads);
        // The time of the last advert is set at start-up, so the wait counts from there although
        // none has been shown.
        Assert.InRange(ads.GetElapseFromLastShow(), 0, 0.1f);
    }

    [Fact]
    public void With_adverts_off_from_the_start_nothing_is_started_and_every_request_is_declined()
    {
        // The banner is ready from the start, so only the switch can explain that none is shown.
        var (game, service, ads) = Started(bannerReady: true, options: new SceneOptions { NoAds = true });
        using var _ = game;
        Assert.True(ads.DontShow);
        game.RunSeconds(30);
        Assert.Equal((0, 0, 0), (service.Initializations, service.Asked.Count, service.BannerShows.Count));
        Assert.False(AdsManager.Done_AdsInitialize);
        Assert.False(ads.ShowAds(new HeardCalls()));

        // Switched on later, the service stays unstarted: the manager polls, and nothing becomes ready.
        ads.DontShow = false;
        // 168 frames are enough for one question, which falls on the 161st. Had the 30 seconds
        // with adverts off been counted, there would be two.
        game.RunSeconds(10.5);
        Assert.Equal(0, service.Initializations);
        Assert.Equal(1, service.AskedAbout("video"));
    }

    public enum Decline { AdvertsOff, NotReady }

    [Theory]
    [InlineData(Decline.AdvertsOff)]
    [InlineData(Decline.NotReady)]
    public void ShowAds_declines_and_changes_nothing_when_adverts_are_off_or_none_is_ready(Decline why)
    {
        var (game, service, ads) = Started();
        using var _ = game;
        var first = new HeardCalls();
        Assert.True(ads.ShowAds(first));
        var shown = ads.LastShow;
        // Moves the clock away from the first request, so that a declined one that wrote LastShow
        // would be noticed.
        game.Clock.Advance(TimeSpan.FromSeconds(30));
        // Each case turns off one condition and leaves the other granting the request.
        if (why == Decline.AdvertsOff) ads.DontShow = true;
        else ads.AdsReady = false;
        // Taken after the setup, since the NotReady case changes the flag itself.
        bool ready = ads.AdsReady;

        var second = new HeardCalls();
        Assert.False(ads.ShowAds(second));
        Assert.Same(first, ads.callBackIns);
        Assert.Equal((shown, ready), (ads.LastShow, ads.AdsReady));
        Assert.Equal(["video"], service.Shows);

        // The advert that is showing still ends for its own caller; the declined one never hears.
        service.SendFinish(ShowResult.Finished);
        game.Step();
        Assert.Equal([ShowResult.Finished], first.Heard);
        Assert.Empty(second.Heard);
    }

    [Fact]
    public void Showing_an_advert_marks_the_time_it_was_asked_for_and_a_second_request_replaces_the_waiting_caller()
    {
        var (game, service, ads) = Started();
        using var _ = game;
        game.Clock.Advance(TimeSpan.FromSeconds(200));
        Assert.InRange(ads.GetElapseFromLastShow(), 200, 200.1f);

        var first = new HeardCalls();
        var second = new HeardCalls();
        Assert.True(ads.ShowAds(first));
        // No frame has run since the request, so the clock stands still and the result is exactly
        // zero.
        Assert.Equal(0, ads.GetElapseFromLastShow());
        // Readiness is left to the advert's end.
        Assert.True(ads.AdsReady);
        // A request is accepted while an advert is still showing; only the newest caller is kept,
        // and the first one hears nothing.
        Assert.True(ads.ShowAds(second));
        Assert.Same(second, ads.callBackIns);

        game.Clock.Advance(TimeSpan.FromSeconds(25));
        service.SendFinish(ShowResult.Skipped);
        game.Step();
        Assert.Empty(first.Heard);
        Assert.Equal([ShowResult.Skipped], second.Heard);
        // The time is when it was asked for, not when it ended.
        Assert.InRange(ads.GetElapseFromLastShow(), 25, 25.1f);

        // A clock set back reads as a negative time since.
        game.Clock.Advance(TimeSpan.FromHours(-1));
        // One hour back from about 25 seconds gives roughly -3575.
        Assert.True(ads.GetElapseFromLastShow() < -3000);
    }

    /// <summary>
    /// An error carries no result and is heard as Failed, so the sent value in the last row goes
    /// unused.
    /// </summary>
    [Theory]
    [InlineData("finish", ShowResult.Finished, ShowResult.Finished)]
    [InlineData("finish", ShowResult.Skipped, ShowResult.Skipped)]
    [InlineData("finish", ShowResult.Failed, ShowResult.Failed)]
    [InlineData("error", ShowResult.Finished, ShowResult.Failed)]
    public void The_end_or_an_error_reaches_the_waiting_caller_once_between_frames_and_refreshes_readiness(
        string callback, ShowResult sent, ShowResult heard)
    {
        var (game, service, ads) = Started();
        using var _ = game;
        var caller = new HeardCalls();
        Assert.True(ads.ShowAds(caller));
        // Taken away before the end is sent, so that the flag turning false shows the service was
        // asked anew on delivery.
        service.Ready.Remove("video");
        if (callback == "error") service.SendError();
        else service.SendFinish(sent);
        // Nothing reaches the game halfway through a frame's work: the callbacks wait for the gap after it.
        Assert.Empty(caller.Heard);
        Assert.True(ads.AdsReady);

        game.Step();
        Assert.Equal([heard], caller.Heard);
        Assert.Null(ads.callBackIns);
        Assert.False(ads.AdsReady);

        // With no caller waiting, an end only refreshes readiness.
        service.Ready.Add("video");
        service.SendFinish(ShowResult.Finished);
        // A second ending in the same gap, through the error path, which must also cope with
        // having no caller.
        service.SendError();
        game.Step();
        Assert.Single(caller.Heard);
        Assert.True(ads.AdsReady);
    }

    [Fact]
    public void A_caller_that_asks_again_from_its_callback_waits_for_that_advert_too()
    {
        var (game, service, ads) = Started();
        using var _ = game;
        var caller = new HeardCalls();
        // Asks again from inside the callback, once only. The manager must let go of the old
        // caller before calling it; clearing the field afterwards would wipe out this new request.
        caller.OnHeard = () =>
        {
            caller.OnHeard = null;
            Assert.True(ads.ShowAds(caller));
        };
        ads.ShowAds(caller);
        service.SendFinish(ShowResult.Skipped);
        game.Step();
        Assert.Same(caller, ads.callBackIns);
        service.SendFinish(ShowResult.Finished);
        game.Step();
        Assert.Equal([ShowResult.Skipped, ShowResult.Finished], caller.Heard);
    }

    [Fact]
    public void While_not_ready_the_service_is_asked_on_the_first_frame_past_ten_seconds_then_ten_seconds_later_and_not_while_ready()
    {
        var (game, service, ads) = Started(videoReady: false);
        using var _ = game;
        // Start-up asked once; the first frame already counted.
        Assert.Equal(1, service.AskedAbout("video"));
        // The frame that started the manager has already added its sixteenth.
        Assert.Equal(Frame, ads.Elapsed);

        // With the first frame this makes 160, a count of exactly 10. The limit has to be passed,
        // not just reached, so the question comes on the next frame, which also sets the count
        // back to zero.
        game.RunFrames(159);
        Assert.Equal(10f, ads.Elapsed);
        Assert.Equal(1, service.AskedAbout("video"));
        game.Step();
        Assert.Equal(2, service.AskedAbout("video"));
        Assert.Equal(0f, ads.Elapsed);
        Assert.False(ads.AdsReady);

        service.Ready.Add("video");
        // Counting from zero again, 160 frames only reach the limit, and the 161st asks.
        game.RunFrames(160);
        Assert.Equal(2, service.AskedAbout("video"));
        game.Step();
        Assert.Equal(3, service.AskedAbout("video"));
        Assert.True(ads.AdsReady);

        // Ready: no more questions, and the count stays at zero.
        game.RunSeconds(60);
        Assert.Equal((3, 0f), (service.AskedAbout("video"), ads.Elapsed));

        // Off: no polling either.
        ads.AdsReady = false;
        ads.DontShow = true;
        game.RunSeconds(60);
        Assert.Equal((3, 0f), (service.AskedAbout("video"), ads.Elapsed));
    }

    [Fact]
    public void A_ready_callback_counts_only_for_the_video_placement()
    {
        var (game, service, ads) = Started(videoReady: false);
        using var _ = game;
        // Both names differ from the video placement, so neither may set the flag, even though the
        // callbacks are delivered.
        service.SendReady("banner");
        service.SendReady("rewarded");
        game.Step();
        Assert.False(ads.AdsReady);
        service.SendReady("video");
        game.Step();
        Assert.True(ads.AdsReady);
    }

    [Fact]
    public void The_banner_routine_asks_every_half_second_until_the_banner_is_ready_then_shows_it_once_and_ends()
    {
        var (game, service, _) = Started();
        using var __ = game;
        // The routine's first question comes at start-up, then one every eight frames.
        Assert.Equal(1, service.AskedAbout("banner"));
        // Half a second is eight frames, so after seven the second question is still to come.
        game.RunFrames(7);
        Assert.Equal(1, service.AskedAbout("banner"));
        game.Step();
        Assert.Equal(2, service.AskedAbout("banner"));
        game.RunFrames(8 * 10);
        // Two questions so far and ten more in 80 frames.
        Assert.Equal(12, service.AskedAbout("banner"));
        Assert.Empty(service.BannerShows);

        service.Ready.Add("banner");
        game.RunFrames(8);
        Assert.Equal(["banner"], service.BannerShows);
        game.RunSeconds(30);
        // The thirteenth question found the banner ready; in the 30 seconds since, the routine has
        // not asked again.
        Assert.Equal(13, service.AskedAbout("banner"));
        Assert.Single(service.BannerShows);
    }

    [Fact]
    public void After_the_scene_is_loaded_again_the_live_manager_hears_the_service_and_its_caller_is_answered()
    {
        var (game, service, first) = Started();
        using var _ = game;
        StorageManager.ins!.ReLoadScene();
        // One step brings in the new scene and starts its manager.
        game.Step();
        var ads = AdsManager.ins!;
        Assert.NotSame(first, ads);

        // The service is started once per process: the new manager only listens, in the old one's place.
        Assert.Equal(1, service.Initializations);
        // Still one, so the old manager has stopped listening; otherwise an ending would reach
        // both.
        Assert.Equal(1, service.Listeners);
        // The service does have the video, but the new manager does not ask at its start and
        // learns of it from its first poll, just after ten seconds.
        Assert.False(ads.AdsReady);
        Assert.InRange(ads.GetElapseFromLastShow(), 0, 0.1f);
        game.RunSeconds(10.1);
        Assert.True(ads.AdsReady);
        // The banner was asked for once, by the first; the new one shows it again when the service has it.
        Assert.Equal(["banner"], service.BannerLoads);

        var caller = new HeardCalls();
        // The ending has to reach the new manager, as that is the one holding this caller.
        Assert.True(ads.ShowAds(caller));
        service.SendFinish(ShowResult.Finished);
        game.Step();
        Assert.Equal([ShowResult.Finished], caller.Heard);
    }
}
