using System.Runtime.InteropServices;
using Raylib_cs;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>
/// Clears what is drawn into with the depth and stencil buffers together. raylib's own clear leaves the stencil out,
/// and a software renderer keeps depth and stencil in one word per pixel: clearing depth alone there reads and writes
/// every pixel to keep its stencil, which costs about as much again as the clear itself at 1920 x 1080. Nothing in
/// the game uses the stencil. Where GL's own entry point cannot be found, raylib's clear is used.
/// </summary>
public static unsafe class GlClear
{
    const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    static readonly delegate* unmanaged<uint, void> Clear = Find();

    static delegate* unmanaged<uint, void> Find()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glClear", out var entry)
            ? (delegate* unmanaged<uint, void>)entry
            : null;
    }

    /// <summary>Clears depth and stencil, and the colour to the given one unless <paramref name="color"/> is null
    /// (something opaque is about to cover every pixel anyway).</summary>
    public static void Buffers(Color? color)
    {
        if (color is { } c) Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (Clear is null)
        {
            // raylib's clear always takes the colour too: without a colour asked for, the last one set is as good.
            Rlgl.ClearScreenBuffers();
            return;
        }
        Clear(DepthBit | StencilBit | (color is null ? 0 : ColorBit));
    }
}
