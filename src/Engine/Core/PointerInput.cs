namespace TunnelSwing.Engine;

public enum PointerPhase { Down, Up, Move, Scroll }

/// <summary>One pointer change: position in pixels from the bottom-left corner of the drawing area; a scroll also
/// carries how far the wheel turned (notches, y positive away from the user). A press for the game (Space, a gamepad
/// button, a scripted player) passes through the interface's controls to the screen's own touch control.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, Vector2 ScrollDelta = default, bool ForGame = false);

/// <summary>
/// Presses and releases of the screen (mouse, touch, Space, gamepad A) and wheel turns queued by the host between frames.
/// A key or a button is no pointer: its press is one for the game (<see cref="PressForGame"/>), which no control takes.
/// The UI event system drains them at the start of the next frame, in order, so a press and a release that
/// both fall between two frames are both delivered.
/// </summary>
public sealed class PointerInput
{
    readonly List<PointerEvent> _queue = new(8);
    readonly List<PointerEvent> _draining = new(8);

    /// <summary>Whether the host last reported the pointer down.</summary>
    public bool isPressed { get; private set; }

    /// <summary>Last known pointer position.</summary>
    public Vector2 position { get; private set; }

    public void Press(Vector2 at)
    {
        position = at;
        isPressed = true;
        _queue.Add(new PointerEvent(PointerPhase.Down, at));
    }

    /// <summary>A press that taps the game, never a control; it leaves the pointer's position where it was.</summary>
    public void PressForGame()
    {
        isPressed = true;
        _queue.Add(new PointerEvent(PointerPhase.Down, position, ForGame: true));
    }

    /// <summary>The release of a press for the game; the pointer's position stays where it was.</summary>
    public void ReleaseForGame()
    {
        isPressed = false;
        _queue.Add(new PointerEvent(PointerPhase.Up, position, ForGame: true));
    }

    public void Release(Vector2 at)
    {
        position = at;
        isPressed = false;
        _queue.Add(new PointerEvent(PointerPhase.Up, at));
    }

    public void Move(Vector2 at)
    {
        if (at == position) return;
        position = at;
        _queue.Add(new PointerEvent(PointerPhase.Move, at));
    }

    /// <summary>A turn of the mouse wheel over a point, in notches.</summary>
    public void Scroll(Vector2 at, Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        _queue.Add(new PointerEvent(PointerPhase.Scroll, at, delta));
    }

    /// <summary>Takes the queued events; the list stays valid until the next call.</summary>
    public List<PointerEvent> Drain()
    {
        _draining.Clear();
        _draining.AddRange(_queue);
        _queue.Clear();
        return _draining;
    }
}
