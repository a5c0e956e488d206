using TunnelSwing.Desktop.Input;

namespace TunnelSwing.Desktop.Tests;

public sealed class ScreenPressesTests
{
    static readonly Vector2 A = new(10, 20), B = new(200, 300);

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
        Assert.Equal(events, Events(pointer));
        Assert.False(presses.IsHeld);
    }

    [Fact]
    public void A_key_presses_for_the_game_and_leaves_the_pointer_where_the_mouse_put_it()
    {
        var pointer = new PointerInput();
        var presses = new ScreenPresses(pointer);
        presses.Move(B);
        presses.Down(PressSource.Key, A);
        presses.Up(PressSource.Key, A);
        presses.Move(B);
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

        // A second press of a held source changes nothing; the last source up releases where it is.
        presses.Down(PressSource.Key, B);
        presses.Up(PressSource.Key, B);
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
        presses.Tap(PressSource.Key, A);
        Assert.Equal("GameDown GameUp GameDown GameUp", Events(pointer));

        presses.Down(PressSource.Mouse, A);
        presses.Down(PressSource.Gamepad, B);
        presses.ReleaseAll(B);
        Assert.Equal("Down@10,20 Up@200,300", Events(pointer));
        presses.ReleaseAll(B);
        Assert.Equal("", Events(pointer));
    }
}
