using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TunnelSwing.Desktop.Platform;

/// <summary>
/// The way out when the connection to the X display breaks (the server went away, the session ended): Xlib
/// calls its I/O error handler and ends the process as soon as the handler returns, so whatever must happen
/// on the way out happens inside it, on the thread that was talking to the display.
/// </summary>
static unsafe class DisplayLoss
{
    static Action? _onLoss;
    static int _lost;

    /// <summary>Runs onLoss (once) when the display goes away. A no-op where libX11 is not loaded.</summary>
    public static void Watch(Action onLoss)
    {
        _onLoss = onLoss;
        if (NativeLibrary.TryLoad("libX11.so.6", out var x11)
            && NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)set)(&OnIOError);
    }

    /// <summary>Stops running the action (the host is closing on its own).</summary>
    public static void Forget() => _onLoss = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnIOError(IntPtr display)
    {
        if (Interlocked.Exchange(ref _lost, 1) == 0)
        {
            // Nothing may leave a native callback: a failure here would end the process without its message.
            try { _onLoss?.Invoke(); }
            catch (Exception e) { Console.Error.WriteLine("tunnelswing: the display went away: " + e.Message); }
        }
        return 0;
    }
}
