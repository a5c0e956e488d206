namespace TunnelSwing.Game;

/// <summary>
/// The game's pictures, painted at any size from signed distances into anti-aliased pixels. Most are white masks
/// for the image colour to tint; the coin and the flag's pole carry their own shades. Transparent pixels keep the
/// colour of the nearest shape so filtering never darkens the edges.
/// </summary>
public static class SpriteArt
{
    static readonly Vector3 White = Vector3.One;
    static readonly Vector3 Gold = new(1f, 0.80f, 0.22f), GoldLight = new(1f, 0.91f, 0.50f);
    static readonly Vector3 GoldRim = new(0.86f, 0.56f, 0.08f), GoldMark = new(0.88f, 0.60f, 0.10f);

    /// <summary>One pixel being painted: its centre as a fraction of the picture (x right, y down, 0..1 over each
    /// side) and in pixels, the picture's size, the stroke width as a fraction of the shorter side, the border in
    /// pixels.</summary>
    readonly record struct Pixel(Vector2 p, Vector2 px, int w, int h, float stroke, float border);

    /// <summary>A shape's signed distance at a pixel (in units of the shorter side, negative inside) and its colour.</summary>
    delegate (float distance, Vector3 colour) Shape(in Pixel at);

    /// <summary>A filled rectangle whose corners are rounded by the border (nine-slice panels, bars).</summary>
    public static void RoundedRect(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
    {
        var half = new Vector2(a.w, a.h) * 0.5f;
        return (RoundedBox(a.px - half, half, a.border) / MathF.Min(a.w, a.h), White);
    });

    /// <summary>A filled circle (an ellipse in a picture that is not square).</summary>
    public static void Circle(SpriteSize size, Span<byte> rgba) =>
        Fill(size, rgba, static (in Pixel a) => (Ellipse(a.p, a.w, a.h), White));

    /// <summary>A circle outline of the stroke width.</summary>
    public static void Ring(SpriteSize size, Span<byte> rgba) =>
        Fill(size, rgba, static (in Pixel a) => (MathF.Abs(Ellipse(a.p, a.w, a.h) + a.stroke * 0.5f) - a.stroke * 0.5f, White));

    /// <summary>A pennant on a pole: the pole slightly darker so a tinted flag still reads as two parts.</summary>
    public static void Flag(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
    {
        float pole = RoundedBox(a.p - new Vector2(0.2f, 0.5f), new Vector2(0.045f, 0.46f), 0.03f);
        float cloth = Polygon(a.p, [new(0.245f, 0.06f), new(0.9f, 0.26f), new(0.245f, 0.5f)]);
        return cloth < pole ? (cloth, White) : (pole, new Vector3(0.78f));
    });

    /// <summary>A gold coin, the glyph of amounts: darker rim, lighter face with a soft top highlight, an engraved
    /// inner ring and mark.</summary>
    public static void Coin(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
    {
        float outer = Ellipse(a.p, a.w, a.h);
        var c = new Vector2(0.5f);
        float r = Vector2.Distance(a.p, c);
        Vector3 colour;
        if (r > 0.41f) colour = GoldRim;
        else
        {
            float shade = Math.Clamp(0.5f - (a.p.Y - 0.5f) * 1.4f, 0f, 1f);
            colour = Vector3.Lerp(Gold, GoldLight, shade * 0.6f);
            float ring = MathF.Abs(r - 0.33f) - 0.022f;
            float mark = RoundedBox(a.p - c, new Vector2(0.055f, 0.17f), 0.05f);
            if (MathF.Min(ring, mark) < 0) colour = GoldMark;
        }
        return (outer, colour);
    });

    /// <summary>A check mark of the stroke width.</summary>
    public static void Check(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
        (Polyline(a.p, [new(0.2f, 0.53f), new(0.42f, 0.75f), new(0.82f, 0.27f)]) - a.stroke * 0.5f, White));

