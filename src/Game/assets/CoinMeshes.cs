namespace TunnelSwing.Game;

/// <summary>The low-poly gold coin of the tunnel, built in code.</summary>
public static class CoinMeshes
{
    static readonly Color Shine = new(1f, 0.93f, 0.55f);
    static readonly Color Face = new(1f, 0.78f, 0.18f);
    static readonly Color Rim = new(0.82f, 0.55f, 0.08f);

    /// <summary>
    /// A coin standing across z (its faces look along -z and +z): two faces fanned from a lighter centre and a
    /// darker rim, each in its own colours, 4 × sides triangles.
    /// </summary>
    public static Mesh Coin(float radius, float thickness, int sides = 12)
    {
        float h = thickness * 0.5f;
        // A centre and a ring per face, then the rim's two rings.
        int ring = sides + 1;
        var vertices = new Vector3[2 * ring + 2 * sides];
        var colors = new Color[vertices.Length];
        for (int face = 0; face < 2; face++)
        {
            float z = face == 0 ? -h : h;
            vertices[face * ring] = new Vector3(0, 0, z);
            colors[face * ring] = Shine;
            for (int i = 0; i < sides; i++)
            {
                vertices[face * ring + 1 + i] = Around(radius, i, sides, z);
                colors[face * ring + 1 + i] = Face;
            }
        }
        int rim = 2 * ring;
        for (int i = 0; i < sides; i++)
        {
            vertices[rim + i] = Around(radius, i, sides, -h);
            vertices[rim + sides + i] = Around(radius, i, sides, h);
            colors[rim + i] = colors[rim + sides + i] = Rim;
        }

        var indices = new int[4 * sides * 3];
        int n = 0;
        for (int i = 0; i < sides; i++)
        {
            int next = (i + 1) % sides;
            // A triangle faces along (b - a) x (c - a): the back face looks along -z, the front along +z.
            Tri(indices, ref n, 0, 1 + next, 1 + i);
            Tri(indices, ref n, ring, ring + 1 + i, ring + 1 + next);
            int b0 = rim + i, b1 = rim + next, f0 = rim + sides + i, f1 = rim + sides + next;
            Tri(indices, ref n, f0, b0, f1);
            Tri(indices, ref n, f1, b0, b1);
        }

        var mesh = new Mesh { name = "Coin", vertices = vertices, colors = colors };
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    static Vector3 Around(float radius, int i, int sides, float z)
    {
        float a = MathF.Tau * i / sides;
        return new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), z);
    }

    static void Tri(int[] indices, ref int n, int a, int b, int c)
    {
        indices[n++] = a;
        indices[n++] = b;
        indices[n++] = c;
    }
}
