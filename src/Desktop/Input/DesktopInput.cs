using System.Numerics;
using Raylib_cs;
using TunnelSwing.Engine;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Input;

/// <summary>Window keys that are the host's own, not the game's; each counts presses since it was last read.</summary>
public struct HostKeys
{
    public int Escape, Fullscreen, Overlay, Screenshot;
}

/// <summary>
/// Reads raylib's input after each event poll and turns it into screen presses (pixels from the bottom-left)
/// and wheel turns, and host keys. raylib keeps only the button state at poll time, so the host polls several times a frame
/// while it waits; keys also come from raylib's key queue, which keeps presses shorter than one poll.
/// </summary>
public sealed class DesktopInput(PointerInput pointer, KeyInput? gameKeys = null)
{
    const int Pad = 0;

    readonly ScreenPresses _presses = new(pointer);
    HostKeys _keys;

    public ScreenPresses Presses => _presses;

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
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Space: spaceQueued = true; break;
                case KeyboardKey.Escape: _keys.Escape++; break;
                case KeyboardKey.F11: _keys.Fullscreen++; break;
                case KeyboardKey.F3: _keys.Overlay++; break;
                case KeyboardKey.F12: _keys.Screenshot++; break;
                // Shift, Ctrl, Alt and the like, and the other function keys, are no key of the game's: Alt as the
                // window is left is not an answer.
                case >= KeyboardKey.F1 and <= KeyboardKey.F12:
                case >= KeyboardKey.LeftShift and <= KeyboardKey.KeyboardMenu:
                    break;
                default: gameKeys?.Press(GameKey((KeyboardKey)key)); break;
            }
        }
        if (spaceQueued)
        {
            // Still down: a press; already up again: the whole tap happened within this poll.
            if (IsKeyDown(KeyboardKey.Space) && !_presses.IsHeldBy(PressSource.Key)) _presses.Down(PressSource.Key, centre);
            else if (!IsKeyDown(KeyboardKey.Space)) _presses.Tap(PressSource.Key, centre);
        }
        else if (IsKeyReleased(KeyboardKey.Space)) _presses.Up(PressSource.Key, centre);

        if (IsGamepadAvailable(Pad))
        {
            if (IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)) _presses.Down(PressSource.Gamepad, centre);
            else if (IsGamepadButtonReleased(Pad, GamepadButton.RightFaceDown)) _presses.Up(PressSource.Gamepad, centre);
        }
    }

    /// <summary>A letter or digit as itself, any other key as <see cref="KeyInput.Other"/>.</summary>
    static char GameKey(KeyboardKey key) =>
        key is >= KeyboardKey.A and <= KeyboardKey.Z or >= KeyboardKey.Zero and <= KeyboardKey.Nine ? (char)key : KeyInput.Other;

    /// <summary>Drops what came in since the last poll, for a game that is paused: nothing of it reaches the game.</summary>
    public void Skip()
    {
        while (GetKeyPressed() != 0) { }
        while (GetCharPressed() != 0) { }
    }

    /// <summary>Lets go of every held source, at the pointer's last place.</summary>
    public void ReleaseAll() => _presses.ReleaseAll(pointer.position);
}
