using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>
/// A virtual screen of the test's own (Xvfb, no window manager), so that the focus is the test's to give and
/// take, and the screen can go away while the game plays. Read, click and refocus its windows through Xlib.
/// </summary>
public sealed unsafe partial class XServer : IDisposable
{
    readonly Process _server;
    IntPtr _display;

    // A window can go between two calls (the game quits on a click, a damage watch outlives its window), and
    // Xlib's own handler ends the whole test run on the error that follows; each call's result says what failed.
    static XServer() => XSetErrorHandler(&IgnoreError);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IgnoreError(IntPtr display, IntPtr error) => 0;

    public XServer()
    {
        // -displayfd: the server picks a free display and writes its number once it accepts connections.
        var info = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "600x1000x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _server = Process.Start(info)!;
        _ = _server.StandardError.ReadToEndAsync();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } number)
            throw new InvalidOperationException("Xvfb did not start");
        Display = ":" + number.Trim();
        _display = XOpenDisplay(Display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open {Display}");
    }

    /// <summary>The DISPLAY value for a game on this screen.</summary>
    public string Display { get; }

    /// <summary>The top-level window whose title starts with the text, or 0.</summary>
    public ulong FindWindow(string titleStart)
    {
        XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = ((ulong*)children)[i];
                if (Title(w) is { } t && t.StartsWith(titleStart, StringComparison.Ordinal)) return w;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    public string? Title(ulong window)
    {
        if (XFetchName(_display, window, out var name) == 0 || name == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(name); }
        finally { XFree(name); }
    }

    /// <summary>The icons the window offers the window manager (_NET_WM_ICON): each its side and its pixels as
    /// 0xAARRGGBB, top row first; empty when it has none.</summary>
    public List<(int Width, int Height, uint[] Argb)> Icons(ulong window)
    {
        var icons = new List<(int, int, uint[])>();
        ulong atom = XInternAtom(_display, "_NET_WM_ICON", 1);
        if (atom == 0) return icons;
        // Property values of 32-bit format come back as one C long each.
        if (XGetWindowProperty(_display, window, atom, 0, 1 << 24, 0, 0, out _, out int format, out ulong count, out _, out var data) != 0)
            return icons;
        try
        {
            if (data == IntPtr.Zero || format != 32) return icons;
            var values = (long*)data;
            for (ulong i = 0; i + 2 <= count;)
            {
                int w = (int)values[i], h = (int)values[i + 1];
                i += 2;
                if (w <= 0 || h <= 0 || i + (ulong)(w * h) > count) break;
                var argb = new uint[w * h];
                for (int k = 0; k < argb.Length; k++) argb[k] = (uint)values[i + (ulong)k];
                icons.Add((w, h, argb));
                i += (ulong)(w * h);
            }
            return icons;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    /// <summary>The window that has the keyboard focus (0: none).</summary>
    public ulong Focused()
    {
        XGetInputFocus(_display, out ulong w, out _);
        return w;
    }

    /// <summary>Gives the focus to the window, or takes it from every window (0), as a window manager would.</summary>
    public void Focus(ulong window)
    {
        XSetInputFocus(_display, window, RevertToNone, CurrentTime);
        XSync(_display, 0);
    }

    /// <summary>
    /// A left click at a point of the screen, held as a person holds it, and until the window there has drawn
    /// frames with the button down. The game reads only the button's state at each of its event polls, so a
    /// click whose press and release reach it in one poll (the game kept off the processor for a while by a
    /// loaded machine) is no click to it; a window that draws has polled since its previous frame.
    /// </summary>
    public void Click(int x, int y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>The left button pressed at a point of the screen and held, until the window there has drawn frames
    /// with it down (at least as long as a person's click).</summary>
    public void Press(int x, int y)
    {
        XTranslateCoordinates(_display, XDefaultRootWindow(_display), XDefaultRootWindow(_display), x, y, out _, out _, out _pressedOn);
        XTestFakeMotionEvent(_display, -1, x, y, CurrentTime);
        Button(true, TimeSpan.FromMilliseconds(80));
    }

    /// <summary>The left button let go, and frames drawn since, before whatever the test does next (a change of
    /// focus, another click); a window that is not drawing (minimised) is given a moment instead.</summary>
    public void Release(bool drawing = true)
    {
        Button(false, TimeSpan.Zero, drawing ? _pressedOn : 0);
        if (!drawing) Thread.Sleep(300);
    }

    void Button(bool down, TimeSpan atLeast) => Button(down, atLeast, _pressedOn);

    void Button(bool down, TimeSpan atLeast, ulong watched)
    {
        using var frames = new Frames(_display, watched);
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, CurrentTime);
        XSync(_display, 0);
        // What was drawn before the server took the event proves nothing.
        frames.Forget();
        frames.Wait(HeldFrames, atLeast);
    }

    // The top-level window the button went down on: it has the button's events until the release.
    ulong _pressedOn;

    /// <summary>Frames a window draws after a press or a release before the game is taken to have seen it: the
    /// first may have been on its way before the event came, and a second in flight behind it.</summary>
    const int HeldFrames = 3;

    /// <summary>Counts the times a window is drawn on (XDAMAGE), each after the last one was taken.</summary>
    sealed class Frames : IDisposable
    {
        readonly IntPtr _display;
        readonly ulong _damage;
        readonly int _notify = -1;

        public Frames(IntPtr display, ulong window)
        {
            _display = display;
            if (window == 0 || XDamageQueryExtension(display, out int eventBase, out _) == 0) return;
            _notify = eventBase + XDamageNotify;
            _damage = XDamageCreate(display, window, XDamageReportNonEmpty);
            XSync(display, 0);
            Drain();
        }

        /// <summary>Waits for the count of frames and at least the time; gives up on the frames after a while (a
        /// window that is not drawing: minimised, or no window there at all).</summary>
        public void Wait(int count, TimeSpan atLeast)
        {
            var watch = Stopwatch.StartNew();
            int seen = 0;
            while (watch.Elapsed < atLeast || (seen < count && _damage != 0 && watch.Elapsed.TotalSeconds < 10))
            {
                seen += Drain();
                Thread.Sleep(1);
            }
        }

        /// <summary>Drops the drawings reported so far: they were on their way before what comes next.</summary>
        public void Forget() => Drain();

        /// <summary>The drawings reported since the last call; each is taken, so that the next one is reported anew.</summary>
        int Drain()
        {
            int n = 0;
            var e = stackalloc long[24];
            while (_damage != 0 && XPending(_display) > 0)
            {
                XNextEvent(_display, e);
                if (*(int*)e != _notify) continue;
                n++;
                XDamageSubtract(_display, _damage, 0, 0);
            }
            return n;
        }

        public void Dispose()
        {
            if (_damage == 0) return;
            XDamageDestroy(_display, _damage);
            XSync(_display, 0);
            Drain();
        }
    }

    /// <summary>A tap of a key, by its X name ("Escape", "Down", "Return", "space"), held as a person holds it.</summary>
    public void Key(string name)
    {
        uint code = XKeysymToKeycode(_display, XStringToKeysym(name));
        if (code == 0) throw new ArgumentException($"no key {name}", nameof(name));
        XTestFakeKeyEvent(_display, code, 1, CurrentTime);
        XSync(_display, 0);
        Thread.Sleep(80);
        XTestFakeKeyEvent(_display, code, 0, CurrentTime);
        XSync(_display, 0);
    }

    /// <summary>Marks the window minimised or shown again (WM_STATE), as a window manager does when a player
    /// minimises it: the focus is left as it is.</summary>
    public void Minimised(ulong window, bool minimised)
    {
        ulong atom = XInternAtom(_display, "WM_STATE", 0);
        long* state = stackalloc long[2];
        state[0] = minimised ? IconicState : NormalState;
        state[1] = 0;
        XChangeProperty(_display, window, atom, atom, 32, PropModeReplace, (byte*)state, 2);
        XSync(_display, 0);
    }

    /// <summary>The window's pixels now: width, height and one Rgb a pixel, top row first.</summary>
    public (int Width, int Height, (byte R, byte G, byte B)[] Pixels) Capture(ulong window)
    {
        XGetWindowAttributes(_display, window, out var a);
        var image = XGetImage(_display, window, 0, 0, (uint)a.width, (uint)a.height, ulong.MaxValue, ZPixmap);
        if (image == null) throw new InvalidOperationException("the window cannot be read");
        try
        {
            if (image->bits_per_pixel != 32) throw new InvalidOperationException($"{image->bits_per_pixel} bits a pixel");
            var pixels = new (byte, byte, byte)[a.width * a.height];
            for (int y = 0; y < a.height; y++)
            {
                byte* row = image->data + y * image->bytes_per_line;
                for (int x = 0; x < a.width; x++) pixels[y * a.width + x] = (row[x * 4 + 2], row[x * 4 + 1], row[x * 4]);
            }
            return (a.width, a.height, pixels);
        }
        finally
        {
            XFree((IntPtr)image->data);
            XFree((IntPtr)image);
        }
    }

    /// <summary>Ends the server at once, as a crash or a closed session would.</summary>
    public void Kill()
    {
        if (_display != IntPtr.Zero)
        {
            // The test's own connection would be broken too; Xlib would end this process on its next use of it.
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
    }

    const int NormalState = 1, IconicState = 3, PropModeReplace = 0;
    const int ZPixmap = 2, RevertToNone = 0, XDamageNotify = 0, XDamageReportNonEmpty = 3;
    const ulong CurrentTime = 0;

    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        // The rest of the structure is not read; room enough for it.
        fixed long rest[32];
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, ulong w, out IntPtr name);
    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetInputFocus(IntPtr display, out ulong focus, out int revertTo);
    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, ulong w, out XWindowAttributes attributes);
    [LibraryImport("libX11.so.6")]
    private static partial XImage* XGetImage(IntPtr display, ulong d, int x, int y, uint width, uint height, ulong planeMask, int format);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out IntPtr data);
    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, ulong w, ulong property, ulong type, int format, int mode, byte* data, int count);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XStringToKeysym(string name);
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, long* e);
    [LibraryImport("libXdamage.so.1")]
    private static partial int XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [LibraryImport("libXdamage.so.1")]
    private static partial ulong XDamageCreate(IntPtr display, ulong drawable, int level);
    [LibraryImport("libXdamage.so.1")]
    private static partial void XDamageSubtract(IntPtr display, ulong damage, ulong repair, ulong parts);
    [LibraryImport("libXdamage.so.1")]
    private static partial void XDamageDestroy(IntPtr display, ulong damage);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
