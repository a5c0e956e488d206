/*
 * Checks what a MeshCollider is solid to, using ray casts and one falling trigger. Strip builds a
 * mesh of swept rings and StripObject puts a mesh on a collider; the tests then query the world
 * that is live at the time. A mesh with the ring layout should collide as a closed solid and
 * report builtAsStrip, while another mesh collides by its triangles, from the front only.
 */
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
}
