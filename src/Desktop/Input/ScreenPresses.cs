using System.Numerics;
using TunnelSwing.Engine;

namespace TunnelSwing.Desktop.Input;

/// <summary>What can press the screen: each is held on its own, the screen is pressed while any is.</summary>
public enum PressSource { Mouse, Key, Gamepad }

/// <summary>
/// Merges the mouse (and touch, which arrives as the mouse), Space and the gamepad into the one screen pointer
/// of the runtime: the first source to go down presses the screen, the last to come up releases it. The mouse
/// presses where it points; a key or a button presses for the game, past every control. A source
/// pressed and released between two samples is a tap: both events are queued, so the game sees it. A release
/// that would reach the game in the same step as its press waits for the next one (see <see cref="Stepped"/>):
/// the game reads one state of the screen a step, and a click shorter than a slow frame would be neither.
/// </summary>
public sealed class ScreenPresses(PointerInput pointer)
{
    int _held;
    bool _forGame;
    // The screen's press has not been through a step of the game yet.
    bool _unstepped;
    // A release held back for the next step, and where it came.
    bool _releaseWaiting;
    Vector2 _releaseAt;

    public bool IsHeld => _held != 0;

    public bool IsHeldBy(PressSource source) => (_held & Bit(source)) != 0;

    public void Down(PressSource source, Vector2 at)
    {
        int bit = Bit(source);
        if ((_held & bit) != 0) return;
        bool wasHeld = _held != 0;
        _held |= bit;
        if (wasHeld) return;
        if (_releaseWaiting)
        {
            // Pressed again before the game saw the release: the press goes on.
            _releaseWaiting = false;
            return;
        }
        _forGame = source != PressSource.Mouse;
        if (_forGame) pointer.PressForGame();
        else pointer.Press(at);
        _unstepped = true;
    }

    /// <summary>The game has stepped a frame: a press from now on has been seen, and a release held back goes to
    /// the next step.</summary>
    public void Stepped()
    {
        _unstepped = false;
        if (!_releaseWaiting) return;
        _releaseWaiting = false;
        SendRelease(_releaseAt);
    }

    public void Up(PressSource source, Vector2 at)
    {
        int bit = Bit(source);
        if ((_held & bit) == 0) return;
        _held &= ~bit;
        if (_held == 0) Release(at);
    }

    /// <summary>A press and its release that both fell between two samples.</summary>
    public void Tap(PressSource source, Vector2 at)
    {
        if (IsHeldBy(source)) Up(source, at);
        Down(source, at);
        Up(source, at);
    }

    public void Move(Vector2 at) => pointer.Move(at);

    /// <summary>Lets go of everything (the window lost the focus: its releases may never come).</summary>
    public void ReleaseAll(Vector2 at)
    {
        if (_held == 0 && !_releaseWaiting) return;
        _held = 0;
        _releaseWaiting = false;
        SendRelease(at);
    }

    void Release(Vector2 at)
    {
        if (_unstepped)
        {
            _releaseWaiting = true;
            _releaseAt = at;
            return;
        }
        SendRelease(at);
    }

    void SendRelease(Vector2 at)
    {
        _unstepped = false;
        if (_forGame) pointer.ReleaseForGame();
        else pointer.Release(at);
    }

    static int Bit(PressSource s) => 1 << (int)s;
}
