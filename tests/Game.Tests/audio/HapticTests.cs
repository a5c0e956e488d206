/*
 * Checks how vibration requests are throttled, switched off and counted. Each test starts a game,
 * asks VibrationManager for impacts and reads from game.Haptics how many got through. Simulated
 * time moves only when a test runs frames, so requests made between two runs fall at the same
 * instant.
 */
namespace TunnelSwing.Game.Tests.audio;

public class HapticTests
{
    static VibrationManager Vibration => VibrationManager.ins!;

    [Fact]
    public void Impacts_come_at_most_one_per_50_ms_and_refused_ones_are_dropped_not_queued()
    {
        // Hundredth-second frames: the throttle's 0.05 s is five of them.
        using var game = TestGame.Start(frameTime: 0.01f);
        // The first 50 ms after the scene loads are quiet.
        Vibration.VibrationLite();
        Assert.Equal(0, game.Haptics.Light);

        // Six frames make 0.06 s. Five would only reach the limit, which must be passed.
        game.RunFrames(6);
        Vibration.VibrationLite();
        Vibration.VibrationMiddle();
        // Light and medium impacts share one throttle: the light one uses it up, so the medium one
        // right after it is refused.
        Assert.Equal((1, 0), (game.Haptics.Light, game.Haptics.Medium));

        // Nothing arrives later for the dropped one.
        game.RunFrames(20);
        Assert.Equal((1, 0), (game.Haptics.Light, game.Haptics.Medium));
        Vibration.VibrationMiddle();
        Assert.Equal((1, 1), (game.Haptics.Light, game.Haptics.Medium));
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.0501f, true)]
    public void The_throttle_lets_through_only_past_0_05_s(float elapsed, bool through)
    {
        using var game = TestGame.Start();
        Vibration.Elapsed = elapsed;
        Assert.Equal(through, Vibration.CanVibration());
        // CanVibration is more than a question: a yes sets Elapsed back to 0, while a no leaves it
        // as it was.
        Assert.Equal(through ? 0 : elapsed, Vibration.Elapsed);
    }

    [Fact]
    public void With_vibration_off_requests_are_dropped_and_the_first_after_switching_on_goes_through()
    {
        using var game = TestGame.Start(edit: s => s.VibrationEnable = false);
        game.RunSeconds(0.5);
        Vibration.VibrationLite();
        Vibration.VibrationMiddle();
        Assert.Equal((0, 0), (game.Haptics.Light, game.Haptics.Medium));
        // Requests dropped by the setting do not restart the clock, which is why the first one
        // after switching on passes without a wait.
        Assert.InRange(Vibration.Elapsed, 0.49f, 0.51f);

        SettingManager.ins!.VibrationToggleChanged(true);
        Vibration.VibrationLite();
        Assert.Equal(1, game.Haptics.Light);
    }

    [Fact]
    public void The_debug_overlay_counts_the_impacts_let_through()
    {
        using var game = TestGame.Start();
        // Shown, as F3 does on the desktop.
        DebugText.ins!.transform.parent!.gameObject.SetActive(true);
        game.RunSeconds(0.1);
        Vibration.VibrationLite();
        game.RunSeconds(0.1);
        Vibration.VibrationLite();
        Vibration.VibrationLite();
        game.RunSeconds(0.1);
        Vibration.VibrationMiddle();
        game.Step();
        // Three light requests were made, but the last two share an instant, so one of them is
        // refused. The line break makes the count exact, as "2" alone would also match 20.
        Assert.Contains("Haptic light : 2\n", DebugText.ins!.tmp!.text);
        Assert.Contains("Haptic medium : 1\n", DebugText.ins!.tmp!.text);
    }
}
