using System.Numerics;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Desktop.Ui;

/// <summary>
/// Turns a sprite's shape into anti-aliased pixels (RGBA, top row first, straight alpha) from signed distances.
/// Most shapes are white masks for the image colour to tint; the coin and the flag's pole carry their own shades.
/// Transparent pixels keep the colour of the nearest shape so filtering never darkens the edges.
/// </summary>
public static class SpriteRaster
{
    static readonly Vector3 White = Vector3.One;
    static readonly Vector3 Gold = new(1f, 0.80f, 0.22f), GoldLight = new(1f, 0.91f, 0.50f);
    static readonly Vector3 GoldRim = new(0.86f, 0.56f, 0.08f), GoldMark = new(0.88f, 0.60f, 0.10f);

    /// <summary>
    /// Rasterises the shape into a w x h picture. <paramref name="stroke"/> is the ring or stroke width and
    /// <paramref name="corner"/> the corner radius, both in pixels of this picture.
    /// </summary>
    public static byte[] Rasterise(SpriteShape shape, int w, int h, float stroke = 0, float corner = 0, float angle = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(w);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(h);
        var rgba = new byte[w * h * 4];
        float unit = MathF.Min(w, h);
        stroke = MathF.Max(stroke, 1f) / unit;
        var polygon = shape switch
        {
            SpriteShape.Triangle => Triangle(angle),
            SpriteShape.Star => Star(),
            _ => null,
        };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Pixel centre in picture units: x right, y down, 0..1 over each side.
                var p = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                var px = new Vector2(x + 0.5f, y + 0.5f);
                (float d, var c) = shape switch
                {
                    SpriteShape.Rect => (-1f, White),
                    SpriteShape.RoundedRect => (RoundedBox(px - new Vector2(w, h) * 0.5f, new Vector2(w, h) * 0.5f, corner) / unit, White),
                    SpriteShape.Circle => (Ellipse(p, w, h), White),
                    SpriteShape.Ring => (MathF.Abs(Ellipse(p, w, h) + stroke * 0.5f) - stroke * 0.5f, White),
                    SpriteShape.Flag => Flag(p),
                    SpriteShape.Coin => Coin(p, w, h),
                    SpriteShape.Check => (Polyline(p, [new(0.2f, 0.53f), new(0.42f, 0.75f), new(0.82f, 0.27f)]) - stroke * 0.5f, White),
                    SpriteShape.Cross => (MathF.Min(Segment(p, new(0.24f, 0.24f), new(0.76f, 0.76f)), Segment(p, new(0.76f, 0.24f), new(0.24f, 0.76f))) - stroke * 0.5f, White),
                    SpriteShape.Triangle or SpriteShape.Star => (Polygon(p, polygon!), White),
                    SpriteShape.Speaker => (Speaker(p, stroke), White),
                    SpriteShape.Vibration => (Vibration(p, stroke), White),
                    SpriteShape.Bag => (Bag(p, stroke), White),
                    _ => (1f, White),
                };
                float cover = Math.Clamp(0.5f - d * unit, 0f, 1f);
                int i = (y * w + x) * 4;
                rgba[i] = Byte(c.X);
                rgba[i + 1] = Byte(c.Y);
                rgba[i + 2] = Byte(c.Z);
                rgba[i + 3] = Byte(cover);
            }
        return rgba;
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Distance to a box of half-size b with rounded corners of radius r, centred on the origin.</summary>
    public static float RoundedBox(Vector2 p, Vector2 b, float r)
    {
        r = MathF.Min(r, MathF.Min(b.X, b.Y));
        var q = Vector2.Abs(p) - b + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Approximate distance to the ellipse filling the picture, in units of its shorter side.</summary>
    static float Ellipse(Vector2 p, int w, int h)
    {
        var q = (p - new Vector2(0.5f)) * new Vector2(w, h) / MathF.Min(w, h);
        var radii = new Vector2(w, h) / MathF.Min(w, h) * 0.5f;
        var k = q / radii;
        float len = k.Length();
        return (len - 1f) * MathF.Min(radii.X, radii.Y);
    }

    static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a, ba = b - a;
        float t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * t).Length();
    }

    static float Polyline(Vector2 p, ReadOnlySpan<Vector2> points)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Segment(p, points[i], points[i + 1]));
        return d;
    }

    /// <summary>Signed distance to a simple polygon (negative inside), any winding.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    static Vector2[] Triangle(float degrees)
    {
        // Tip along the angle (counter-clockwise from +x, y up), in a circle of radius 0.42.
        var pts = new Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            float a = (degrees + i * 120f) * MathF.PI / 180f;
            pts[i] = new Vector2(0.5f + 0.42f * MathF.Cos(a), 0.5f - 0.42f * MathF.Sin(a));
        }
        return pts;
    }

    static Vector2[] Star()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.47f : 0.2f;
            pts[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }
        return pts;
    }

    // A pennant on a pole: the pole slightly darker so a tinted flag still reads as two parts.
    static (float, Vector3) Flag(Vector2 p)
    {
        float pole = RoundedBox(p - new Vector2(0.2f, 0.5f), new Vector2(0.045f, 0.46f), 0.03f);
        float cloth = Polygon(p, [new(0.245f, 0.06f), new(0.9f, 0.26f), new(0.245f, 0.5f)]);
        return cloth < pole ? (cloth, White) : (pole, new Vector3(0.78f));
    }

    // A gold coin: darker rim, lighter face with a soft top highlight, an engraved inner ring and mark.
    static (float, Vector3) Coin(Vector2 p, int w, int h)
    {
        float outer = Ellipse(p, w, h);
        var c = new Vector2(0.5f);
        float r = Vector2.Distance(p, c);
        Vector3 colour;
        if (r > 0.41f) colour = GoldRim;
        else
        {
            float shade = Math.Clamp(0.5f - (p.Y - 0.5f) * 1.4f, 0f, 1f);
            colour = Vector3.Lerp(Gold, GoldLight, shade * 0.6f);
            float ring = MathF.Abs(r - 0.33f) - 0.022f;
            float mark = RoundedBox(p - c, new Vector2(0.055f, 0.17f), 0.05f);
            if (MathF.Min(ring, mark) < 0) colour = GoldMark;
        }
        return (outer, colour);
    }

    static float Speaker(Vector2 p, float stroke)
    {
        float body = Polygon(p, [new(0.14f, 0.38f), new(0.3f, 0.38f), new(0.52f, 0.18f), new(0.52f, 0.82f), new(0.3f, 0.62f), new(0.14f, 0.62f)]);
        var c = new Vector2(0.52f, 0.5f);
        var q = p - c;
        // Two sound waves: arcs to the right, within 50 degrees of the axis.
        bool inCone = q.X > 0 && MathF.Abs(q.Y) < q.X * 1.2f;
        float waves = inCone
            ? MathF.Min(MathF.Abs(q.Length() - 0.16f), MathF.Abs(q.Length() - 0.3f)) - stroke * 0.45f
            : 1f;
        return MathF.Min(body, waves);
    }

    static float Vibration(Vector2 p, float stroke)
    {
        var c = new Vector2(0.5f);
        float phone = RoundedBox(p - c, new Vector2(0.17f, 0.33f), 0.06f);
        float screen = RoundedBox(p - new Vector2(0.5f, 0.47f), new Vector2(0.11f, 0.23f), 0.02f);
        float outline = MathF.Max(phone, -screen);
        float marks = float.MaxValue;
        foreach (float x in (ReadOnlySpan<float>)[0.2f, 0.8f])
            marks = MathF.Min(marks, Segment(p, new(x, 0.36f), new(x, 0.64f)) - stroke * 0.45f);
        foreach (float x in (ReadOnlySpan<float>)[0.08f, 0.92f])
            marks = MathF.Min(marks, Segment(p, new(x, 0.42f), new(x, 0.58f)) - stroke * 0.45f);
        return MathF.Min(outline, marks);
    }

    static float Bag(Vector2 p, float stroke)
    {
        float body = RoundedBox(p - new Vector2(0.5f, 0.63f), new Vector2(0.33f, 0.28f), 0.07f);
        var hinge = new Vector2(0.5f, 0.36f);
        float handle = p.Y < hinge.Y ? MathF.Abs(Circle(p, hinge, 0.17f)) - stroke * 0.5f : 1f;
        return MathF.Min(body, handle);
    }
}
