using Raylib_cs;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>The engine's float colours (0..1) as raylib's bytes and back.</summary>
public static class ColorConvert
{
    public static Color ToRaylib(TunnelSwing.Engine.Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public static System.Numerics.Vector3 Rgb(TunnelSwing.Engine.Color c) => new(c.r, c.g, c.b);

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
