/*
 * Builds a box centred on the origin from eight shared corners and twelve triangles, with Tri
 * choosing each triangle's winding.
 */
namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>Small engine meshes with outward, clockwise front faces.</summary>
public static class TestMeshes
{
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var v = new Vector3[8];
        // The bits of i pick the sides of X, Y and Z: corner 5 is (+X, -Y, +Z).
        for (int i = 0; i < 8; i++) v[i] = new((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        var t = new List<int>();
        int[][] faces = [[0, 2, 6, 4], [1, 3, 7, 5], [0, 1, 5, 4], [2, 3, 7, 6], [0, 1, 3, 2], [4, 5, 7, 6]];
        foreach (int[] f in faces)
        {
            // The face's centre serves as its outward direction, which holds only while the box is
            // centred on the origin.
            var outward = (v[f[0]] + v[f[1]] + v[f[2]] + v[f[3]]) / 4;
            Tri(v, t, f[0], f[1], f[2], outward);
            Tri(v, t, f[0], f[2], f[3], outward);
        }
        var mesh = new Mesh { vertices = v };
        mesh.triangles = [.. t];
        mesh.RecalculateBounds();
        return mesh;
    }

    static void Tri(Vector3[] v, List<int> t, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) >= 0) t.AddRange([a, b, c]);
        else t.AddRange([a, c, b]);
    }
}
