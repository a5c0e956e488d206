namespace TunnelSwing.Engine;

/// <summary>
/// Keys of the game's own (letters, digits and the keys the host does not keep for itself) pressed between frames.
/// The host queues them as they come; each frame sees the ones queued before it started, and only those.
/// Space, Esc and the function keys are not here: Space is a press of the screen and the others are the host's.
/// </summary>
public sealed class KeyInput
{
    /// <summary>What a key with no letter or digit of its own (an arrow, Enter) is queued as.</summary>
    public const char Other = '\u0001';

    readonly List<char> _queue = new(8);
    readonly List<char> _frame = new(8);

    /// <summary>Queues a key for the next frame; letters are kept as capitals.</summary>
    public void Press(char key) => _queue.Add(char.ToUpperInvariant(key));

    /// <summary>Hands the queued keys to the frame that starts now.</summary>
    internal void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_queue);
        _queue.Clear();
    }

    /// <summary>True when any key came in for this frame.</summary>
    public bool anyKeyDown => _frame.Count > 0;

    /// <summary>True when the key (a letter in either case, a digit) came in for this frame.</summary>
    public bool GetKeyDown(char key)
    {
        key = char.ToUpperInvariant(key);
        for (int i = 0; i < _frame.Count; i++)
            if (_frame[i] == key) return true;
        return false;
    }
}
