using TunnelSwing.Benchmarks.Planner;
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.autoplay;

/// <summary>
/// The bot's swing model plays frame by frame as the game's loop does at the window's 60 frames a second, five physics
/// steps to six frames: the same presses on the model and in the game keep the two bodies together, and a press fires
/// the rope at the anchor the game fires it at.
/// </summary>
public class SwingModelTests
{
    const float Frame = 1f / 60f;

    /// <summary>Smooth and rough levels, from each kind of start: the level's own and each milestone's.</summary>
    public static TheoryData<int, int> Starts => new() { { 1, 0 }, { 60, 1 }, { 140, 2 }, { 200, 3 }, { 300, 1 } };

    [Theory]
    [MemberData(nameof(Starts))]
    public void At_the_windows_frame_the_same_presses_keep_the_model_and_the_game_within_a_twentieth_of_a_unit(int level, int milestone)
    {
        using var stage = Stage.At(level, milestone, Frame);
        var model = new SwingModel(stage.Level, stage.Rules, Frame);
        var s = model.FromScene();
        // A press after a fifth of a second, held 0.7 s, a flight of a quarter, and again: a player's rhythm, with
        // switches on frames of every phase against the steps (12, 55 and 71 frames are 0, 1 and 5 sixths on).
        int[] toggles = [12, 55, 71, 113];
        float place = 0, speed = 0, anchor = 0;
        int next = 0;
        for (int frame = 1; frame <= 120; frame++)
        {
            bool toggle = next < toggles.Length && toggles[next] == frame;
            if (toggle) next++;
            Assert.True(model.Frame(ref s, toggle), $"the model touched a strip at frame {frame}");
            stage.Step(!toggle ? BotAction.None : s.attached ? BotAction.Press : BotAction.Release);
            Assert.False(stage.Failed, $"the game touched a strip at frame {frame}");
            var g = model.FromScene();
            place = MathF.Max(place, MathF.Sqrt((s.z - g.z) * (s.z - g.z) + (s.y - g.y) * (s.y - g.y)));
            speed = MathF.Max(speed, MathF.Sqrt((s.vz - g.vz) * (s.vz - g.vz) + (s.vy - g.vy) * (s.vy - g.vy)));
            if (g.attached) anchor = MathF.Max(anchor, MathF.Abs(s.az - g.az) + MathF.Abs(s.ay - g.ay));
        }
        Assert.True(place < 0.05f && speed < 0.1f && anchor < 0.05f, $"level {level} from {milestone}: place {place}, speed {speed}, anchor {anchor}");
    }
}
