/*
 * Holds a colour as four mutable floats that nothing here clamps on storing, so keeping channels
 * in 0..1 is up to the caller; blending, conversion and comparison work on the raw values.
 */
namespace TunnelSwing.Engine;

/// <summary>An RGBA colour, four floats in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>Component-wise interpolation; t is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: a channel going from 0 to 1 at t = 1.5 becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    /// <summary>Hue, saturation and value in 0..1 to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0) return new Color(v, v, v);
        // Only the fraction of h counts, so hue wraps: 1.25 and -0.75 both act as 0.25.
        float hh = (h - MathF.Floor(h)) * 6f;
        int sector = (int)hh;
        float f = hh - sector;
        // p is the lowest channel; across a sector q falls from v to p while t rises from p to v.
        // With h = 0.5 and s = v = 1, sector is 3, f and p are 0 and q is 1, giving cyan (0, 1,
        // 1).
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// Compares exactly, without tolerance; a NaN channel makes a colour unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
