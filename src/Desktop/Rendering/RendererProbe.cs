using System.Runtime.InteropServices;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>The display's OpenGL renderer as its driver names it, and whether it draws on graphics hardware.</summary>
public readonly record struct RendererInfo(string Name, bool Accelerated);

/// <summary>
/// Asks the display which OpenGL renderer a window would get, before the window exists, so that the window's
/// multisampling can be chosen for it. Mesa's drivers answer through GLX_MESA_query_renderer without a context;
/// other drivers (the hardware vendors' own) do not have it, and their renderer counts as unknown. Asking loads
/// the driver; keep the probe until the window is open, and the window finds it loaded rather than loading it again.
/// </summary>
public sealed unsafe partial class RendererProbe : IDisposable
{
    // GLX_MESA_query_renderer's attributes.
    const int DeviceId = 0x8184, Accelerated = 0x8186;

    IntPtr _display;

    RendererProbe(IntPtr display, RendererInfo? renderer)
    {
        _display = display;
        Renderer = renderer;
    }

    /// <summary>The renderer; null when the display cannot tell (no display, no GLX, not Mesa).</summary>
    public RendererInfo? Renderer { get; }

    /// <summary>
    /// What the window's choice needs to know of the named display's renderer: asked of the display, unless this
    /// machine has no graphics device at all, where the renderer can only draw on the processor and nothing is asked
    /// (asking loads the GL driver, which the window then loads again for a display of its own). Never throws.
    /// </summary>
    public static RendererProbe ForWindow(string? display) =>
        GraphicsDevices.NoneHere(Environment.GetEnvironmentVariable) ? new(IntPtr.Zero, GraphicsDevices.SoftwareOnly) : Open(display);

    /// <summary>Asks the display named by DISPLAY. Never throws.</summary>
    public static RendererProbe Open() => Open(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Asks the named X display. Never throws.</summary>
    public static RendererProbe Open(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || string.IsNullOrEmpty(display)) return new(IntPtr.Zero, null);
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return new(IntPtr.Zero, null);
            try
            {
                return new(handle, Query(handle, XDefaultScreen(handle)));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _ = XCloseDisplay(handle);
                return new(IntPtr.Zero, null);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new(IntPtr.Zero, null);
        }
    }

    /// <summary>The renderer of the named X display, asked and let go at once; null when it cannot tell.</summary>
    public static RendererInfo? Query(string? display)
    {
        using var probe = Open(display);
        return probe.Renderer;
    }

    /// <summary>The renderer of the display named by DISPLAY, asked and let go at once.</summary>
    public static RendererInfo? Query() => Query(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Closes the connection the question was asked on.</summary>
    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    static RendererInfo? Query(IntPtr display, int screen)
    {
        if (glXQueryExtension(display, out _, out _) == 0) return null;
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen));
        if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        var integer = (delegate* unmanaged<IntPtr, int, int, int, uint*, int>)glXGetProcAddressARB("glXQueryRendererIntegerMESA");
        var text = (delegate* unmanaged<IntPtr, int, int, int, IntPtr>)glXGetProcAddressARB("glXQueryRendererStringMESA");
        if (integer is null || text is null) return null;
        uint accelerated = 0;
        if (integer(display, screen, 0, Accelerated, &accelerated) == 0) return null;
        string name = Marshal.PtrToStringUTF8(text(display, screen, 0, DeviceId)) ?? "";
        return new RendererInfo(name, accelerated != 0);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);
}

/// <summary>Whether this machine has any device a GL driver could draw with (see <see cref="RendererProbe.ForWindow"/>).</summary>
public static class GraphicsDevices
{
    /// <summary>The renderer of a machine without graphics devices: it draws on the processor.</summary>
    public static readonly RendererInfo SoftwareOnly = new("software (no graphics device on this machine)", Accelerated: false);

    // The device nodes of graphics drivers under /dev: DRM (Mesa, AMD, Intel, most others), NVIDIA's own driver,
    // WSL's GPU, and the vendor drivers of Arm, Qualcomm, Imagination and Vivante parts. Looked up by name: listing
    // the whole device folder costs several times as much.
    static readonly string[] Nodes = ["dri", "nvidiactl", "nvidia0", "dxg", "mali0", "kgsl-3d0", "pvr_sync", "galcore"];

    /// <summary>
    /// True only where no renderer can draw on graphics hardware: Linux, no graphics device node in the device folder,
    /// and no setting that sends drawing elsewhere (indirect rendering to a remote display's hardware, a preloaded
    /// library that intercepts GL). Anything else is for the display to answer.
    /// </summary>
    public static bool NoneHere(Func<string, string?> environment, string devices = "/dev")
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!string.IsNullOrEmpty(environment("LIBGL_ALWAYS_INDIRECT")) || !string.IsNullOrEmpty(environment("LD_PRELOAD"))) return false;
        if (!Directory.Exists(devices)) return false;
        foreach (string node in Nodes)
            if (Path.Exists(Path.Combine(devices, node))) return false;
        return true;
    }
}
