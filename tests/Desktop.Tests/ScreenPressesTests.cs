/*
 * Drives ScreenPresses by hand and reads what it queues in a PointerInput, with no window. Presses
 * from the mouse, a key or a gamepad go in, and Events drains the queue into text to compare.
 * Stepped marks the end of a game step, so each test reads the events before calling it when it
 * cares which step they fall in.
 */
using TunnelSwing.Desktop.Input;

namespace TunnelSwing.Desktop.Tests;

public sealed class ScreenPressesTests
{
    static readonly Vector2 A = new(10, 20), B = new(200, 300);

    /// <summary>
    /// Emptying the queue means each call gives only what came since the last one. Moves are left
    /// out; mouse presses show their position, while events marked ForGame show only the phase.
    /// </summary>
    static string Events(PointerInput pointer)
    {
        var parts = new List<string>();
        foreach (var e in pointer.Drain())
            if (e.Phase != PointerPhase.Move) parts.Add(e.ForGame ? $"Game{e.Phase}" : $"{e.Phase}@{e.Position.X},{e.Position.Y}");
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData(PressSource.Mouse, "Down@10,20 Up@10,20")]
    [InlineData(PressSource.Key, "GameDown GameUp")]
    [InlineData(PressSource.Gamepad, "GameDown GameUp")]
    public void A_tap_between_two_samples_reaches_the_game_as_a_press_and_a_release(PressSource source, string events)
    {
        var pointer = new PointerInput();
        var presses = new ScreenPresses(pointer);
        presses.Tap(source, A);
        // The press in one step of the game, the release in the next.
        string pressed = Events(pointer);
        presses.Stepped();
        // The joining space proves the split: had both events come in the first step, the text
        // would end in a space and not match.
        Assert.Equal(events, pressed + " " + Events(pointer));
        Assert.False(presses.IsHeld);
    }

    // Steps of the game separated by '|', each after the mouse's downs (d) and ups (u) sampled before it; the
    // expected pointer events each step reads, in the same form. The game reads one state of the screen a step.
    [Theory]
    [InlineData("d|u|", "Down@10,20|Up@10,20|")]
    [InlineData("du|", "Down@10,20|Up@10,20")]
    [InlineData("dud|u|", "Down@10,20|Up@10,20|")]
    [InlineData("du|du|", "Down@10,20|Up@10,20 Down@10,20|Up@10,20")]
    public void A_click_shorter_than_a_frame_is_pressed_for_one_step_and_let_go_in_the_next(string script, string expected)
    {
        var pointer = new PointerInput();
        var presses = new ScreenPresses(pointer);
        var steps = new List<string>();
        foreach (string step in script.Split('|'))
        {
            foreach (char c in step)
            {
                if (c == 'd') presses.Down(PressSource.Mouse, A);
                else presses.Up(PressSource.Mouse, A);
            }
            // Reading comes before Stepped, which queues a release held back from this step. In
            // "dud|u|" the second down cancels the held-back release, so step one reads only Down
            // and the up in step two gives Up.
            steps.Add(Events(pointer));
            presses.Stepped();
        }
        Assert.Equal(expected, string.Join("|", steps));
    }

    [Fact]
    public void A_key_presses_for_the_game_and_leaves_the_pointer_where_the_mouse_put_it()
    {
        var pointer = new PointerInput();
        var presses = new ScreenPresses(pointer);
        presses.Move(B);
        presses.Down(PressSource.Key, A);
        presses.Stepped();
        presses.Up(PressSource.Key, A);
        presses.Move(B);
        // The key was given A, yet the position below is still B: a key's point does not move the
        // pointer.
        Assert.Equal("GameDown GameUp", Events(pointer));
        Assert.Equal(B, pointer.position);
    }

    [Fact]
    public void The_screen_stays_pressed_while_any_source_holds_it()
    {
        var pointer = new PointerInput();
        var presses = new ScreenPresses(pointer);
        presses.Down(PressSource.Mouse, A);
        presses.Down(PressSource.Key, B);
        presses.Up(PressSource.Mouse, A);
        Assert.Equal("Down@10,20", Events(pointer));
        Assert.True(pointer.isPressed);
        presses.Stepped();

        // A second press of a held source changes nothing; the last source up releases where it is.
        presses.Down(PressSource.Key, B);
        presses.Up(PressSource.Key, B);
        // The mouse began this press, so its end is a pointer event too, placed at the key's B,
        // though the key let go last.
        Assert.Equal("Up@200,300", Events(pointer));
        presses.Up(PressSource.Gamepad, B);
        Assert.Equal("", Events(pointer));
    }

    [Fact]
    public void A_tap_of_a_held_source_and_losing_the_focus_release()
    {
        var pointer = new PointerInput();
        var presses = new ScreenPresses(pointer);
        presses.Down(PressSource.Key, A);
        presses.Stepped();
        presses.Tap(PressSource.Key, A);
        presses.Stepped();
        // Tapping a held key ends the first press and begins another, which the second Stepped
        // releases.
        Assert.Equal("GameDown GameUp GameDown GameUp", Events(pointer));

        presses.Down(PressSource.Mouse, A);
        presses.Down(PressSource.Gamepad, B);
        // No Stepped comes before this, yet the release is queued at once, one for both sources,
        // at the point given.
        presses.ReleaseAll(B);
        Assert.Equal("Down@10,20 Up@200,300", Events(pointer));
        presses.ReleaseAll(B);
        Assert.Equal("", Events(pointer));
    }
}
