using System.Runtime.InteropServices;

namespace TunnelSwing.Desktop;

/// <summary>Whether a window can be opened, and if not, one line saying why.</summary>
public readonly record struct DisplayStatus(bool Usable, string Reason);

/// <summary>
/// Checks for a usable X display with GLX before any raylib call: raylib's window creation
/// kills the process (not an exception) when there is none.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Checks the display named by the DISPLAY environment variable.</summary>
    public static DisplayStatus Check() => Check(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Checks the named X display (null or empty: not set). Never throws.</summary>
    public static DisplayStatus Check(string? display)
    {
        // Windows and macOS windows do not go through X11.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new DisplayStatus(true, "native window system");
        if (string.IsNullOrEmpty(display))
            return new DisplayStatus(false, "no display: DISPLAY is not set");

        IntPtr handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayStatus(false, "no display: libX11 is not installed (package libx11-6)");
        }
        if (handle == IntPtr.Zero)
            return new DisplayStatus(false, $"no display: cannot open X display {display}");

        try
        {
            bool glx;
            try
            {
                glx = glXQueryExtension(handle, out _, out _) != 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return new DisplayStatus(false, "no display: libGL is not installed (packages libgl1 libglx-mesa0)");
            }
            return glx
                ? new DisplayStatus(true, $"X display {display} with GLX")
                : new DisplayStatus(false, "no display: the X server has no GLX");
        }
        finally
        {
            _ = XCloseDisplay(handle);
        }
    }

    /// <summary>
    /// Keeps a connection to the display open until disposed (null when it cannot be opened). A virtual X server
    /// resets when its last client leaves, and a window opened during the reset fails: holding one connection
    /// lets a process open and close several windows in turn.
    /// </summary>
    public static IDisposable? Hold(string? display = null)
    {
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return null;
        try
        {
            IntPtr handle = XOpenDisplay(display);
            return handle == IntPtr.Zero ? null : new Connection(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    sealed class Connection(IntPtr handle) : IDisposable
    {
        IntPtr _handle = handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            _ = XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
