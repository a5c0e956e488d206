/*
 * Stateless scalar and vector math; the Lerp overloads pass their factor through Clamp01, so only
 * LerpUnclamped can go beyond its end points.
 */
namespace TunnelSwing.Engine;

/// <summary>Single-precision helpers with game-engine conventions (Lerp clamps its factor).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, about 1.4e-45, not a rounding tolerance: 1f + Epsilon is still
    /// 1f.
    /// </summary>
    public const float Epsilon = float.Epsilon;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// With a NaN the comparison is false and b is returned: Min(NaN, 1) is 1, Min(1, NaN) is NaN.
    /// </summary>
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static float Abs(float v) => MathF.Abs(v);
    public static float Sqrt(float v) => MathF.Sqrt(v);

    /// <summary>Vector interpolation with the factor clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    /// <summary>
    /// Vector2.Lerp does not clamp by itself; without Clamp01 a t of 1.5 would overshoot b.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));
}
