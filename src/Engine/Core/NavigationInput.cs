namespace TunnelSwing.Engine;

/// <summary>What the keyboard and a gamepad ask of the interface: move the focus, press the focused control, close
/// the topmost panel (<see cref="Back"/>), or close it and otherwise open the game's pause menu (<see cref="Menu"/>).</summary>
public enum NavigationKey { Up, Down, Left, Right, Next, Previous, Submit, Back, Menu }

/// <summary>Navigation keys queued by the host between frames; the UI event system takes them, in order, at the
/// start of the next frame, after the pointer's events.</summary>
public sealed class NavigationInput
{
    readonly List<NavigationKey> _queue = new(8);
    readonly List<NavigationKey> _draining = new(8);

    public void Add(NavigationKey key) => _queue.Add(key);

    /// <summary>Takes the queued keys; the list stays valid until the next call.</summary>
    public List<NavigationKey> Drain()
    {
        _draining.Clear();
        _draining.AddRange(_queue);
        _queue.Clear();
        return _draining;
    }
}
