/*
 * Checks how a mesh keeps its vertices, indices, normals, tangents and bounds apart from whatever
 * its buffers held before. The tests fill a mesh, then release, clear or refill it, and compare
 * what it reports with the small square's known values. Normals, tangents and bounds follow the
 * shape present at their recalculate call, so the order of setting and recalculating is what
 * several tests turn on.
 */
namespace TunnelSwing.Engine.Tests;

public class MeshTests
{
    // A square in the x-y plane, wound clockwise seen from -z: it faces -z, as (B - A) x (C - A) says.
    static readonly Vector3[] Square = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
    static readonly int[] SquareTriangles = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// Builds a flat band in the x-z plane from 2 x (quads + 1) vertices and 6 x quads indices, so
    /// 40 quads give 82 and 240. Its triangles face +y while the square faces -z, so normals left
    /// over from a strip cannot pass for the square's.
    /// </summary>
    static Mesh Strip(int quads)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i <= quads; i++) { v.Add(new(0, 0, i)); v.Add(new(1, 0, i)); }
        for (int i = 0; i < quads; i++) t.AddRange([2 * i, 2 * i + 2, 2 * i + 1, 2 * i + 1, 2 * i + 2, 2 * i + 3]);
        var mesh = new Mesh();
        mesh.SetVertices(v);
        mesh.SetTriangles(t, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    [Fact]
    public void A_mesh_built_in_the_buffers_of_a_released_one_holds_its_own_data_and_the_released_one_is_empty()
    {
        var old = Strip(40);
        // Reading the normals has them worked out before the release, so there is old normal data
        // that could show through in the next mesh.
        _ = old.normals;
        old.Release();
        var mesh = new Mesh();
        mesh.ReuseBuffersOf(old);
        mesh.SetVertices(Square);
        mesh.SetTriangles(SquareTriangles.AsSpan(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();

        Assert.Equal(Square, mesh.vertices);
        Assert.Equal(SquareTriangles, mesh.triangles);
        Assert.Equal(SquareTriangles, mesh.GetIndices(0).ToArray());
        Assert.Equal(Enumerable.Repeat(-Vector3.UnitZ, 4), mesh.normals);
        Assert.Equal(4, mesh.tangents.Length);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), mesh.bounds);
        Assert.Equal(0, old.vertexCount);
        Assert.True(old.GetVertices().IsEmpty && old.GetIndices(0).IsEmpty && old.normals.Length == 0);
    }

    [Fact]
    public void Only_a_released_mesh_gives_up_its_buffers()
    {
        var live = Strip(3);
        Assert.Throws<ArgumentException>(() => new Mesh().ReuseBuffersOf(live));
        // The refused call must leave the live mesh whole: 3 quads have 2 x 4 = 8 vertices.
        Assert.Equal(8, live.vertexCount);
    }

    [Fact]
    public void Normals_and_tangents_are_those_of_the_mesh_when_they_were_recalculated()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Square);
        mesh.SetTriangles(SquareTriangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        // Turned to lie in the x-z plane afterwards: the normals asked for before still face -z.
        mesh.SetVertices([new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)]);
        Assert.Equal(Enumerable.Repeat(-Vector3.UnitZ, 4), mesh.normals);
        Assert.All(mesh.tangents, t => Assert.Equal(0, Vector3.Dot(new Vector3(t.X, t.Y, t.Z), -Vector3.UnitZ), 1e-6f));
        // Only this new request picks up the turned square, whose winding now gives +y.
        mesh.RecalculateNormals();
        Assert.Equal(Enumerable.Repeat(Vector3.UnitY, 4), mesh.normals);
    }

    [Fact]
    public void Indices_must_name_vertices_of_the_mesh_not_of_its_buffer()
    {
        var old = Strip(40);
        old.Release();
        var mesh = new Mesh();
        mesh.ReuseBuffersOf(old);
        mesh.SetVertices(Square);
        // Index 4 is the first one past the square's four vertices, yet it would fit the 82 the
        // strip had.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 4], 0));
    }

    [Fact]
    public void Bounds_are_those_of_the_mesh_when_they_were_recalculated()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Square);
        mesh.RecalculateBounds();
        // Three vertices replace four, and they reach outside the old box on each axis, so stale
        // and fresh bounds cannot be confused.
        mesh.SetVertices([new(-2, 0, 0), new(0, 5, 0), new(1, 1, 3)]);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), mesh.bounds);
        mesh.RecalculateBounds();
        Assert.Equal(Bounds.FromMinMax(new Vector3(-2, 0, 0), new Vector3(1, 5, 3)), mesh.bounds);
    }

    [Fact]
    public void A_cleared_mesh_is_filled_anew_with_nothing_of_its_old_shape()
    {
        var mesh = Strip(40);
        // Leaves a bounds request outstanding on the strip, which the clear has to drop along with
        // the normals and tangents that Strip asked for.
        mesh.RecalculateBounds();
        int version = mesh.version;
        mesh.Clear();
        Assert.True(mesh.GetVertices().IsEmpty && mesh.GetIndices(0).IsEmpty);
        Assert.Equal(default, mesh.bounds);
        Assert.True(mesh.version > version);

        mesh.SetVertices(Square);
        mesh.SetTriangles(SquareTriangles.AsSpan(), 0);
        mesh.RecalculateNormals();
        Assert.Equal(Enumerable.Repeat(-Vector3.UnitZ, 4), mesh.normals);
        Assert.Equal(Square, mesh.vertices);
        // The old strip's normals, tangents and bounds asked for before were never worked out, and are not now.
        Assert.Empty(mesh.tangents);
        Assert.Equal(default, mesh.bounds);
    }
}
