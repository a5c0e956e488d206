using System.Runtime.Intrinsics;

namespace TunnelSwing.Game;

/// <summary>
/// 2D simplex noise after Ashima Arts and Stefan Gustavson: a skewed triangular lattice hashed by the
/// permutation polynomial (34x + 1)x mod 289, gradients from 41 points folded onto a diamond. Every step is
/// single precision and in a fixed order, so a level number always yields the same tunnel. Values lie in [-1, 1].
/// </summary>
public static class SimplexNoise
{
    const float Unskew = 0.211324865405187f;        // (3 - sqrt 3) / 6
    const float Skew = 0.366025403784439f;          // (sqrt 3 - 1) / 2
    const float ThirdCorner = -0.577350269189626f;  // -1 + 2 * Unskew
    const float InvGradientCount = 0.024390243902439f; // 1 / 41

    /// <summary>Noise at (x, y) in noise-plane units.</summary>
    public static float Sample(float x, float y)
    {
        // First corner: the lattice cell in skewed space and the offset from its origin.
        float s = x * Skew + y * Skew;
        float ix = MathF.Floor(x + s);
        float iy = MathF.Floor(y + s);
        float u = ix * Unskew + iy * Unskew;
        float x0 = x - ix + u;
        float y0 = y - iy + u;

        // The middle corner is one step along whichever axis the point lies further along.
        float i1x, i1y;
        if (x0 > y0) { i1x = 1f; i1y = 0f; }
        else { i1x = 0f; i1y = 1f; }
        float x1 = x0 + Unskew - i1x;
        float y1 = y0 + Unskew - i1y;
        float x2 = x0 + ThirdCorner;
        float y2 = y0 + ThirdCorner;

        // Wrap the lattice coordinates before hashing so the polynomial stays exact in single precision.
        ix = Mod289(ix);
        iy = Mod289(iy);
        float p0 = Permute(Permute(iy + 0f) + ix + 0f);
        float p1 = Permute(Permute(iy + i1y) + ix + i1x);
        float p2 = Permute(Permute(iy + 1f) + ix + 1f);

        float m0 = Falloff(x0, y0);
        float m1 = Falloff(x1, y1);
        float m2 = Falloff(x2, y2);

        return 130f * (Corner(p0, m0, x0, y0) + Corner(p1, m1, x1, y1) + Corner(p2, m2, x2, y2));
    }

    /// <summary>
    /// <see cref="Sample(float, float)"/> at each x of a row at the same y, four at a time: the same steps on four
    /// lanes at once, so each value is the one sampled alone to the bit.
    /// </summary>
    public static void Sample(ReadOnlySpan<float> xs, float y, Span<float> into)
    {
        if (into.Length < xs.Length) throw new ArgumentException("one value per x", nameof(into));
        int i = 0;
        for (; i + 4 <= xs.Length; i += 4) Sample4(Vector128.Create(xs.Slice(i, 4)), y).CopyTo(into.Slice(i, 4));
        for (; i < xs.Length; i++) into[i] = Sample(xs[i], y);
    }

    static Vector128<float> Sample4(Vector128<float> x, float yy)
    {
        var y = Vector128.Create(yy);
        var s = x * Skew + y * Skew;
        var ix = Vector128.Floor(x + s);
        var iy = Vector128.Floor(y + s);
        var u = ix * Unskew + iy * Unskew;
        var x0 = x - ix + u;
        var y0 = y - iy + u;

        var alongX = Vector128.GreaterThan(x0, y0);
        var i1x = Vector128.ConditionalSelect(alongX, Vector128<float>.One, Vector128<float>.Zero);
        var i1y = Vector128.ConditionalSelect(alongX, Vector128<float>.Zero, Vector128<float>.One);
        var x1 = x0 + Vector128.Create(Unskew) - i1x;
        var y1 = y0 + Vector128.Create(Unskew) - i1y;
        var x2 = x0 + Vector128.Create(ThirdCorner);
        var y2 = y0 + Vector128.Create(ThirdCorner);

        ix = Mod289(ix);
        iy = Mod289(iy);
        var zero = Vector128<float>.Zero;
        var one = Vector128<float>.One;
        var p0 = Permute(Permute(iy + zero) + ix + zero);
        var p1 = Permute(Permute(iy + i1y) + ix + i1x);
        var p2 = Permute(Permute(iy + one) + ix + one);

        var m0 = Falloff(x0, y0);
        var m1 = Falloff(x1, y1);
        var m2 = Falloff(x2, y2);

        return Vector128.Create(130f) * (Corner(p0, m0, x0, y0) + Corner(p1, m1, x1, y1) + Corner(p2, m2, x2, y2));
    }

    static Vector128<float> Mod289(Vector128<float> v) => v - Vector128.Floor(v * (1f / 289f)) * 289f;

    static Vector128<float> Permute(Vector128<float> v) => Mod289((Vector128.Create(34f) * v + Vector128<float>.One) * v);

    static Vector128<float> Falloff(Vector128<float> dx, Vector128<float> dy)
    {
        var m = Vector128.Max(Vector128.Create(0.5f) - (dx * dx + dy * dy), Vector128<float>.Zero);
        m *= m;
        return m * m;
    }

    static Vector128<float> Corner(Vector128<float> hash, Vector128<float> m, Vector128<float> dx, Vector128<float> dy)
    {
        var gx = Vector128.Create(2f) * Fract(hash * InvGradientCount) - Vector128<float>.One;
        var gy = Vector128.Abs(gx) - Vector128.Create(0.5f);
        var a0 = gx - Vector128.Floor(gx + Vector128.Create(0.5f));
        m *= Vector128.Create(1.79284291400159f) - Vector128.Create(0.85373472095314f) * (a0 * a0 + gy * gy);
        return m * (a0 * dx + gy * dy);
    }

    static Vector128<float> Fract(Vector128<float> v) => v - Vector128.Floor(v);

    static float Mod289(float v) => v - MathF.Floor(v * (1f / 289f)) * 289f;

    static float Permute(float v) => Mod289((34f * v + 1f) * v);

    // max(0.5 - r^2, 0)^4
    static float Falloff(float dx, float dy)
    {
        float m = MathF.Max(0.5f - (dx * dx + dy * dy), 0f);
        m *= m;
        return m * m;
    }

    // The hash picks one of 41 points on a line, folded onto a diamond; the gradient's length is corrected by
    // a first-order approximation of its inverse square root instead of normalising it.
    static float Corner(float hash, float m, float dx, float dy)
    {
        float gx = 2f * Fract(hash * InvGradientCount) - 1f;
        float gy = MathF.Abs(gx) - 0.5f;
        float a0 = gx - MathF.Floor(gx + 0.5f);
        m *= 1.79284291400159f - 0.85373472095314f * (a0 * a0 + gy * gy);
        return m * (a0 * dx + gy * dy);
    }

    static float Fract(float v) => v - MathF.Floor(v);
}
