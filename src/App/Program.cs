using System.Text;
using TunnelSwing.Desktop;
using TunnelSwing.Desktop.Platform;

namespace TunnelSwing.App;

public static class Program
{
    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        // A line that plays asks the display its questions meanwhile: the window's start waits on the answers anyway.
        using var prelude = PlayLine.MayPlay(args)
            ? WindowPrelude.Start(Environment.GetEnvironmentVariable("DISPLAY"), PlayLine.LeavesMultisamplingOpen(args))
            : null;
        var context = new CliContext(new FirstUse(static () => Console.Out), new FirstUse(static () => Console.Error),
            Environment.GetEnvironmentVariable) { Prelude = prelude };
        return Cli.Run(args, context);
    }

    /// <summary>
    /// The console's writer, made when first written to: making it reads the terminal's encoding, a sixtieth of a
    /// second of every start, and a window run usually writes nothing.
    /// </summary>
    sealed class FirstUse(Func<TextWriter> make) : TextWriter
    {
        TextWriter? _writer;

        TextWriter Writer => _writer ??= make();

        public override Encoding Encoding => Writer.Encoding;
        public override void Write(char value) => Writer.Write(value);
        public override void Write(string? value) => Writer.Write(value);
        public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);
        public override void Write(ReadOnlySpan<char> buffer) => Writer.Write(buffer);
        public override void WriteLine(string? value) => Writer.WriteLine(value);
        public override void WriteLine(ReadOnlySpan<char> buffer) => Writer.WriteLine(buffer);
        public override void Flush() => _writer?.Flush();
    }
}
