namespace TunnelSwing.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Collects the game's log lines; tests read <see cref="Entries"/>, hosts forward through <see cref="Written"/>.</summary>
public sealed class LogSink
{
    const int Capacity = 10_000;
    readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Lines written so far, the ones trimmed away included: a reader's bookmark for <see cref="TryGet"/>.</summary>
    public long TotalCount { get; private set; }

    /// <summary>Raised for every line, for example to print it.</summary>
    public event Action<LogEntry>? Written;

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message);
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 10);
        _entries.Add(e);
        TotalCount++;
        Written?.Invoke(e);
    }

    /// <summary>The line numbered n (0 is the first ever written), unless it was trimmed or cleared away.</summary>
    public bool TryGet(long n, out LogEntry entry)
    {
        long index = n - (TotalCount - _entries.Count);
        bool kept = index >= 0 && index < _entries.Count;
        entry = kept ? _entries[(int)index] : default;
        return kept;
    }

    public void Clear() => _entries.Clear();

    public int Count(LogLevel level, string message)
    {
        int n = 0;
        foreach (var e in _entries) if (e.Level == level && e.Message == message) n++;
        return n;
    }
}

/// <summary>Logging as game code calls it.</summary>
public static class Debug
{
    public static void Log(object? message) => Runtime.Current.Log.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Runtime.Current.Log.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Runtime.Current.Log.Write(LogLevel.Error, message?.ToString() ?? "Null");
}
