using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>Uploads game meshes (vertices in game units, clockwise triangles) to raylib.</summary>
public static unsafe class GpuMesh
{
    /// <summary>raylib indices are 16-bit: bigger meshes are uploaded without indices.</summary>
    public const int MaxIndexedVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Builds and uploads a raylib mesh, with per-vertex colours when given (one per vertex). The lit
    /// shader shades each face flat from its own geometry, so normals are not needed. The caller
    /// unloads it with <c>UnloadMesh</c>.
    /// </summary>
    public static Mesh Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles,
        ReadOnlySpan<TunnelSwing.Engine.Color> colors = default, bool dynamic = false)
    {
        int triangleCount = triangles.Length / 3;
        triangles = triangles[..(triangleCount * 3)];
        bool colored = colors.Length == vertices.Length && colors.Length > 0;
        Mesh mesh;
        if (vertices.Length <= MaxIndexedVertices)
        {
            mesh = new Mesh(vertices.Length, triangleCount);
            mesh.AllocVertices();
            vertices.CopyTo(mesh.VerticesAs<Vector3>());
            mesh.AllocIndices();
            GlSpace.Triangles(triangles, mesh.IndicesAs<ushort>());
            if (colored)
            {
                mesh.AllocColors();
                var c = mesh.ColorsAs<Color>();
                for (int i = 0; i < colors.Length; i++) c[i] = ColorConvert.ToRaylib(colors[i]);
            }
        }
        else
        {
            mesh = new Mesh(triangleCount * 3, triangleCount);
            mesh.AllocVertices();
            GlSpace.UnindexedTriangles(vertices, triangles, mesh.VerticesAs<Vector3>());
            if (colored)
            {
                mesh.AllocColors();
                var c = mesh.ColorsAs<Color>();
                // Same order as the unindexed vertices: the first corner, then the other two swapped.
                for (int i = 0; i < triangles.Length; i += 3)
                {
                    c[i] = ColorConvert.ToRaylib(colors[triangles[i]]);
                    c[i + 1] = ColorConvert.ToRaylib(colors[triangles[i + 2]]);
                    c[i + 2] = ColorConvert.ToRaylib(colors[triangles[i + 1]]);
                }
            }
        }
        UploadMesh(ref mesh, dynamic);
        return mesh;
    }
}
