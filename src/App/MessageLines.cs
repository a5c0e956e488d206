using System.Text;

namespace TunnelSwing.App;

/// <summary>
/// The game's messages on their way to the terminal, a line at a time: a character that would steer the terminal
/// (an escape sequence that retitles or clears it, a carriage return, a newline inside a message, a mark that
/// turns the text's direction) is shown escaped as \e, \r, \n, \t, \xHH or \uHHHH, and a line grown past
/// <see cref="MaxLine"/> characters (a value pasted ten thousand characters long) keeps its start and its end
/// around a count of what was cut.
/// </summary>
public sealed class MessageLines(TextWriter inner) : TextWriter
{
    /// <summary>The longest line shown whole.</summary>
    public const int MaxLine = 600;
    const int KeptStart = 400, KeptEnd = 150;

    readonly StringBuilder _line = new();
    // The window's host writes from more than one thread.
    readonly Lock _lock = new();

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Write([value]);

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        lock (_lock)
        {
            foreach (char c in buffer)
            {
                if (c == '\n') WriteOut(newline: true);
                else _line.Append(c);
            }
        }
    }

    /// <summary>One message: a line break inside it is part of what it shows, not the end of the line.</summary>
    public override void WriteLine(string? value)
    {
        lock (_lock)
        {
            _line.Append(value);
            WriteOut(newline: true);
        }
    }

    public override void WriteLine() => Write("\n");

    public override void Flush()
    {
        lock (_lock)
        {
            if (_line.Length > 0) WriteOut(newline: false);
            inner.Flush();
        }
    }

    void WriteOut(bool newline)
    {
        string text = Shown(_line.ToString());
        _line.Clear();
        if (newline) inner.WriteLine(text);
        else inner.Write(text);
    }

    /// <summary>The text as one line the terminal shows as it is: controls escaped, the middle of a very long one cut.</summary>
    public static string Shown(string text)
    {
        var shown = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\n': shown.Append("\\n"); break;
                case '\r': shown.Append("\\r"); break;
                case '\t': shown.Append("\\t"); break;
                case '\x1b': shown.Append("\\e"); break;
                case < ' ' or '\x7f' or (>= '\x80' and <= '\x9f'): shown.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)); break;
                // Line and paragraph separators, and the marks that turn the text's direction (the rest of the line
                // would read backwards).
                case '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069'):
                    shown.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default: shown.Append(c); break;
            }
        }
        if (shown.Length <= MaxLine) return shown.ToString();
        // Never between the two halves of a character outside the basic plane.
        int start = char.IsHighSurrogate(shown[KeptStart - 1]) ? KeptStart - 1 : KeptStart;
        int end = char.IsLowSurrogate(shown[shown.Length - KeptEnd]) ? KeptEnd - 1 : KeptEnd;
        int cut = shown.Length - start - end;
        return string.Concat(shown.ToString(0, start), $" ... [{cut} characters cut] ... ", shown.ToString(shown.Length - end, end));
    }
}
