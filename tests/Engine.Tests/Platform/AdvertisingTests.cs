/*
 * Drives advertising services through Runtime.Step and checks what their listeners hear and when.
 * Calls on AdvertisingCallbacks only queue; the runtime calls BetweenFrames during a step, and
 * that delivers the queue. Listeners write to a shared list of strings, so its order shows the
 * order of delivery across all of them. The tests cover removal during delivery, listeners that
 * throw under either fault policy, and the NoAdvertising service.
 */
namespace TunnelSwing.Engine.Tests.Platform;

/// <summary>An advertising service's callbacks reach the game on the main thread, between frames, in order.</summary>
public sealed class AdvertisingTests
{
    /// <summary>A service that sends what the test queues and advances nothing.</summary>
    sealed class Queued : IAdvertisingService
    {
        /// <summary>
        /// Tests queue events here directly, playing the part of an advertising network.
        /// </summary>
        public readonly AdvertisingCallbacks Callbacks = new();
        /// <summary>
        /// Sum of the frame times handed over by the runtime, so a test can see that Step passes
        /// its own duration on.
        /// </summary>
        public float Seconds;
        public void AddListener(IAdvertisingListener listener) => Callbacks.Add(listener);
        public void RemoveListener(IAdvertisingListener listener) => Callbacks.Remove(listener);
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => false;
        public void Show(string placementId) => Callbacks.Started(placementId);
        public void SetBannerPosition(BannerPosition position) { }
        public void LoadBanner(string placementId) { }
        public void ShowBanner(string placementId) { }
        /// <summary>
        /// The queue is emptied nowhere else in this class, so a listener hears nothing until a
        /// step gets here.
        /// </summary>
        public void BetweenFrames(float seconds)
        {
            Seconds += seconds;
            Callbacks.Deliver();
        }
    }

    sealed class Listener(string name, List<string> log) : IAdvertisingListener
    {
        public Action? OnFinish;
        public bool Throw;
        public void OnAdsReady(string placementId) => log.Add($"{name} ready {placementId}");
        public void OnAdsDidStart(string placementId) => log.Add($"{name} start {placementId}");
        public void OnAdsDidFinish(string placementId, ShowResult result)
        {
            // Logged before the throw, so a listener that fails still shows that it was called.
            log.Add($"{name} finish {placementId} {result}");
            if (Throw) throw new InvalidOperationException("planted");
            OnFinish?.Invoke();
        }
        public void OnAdsDidError(string message) => log.Add($"{name} error {message}");
    }

    [Fact]
    public void Queued_callbacks_wait_for_the_end_of_the_frame_and_reach_the_listeners_registered_then_in_order()
    {
        var service = new Queued();
        using var runtime = new Runtime(new Services { Ads = service });
        var log = new List<string>();
        var a = new Listener("a", log);
        var b = new Listener("b", log);
        service.AddListener(a);
        service.AddListener(b);
        // The first event should reach both listeners before the second reaches either.
        service.Callbacks.Ready("video");
        service.Callbacks.Finished("video", ShowResult.Skipped);
        Assert.Empty(log);

        // One that removes the other while hearing: the other hears no more; one queued meanwhile waits a frame.
        a.OnFinish = () =>
        {
            service.RemoveListener(b);
            service.Callbacks.Error("later");
        };
        runtime.Step(0.25f);
        // There is no finish for b, because a removed it while hearing that same event, and no
        // error yet, because it was queued during delivery.
        Assert.Equal(["a ready video", "b ready video", "a finish video Skipped"], log);
        Assert.Equal(0.25f, service.Seconds);
        runtime.Step(0.25f);
        Assert.Equal("a error later", log[^1]);

        // A listener removed before the gap hears nothing of what was queued.
        service.Callbacks.Started("video");
        service.RemoveListener(a);
        runtime.Step(0.25f);
        // Three entries from the first step and one from the second; the queued start added none.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear_but_a_test_sees_the_fault()
    {
        var service = new Queued();
        var log = new List<string>();
        using (var runtime = new Runtime(new Services { Ads = service }))
        {
            service.AddListener(new Listener("a", log) { Throw = true });
            service.AddListener(new Listener("b", log));
            service.Callbacks.Finished("video", ShowResult.Finished);
            runtime.Step(0.1f);
            // The entry from b shows that delivery went on after a threw.
            Assert.Equal(["a finish video Finished", "b finish video Finished"], log);
            Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("planted"));
        }

        var strict = new Queued();
        // With Rethrow the listener's exception leaves Step itself instead of going to the log.
        using var test = new Runtime(new Services { Ads = strict }, faults: FaultPolicy.Rethrow);
        strict.AddListener(new Listener("a", log) { Throw = true });
        strict.Callbacks.Finished("video", ShowResult.Finished);
        // Queuing the event did not throw; the fault appears only when the step delivers it.
        Assert.Throws<InvalidOperationException>(() => test.Step(0.1f));
    }

    [Fact]
    public void Without_adverts_nothing_is_ever_ready_and_a_show_fails_after_the_frame()
    {
        var none = new NoAdvertising();
        using var runtime = new Runtime(new Services { Ads = none });
        var log = new List<string>();
        none.AddListener(new Listener("a", log));
        none.Initialize("id", testMode: true);
        none.LoadBanner("banner");
        // Neither Initialize nor LoadBanner makes a placement ready.
        Assert.False(none.IsReady("video") || none.IsReady("banner"));
        // The failure is queued like any other result, so code that waits for a finish gets one,
        // but not from inside its own call to Show.
        none.Show("video");
        Assert.Empty(log);
        runtime.Step(0.1f);
        Assert.Equal(["a finish video Failed"], log);
    }
}
