using System.Numerics;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// Geometry shaped like a level in play, in game units and winding (left-handed, clockwise fronts):
/// two tunnel strips of 500 segments with lower, upper and +x side faces, 300 low-poly coins,
/// the ragdoll's capsules and boxes, and the camera that looks at them from the +x side.
/// </summary>
public static class DesktopBenchScene
{
    public const int Segments = 500, Coins = 300, CoinSides = 12;
    public const float SegmentLength = 1f, HalfWidth = 3f, Thickness = 4f;

    public static readonly Vector3 CameraPosition = new(22, 0, 40);
    /// <summary>Looking along -x: +z (forward along the tunnel) shows on the right.</summary>
    public static readonly Quaternion CameraRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
    public const float FieldOfView = 60;

    public static float CeilingY(float z) => 7 + 2 * MathF.Sin(z * 0.05f) + MathF.Sin(z * 0.13f + 1);
    public static float FloorY(float z) => -7 + 2 * MathF.Sin(z * 0.04f + 2) + MathF.Sin(z * 0.11f);

    /// <summary>A strip along z whose inner surface follows surfaceY; the ceiling's body lies above it, the floor's below.</summary>
    public static (Vector3[] vertices, int[] triangles) Strip(bool ceiling)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        float body = ceiling ? Thickness : -Thickness;
        // Rows of (inner -x, inner +x, outer -x, outer +x) per point.
        for (int i = 0; i <= Segments; i++)
        {
            float z = i * SegmentLength, y = ceiling ? CeilingY(z) : FloorY(z);
            v.Add(new(-HalfWidth, y, z)); v.Add(new(HalfWidth, y, z));
            v.Add(new(-HalfWidth, y + body, z)); v.Add(new(HalfWidth, y + body, z));
        }
        var inward = ceiling ? -Vector3.UnitY : Vector3.UnitY;
        for (int i = 0; i < Segments; i++)
        {
            int a = i * 4, b = a + 4;
            Quad(v, t, a, a + 1, b + 1, b, inward);          // the surface facing the tunnel
            Quad(v, t, a + 2, a + 3, b + 3, b + 2, -inward); // the back of the strip
            Quad(v, t, a + 1, a + 3, b + 3, b + 1, Vector3.UnitX); // the side the camera sees
        }
        return ([.. v], [.. t]);
    }

    /// <summary>Centres of the coins: blocks of ten in a row, laid along the middle of the tunnel.</summary>
    public static Vector3 CoinPosition(int i)
    {
        float z = 5 + (i / 10) * (Segments * SegmentLength - 10) / (Coins / 10) + (i % 10) * 1.2f;
        return new Vector3(0, (CeilingY(z) + FloorY(z)) / 2 + MathF.Sin(i * 0.7f), z);
    }

    /// <summary>One low-poly coin: a disc facing ±x, radius 0.5.</summary>
    public static (Vector3[] vertices, int[] triangles) Coin()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        const float r = 0.5f, half = 0.08f;
        for (int s = 0; s < CoinSides; s++)
        {
            float a = s * MathF.Tau / CoinSides;
            v.Add(new(half, r * MathF.Cos(a), r * MathF.Sin(a)));
            v.Add(new(-half, r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        for (int s = 0; s < CoinSides; s++)
        {
            int a = s * 2, b = (s + 1) % CoinSides * 2;
            Quad(v, t, a, b, b + 1, a + 1, (v[a] + v[b]) * new Vector3(0, 1, 1));
        }
        for (int s = 1; s + 1 < CoinSides; s++)
        {
            Tri(v, t, 0, s * 2, (s + 1) * 2, Vector3.UnitX);
            Tri(v, t, 1, s * 2 + 1, (s + 1) * 2 + 1, -Vector3.UnitX);
        }
        return ([.. v], [.. t]);
    }

    /// <summary>All coins in one mesh (each turned about y so they catch the light differently).</summary>
    public static (Vector3[] vertices, int[] triangles) BakedCoins()
    {
        var (cv, ct) = Coin();
        var v = new Vector3[cv.Length * Coins];
        var t = new int[ct.Length * Coins];
        for (int i = 0; i < Coins; i++)
        {
            var m = CoinMatrix(i);
            for (int k = 0; k < cv.Length; k++) v[i * cv.Length + k] = Vector3.Transform(cv[k], m);
            for (int k = 0; k < ct.Length; k++) t[i * ct.Length + k] = ct[k] + i * cv.Length;
        }
        return (v, t);
    }

    public static Quaternion CoinRotation(int i) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.37f);

    public static Matrix4x4 CoinMatrix(int i) =>
        Matrix4x4.CreateFromQuaternion(CoinRotation(i)) * Matrix4x4.CreateTranslation(CoinPosition(i));

    /// <summary>The ragdoll's parts near the camera's aim: (is capsule, size, position, rotation).</summary>
    public static IReadOnlyList<(bool capsule, Vector3 size, Vector3 position, Quaternion rotation)> Limbs()
    {
        var centre = new Vector3(0, 0, 40);
        Quaternion Tilt(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180);
        return
        [
            (false, new(0.7f, 0.9f, 0.45f), centre + new Vector3(0, 0.6f, 0), Tilt(10)),       // chest
            (false, new(0.65f, 0.6f, 0.4f), centre + new Vector3(0, -0.2f, 0), Tilt(5)),       // hips
            (true, new(0.45f, 0.45f, 0.45f), centre + new Vector3(0, 1.4f, 0.1f), Tilt(0)),    // head
            (true, new(0.22f, 0.7f, 0.22f), centre + new Vector3(0.5f, 0.7f, 0.3f), Tilt(60)), // upper arms
            (true, new(0.22f, 0.7f, 0.22f), centre + new Vector3(-0.5f, 0.7f, 0.3f), Tilt(70)),
            (true, new(0.2f, 0.65f, 0.2f), centre + new Vector3(0.5f, 0.9f, 0.9f), Tilt(80)),  // forearms
            (true, new(0.2f, 0.65f, 0.2f), centre + new Vector3(-0.5f, 0.95f, 0.9f), Tilt(95)),
            (true, new(0.26f, 0.8f, 0.26f), centre + new Vector3(0.2f, -0.9f, 0.1f), Tilt(-15)), // thighs
            (true, new(0.26f, 0.8f, 0.26f), centre + new Vector3(-0.2f, -0.9f, -0.1f), Tilt(20)),
            (true, new(0.22f, 0.75f, 0.22f), centre + new Vector3(0.2f, -1.7f, 0.3f), Tilt(-5)),  // shins
            (true, new(0.22f, 0.75f, 0.22f), centre + new Vector3(-0.2f, -1.7f, -0.4f), Tilt(30)),
        ];
    }

    /// <summary>The two ropes: from the hands to anchors on the ceiling ahead.</summary>
    public static (Vector3 from, Vector3 to)[] Ropes() =>
    [
        (new(0.5f, 1.2f, 41.2f), new(0, CeilingY(52), 52)),
        (new(-0.5f, 1.25f, 41.2f), new(0, CeilingY(52), 52)),
    ];

    /// <summary>A box of the given size centred on the origin.</summary>
    public static (Vector3[] vertices, int[] triangles) Box(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>();
        for (int i = 0; i < 8; i++) v.Add(new((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        var t = new List<int>();
        Quad(v, t, 0, 2, 6, 4, -Vector3.UnitX); Quad(v, t, 1, 3, 7, 5, Vector3.UnitX);
        Quad(v, t, 0, 1, 5, 4, -Vector3.UnitY); Quad(v, t, 2, 3, 7, 6, Vector3.UnitY);
        Quad(v, t, 0, 1, 3, 2, -Vector3.UnitZ); Quad(v, t, 4, 5, 7, 6, Vector3.UnitZ);
        return ([.. v], [.. t]);
    }

    /// <summary>A capsule along y with the given diameter (x) and total height (y), 8 sides.</summary>
    public static (Vector3[] vertices, int[] triangles) Capsule(Vector3 size)
    {
        const int sides = 8, capRings = 3;
        float r = size.X / 2, half = Math.Max(size.Y / 2 - r, 0);
        var v = new List<Vector3>();
        var t = new List<int>();
        // Rings from the bottom pole to the top pole.
        var rings = new List<(float y, float radius)>();
        for (int i = 1; i <= capRings; i++) { float a = -MathF.PI / 2 + i * MathF.PI / 2 / capRings; rings.Add((-half + r * MathF.Sin(a), r * MathF.Cos(a))); }
        for (int i = 0; i <= capRings - 1; i++) { float a = i * MathF.PI / 2 / capRings; rings.Add((half + r * MathF.Sin(a), r * MathF.Cos(a))); }
        v.Add(new(0, -half - r, 0));
        foreach (var (y, radius) in rings)
            for (int s = 0; s < sides; s++)
            {
                float a = s * MathF.Tau / sides;
                v.Add(new(radius * MathF.Cos(a), y, radius * MathF.Sin(a)));
            }
        v.Add(new(0, half + r, 0));
        int top = v.Count - 1;
        for (int s = 0; s < sides; s++)
        {
            int n = (s + 1) % sides;
            Tri(v, t, 0, 1 + s, 1 + n, -Vector3.UnitY);
            int last = 1 + (rings.Count - 1) * sides;
            Tri(v, t, top, last + s, last + n, Vector3.UnitY);
        }
        for (int ring = 0; ring + 1 < rings.Count; ring++)
            for (int s = 0; s < sides; s++)
            {
                int n = (s + 1) % sides, a = 1 + ring * sides;
                var outward = v[a + s] + v[a + n] with { Y = 0 };
                Quad(v, t, a + s, a + n, a + sides + n, a + sides + s, outward);
            }
        return ([.. v], [.. t]);
    }

    /// <summary>Adds a triangle facing along outward: front faces wind clockwise, so (B - A) x (C - A) points out.</summary>
    static void Tri(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) >= 0) t.AddRange([a, b, c]);
        else t.AddRange([a, c, b]);
    }

    static void Quad(List<Vector3> v, List<int> t, int a, int b, int c, int d, Vector3 outward)
    {
        Tri(v, t, a, b, c, outward);
        Tri(v, t, a, c, d, outward);
    }
}
