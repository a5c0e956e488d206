/*
 * Exercises the on-screen debug overlay in a headless host: reports enter through DebugText's
 * static methods, a host step draws them, and the tests compare the label's text or the stored
 * monitors. Most tests build an Overlay, whose scene holds just a label and the overlay component,
 * and whose Step advances one frame and returns the drawn text. Reports find their overlay through
 * static state, so the Overlay has to exist before the first report and is disposed at the end of
 * the test. Further tests use other scenes to check that input state, component failures and log
 * messages reach the overlay.
 */
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Game.Tests.debug;

public class DebugTextTests
{
    sealed class Overlay : IDisposable
    {
        public readonly HeadlessHost Host;
        public DebugText Debug = null!;
        public RichText Label = null!;

        // Quarter-second frames keep every sum exact.
        public Overlay(float frameTime = 0.25f, bool active = true)
        {
            // The callback runs while the host is being constructed, so Label and Debug are set
            // before a test first reads them. Rethrow lets a component's exception fail the test
            // instead of ending as a log line.
            Host = new HeadlessHost(_ =>
            {
                var rt = RectTransform.Create("DebugText");
                // Activity is set before the components are added, so a hidden overlay is hidden
                // from the start.
                rt.gameObject.SetActive(active);
                Label = rt.gameObject.AddComponent<RichText>();
                Debug = rt.gameObject.AddComponent<DebugText>();
            }, frameTime: frameTime, faults: FaultPolicy.Rethrow);
        }

        public string Step() { Host.Step(); return Label.text; }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void With_no_reports_the_label_shows_only_the_frame_rate_and_the_first_frame_shows_its_own_rate()
    {
        using var o = new Overlay();
        Assert.Equal("0.00", o.Debug.Monitors["FPS"]);
        // One frame of 0.25 s gives 1 / 0.25 = 4.00, which replaces the initial 0.00 at once
        // instead of after a full interval.
        Assert.Equal("FPS : 4.00\n", o.Step());
    }

    [Fact]
    public void The_sections_come_in_order_logs_monitors_counters_flush()
    {
        using var o = new Overlay();
        // The reports are made in the reverse of the drawn order, so the expected text can only
        // come from the sections and not from the time of the calls.
        DebugText.AddFlush("f", "1");
        DebugText.AddCounters("hits", 2);
        DebugText.UpdateMonitor("speed", 3.5);
        DebugText.AddLog("started");
        // A null entry keeps its line and is drawn as the word Null.
        DebugText.AddLog(null);
        Assert.Equal("started\nNull\nFPS : 4.00\nspeed : 3.5\nhits : 2\nf : 1\n", o.Step());
    }

    [Fact]
    public void A_monitor_reported_twice_keeps_its_place_and_shows_the_last_value()
    {
        using var o = new Overlay();
        DebugText.UpdateMonitor("a", "1");
        DebugText.UpdateMonitor("b", "2");
        // The new value goes into a's existing place; removing and adding it again would put b
        // first.
        DebugText.UpdateMonitor("a", "3");
        Assert.Equal("FPS : 4.00\na : 3\nb : 2\n", o.Step());
    }

    [Fact]
    public void Counters_start_at_zero_and_negative_values_lower_them()
    {
        using var o = new Overlay();
        DebugText.AddCounters("ads", 1);
        Assert.Equal("FPS : 4.00\nads : 1\n", o.Step());
        // The total carries over from the frame before and is not held at zero: 1 - 3 = -2.
        DebugText.AddCounters("ads", -3);
        Assert.Equal("FPS : 4.00\nads : -2\n", o.Step());
    }

    [Fact]
    public void Flush_lines_go_when_cleared_but_logs_stay()
    {
        using var o = new Overlay();
        DebugText.AddLog("kept");
        // An empty value still takes a line, with the separator and nothing behind it.
        DebugText.AddFlush("empty", "");
        Assert.Equal("kept\nFPS : 4.00\nempty : \n", o.Step());
        DebugText.FlushClear();
        Assert.Equal("kept\nFPS : 4.00\n", o.Step());
    }

    [Fact]
    public void The_rate_is_the_mean_of_per_frame_rates_and_a_frame_that_leaves_exactly_zero_does_not_update()
    {
        using var o = new Overlay();
        var rt = o.Host.Runtime;
        void Frame(float dt) => rt.Step(dt);
        Frame(0.25f);
        Assert.Equal("4.00", o.Debug.Monitors["FPS"]);
        // The first frame shows its own rate and then starts a countdown of half a second.
        Assert.Equal(0.5f, o.Debug.m_timeleft);
        Frame(0.25f);
        Frame(0.125f);
        Frame(0.125f);
        // The countdown runs 0.5 - 0.25 - 0.125 - 0.125 = 0, exact because these are binary
        // fractions. The rate is renewed only below zero, so it takes the next frame, which brings
        // -0.0625.
        Assert.Equal(0f, o.Debug.m_timeleft);
        Assert.Equal("4.00", o.Debug.Monitors["FPS"]);
        Frame(0.0625f);
        // (4 + 8 + 8 + 16) / 4, where frames over time would give 7.11.
        Assert.Equal("9.00", o.Debug.Monitors["FPS"]);
    }

