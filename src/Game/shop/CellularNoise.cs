namespace TunnelSwing.Game;

/// <summary>
/// 2D cellular noise after Stefan Gustavson: one feature point per unit cell, placed by hashing the cell with the
/// permutation polynomial (34x + 1)x mod 289 and spreading the hash over a 7 x 7 grid of offsets (K = 1/7,
/// Ko = 3/7, jitter 1). The 3 x 3 cells around the point are searched. Single precision throughout, in a fixed
/// order, so the shop's speeds are the same on every machine.
/// </summary>
public static class CellularNoise
{
    const float K = 1f / 7f;
    const float Ko = 3f / 7f;
    const float Jitter = 1f;

    /// <summary>F1: the distance from (x, y) to the nearest feature point.</summary>
    public static float F1(float x, float y)
    {
        float ix = Mod289(MathF.Floor(x)), iy = Mod289(MathF.Floor(y));
        float fx = Fract(x), fy = Fract(y);
        float nearest = float.MaxValue;
        for (int i = -1; i <= 1; i++)
        {
            float column = Permute(ix + i);
            for (int j = -1; j <= 1; j++)
            {
                float p = Permute(column + iy + j);
                // The hash's fraction and its whole part mod 7 pick the point's offset from the cell centre.
                float ox = Fract(p * K) - Ko;
                float oy = Mod7(MathF.Floor(p * K)) * K - Ko;
                float dx = fx - (i + 0.5f) + Jitter * ox;
                float dy = fy - (j + 0.5f) + Jitter * oy;
                float d = dx * dx + dy * dy;
                if (d < nearest) nearest = d;
            }
        }
        return MathF.Sqrt(nearest);
    }

    static float Mod289(float v) => v - 289f * MathF.Floor(v / 289f);

    static float Mod7(float v) => v - 7f * MathF.Floor(v / 7f);

    static float Permute(float v) => Mod289((34f * v + 1f) * v);

    static float Fract(float v) => v - MathF.Floor(v);
}
