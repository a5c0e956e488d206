using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TunnelSwing.Engine;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Platform;

/// <summary>
/// What raylib and the sound library say on their own, caught instead of printed (raylib prints on stdout,
/// ALSA on stderr, dozens of lines when there is no sound card). Lines are kept, from whatever thread logs them,
/// until the host hands them to the game's log, which shows them in the debug overlay and prints warnings and
/// errors one line each.
/// </summary>
static unsafe class NativeLog
{
    static readonly ConcurrentQueue<LogEntry> Pending = new();
    static int _quiet, _installed;

    /// <summary>Catches raylib's trace log (warnings and errors; its info lines are not made at all) and ALSA's
    /// error messages. Call before the window opens; once is enough.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnRaylib);
        // Where libasound is not installed (or is kept from loading), nothing of it can speak.
        if (NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsa);
    }

    /// <summary>Until disposed, warnings and errors are kept as info: for a step whose failure the host reports
    /// itself, in one line (opening the sound device, say).</summary>
    public static IDisposable Quiet()
    {
        Interlocked.Increment(ref _quiet);
        return new QuietScope();
    }

    /// <summary>The next line caught, oldest first.</summary>
    public static bool TryTake(out LogEntry line) => Pending.TryDequeue(out line);

    static void Keep(LogLevel level, string message)
    {
        if (Volatile.Read(ref _quiet) > 0) level = LogLevel.Info;
        // One line each, whatever the library put in it.
        Pending.Enqueue(new LogEntry(level, message.ReplaceLineEndings(" ").Trim()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        var ours = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            _ => LogLevel.Info,
        };
        Keep(ours, "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args));
    }

    // ALSA's handler is variadic; the arguments after the format are not read, so the format shows as it is.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) =>
        Keep(LogLevel.Info, $"ALSA: {new string(function)}: {new string(format)}");

    sealed class QuietScope : IDisposable
    {
        int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) Interlocked.Decrement(ref _quiet);
        }
    }
}
