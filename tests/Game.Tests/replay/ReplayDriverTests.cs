/*
 * Records one bot attempt, then plays it back through a driver that is ticked with window time and
 * turns that time into recorded frames. Open decodes the shared bytes and builds a new host for
 * each case, so the speed, pause and position of one case do not reach the next. Begin has to come
 * before any control or tick. The tests read the result from Frame, Speed and Status.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests;

/// <summary>The window's replay: its pace at each speed, pause and step, and playing it again from the start.</summary>
public sealed class ReplayDriverTests
{
    // The bot's first attempt of a run, recorded once for every test here.
    static readonly Lazy<byte[]> File = new(() => ReplayRoundTripTests.RecordRun(seed: 2, seconds: 40)[0]);

    static (HeadlessHost Host, ReplayDriver Driver, Attempt Attempt) Open()
    {
        var attempt = ReplayFile.Decode(File.Value);
        // The host's preferences and the driver get the same save object, so the game starts from
        // the state the attempt recorded.
        var save = ReplayRun.Save(attempt);
        var host = new HeadlessHost(GameScene.Builder(new SceneOptions()), new Services { Preferences = save, Ads = new HouseAds() },
            faults: FaultPolicy.Rethrow);
        var driver = new ReplayDriver(attempt, HeadlessHost.SceneName, save);
        driver.Begin(host.Runtime);
        return (host, driver, attempt);
    }

    [Theory]
    [InlineData(0, 1f, 60)]
    [InlineData(1, 2f, 120)]
    [InlineData(2, 4f, 240)]
    [InlineData(5, 4f, 240)]
    [InlineData(-1, 0.5f, 30)]
    [InlineData(-2, 0.25f, 15)]
    [InlineData(-6, 0.25f, 15)]
    public void A_second_of_the_window_plays_the_recorded_frames_of_its_speed(int faster, float speed, int frames)
    {
        var (host, driver, _) = Open();
        using (host)
        {
            // Each press doubles or halves the speed within 0.25 to 4: five presses up go 2, 4 and
            // then stay at 4.
            for (int i = 0; i < Math.Abs(faster); i++) driver.Control(host.Runtime, faster > 0 ? DriverControl.Faster : DriverControl.Slower);
            Assert.Equal(speed, driver.Speed);
            for (int i = 0; i < 60; i++) driver.Tick(host.Runtime, 1f / 60);
            // Sixty float steps of 1/60 may add up to just under a second, so the last frame may
            // still be due.
            Assert.InRange(driver.Frame, frames - 1, frames);
            Assert.Contains($"frame {driver.Frame} / ", driver.Status);
        }
    }

    [Fact]
    public void Paused_it_plays_nothing_and_each_step_plays_one_frame()
    {
        var (host, driver, _) = Open();
        using (host)
        {
            driver.Control(host.Runtime, DriverControl.PlayPause);
            for (int i = 0; i < 30; i++) driver.Tick(host.Runtime, 1f / 60);
            Assert.Equal(0, driver.Frame);
            Assert.Contains("paused", driver.Status);
            for (int i = 0; i < 3; i++) driver.Control(host.Runtime, DriverControl.Step);
            Assert.Equal(3, driver.Frame);
            driver.Control(host.Runtime, DriverControl.PlayPause);
            driver.Tick(host.Runtime, 1f / 60);
            Assert.Equal(4, driver.Frame);
        }
    }

    [Fact]
    public void Played_to_its_end_it_stops_there_says_how_it_ended_and_plays_the_same_again()
    {
        var (host, driver, attempt) = Open();
        using (host)
        {
            for (int round = 0; round < 2; round++)
            {
                // The 200 ticks beyond the recording show that Frame stops at the attempt's
                // length. The second round shows that Restart leaves nothing behind from the
                // first.
                for (int i = 0; i < attempt.Frames + 200; i++) driver.Tick(host.Runtime, 1f / 60);
                Assert.Equal(attempt.Frames, driver.Frame);
                Assert.Contains("ended: " + ReplayRun.Describe(attempt), driver.Status);
                Assert.Null(ReplayRun.Compare(attempt, AttemptRecorder.ins!.Current));
                driver.Control(host.Runtime, DriverControl.Restart);
                Assert.Equal(0, driver.Frame);
            }
        }
    }
}
