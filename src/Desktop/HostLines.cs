namespace TunnelSwing.Desktop;

/// <summary>The window's messages on stderr, one line each, with the prefix every command uses.</summary>
public sealed class HostLines(TextWriter stderr)
{
    public const string Prefix = "tunnelswing: ";

    /// <summary>A failure of the run (it exits with 1).</summary>
    public void Fail(string message) => Write(Prefix + message);

    public void Warn(string message) => Write(Prefix + "warning: " + message);

    public void Error(string message) => Write(Prefix + "error: " + message);

    void Write(string line)
    {
        // A closed or broken stderr must not take the game down with it.
        try { stderr.WriteLine(line); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }
}
