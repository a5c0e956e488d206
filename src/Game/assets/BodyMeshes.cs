namespace TunnelSwing.Game;

/// <summary>
/// Small low-poly meshes for the ragdoll skins, faceted (every triangle has its own corners, so the lighting shows
/// the facets). Front faces wind clockwise seen from outside, as the engine expects.
/// </summary>
public static class BodyMeshes
{
    /// <summary>A box of full size, centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        var b = new Builder();
        b.Quad(c[0], c[2], c[3], c[1]); // -z
        b.Quad(c[5], c[7], c[6], c[4]); // +z
        b.Quad(c[4], c[6], c[2], c[0]); // -x
        b.Quad(c[1], c[3], c[7], c[5]); // +x
        b.Quad(c[2], c[6], c[7], c[3]); // +y
        b.Quad(c[4], c[0], c[1], c[5]); // -y
        return b.Finish("Box");
    }

    /// <summary>A capsule along y, height end to end, with few sides.</summary>
    public static Mesh Capsule(float radius, float height, int sides = 8, int capRings = 2)
    {
        float half = MathF.Max(height * 0.5f - radius, 0f);
        // Rings from the bottom pole to the top pole: cap, straight part, cap.
        var rings = new List<(float y, float r)> { (-half - radius, 0f) };
        for (int i = 1; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / (capRings + 1);
            rings.Add((-half + MathF.Sin(a) * radius, MathF.Cos(a) * radius));
        }
        rings.Add((-half, radius));
        rings.Add((half, radius));
        for (int i = capRings; i >= 1; i--)
        {
            float a = MathF.PI / 2 - MathF.PI / 2 * i / (capRings + 1);
            rings.Add((half + MathF.Sin(a) * radius, MathF.Cos(a) * radius));
        }
        rings.Add((half + radius, 0f));
        return Lathe(rings, sides, "Capsule");
    }

    /// <summary>A low-poly ball.</summary>
    public static Mesh Ball(float radius, int sides = 8, int rings = 5)
    {
        var list = new List<(float y, float r)>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            list.Add((MathF.Sin(a) * radius, MathF.Cos(a) * radius));
        }
        return Lathe(list, sides, "Ball");
    }

    /// <summary>A cone standing on the origin, pointing up.</summary>
    public static Mesh Cone(float radius, float height, int sides = 8) =>
        Lathe([(0f, 0f), (0f, radius), (height, 0f)], sides, "Cone");

    /// <summary>A closed cylinder standing on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 10) =>
        Lathe([(0f, 0f), (0f, radius), (height, radius), (height, 0f)], sides, "Cylinder");

    /// <summary>A surface of revolution about y from a profile of (height, radius) pairs, bottom to top.</summary>
    static Mesh Lathe(List<(float y, float r)> profile, int sides, string name)
    {
        var b = new Builder();
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var (y0, r0) = profile[k];
            var (y1, r1) = profile[k + 1];
            for (int s = 0; s < sides; s++)
            {
                float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
                var p00 = new Vector3(MathF.Cos(a0) * r0, y0, MathF.Sin(a0) * r0);
                var p01 = new Vector3(MathF.Cos(a1) * r0, y0, MathF.Sin(a1) * r0);
                var p10 = new Vector3(MathF.Cos(a0) * r1, y1, MathF.Sin(a0) * r1);
                var p11 = new Vector3(MathF.Cos(a1) * r1, y1, MathF.Sin(a1) * r1);
                if (r0 > 0) b.Tri(p00, p10, p01);
                if (r1 > 0) b.Tri(p01, p10, p11);
            }
        }
        return b.Finish(name);
    }

    sealed class Builder
    {
        readonly List<Vector3> _v = new();
        readonly List<int> _i = new();

        /// <summary>A triangle that faces along (b - a) x (c - a); each triangle gets its own corners.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            int n = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _i.Add(n); _i.Add(n + 1); _i.Add(n + 2);
        }

        /// <summary>A quad of corners in clockwise order seen from the side it faces.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Finish(string name)
        {
            var m = new Mesh { name = name, vertices = _v.ToArray() };
            m.SetTriangles(_i.ToArray(), 0);
            m.RecalculateNormals();
            m.RecalculateTangents();
            m.RecalculateBounds();
            return m;
        }
    }
}