    [Fact]
    public void A_stopped_clock_still_shows_the_real_frame_rate()
    {
        using var o = new Overlay();
        // With scaled time standing still, 4.00 can only come from the unscaled frame time of 0.25
        // s.
        o.Host.Runtime.Time.timeScale = 0;
        o.Step();
        Assert.Equal("4.00", o.Debug.Monitors["FPS"]);
    }

    [Fact]
    public void A_steady_frame_keeps_the_same_label_text_and_a_change_replaces_it()
    {
        using var o = new Overlay(frameTime: 1f / 64);
        DebugText.UpdateMonitor("InputState", "Releasing");
        var first = o.Step();
        var again = o.Step();
        // Same compares references, so a rebuilt string with equal text would fail: an unchanged
        // frame has to leave the label's string alone.
        Assert.Same(first, again);
        DebugText.UpdateMonitor("InputState", "OnTap");
        Assert.NotSame(first, o.Step());
    }

    [Fact]
    public void Reports_are_collected_while_hidden_and_drawn_once_shown()
    {
        using var o = new Overlay(active: false);
        DebugText.AddLog("while hidden");
        // This frame passes while the overlay is inactive, so nothing is drawn, yet the log entry
        // is kept for the first visible frame.
        o.Step();
        Assert.Equal("", o.Label.text);
        o.Label.gameObject.SetActive(true);
        Assert.Equal("while hidden\nFPS : 4.00\n", o.Step());
    }

    [Fact]
    public void A_report_without_an_overlay_is_dropped_with_the_missing_warning()
    {
        using var host = new HeadlessHost(_ => { }, faults: FaultPolicy.Rethrow);
        DebugText.AddLog("nobody hears");
        DebugText.AddCounters("c", 1);
        // Each dropped report warns once, so the two calls give two warnings.
        Assert.Equal(2, host.Runtime.Log.Count(LogLevel.Warning, "DebugTextis nothing"));
    }

    [Fact]
    public void The_input_state_is_reported_every_frame()
    {
        RichText label = null!;
        InputManager input = null!;
        using var host = new HeadlessHost(_ =>
        {
            input = new GameObject("input").AddComponent<InputManager>();
            var rt = RectTransform.Create("DebugText");
            label = rt.gameObject.AddComponent<RichText>();
            rt.gameObject.AddComponent<DebugText>();
        }, frameTime: 0.25f, faults: FaultPolicy.Rethrow);
        // The tap shows as OnTap for one frame; as no release follows, the next frame reports
        // Holding.
        input.OnTap();
        host.Step();
        Assert.Equal("OnTap", DebugText.ins!.Monitors["InputState"]);
        host.Step();
        Assert.Equal("Holding", DebugText.ins!.Monitors["InputState"]);
        Assert.Contains("InputState : Holding\n", label.text);
    }

    sealed class Broken : Behaviour
    {
        /// <summary>
        /// Has to be set before Awake runs, or a failure asked for in Awake would not happen.
        /// </summary>
        public string failIn = "";
        protected override void Awake() { if (failIn == "Awake") throw new InvalidOperationException("no " + failIn); }
        protected override void Update() { if (failIn == "Update") throw new InvalidOperationException("no " + failIn); }
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Update")]
    public void A_failed_component_of_the_game_shows_as_a_log_line_of_the_overlay(string failIn)
    {
        // The players' policy, in the whole game scene; the broken object wakes before the overlay does.
        using var host = new HeadlessHost(scene =>
        {
            var broken = new GameObject("Broken");
            // An inactive object puts off Awake, which leaves time to set failIn after
            // AddComponent; activating it then runs Awake with the chosen value.
            broken.SetActive(false);
            broken.AddComponent<Broken>().failIn = failIn;
            broken.SetActive(true);
            GameScene.Build(scene);
        });
        var overlay = DebugText.ins!;
        // The label is drawn only once its parent is active. The failure in Awake has happened by
        // then, during the build, so its line must have been kept until now.
        overlay.transform.parent!.gameObject.SetActive(true);
        host.RunFrames(2);
        var line = $"Broken (Broken) {failIn} threw InvalidOperationException: no {failIn}; the component is disabled\n";
        Assert.StartsWith(line, overlay.tmp!.text);
        // Two frames have run, but the component is disabled after its first exception, so Update
        // does not throw a second line.
        Assert.Single(overlay.Logs);
    }

    [Fact]
    public void Warnings_and_errors_of_the_log_show_in_the_overlay_and_its_info_lines_do_not()
    {
        // What the window host hands over from the libraries, as the game's own log lines.
        using var host = new HeadlessHost(GameScene.Build);
        var overlay = DebugText.ins!;
        var log = host.Runtime.Log;
        log.Write(LogLevel.Info, "ALSA: snd_pcm_open_noupdate: Unknown PCM %s");
        log.Write(LogLevel.Warning, "raylib: AUDIO: Failed to initialize playback device");
        log.Write(LogLevel.Error, "raylib: SHADER: failed to compile");
        overlay.transform.parent!.gameObject.SetActive(true);
        host.RunFrames(1);
        // The comparison covers the order too: entries stand in the order they were written.
        Assert.Equal(["raylib: AUDIO: Failed to initialize playback device", "raylib: SHADER: failed to compile"], overlay.Logs);
    }
}
