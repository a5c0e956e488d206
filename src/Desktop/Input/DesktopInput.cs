using System.Numerics;
using Raylib_cs;
using TunnelSwing.Engine;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Input;

/// <summary>Window keys that are the host's own, not the game's; each counts presses since it was last read.</summary>
public struct HostKeys
{
    public int Fullscreen, Overlay, Screenshot;
    /// <summary>A recording's controls, read instead of the game's input while one plays (see <see cref="DesktopInput.Replaying"/>).</summary>
    public int PlayPause, Step, Faster, Slower, Restart, Quit;
}

/// <summary>
/// Reads raylib's input after each event poll and turns it into screen presses (pixels from the bottom-left)
/// and wheel turns, navigation keys for the interface, and host keys. raylib keeps only the button state at poll
/// time, so the host polls several times a frame while it waits; keys also come from raylib's key queue, which
/// keeps presses shorter than one poll. Space and the gamepad's A tap the game; arrows, Tab, Enter, Esc and the
/// gamepad's d-pad, B and Start go to the interface's focus, and A presses the focused control while the focus shows.
/// </summary>
/// <param name="focusShown">Whether the interface shows its focus now.</param>
/// <param name="gameKeys">Where every key but Shift, Ctrl, Alt and the function keys also goes, for the game's own
/// use (R for the instant replay, any key to leave it).</param>
public sealed class DesktopInput(PointerInput pointer, NavigationInput navigation, Func<bool> focusShown, KeyInput? gameKeys = null)
{
    const int Pad = 0;

    readonly ScreenPresses _presses = new(pointer);
    HostKeys _keys;
    // The gamepad's A went down on a shown focus: it pressed that control, and its release is no one's.
    bool _padSubmitted;

    public ScreenPresses Presses => _presses;

    /// <summary>While a recording plays: Space or a click plays and pauses, Right steps, Up and Down change the speed,
    /// Home starts again, Esc quits; nothing reaches the game.</summary>
    public bool Replaying { get; set; }

    /// <summary>The host keys pressed since the last call.</summary>
    public HostKeys TakeKeys()
    {
        var k = _keys;
        _keys = default;
        return k;
    }

    /// <summary>Call right after every event poll (EndDrawing polls once; the host's waits poll more).</summary>
    public void Sample()
    {
        if (Replaying)
        {
            SampleReplayKeys();
            return;
        }
        int h = GetScreenHeight();
        var m = GetMousePosition();
        var at = new Vector2(m.X, h - m.Y);
        var centre = new Vector2(GetScreenWidth() * 0.5f, h * 0.5f);

        if (IsMouseButtonPressed(MouseButton.Left)) _presses.Down(PressSource.Mouse, at);
        else if (IsMouseButtonReleased(MouseButton.Left)) _presses.Up(PressSource.Mouse, at);
        _presses.Move(at);
        // raylib keeps the wheel's turn of the last poll only, so each notch is read once.
        pointer.Scroll(at, GetMouseWheelMoveV());

        bool spaceQueued = false;
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            if (gameKeys is not null && GameKey((KeyboardKey)key) is { } gameKey) gameKeys.Press(gameKey);
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Space: spaceQueued = true; break;
                case KeyboardKey.Escape: navigation.Add(NavigationKey.Menu); break;
                case KeyboardKey.Up: navigation.Add(NavigationKey.Up); break;
                case KeyboardKey.Down: navigation.Add(NavigationKey.Down); break;
                case KeyboardKey.Left: navigation.Add(NavigationKey.Left); break;
                case KeyboardKey.Right: navigation.Add(NavigationKey.Right); break;
                case KeyboardKey.Tab:
                    navigation.Add(IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift) ? NavigationKey.Previous : NavigationKey.Next);
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: navigation.Add(NavigationKey.Submit); break;
                case KeyboardKey.F11: _keys.Fullscreen++; break;
                case KeyboardKey.F3: _keys.Overlay++; break;
                case KeyboardKey.F12: _keys.Screenshot++; break;
            }
        }
        if (spaceQueued)
        {
            // Still down: a press; already up again: the whole tap happened within this poll.
            if (IsKeyDown(KeyboardKey.Space) && !_presses.IsHeldBy(PressSource.Key)) _presses.Down(PressSource.Key, centre);
            else if (!IsKeyDown(KeyboardKey.Space)) _presses.Tap(PressSource.Key, centre);
        }
        else if (IsKeyReleased(KeyboardKey.Space)) _presses.Up(PressSource.Key, centre);

        if (IsGamepadAvailable(Pad)) SampleGamepad(centre);
    }

    void SampleReplayKeys()
    {
        if (IsMouseButtonPressed(MouseButton.Left)) _keys.PlayPause++;
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Space or KeyboardKey.P: _keys.PlayPause++; break;
                case KeyboardKey.Right or KeyboardKey.Period: _keys.Step++; break;
                case KeyboardKey.Up or KeyboardKey.Equal or KeyboardKey.KpAdd: _keys.Faster++; break;
                case KeyboardKey.Down or KeyboardKey.Minus or KeyboardKey.KpSubtract: _keys.Slower++; break;
                case KeyboardKey.Home or KeyboardKey.R: _keys.Restart++; break;
                case KeyboardKey.Escape: _keys.Quit++; break;
                case KeyboardKey.F11: _keys.Fullscreen++; break;
                case KeyboardKey.F3: _keys.Overlay++; break;
                case KeyboardKey.F12: _keys.Screenshot++; break;
            }
        }
    }

    void SampleGamepad(Vector2 centre)
    {
        if (IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown))
        {
            _padSubmitted = focusShown();
            if (_padSubmitted) navigation.Add(NavigationKey.Submit);
            else _presses.Down(PressSource.Gamepad, centre);
        }
        else if (IsGamepadButtonReleased(Pad, GamepadButton.RightFaceDown))
        {
            if (!_padSubmitted) _presses.Up(PressSource.Gamepad, centre);
            _padSubmitted = false;
        }
        if (IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)) navigation.Add(NavigationKey.Up);
        if (IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)) navigation.Add(NavigationKey.Down);
        if (IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)) navigation.Add(NavigationKey.Left);
        if (IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)) navigation.Add(NavigationKey.Right);
        if (IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)) navigation.Add(NavigationKey.Back);
        if (IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight)) navigation.Add(NavigationKey.Menu);
    }

    /// <summary>A letter or digit as itself, any other key as <see cref="KeyInput.Other"/>; null for Shift, Ctrl,
    /// Alt and the like and the function keys, which are no key of the game's (Alt as the window is left is no answer).</summary>
    static char? GameKey(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z or >= KeyboardKey.Zero and <= KeyboardKey.Nine => (char)key,
        >= KeyboardKey.F1 and <= KeyboardKey.F12 or >= KeyboardKey.LeftShift and <= KeyboardKey.KeyboardMenu => null,
        _ => KeyInput.Other,
    };

    /// <summary>Drops what came in since the last poll, for a game that is paused: nothing of it reaches the game.</summary>
    public void Skip()
    {
        while (GetKeyPressed() != 0) { }
        while (GetCharPressed() != 0) { }
    }

    /// <summary>Call after each step of the game: a release held back for it goes to the next one.</summary>
    public void Stepped() => _presses.Stepped();

    /// <summary>Lets go of every held source, at the pointer's last place.</summary>
    public void ReleaseAll() => _presses.ReleaseAll(pointer.position);
}
