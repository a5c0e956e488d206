using System.Runtime.InteropServices;
using Raylib_cs;
using TunnelSwing.Desktop.Rendering;

namespace TunnelSwing.Desktop;

/// <summary>
/// What the window asks of the display before it opens (whether the display can take a window, and which renderer
/// it draws with, for the choice of multisampling), asked on a thread of its own from the start of the process, while
/// the command line is read. Asking for the renderer loads the GL driver, which takes about as long as reading the
/// command line; the window then finds the driver loaded. Every question to the display before the window opens is
/// asked here, one after the other, and the answers are waited for before the window opens, so that no two threads
/// talk to the display at once. The window's library is loaded here too. A line that does not open a window after
/// all lets go of the answers unused (Dispose).
/// </summary>
public sealed class WindowPrelude : IDisposable
{
    readonly Thread _thread;
    // Set once the display is checked: the host's first question, asked before it waits for the rest.
    readonly ManualResetEventSlim _checked = new();
    DisplayStatus _status;
    RendererProbe? _probe;
    bool _disposed;

    WindowPrelude(string? display, bool askRenderer)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _status = DisplayCheck.Check(display);
            }
            finally
            {
                _checked.Set();
            }
            // The window's library, loaded here rather than by the window's first call, which waits on it.
            if (_status.Usable) NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out _);
            // The probe never throws; a display that cannot take a window is not asked further.
            if (askRenderer && _status.Usable) _probe = RendererProbe.ForWindow(display);
        })
        { IsBackground = true, Name = "window prelude" };
        _thread.Start();
    }

    /// <summary>Starts asking the named X display (null or empty: none is set).</summary>
    /// <param name="askRenderer">Whether the renderer is asked too (the window chooses its multisampling by it).</param>
    public static WindowPrelude Start(string? display, bool askRenderer) => new(display, askRenderer);

    /// <summary>Whether a window can be opened (waits for the answer).</summary>
    public DisplayStatus Status
    {
        get
        {
            _checked.Wait();
            return _status;
        }
    }

    /// <summary>The renderer's probe, to be kept until the window is open and then disposed by the taker; null when
    /// it was not asked for, the display cannot take a window, or it was taken already (waits for the answer).</summary>
    public RendererProbe? TakeProbe()
    {
        _thread.Join();
        var probe = _probe;
        _probe = null;
        return probe;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _thread.Join();
        _probe?.Dispose();
        _probe = null;
        _checked.Dispose();
    }
}
