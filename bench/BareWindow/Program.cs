using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks.BareWindow;

/// <summary>
/// The anchor of the game's start: a bare raylib window of the game's size and flags (resizable, kept running,
/// multisampled as the game chooses for this display) that clears its first frame, saves it as a PNG with the game's encoder, as
/// <c>tunnelswing --screenshot F --frames 1</c> does, and exits. Nothing else is loaded, and nothing is asked of the
/// display: <c>barewindow --print-msaa</c> says once, beforehand, which multisampling the game would choose.
/// <c>barewindow --screenshot F --msaa on|off</c>; <c>barewindow --print-settings</c> gives the window it opens.
/// </summary>
public static unsafe class Program
{
    const int Width = 540, Height = 960;

    public static int Main(string[] args)
    {
        if (args is ["--print-msaa"])
        {
            Console.WriteLine(SoftwareRenderer() ? "off" : "on");
            return 0;
        }
        // What this anchor opens, for the runner to hold to the game's own choice.
        if (args is ["--print-settings"])
        {
            Console.WriteLine($"{{\"width\":{Width},\"height\":{Height},\"msaa\":{(SoftwareRenderer() ? "false" : "true")}}}");
            return 0;
        }
        string? path = null;
        bool? msaa = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--screenshot": path = args[i + 1]; break;
                case "--msaa": msaa = args[i + 1] == "on"; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (path is null || msaa is null)
        {
            Console.Error.WriteLine("barewindow --screenshot FILE --msaa on|off, or barewindow --print-msaa");
            return 2;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (msaa.Value ? ConfigFlags.Msaa4xHint : 0));
        InitWindow(Width, Height, "Tunnel Swing");
        SetTargetFPS(0);
        BeginDrawing();
        ClearBackground(new Color(92, 120, 153, 255));
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        TunnelSwing.Desktop.Rendering.PngFile.Write(path, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        UnloadImage(image);
        EndDrawing();
        CloseWindow();
        return 0;
    }

    /// <summary>Whether Mesa says its renderer is not accelerated (GLX_MESA_query_renderer, as the game asks); false when it cannot tell.</summary>
    static bool SoftwareRenderer()
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == IntPtr.Zero) return false;
        try
        {
            int screen = XDefaultScreen(display);
            string? extensions = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen));
            if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return false;
            var query = (delegate* unmanaged<IntPtr, int, int, int, uint*, int>)glXGetProcAddressARB("glXQueryRendererIntegerMESA");
            uint accelerated = 1;
            return query is not null && query(display, screen, 0, 0x8186, &accelerated) != 0 && accelerated == 0;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern IntPtr glXGetProcAddressARB(string name);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
}
