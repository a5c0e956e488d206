/*
 * Checks the strip mesh that CreateLevel.PointsToMesh builds from a line of points: counts, index
 * order, ring layout, normals and bounds. The tests take their points from Line, except one that
 * goes through Create(1), and each makes its own CreateLevel. They rest on one layout, 12 vertices
 * per ring and 18 indices per segment (six lower, six upper, six side), so a change of order must
 * be carried into their index arithmetic.
 */
namespace TunnelSwing.Game.Tests.level;

public class PointsToMeshTests
{
    // A bumpy line with uneven spacing, so a swapped corner or copy shows up in the positions or the normals.
    static List<Vector3> Line(int count)
    {
        var points = new List<Vector3>(count);
        // The heights repeat every six points as 0, -0.5, 3, -2, 1.5, 1, and the z steps alternate
        // between 6 and 4 (0, 6, 10, 16, 20), so z keeps rising.
        for (int k = 0; k < count; k++) points.Add(new Vector3(0, (k % 3) * 1.5f - (k % 2) * 2f, k * 5f + (k % 2)));
        return points;
    }

    /// <summary>
    /// The last point gets no ring, so n points give 12 * (n - 1) vertices and 18 * (n - 2)
    /// indices: 4 points make 3 rings (36 vertices) and 2 segments (36 indices). Two points leave
    /// one ring and nothing to join it to.
    /// </summary>
    [Theory]
    [InlineData(2, 12, 0)]
    [InlineData(3, 24, 18)]
    [InlineData(4, 36, 36)]
    [InlineData(206, 2460, 204 * 18)]
    [InlineData(506, 6060, 9072)]
    public void Counts_follow_the_number_of_points(int points, int vertices, int indices)
    {
        var mesh = new CreateLevel().PointsToMesh(Line(points));
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(indices, mesh.GetTriangles(0).Length);
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(vertices, mesh.normals.Length);
        Assert.Equal(vertices, mesh.tangents.Length);
    }

    [Fact]
    public void Level_one_strips_have_2460_vertices_and_204_segments()
    {
        var level = new CreateLevel().Create(1);
        foreach (var mesh in new[] { level.topMesh, level.bottomMesh })
        {
            Assert.Equal(2460, mesh.vertexCount);
            Assert.Equal(204 * 18, mesh.triangles.Length);
        }
    }

    /// <summary>
    /// Even segments use copy 1 of both their rings, odd ones copy 0, and the side uses copy 2
    /// throughout. Segment 1 starts at ring 1, vertex 12, so its lower face takes 12, 13, 24, 25
    /// and its side 21, 23, 33, 35. Neighbouring lower or upper faces share no vertex, so each can
    /// keep its own flat normal.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { 4, 5, 16, 5, 17, 16, 6, 18, 7, 7, 18, 19, 11, 23, 9, 9, 23, 21 })]
    [InlineData(4, 0, new[] { 4, 5, 16, 5, 17, 16, 6, 18, 7, 7, 18, 19, 11, 23, 9, 9, 23, 21 })]
    [InlineData(4, 1, new[] { 12, 13, 24, 13, 25, 24, 14, 26, 15, 15, 26, 27, 23, 35, 21, 21, 35, 33 })]
    [InlineData(5, 2, new[] { 28, 29, 40, 29, 41, 40, 30, 42, 31, 31, 42, 43, 35, 47, 33, 33, 47, 45 })]
    public void Segments_take_alternate_copies_and_the_shared_side_copy(int points, int segment, int[] triangles)
    {
        var indices = new CreateLevel().PointsToMesh(Line(points)).triangles;
        Assert.Equal(triangles, indices.AsSpan(segment * 18, 18).ToArray());
    }

    [Fact]
    public void Rings_are_three_copies_of_the_four_corners_around_their_point()
    {
        // Both sizes are half extents: the ring is 1.4 wide and 0.4 high.
        var generator = new CreateLevel { Width = 0.7f, thickness = 0.2f };
        var line = Line(7);
        var vertices = generator.PointsToMesh(line).vertices;
        var corners = new[] { new Vector3(-0.7f, -0.2f, 0), new Vector3(0.7f, -0.2f, 0), new Vector3(-0.7f, 0.2f, 0), new Vector3(0.7f, 0.2f, 0) };
        for (int k = 0; k < line.Count - 1; k++)
            for (int c = 0; c < 3; c++)
                for (int i = 0; i < 4; i++)
                {
                    var offset = vertices[12 * k + 4 * c + i] - line[k];
                    Assert.Equal(line[k].Z, vertices[12 * k + 4 * c + i].Z);
                    Assert.Equal(corners[i].X, offset.X, 1e-6f);
                    Assert.Equal(corners[i].Y, offset.Y, 1e-6f);
                }
    }

    [Fact]
    public void Lower_faces_face_down_upper_faces_up_and_the_side_faces_plus_x()
    {
        var line = Line(9);
        var mesh = new CreateLevel().PointsToMesh(line);
        var normals = mesh.normals;
        var tris = mesh.triangles;
        for (int k = 0; k < line.Count - 2; k++)
        {
            var along = Vector3.Normalize(line[k + 1] - line[k]);
            // Perpendicular to the segment, in the y-z plane: the flat normal of this segment's face.
            var down = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, along));
            for (int j = 0; j < 6; j++)
            {
                var n = normals[tris[18 * k + j]];
                Assert.True(Vector3.Distance(down, n) < 1e-5f, $"segment {k} lower face: {n}, expected {down}");
            }
            for (int j = 6; j < 12; j++)
            {
                var n = normals[tris[18 * k + j]];
                Assert.True(Vector3.Distance(-down, n) < 1e-5f, $"segment {k} upper face: {n}, expected {-down}");
            }
            for (int j = 12; j < 18; j++)
                Assert.Equal(Vector3.UnitX, normals[tris[18 * k + j]]);
        }
    }

    [Fact]
    public void Bounds_enclose_the_strip()
    {
        var line = Line(12);
        var generator = new CreateLevel();
        var bounds = generator.PointsToMesh(line).bounds;
        // -2 and 3 are the lowest and highest points of the line, widened by the default half
        // extents 0.3 and 0.15. In z the box ends at the second-to-last point (50, not 56), where
        // the last ring stands.
        Assert.Equal(new Vector3(-0.3f, -2f - 0.15f, 0f), bounds.min);
        Assert.Equal(new Vector3(0.3f, 3f + 0.15f, line[^2].Z), bounds.max);
    }
}
