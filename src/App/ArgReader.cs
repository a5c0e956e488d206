using System.Globalization;

namespace TunnelSwing.App;

/// <summary>The command line is wrong; the message says how, in one line.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Takes options off a command line by name ("--name value" or "--name=value"). Whatever no one asked for is
/// an error at <see cref="EnsureDone"/>, so a mistyped option never passes silently.
/// </summary>
public sealed class ArgReader
{
    readonly List<string> _rest;

    public ArgReader(IEnumerable<string> args) => _rest = new List<string>(args);

    /// <summary>Arguments not taken yet.</summary>
    public IReadOnlyList<string> Remaining => _rest;

    /// <summary>Takes the leading word if it is not an option (a command name).</summary>
    public string? TakeWord()
    {
        if (_rest.Count == 0 || _rest[0].StartsWith('-')) return null;
        var word = _rest[0];
        _rest.RemoveAt(0);
        return word;
    }

    /// <summary>True if the switch is present (it takes no value).</summary>
    public bool Flag(string name)
    {
        bool found = false;
        for (int i = _rest.Count - 1; i >= 0; i--)
        {
            if (_rest[i] == name)
            {
                if (found) throw new UsageException($"{name} is given twice");
                _rest.RemoveAt(i);
                found = true;
            }
            else if (_rest[i].StartsWith(name + "=", StringComparison.Ordinal)) throw new UsageException($"{name} takes no value");
        }
        return found;
    }

    /// <summary>The value of an option, or null when it is absent.</summary>
    public string? Value(string name)
    {
        string? value = null;
        for (int i = 0; i < _rest.Count; i++)
        {
            string? found = null;
            if (_rest[i] == name)
            {
                if (i + 1 >= _rest.Count || _rest[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value");
                found = _rest[i + 1];
                _rest.RemoveRange(i, 2);
            }
            else if (_rest[i].StartsWith(name + "=", StringComparison.Ordinal))
            {
                found = _rest[i][(name.Length + 1)..];
                _rest.RemoveAt(i);
            }
            if (found is null) continue;
            if (value is not null) throw new UsageException($"{name} is given twice");
            if (found.Length == 0) throw new UsageException($"{name} needs a value");
            value = found;
            i--;
        }
        return value;
    }

    /// <summary>A whole number in [min, max], or null when the option is absent.</summary>
    public int? Int(string name, int min, int max)
    {
        var text = Value(name);
        if (text is null) return null;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new UsageException($"{name} expects a whole number from {min} to {max}, not '{text}'");
        return v;
    }

    /// <summary>A number in [min, max], or null when the option is absent.</summary>
    public double? Number(string name, double min, double max)
    {
        var text = Value(name);
        if (text is null) return null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v >= min && v <= max))
            throw new UsageException($"{name} expects a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return v;
    }

    /// <summary>Takes every argument not taken yet (for a command that reads its own options).</summary>
    public IReadOnlyList<string> TakeAll()
    {
        var all = _rest.ToArray();
        _rest.Clear();
        return all;
    }

    /// <summary>Fails on the first argument nobody took.</summary>
    public void EnsureDone()
    {
        if (_rest.Count == 0) return;
        var first = _rest[0];
        throw new UsageException(first.StartsWith('-') ? $"unknown option '{first}'" : $"unexpected argument '{first}'");
    }
}