    /// <summary>A cross (a close control) of the stroke width.</summary>
    public static void Cross(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
        (MathF.Min(Segment(a.p, new(0.24f, 0.24f), new(0.76f, 0.76f)), Segment(a.p, new(0.76f, 0.24f), new(0.24f, 0.76f))) - a.stroke * 0.5f, White));

    /// <summary>A five-pointed star.</summary>
    public static void Star(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) => (Polygon(a.p, StarPoints), White));

    /// <summary>A triangle pointing along an angle, degrees counter-clockwise from +x (0: right, 90: up).</summary>
    public static SpritePainter Triangle(float degrees)
    {
        // Tip along the angle (y up), in a circle of radius 0.42.
        var points = new Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            float a = (degrees + i * 120f) * MathF.PI / 180f;
            points[i] = new Vector2(0.5f + 0.42f * MathF.Cos(a), 0.5f - 0.42f * MathF.Sin(a));
        }
        return (size, rgba) => Fill(size, rgba, (in Pixel a) => (Polygon(a.p, points), White));
    }

    /// <summary>A loudspeaker with two sound waves of the stroke width (the sound setting).</summary>
    public static void Speaker(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
    {
        float body = Polygon(a.p, [new(0.14f, 0.38f), new(0.3f, 0.38f), new(0.52f, 0.18f), new(0.52f, 0.82f), new(0.3f, 0.62f), new(0.14f, 0.62f)]);
        var q = a.p - new Vector2(0.52f, 0.5f);
        // Arcs to the right, within 50 degrees of the axis.
        bool inCone = q.X > 0 && MathF.Abs(q.Y) < q.X * 1.2f;
        float waves = inCone
            ? MathF.Min(MathF.Abs(q.Length() - 0.16f), MathF.Abs(q.Length() - 0.3f)) - a.stroke * 0.45f
            : 1f;
        return (MathF.Min(body, waves), White);
    });

    /// <summary>A phone outline with vibration marks of the stroke width (the vibration setting).</summary>
    public static void Vibration(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
    {
        float phone = RoundedBox(a.p - new Vector2(0.5f), new Vector2(0.17f, 0.33f), 0.06f);
        float screen = RoundedBox(a.p - new Vector2(0.5f, 0.47f), new Vector2(0.11f, 0.23f), 0.02f);
        float outline = MathF.Max(phone, -screen);
        float marks = float.MaxValue;
        foreach (float x in (ReadOnlySpan<float>)[0.2f, 0.8f])
            marks = MathF.Min(marks, Segment(a.p, new(x, 0.36f), new(x, 0.64f)) - a.stroke * 0.45f);
        foreach (float x in (ReadOnlySpan<float>)[0.08f, 0.92f])
            marks = MathF.Min(marks, Segment(a.p, new(x, 0.42f), new(x, 0.58f)) - a.stroke * 0.45f);
        return (MathF.Min(outline, marks), White);
    });

    /// <summary>A shopping bag with a handle of the stroke width (the shop button).</summary>
    public static void Bag(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
    {
        float body = RoundedBox(a.p - new Vector2(0.5f, 0.63f), new Vector2(0.33f, 0.28f), 0.07f);
        var hinge = new Vector2(0.5f, 0.36f);
        float handle = a.p.Y < hinge.Y ? MathF.Abs(Vector2.Distance(a.p, hinge) - 0.17f) - a.stroke * 0.5f : 1f;
        return (MathF.Min(body, handle), White);
    });

    static readonly Vector3 IconSkyTop = new(0.62f, 0.70f, 0.92f), IconSkyBottom = new(0.30f, 0.36f, 0.62f);
    static readonly Vector3 IconRock = new(0.17f, 0.18f, 0.32f), IconRope = new(0.96f, 0.88f, 0.66f);
    static readonly Vector3 IconJacket = new(0.80f, 0.18f, 0.16f), IconCap = new(0.98f, 0.80f, 0.22f);
    static readonly Vector3 IconSkin = new(0.96f, 0.78f, 0.62f), IconTrousers = new(0.12f, 0.17f, 0.38f);
    static readonly Vector2 IconAnchor = new(0.68f, 0.30f), IconHands = new(0.44f, 0.45f), IconHead = new(0.37f, 0.51f);
    static readonly Vector2 IconShoulders = new(0.38f, 0.60f), IconHips = new(0.35f, 0.73f), IconFeet = new(0.31f, 0.86f);

    /// <summary>
    /// The game's icon, square: on a rounded tile of the tunnel's sky, under a dark ceiling that slopes down to the
    /// right, a figure in a red jacket and yellow cap hangs by its hands from a rope fired into the ceiling, the white
    /// arc of its swing ahead. Shapes are broad so that it still reads at 16 pixels.
    /// </summary>
    public static void Icon(SpriteSize size, Span<byte> rgba) => Fill(size, rgba, static (in Pixel a) =>
    {
        float unit = MathF.Min(a.w, a.h);
        float tile = RoundedBox(a.p - new Vector2(0.5f), new Vector2(0.47f), 0.2f);
        var colour = Vector3.Lerp(IconSkyTop, IconSkyBottom, Math.Clamp((a.p.Y - 0.1f) / 0.8f, 0f, 1f));
        // Each layer over the ones before, by how much of the pixel it covers.
        static Vector3 Over(Vector3 under, float distance, Vector3 paint, float unit) =>
            Vector3.Lerp(under, paint, Math.Clamp(0.5f - distance * unit, 0f, 1f));
        colour = Over(colour, Polygon(a.p, [new(0f, 0f), new(1f, 0f), new(1f, 0.40f), new(0f, 0.13f)]), IconRock, unit);
        if (a.p.X > 0.46f)
            colour = Over(colour, MathF.Abs(Vector2.Distance(a.p, IconAnchor) - 0.6f) - 0.016f, new Vector3(0.93f, 0.95f, 1f), unit);
        colour = Over(colour, Segment(a.p, IconAnchor, IconHands) - 0.022f, IconRope, unit);
        colour = Over(colour, Segment(a.p, IconHips, IconFeet) - 0.05f, IconTrousers, unit);
        colour = Over(colour, MathF.Min(Segment(a.p, IconShoulders, IconHips) - 0.08f, Segment(a.p, IconShoulders, IconHands) - 0.03f), IconJacket, unit);
        float head = Vector2.Distance(a.p, IconHead) - 0.07f;
        colour = Over(colour, head, IconSkin, unit);
        // The cap: the head's top, a little wider than it.
        colour = Over(colour, MathF.Max(Vector2.Distance(a.p, IconHead) - 0.078f, a.p.Y - (IconHead.Y - 0.01f)), IconCap, unit);
        return (tile, colour);
    });

    static readonly Vector2[] StarPoints = MakeStar();

    static Vector2[] MakeStar()
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.47f : 0.2f;
            points[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>Covers each pixel by how far inside the shape its centre lies, one pixel of soft edge.</summary>
    static void Fill(SpriteSize size, Span<byte> rgba, Shape shape)
    {
        int w = size.width, h = size.height;
        float unit = MathF.Min(w, h);
        // Strokes thinner than a pixel would flicker: one pixel at least.
        float stroke = MathF.Max(size.stroke, 1f) / unit;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var at = new Pixel(new Vector2((x + 0.5f) / w, (y + 0.5f) / h), new Vector2(x + 0.5f, y + 0.5f), w, h, stroke, size.border);
                (float d, var c) = shape(at);
                float cover = Math.Clamp(0.5f - d * unit, 0f, 1f);
                int i = (y * w + x) * 4;
                rgba[i] = Byte(c.X);
                rgba[i + 1] = Byte(c.Y);
                rgba[i + 2] = Byte(c.Z);
                rgba[i + 3] = Byte(cover);
            }
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Distance to a box of half-size b with rounded corners of radius r, centred on the origin.</summary>
    static float RoundedBox(Vector2 p, Vector2 b, float r)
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
    static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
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
}
