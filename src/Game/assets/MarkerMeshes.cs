namespace TunnelSwing.Game;

/// <summary>Low-poly meshes for the milestone markers, built in code. Rings stand across the tunnel (in x-y).</summary>
public static class MarkerMeshes
{
    /// <summary>A ring of the given radius and tube radius around the z axis, faces outward.</summary>
    public static Mesh Ring(float radius, float tube, int segments = 20, int sides = 6)
    {
        var vertices = new Vector3[segments * sides];
        for (int i = 0; i < segments; i++)
        {
            float theta = MathF.Tau * i / segments;
            var outward = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f);
            for (int j = 0; j < sides; j++)
            {
                float phi = MathF.Tau * j / sides;
                vertices[i * sides + j] = outward * (radius + tube * MathF.Cos(phi)) + new Vector3(0f, 0f, tube * MathF.Sin(phi));
            }
        }
        var indices = new int[segments * sides * 6];
        int n = 0;
        for (int i = 0; i < segments; i++)
        {
            int i1 = (i + 1) % segments;
            for (int j = 0; j < sides; j++)
            {
                int j1 = (j + 1) % sides;
                int a = i * sides + j, b = i1 * sides + j, c = i * sides + j1, d = i1 * sides + j1;
                // Around the ring then around the tube: clockwise seen from outside the tube.
                indices[n++] = a; indices[n++] = b; indices[n++] = c;
                indices[n++] = b; indices[n++] = d; indices[n++] = c;
            }
        }
        return Finish("Ring", vertices, indices);
    }

    /// <summary>A flat disc around the z axis, seen from both sides.</summary>
    public static Mesh Disc(float radius, int segments = 24)
    {
        // One copy of the vertices per side, so each side keeps its own normal.
        int perSide = segments + 1;
        var vertices = new Vector3[2 * perSide];
        for (int side = 0; side < 2; side++)
        {
            vertices[side * perSide] = Vector3.Zero;
            for (int i = 0; i < segments; i++)
            {
                float theta = MathF.Tau * i / segments;
                vertices[side * perSide + 1 + i] = new Vector3(radius * MathF.Cos(theta), radius * MathF.Sin(theta), 0f);
            }
        }
        var indices = new int[2 * segments * 3];
        int n = 0;
        for (int i = 0; i < segments; i++)
        {
            int rim = 1 + i, next = 1 + (i + 1) % segments;
            // Facing -z, towards the approaching player.
            indices[n++] = 0; indices[n++] = next; indices[n++] = rim;
            // Facing +z.
            indices[n++] = perSide; indices[n++] = perSide + rim; indices[n++] = perSide + next;
        }
        return Finish("Disc", vertices, indices);
    }

    static Mesh Finish(string name, Vector3[] vertices, int[] indices)
    {
        var mesh = new Mesh { name = name, vertices = vertices };
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}
