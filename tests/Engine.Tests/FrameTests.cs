/*
 * Drives a game through TestScene and checks what one frame does with its time, queued pointer
 * events, reload requests and disposal. Frames and Runtime.Step push time in, and the counters on
 * a Behaviour or the Time statics show what came out. The game behind those statics belongs to the
 * current thread, so each test disposes its TestScene before another one can take its place.
 */
namespace TunnelSwing.Engine.Tests;

public class FrameTests
{
    sealed class FixedCounter : Behaviour
    {
        public int fixedSteps, updates;
        protected override void FixedUpdate() => fixedSteps++;
        protected override void Update() => updates++;
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // 60 frames of 1/60 s hold 50 physics steps of 0.02 s
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 10, 25)]
    public void Fixed_steps_follow_the_accumulated_frame_time(float dt, int frames, int expectedSteps)
    {
        using var game = new TestScene();
        var c = new GameObject().AddComponent<FixedCounter>();
        game.Frames(frames, dt);
        // Summed float frame times can land just short of the last step boundary, so one step
        // fewer is accepted: 10 frames of 0.05 s hold 25 steps, or 24.
        Assert.InRange(c.fixedSteps, expectedSteps - 1, expectedSteps);
        Assert.Equal(frames, c.updates);
    }

    [Fact]
    public void A_stall_counts_as_at_most_a_third_of_a_second_and_caps_the_physics_catch_up()
    {
        using var game = new TestScene();
        var c = new GameObject().AddComponent<FixedCounter>();
        game.Runtime.Step(5f);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(game.Runtime.Time.maxFixedStepsPerFrame, c.fixedSteps);
        game.Runtime.Step(0.02f);
        // Exactly one more step shows that the time beyond the cap was dropped and not carried
        // into the next frame.
        Assert.Equal(game.Runtime.Time.maxFixedStepsPerFrame + 1, c.fixedSteps);
    }

    [Fact]
    public void Time_scale_scales_delta_time_and_frame_count_counts_frames()
    {
        using var game = new TestScene();
        Time.timeScale = 0.5f;
        game.Frames(3, 0.1f);
        Assert.Equal(0.05f, Time.deltaTime, 6);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 6);
        Assert.Equal(3, Time.frameCount);
    }

    [Fact]
    public void Random_ranges_are_repeatable_by_seed_with_the_usual_ends()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        bool sawMin = false;
        for (int i = 0; i < 20000; i++)
        {
            float v = a.value;
            Assert.Equal(v, b.value);
            Assert.InRange(v, 0f, 1f);
            int r = a.Range(0, 4);
            // The result is thrown away, but the draw keeps b level with a; without it the next
            // pair of values would differ.
            b.Range(0, 4);
            Assert.InRange(r, 0, 3);
            sawMin |= r == 0;
        }
        Assert.True(sawMin);
        // An empty range gives back its lower end.
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new RandomSource(1).value, new RandomSource(2).value);
    }

    [Fact]
    public void A_press_and_release_between_frames_are_both_queued_in_order()
    {
        using var game = new TestScene();
        var p = game.Runtime.Pointer;
        p.Press(new Vector2(1, 2));
        p.Release(new Vector2(1, 2));
        var events = p.Drain();
        Assert.Equal([PointerPhase.Down, PointerPhase.Up], events.Select(e => e.Phase));
        Assert.Empty(p.Drain());
        Assert.False(p.isPressed);
    }

    [Fact]
    public void Reload_request_inside_a_frame_happens_after_the_frame()
    {
        int builds = 0;
        using var game = new TestScene(_ => { builds++; new GameObject("x").AddComponent<ReloadOnUpdate>(); });
        game.Frames(1);
        // The scene callback runs once for the first load and once for the reload.
        Assert.Equal(2, builds);
        Assert.Single(game.Scene.GetRootGameObjects());
    }

    sealed class ReloadOnUpdate : Behaviour
    {
        /// <summary>
        /// Static, so the count outlives the reload. An instance field would be 0 again in the
        /// rebuilt scene and ask for another load. It also means a single request per test process.
        /// </summary>
        static int _fired;
        protected override void Update()
        {
            if (_fired++ == 0) Runtime.Current.RequestLoad("Test");
        }
    }

    [Fact]
    public void Disposing_destroys_the_scene_and_frees_the_thread_for_another_game()
    {
        GameObject go;
        using (var game = new TestScene()) go = new GameObject("x");
        // The reference is still held; the engine's equality is what reports a destroyed object as
        // null.
        Assert.True(go == null);
        using var next = new TestScene();
        Assert.Empty(next.Scene.GetRootGameObjects());
    }
}
