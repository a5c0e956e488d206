using Raylib_cs;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>Whether the window smooths edges with 4x multisampling: chosen for the renderer, or forced either way.</summary>
public enum Multisampling { Auto, On, Off }

/// <summary>
/// The window's raylib settings as the game ships them; the window benchmarks open theirs with the same.
/// Multisampling is cheap on graphics hardware and keeps the strips' and limbs' edges clean there, but a software
/// renderer pays for every sample: at 540 x 960 it takes 1.7 to 1.9 times as long a frame, past 60 frames a second.
/// So Auto asks for it unless the display's renderer is known to draw in software.
/// </summary>
public static class WindowSettings
{
    /// <summary>Whether a window on this renderer gets multisampling; an unknown renderer counts as hardware.</summary>
    public static bool UsesMultisampling(Multisampling mode, RendererInfo? renderer) => mode switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => renderer is not { } r || !IsSoftware(r),
    };

    /// <summary>A renderer that draws on the processor: not accelerated, or one of the known software renderers by name.</summary>
    public static bool IsSoftware(RendererInfo renderer) =>
        !renderer.Accelerated
        || renderer.Name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Name.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>The flags to set before the window opens: resizable, kept running when hidden, multisampled as chosen.</summary>
    public static ConfigFlags Flags(bool multisampling) =>
        ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (multisampling ? ConfigFlags.Msaa4xHint : 0);

    /// <summary>
    /// Sets the flags for this display and opens the window; the renderer is asked only when the mode leaves the
    /// choice open, and the question's connection is kept until the window is open (see <see cref="RendererProbe"/>).
    /// </summary>
    /// <param name="asked">The renderer asked already (see <see cref="WindowPrelude"/>); disposed here, used or not.</param>
    public static void OpenWindow(Multisampling mode, int width, int height, string title, RendererProbe? asked = null)
    {
        using var probe = mode == Multisampling.Auto ? asked ?? RendererProbe.ForWindow(Environment.GetEnvironmentVariable("DISPLAY")) : null;
        if (probe != asked) asked?.Dispose();
        Raylib.SetConfigFlags(Flags(UsesMultisampling(mode, probe?.Renderer)));
        Raylib.InitWindow(width, height, title);
    }
}
