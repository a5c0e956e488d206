namespace TunnelSwing.Engine.Tests;

using Physics = TunnelSwing.Engine.Physics.Physics;

public class MeshColliderTests
{
    /// <summary>A box cross-section (half sizes w, t) swept along a line of points, one ring of 12 vertices per point.</summary>
    static Mesh Strip(Vector3[] line, float w = 0.3f, float t = 0.15f)
    {
        var verts = new List<Vector3>();
        // The last point gets no ring, so four points give three rings, or 36 vertices. The three
        // copies in a ring have the same four corner positions.
        for (int k = 0; k < line.Length - 1; k++)
            for (int copy = 0; copy < 3; copy++)
            {
                verts.Add(line[k] + new Vector3(-w, -t, 0));
                verts.Add(line[k] + new Vector3(w, -t, 0));
                verts.Add(line[k] + new Vector3(-w, t, 0));
                verts.Add(line[k] + new Vector3(w, t, 0));
            }
        var tris = new List<int>();
        for (int k = 0; k + 2 < line.Length; k++)
        {
            // Even segments use copy 1 of each ring and odd ones copy 0: k = 0 joins vertices from
            // 4 to those from 16, k = 1 those from 12 to those from 24. Neighbouring segments
            // therefore share no vertex at the ring where they meet.
            int a = 12 * k + 4 * (k % 2 == 0 ? 1 : 0), b = a + 12;
            // Two triangles for the lower face, wound to face down, and two for the upper, wound
            // to face up. Sides and ends are not drawn.
            tris.AddRange([a, a + 1, b, a + 1, b + 1, b, a + 2, b + 2, a + 3, a + 3, b + 2, b + 3]);
        }
        var m = new Mesh { vertices = verts.ToArray() };
        m.SetTriangles(tris.ToArray(), 0);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The same strip with its vertices in another order (indices follow them), for the ways a mesh may list them.</summary>
    static Mesh Reordered(Mesh strip, Func<int, int[]> order)
    {
        var verts = strip.vertices;
        int[] newOf = order(verts.Length), at = new int[verts.Length];
        for (int i = 0; i < newOf.Length; i++) at[newOf[i]] = i;
        var m = new Mesh { vertices = newOf.Select(i => verts[i]).ToArray() };
        m.SetTriangles(strip.triangles.Select(i => at[i]).ToArray(), 0);
        return m;
    }

    static MeshCollider StripObject(Mesh mesh, int layer = 0)
    {
        var go = new GameObject("Celing") { layer = layer };
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = mesh;
        return c;
    }

    [Theory]
    [InlineData(2.5f, 10.85f)]   // half way up the first segment's slope
    [InlineData(7.5f, 12.35f)]   // a gentler slope
    public void A_swept_strip_collides_as_its_drawn_solid(float z, float lowerFaceY)
    {
        using var w = new PhysicsTestWorld();
        var c = StripObject(Strip([new(0, 10, 0), new(0, 12, 5), new(0, 13, 10), new(0, 20, 15)]));
        Assert.True(Physics.Raycast(new Vector3(0, 0, z), Vector3.UnitY, out var hit, 100));
        Assert.True(c.builtAsStrip);
        // The ray comes from below and meets the underside, 0.15 under the centre line: at z = 2.5
        // the line is at 11, giving 10.85, and at z = 7.5 it is at 12.5, giving 12.35.
        Assert.Equal(lowerFaceY, hit.point.Y, 3);
        // The last point has no ring: the solid ends at z = 10 as the drawn strip does.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 12), Vector3.UnitY, out _, 100));
    }

    [Fact]
    public void A_new_mesh_replaces_the_old_solid()
    {
        using var w = new PhysicsTestWorld();
        var c = StripObject(Strip([new(0, 10, 0), new(0, 10, 5), new(0, 10, 10)]));
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitY, out var before, 100));
        c.sharedMesh = Strip([new(0, 4, 0), new(0, 4, 5), new(0, 4, 10)]);
        // No step runs after the mesh is swapped, so the query itself must already see the new
        // solid.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitY, out var after, 100));
        Assert.Equal(9.85f, before.point.Y, 3);
        Assert.Equal(3.85f, after.point.Y, 3);
        // The new strip lies below the old one and would hide it from the ray; the body count
        // shows that the old solid is gone.
        Assert.Equal(1, w.World.bodyCount);
    }

    [Fact]
    public void Other_meshes_collide_by_their_front_faces()
    {
        using var w = new PhysicsTestWorld();
        // One quad at y = 5 whose front faces down (-y), towards the ray's origin.
        var m = new Mesh { vertices = [new(-1, 5, -1), new(1, 5, -1), new(-1, 5, 1), new(1, 5, 1)] };
        m.SetTriangles(new[] { 0, 1, 2, 1, 3, 2 }, 0);
        var c = StripObject(m);
        // Off centre on purpose: x + z = 0.5 lies inside the second triangle, away from the
        // diagonal x + z = 0 that both share.
        var below = new Vector3(0.3f, 0, 0.2f);
        Assert.True(Physics.Raycast(below, Vector3.UnitY, out var hit, 100));
        Assert.False(c.builtAsStrip);
        Assert.Equal(5f, hit.point.Y, 3);
        // From y = 10 downwards the ray meets the back of the quad and passes through.
        Assert.False(Physics.Raycast(below + new Vector3(0, 10, 0), -Vector3.UnitY, out _, 100));
    }

    [Fact]
    public void A_falling_trigger_meets_a_strip_floor()
    {
        using var w = new PhysicsTestWorld();
        var floor = StripObject(Strip([new(0, 0, -10), new(0, 0, 0), new(0, 0, 10), new(0, 0, 20)]));
        floor.gameObject.name = "Floor";
        var rb = w.Sphere(new Vector3(0, 3, 0), trigger: true);
        var log = rb.gameObject.AddComponent<TriggerLog>();
        w.Advance(1.5f);
        // The sphere comes down at z = 0, where two segments of the floor meet, and still only one
        // enter may be reported.
        Assert.Equal(["Floor"], log.enters);
    }

    static readonly Vector3[] Slope = [new(0, 10, 0), new(0, 12, 5), new(0, 13, 10), new(0, 20, 15)];

    public static TheoryData<string, bool> Orders => new()
    {
        { "ring after ring", false }, { "rings from the far end", false }, { "rings from the far end", true },
        { "shuffled", false }, { "first ring split", false },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_strip_is_found_whatever_order_its_vertices_come_in(string order, bool flat)
    {
        using var w = new PhysicsTestWorld();
        // A flat strip's rings differ only in z.
        var strip = Strip(flat ? [new(0, 10, 0), new(0, 10, 5), new(0, 10, 10), new(0, 10, 15)] : Slope);
        var mesh = order switch
        {
            "ring after ring" => strip,
            "rings from the far end" => Reordered(strip, n => Enumerable.Range(0, n).Reverse().ToArray()),
            "shuffled" => Reordered(strip, n => Enumerable.Range(0, n).OrderBy(i => (i * 7919) % n).ToArray()),
            // Three of the first ring's corners first, its other nine after every other ring.
            _ => Reordered(strip, n => [0, 1, 2, .. Enumerable.Range(12, n - 12), .. Enumerable.Range(3, 9)]),
        };
        var c = StripObject(mesh);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 2.5f), Vector3.UnitY, out var hit, 100));
        Assert.True(c.builtAsStrip);
        Assert.Equal(flat ? 9.85f : 10.85f, hit.point.Y, 3);
        // The last point has no ring of its own: two segments.
        Assert.Equal(2, c._stripBoxes.Count);
    }

    public static TheoryData<string> NotStrips => new() { "a vertex off its corner", "the width grows", "the thickness grows", "a ring of three" };

    [Theory]
    [MemberData(nameof(NotStrips))]
    public void A_mesh_that_is_not_one_box_section_swept_collides_by_its_triangles(string fault)
    {
        using var w = new PhysicsTestWorld();
        var line = new Vector3[] { new(0, 10, 0), new(0, 10, 5), new(0, 10, 10), new(0, 10, 15) };
        var mesh = fault switch
        {
            "the width grows" => Strip(line, w: 0.3f) is var m ? Widened(m, 0.3f) : null!,
            "the thickness grows" => Strip(line, t: 0.15f) is var m2 ? Thickened(m2) : null!,
            "a ring of three" => Reordered(Strip(line), n => [.. Enumerable.Range(0, n - 9)]),
            // One corner of the second ring moved to the middle of its lower face: the ring is the same rectangle.
            _ => Strip(line) is var m3 ? Moved(m3, 13, new Vector3(-0.3f, 0, 0)) : null!,
        };
        var c = StripObject(mesh);
        w.World.Flush();
        Assert.False(c.builtAsStrip);
    }

    static Mesh Moved(Mesh m, int vertex, Vector3 by)
    {
        var v = m.vertices;
        v[vertex] += by;
        m.vertices = v;
        return m;
    }

    // The last ring's corners pushed out across x: the strip is wider at its end than at its start.
    static Mesh Widened(Mesh m, float by)
    {
        var v = m.vertices;
        for (int i = v.Length - 12; i < v.Length; i++) v[i].X += MathF.Sign(v[i].X) * by;
        m.vertices = v;
        return m;
    }

    static Mesh Thickened(Mesh m)
    {
        var v = m.vertices;
        for (int i = v.Length - 12; i < v.Length; i++) v[i].Y += v[i].Y > 10 ? 0.5f : 0;
        m.vertices = v;
        return m;
    }

    [Theory]
    // Scaled 2 up and down: the lower face of the flat strip at y = 2 x 9.85.
    [InlineData(1f, 2f, 0f, 19.7f, 1f)]
    // Turned half a turn about z: the strip hangs at y = -10, its face towards the origin at -9.85.
    [InlineData(1f, 1f, 180f, -9.85f, -1f)]
    // Both.
    [InlineData(1f, 3f, 180f, -29.55f, -1f)]
    public void A_posed_strip_object_collides_where_it_is_drawn(float scaleX, float scaleY, float turnZ, float faceY, float up)
    {
        using var w = new PhysicsTestWorld();
        var c = StripObject(Strip([new(0, 10, 0), new(0, 10, 5), new(0, 10, 10)]));
        c.transform.localScale = new Vector3(scaleX, scaleY, 1);
        c.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnZ * MathF.PI / 180);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), new Vector3(0, up, 0), out var hit, 100));
        Assert.True(c.builtAsStrip);
        Assert.Equal(faceY, hit.point.Y, 3);
    }

    [Fact]
    public void A_strips_boxes_are_bounded_as_the_library_bounds_them_to_the_bit()
    {
        using var w = new PhysicsTestWorld();
        // Steep and gentle slopes up and down, flat stretches, far along z and below zero.
        var line = Enumerable.Range(0, 60).Select(i => new Vector3(0, 40 * MathF.Sin(i * 0.7f) - 13.3f * (i % 3), 1000 + 5 * i)).ToArray();
        var c = StripObject(Strip(line));
        // Moved onto another line in the same boxes, as a level change does.
        c.sharedMesh = Strip(line.Select(p => p with { Y = -p.Y * 1.7f + 0.01f }).ToArray());
        w.World.Flush();
        Assert.True(c.builtAsStrip);
        int boxes = 0;
        foreach (var body in w.World.JitterWorld.RigidBodies)
            foreach (var shape in body.Shapes)
            {
                boxes++;
                Jitter2.Collision.Shapes.ShapeHelper.CalculateBoundingBox(shape, body.Data.Orientation, body.Data.Position, out var expected);
                var box = shape.WorldBoundingBox;
                Assert.Equal(Bits(expected.Min), Bits(box.Min));
                Assert.Equal(Bits(expected.Max), Bits(box.Max));
            }
        Assert.Equal(58, boxes);
    }

    static (int, int, int) Bits(Jitter2.LinearMath.JVector v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
