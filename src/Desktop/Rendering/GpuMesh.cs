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
    /// Builds and uploads a raylib mesh. The lit shader shades each face flat from its own
    /// geometry, so normals are not needed. The caller unloads it with <c>UnloadMesh</c>.
    /// </summary>
    public static Mesh Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, bool dynamic = false)
    {
        int triangleCount = triangles.Length / 3;
        Mesh mesh;
        if (vertices.Length <= MaxIndexedVertices)
        {
            mesh = new Mesh(vertices.Length, triangleCount);
            mesh.AllocVertices();
            vertices.CopyTo(mesh.VerticesAs<Vector3>());
            mesh.AllocIndices();
            GlSpace.Triangles(triangles[..(triangleCount * 3)], mesh.IndicesAs<ushort>());
        }
        else
        {
            mesh = new Mesh(triangleCount * 3, triangleCount);
            mesh.AllocVertices();
            GlSpace.UnindexedTriangles(vertices, triangles[..(triangleCount * 3)], mesh.VerticesAs<Vector3>());
        }
        UploadMesh(ref mesh, dynamic);
        return mesh;
    }
}
