namespace TunnelSwing.Engine.Platform;

/// <summary>
/// What the player should be told about their save (it could not be read, it cannot be written), each text
/// once per run, oldest first. The window shows the oldest one not yet dismissed; headless hosts print the
/// matching warnings instead.
/// </summary>
public sealed class PlayerNotices
{
    readonly List<string> _texts = new();
    int _dismissed;

    /// <summary>Every text posted so far, oldest first.</summary>
    public IReadOnlyList<string> All => _texts;

    /// <summary>The oldest notice not dismissed yet, or null.</summary>
    public string? Current => _dismissed < _texts.Count ? _texts[_dismissed] : null;

    /// <summary>Adds a notice; a text already posted in this run is not shown again.</summary>
    public void Post(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (!_texts.Contains(text)) _texts.Add(text);
    }

    /// <summary>The one notice for saves that fail, whatever refused them first (the folder at start or a save
    /// later), so the player reads it once.</summary>
    public static string CannotSave(string reason) => $"Progress cannot be saved ({reason}). Your last save is kept as it was.";

    /// <summary>The player tapped the current notice away; the next one, if any, becomes current.</summary>
    public void DismissCurrent()
    {
        if (_dismissed < _texts.Count) _dismissed++;
    }
}

/// <summary>A save refused before anything was written, because the file in place must not be written over.</summary>
public sealed class SaveRefusedException(string message) : IOException(message);

/// <summary>Plain words for why the disk refused something, for the player and for the log.</summary>
public static class DiskProblem
{
    // The same numbers on Linux and macOS; .NET reports the errno as the HResult there.
    const int NoSpace = 28, ReadOnlyFileSystem = 30;

    /// <summary>One short clause, e.g. "the disk is full".</summary>
    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: NoSpace } or IOException { HResult: unchecked((int)0x80070070) } => "the disk is full",
        IOException { HResult: ReadOnlyFileSystem } => "the disk is read-only",
        _ => FirstLine(e.Message),
    };

    /// <summary>True for a refusal of the folder as a whole (permissions, a read-only or full disk), as opposed to
    /// a path that can never work.</summary>
    public static bool IsUnwritable(Exception e) =>
        e is UnauthorizedAccessException || Describe(e) is "the disk is full" or "the disk is read-only";

    static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).Trim();
    }
}
