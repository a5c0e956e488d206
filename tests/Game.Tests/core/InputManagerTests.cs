/*
 * Feeds scripted presses and releases to InputManager between frames and compares the one state it
 * shows after each step. What holds at the update decides: "pr" within one frame stays Releasing,
 * and "rp" during a hold stays Holding.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.core;

public class InputManagerTests
{
    // Frames separated by '|'; in each, the events that arrive before that frame's update: p = press, r = release.
    [Theory]
    [InlineData("p| | |r| ", "OnTap Holding Holding OnRelease Releasing")]
    [InlineData(" | ", "Releasing Releasing")]
    [InlineData("pr| ", "Releasing Releasing")]
    [InlineData("p|rp| |r", "OnTap Holding Holding OnRelease")]
    [InlineData("p|r|p|r", "OnTap OnRelease OnTap OnRelease")]
    public void Events_between_frames_become_one_state_per_frame(string script, string expected)
    {
        InputManager input = null!;
        using var host = new HeadlessHost(_ => input = new GameObject("input").AddComponent<InputManager>(), faults: FaultPolicy.Rethrow);
        // Before any update the state reads OnTap without a press; the first step replaces it.
        Assert.Equal(InputState.OnTap, input.state);
        var seen = new List<string>();
        foreach (var frame in script.Split('|'))
        {
            // A space matches neither letter, so it stands for no event.
            foreach (var e in frame)
            {
                if (e == 'p') input.OnTap();
                else if (e == 'r') input.OnRelease();
            }
            host.Step();
            seen.Add(InputManager.NameOf(input.state));
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }
}
