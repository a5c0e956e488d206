namespace TunnelSwing.Game.Tests.replay;

public class InstantReplayTests
{
    // Sixteenth-second frames keep the timers' sums exact.
    const float Frame = 1f / 16;

    /// <summary>A tap and a let-go at once: the character flies off and falls to the floor.</summary>
    internal static void FlyIntoTheFloor(TestGame game)
    {
        game.RunUntil(LevelState.Ready);
        game.Press();
        game.Step();
        game.Release();
        game.RunUntil(LevelState.Failure, 20);
    }

    [Fact]
    public void Unasked_the_restart_comes_one_and_a_half_seconds_after_the_touch_as_ever()
    {
        using var game = TestGame.Start(frameTime: Frame);
        FlyIntoTheFloor(game);
        var flow = LevelManager.ins!;
        // The touch frame counts its own sixteenth: 1.5 s is reached 23 frames on and passed at the 24th.
        game.RunFrames(23);
        Assert.Equal(LevelState.Failure, flow.state);
        game.Step();
        Assert.Equal(LevelState.Waiting, flow.state);
        Assert.True(PoseRecorder.ins!.Recent.Count > 20, "the attempt was recorded all the same");
    }

    [Fact]
    public void R_shows_the_last_seconds_slowed_and_holds_the_failure_until_a_key_then_play_goes_on_at_once()
    {
        using var game = TestGame.Start();
        FlyIntoTheFloor(game);
        var flow = LevelManager.ins!;
        var replay = InstantReplay.ins!;
        var recorder = PoseRecorder.ins!;
        game.Runtime.Keys.Press('r');
        game.Step();
        Assert.True(replay.Showing);
        game.RunSeconds(1);
        Assert.Equal(LevelState.Failure, flow.state);
        // The flight lasted about two seconds: all of it is shown, from the tap to half a second after the touch.
        Assert.Equal((0f, recorder.TouchTime + 0.5f), (replay.from, replay.to), new ToleranceOf(0.02f));
        Assert.Equal(1, replay.MarkCount);

        // Three real seconds show one second of the attempt, the figure where the attempt was then.
        game.RunSeconds(2);
        Assert.Equal(1f, replay.time - replay.from, 0.02f);
        var pelvis = replay.figure.Pelvis!.position;
        int at = recorder.Recent.IndexAt(replay.time);
        Assert.True(Vector3.Distance(recorder.Recent.PositionAt(at, 0), pelvis) < 0.6f, $"figure at {pelvis}");
        Assert.Equal(pelvis, MainCamera.ins!.follow!.position);

        // Watching holds the failure well past its second and a half.
        game.RunSeconds(10);
        Assert.Equal(LevelState.Failure, flow.state);
        game.Runtime.Keys.Press(KeyInput.Other);
        game.Step();
        game.Step();
        Assert.Equal(LevelState.Waiting, flow.state);
        Assert.False(replay.Showing);
        Assert.Null(MainCamera.ins.follow);
        Assert.All(Player.ins!.skin.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.enabled));
    }

    [Fact]
    public void The_cards_button_opens_it_and_a_tap_anywhere_closes_it()
    {
        using var game = TestGame.Start();
        FlyIntoTheFloor(game);
        game.Step();
        var button = FailurePopup.ins!.popup.FrontImage.transform.Find("ReplayButton")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        Assert.True(InstantReplay.ins!.Showing);
        game.RunSeconds(1);
        game.Press();
        game.Step();
        game.Release();
        game.Step();
        game.Step();
        Assert.False(InstantReplay.ins.Showing);
        Assert.Equal(LevelState.Waiting, LevelManager.ins!.state);
    }

    [Theory]
    [InlineData(LevelState.Ready)]
    [InlineData(LevelState.Running)]
    public void R_does_nothing_outside_a_failure(LevelState state)
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        if (state == LevelState.Running)
        {
            game.Press();
            game.Step();
        }
        game.Runtime.Keys.Press('R');
        game.Step();
        Assert.False(InstantReplay.ins!.Showing);
        Assert.Equal(state, LevelManager.ins!.state);
    }

    [Fact]
    public void An_attempt_is_recorded_every_frame_for_the_replay_and_twenty_times_a_second_for_the_ghost()
    {
        using var game = TestGame.Start();
        FlyIntoTheFloor(game);
        var recorder = PoseRecorder.ins!;
        float seconds = recorder.TouchTime;
        Assert.InRange(seconds, 1f, 5f);
        Assert.Equal(1 + (int)MathF.Round(seconds * 60), recorder.Recent.Count);
        var track = recorder.Track;
        Assert.Equal(0f, track.FirstTime);
        Assert.Equal(seconds, track.LastTime);
        for (int i = 1; i < track.Count - 1; i++)
            Assert.InRange(track.TimeAt(i) - track.TimeAt(i - 1), 0.05f - 0.001f, 0.05f + 1 / 60f + 0.001f);
        // Then half a second more for the replay, and no more after that.
        game.RunSeconds(1);
        Assert.InRange(recorder.Recent.Count, (int)MathF.Round((seconds + 0.5f) * 60), (int)MathF.Round((seconds + 0.5f) * 60) + 2);
    }

    [Fact]
    public void Recording_with_the_ghost_drawn_and_showing_the_replay_allocate_nothing_per_frame()
    {
        using var game = TestGame.Start();
        // A first attempt leaves a ghost and runs every path once (the runtime recompiles a method after its 30th call).
        FlyIntoTheFloor(game);
        game.RunUntil(LevelState.Ready);
        game.RunFrames(40);
        game.Press();
        game.RunFrames(40);
        Assert.True(GhostKeeper.ins!.figure.gameObject.activeSelf, "the first attempt's ghost is drawn");
        // Swinging on the held rope beside the ghost, recorded every frame.
        Assert.Equal(0, Allocations.During(() => game.RunFrames(30)));
        game.Release();
        game.RunUntil(LevelState.Failure, 20);
        game.Runtime.Keys.Press('R');
        // The failure's comment closes within these seconds, as it does without a replay.
        game.RunSeconds(2);
        Assert.True(InstantReplay.ins!.Showing);
        Assert.Equal(0, Allocations.During(() => game.RunSeconds(2)));
    }

    sealed class ToleranceOf(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        public int GetHashCode((float, float) obj) => 0;
    }
}
