/*
 * Wakes a lone AppManager in a headless host and pins the frame rate it hands to the runtime and
 * its default identifiers, with the Android id tied to the storage key so that changing one alone
 * fails.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.core;

public class AppManagerTests
{
    [Fact]
    public void Waking_sets_sixty_frames_per_second_and_the_defaults_are_the_app_identifiers()
    {
        using var host = new HeadlessHost(_ => new GameObject("app").AddComponent<AppManager>(), faults: FaultPolicy.Rethrow);
        Assert.Equal(60, host.Runtime.targetFrameRate);
        var app = AppManager.ins!;
        Assert.Equal("com.smallstudio.tunnelswing", app.StorageKey);
        Assert.Equal(app.StorageKey, app.AndroidId);
        Assert.True(app.AdsTestMode);
        Assert.Equal(("video", "banner"), (app.videoPlacementId, app.bannerPlacementId));
    }
}
