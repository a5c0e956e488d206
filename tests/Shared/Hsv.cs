namespace TunnelSwing.Tests;

/// <summary>A colour's hue (degrees, 0 to 360), saturation and value (0 to 1), as a colour picker reads them.</summary>
public readonly record struct Hsv(float Hue, float Saturation, float Value)
{
    public static Hsv Of(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), range = max - min;
        float hue = 0;
        if (range > 0)
        {
            if (max == r) hue = 60 * ((g - b) / range);
            else if (max == g) hue = 60 * (2 + (b - r) / range);
            else hue = 60 * (4 + (r - g) / range);
        }
        if (hue < 0) hue += 360;
        return new Hsv(hue, max > 0 ? range / max : 0, max);
    }

    /// <summary>The hue's distance from another, round the colour wheel, degrees.</summary>
    public float HueFrom(float hue)
    {
        float d = MathF.Abs(Hue - hue) % 360;
        return d > 180 ? 360 - d : d;
    }

    public override string ToString() =>
        FormattableString.Invariant($"hue {Hue:F1}, saturation {Saturation:F3}, value {Value:F3}");
}
