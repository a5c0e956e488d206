/*
 * Tests the tunnel in the built game scene: its strips with their meshes and colliders, the
 * milestone markers, the release of old meshes and the hits of rays. The scene tests build a host
 * with GameScene.Build, take the generator from CreateLevel.ins and, where they need a level, call
 * Create. Before rays are cast, Physics.World.Flush must bring the new colliders into the world.
 * Expected hit heights are interpolated from the level's points and not read from the meshes. The
 * marker meshes are tested alone, without a scene.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.level;

public class LevelSceneTests
{
    /// <summary>
    /// Looks through the current runtime's root objects, so a host must be alive. A missing name
    /// throws with that name in the message, which tells more than a null reference later in the
    /// test.
    /// </summary>
    static GameObject Root(string name)
    {
        foreach (var root in Runtime.Current.Scene.GetRootGameObjects())
            if (root.name == name) return root;
        throw new Xunit.Sdk.XunitException($"no root object named {name}");
    }

    [Fact]
    public void The_scene_has_the_strips_on_their_layers_and_the_generator_wired_to_them()
    {
        using var host = new HeadlessHost(GameScene.Build, faults: FaultPolicy.Rethrow);
        var generator = CreateLevel.ins!;
        var celing = Root("Celing");
        var floor = Root("Floor");
        // Create puts its meshes on the objects the generator refers to, so these must be the very
        // objects in the scene.
        Assert.Same(celing, generator.topObj);
        Assert.Same(floor, generator.bottomObj);
        Assert.Equal("Celing", LayerMask.LayerToName(celing.layer));
        Assert.NotEqual(celing.layer, floor.layer);
        // A mask has one bit per layer: a strip on layer 9 would have the mask 1 << 9 = 512.
        Assert.Equal(1 << celing.layer, LayerMask.GetMask("Celing"));
        foreach (var strip in new[] { celing, floor })
        {
            Assert.NotNull(strip.GetComponent<MeshFilter>());
            Assert.NotNull(strip.GetComponent<MeshRenderer>());
            // Solid: the character's sphere is the trigger.
            Assert.False(strip.GetComponent<MeshCollider>()!.isTrigger);
        }
        Assert.Equal(["goal_25", "goal_50", "goal_75", "goal_100"],
            new[] { generator.goal_25, generator.goal_50, generator.goal_75, generator.goal_100 }.Select(g => g!.name));
        foreach (var marker in new[] { generator.goal_25!, generator.goal_50!, generator.goal_75!, generator.goal_100! })
            Assert.NotEmpty(marker.GetComponentsInChildren<MeshRenderer>());
        Assert.NotSame(generator.noise1, generator.noise2);
    }

    [Fact]
    public void Create_puts_the_new_strips_on_both_objects_places_the_markers_and_releases_the_old_strips()
    {
        using var host = new HeadlessHost(GameScene.Build, faults: FaultPolicy.Rethrow);
        var generator = CreateLevel.ins!;
        var first = generator.Create(1);
        foreach (var (obj, mesh) in new[] { (generator.topObj!, first.topMesh), (generator.bottomObj!, first.bottomMesh) })
        {
            Assert.Same(mesh, obj.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.Same(mesh, obj.GetComponent<MeshCollider>()!.sharedMesh);
        }
        // The finish marker stands at the last regular sample, z = 995, and not at the end point
        // at 1000. It hangs half the opening of 18.8, that is 9.4, below the ceiling.
        Assert.Equal(new Vector3(0, first.TopPoints[^2].Y - 9.4f, 995), generator.goal_100!.transform.position);
        foreach (var (marker, point) in new[] { (generator.goal_25!, first.Point_25), (generator.goal_50!, first.Point_50), (generator.goal_75!, first.Point_75) })
        {
            Assert.Equal(point - new Vector3(0, 9.4f, 0), marker.transform.position);
            // Halfway between ceiling and floor: the gate's opening is 18.8.
            int i = first.TopPoints.IndexOf(point);
            // The same height reached from the floor's side. The index is found by value, which
            // works because the milestone equals one ceiling sample and no two samples share a z.
            Assert.Equal(first.BottomPoints[i].Y + 9.4f, marker.transform.position.Y, 1e-4f);
        }

        var released = new List<Mesh>();
        // The handlers must be attached before the next Create, since that call releases the
        // meshes; the list also records that the ceiling goes first.
        first.topMesh.Released += released.Add;
        first.bottomMesh.Released += released.Add;
        var second = generator.Create(2);
        Assert.Equal([first.topMesh, first.bottomMesh], released);
        Assert.True(first.topMesh.isReleased && first.bottomMesh.isReleased);
        Assert.False(second.topMesh.isReleased || second.bottomMesh.isReleased);
        Assert.Same(second.topMesh, generator.topObj!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(second.bottomMesh, generator.bottomObj!.GetComponent<MeshCollider>()!.sharedMesh);
    }

    [Theory]
    [InlineData(1, 102.5f)]
    [InlineData(1, 250f)]
    [InlineData(300, 1717.5f)]
    public void The_strips_collide_where_they_are_drawn_and_only_the_ceiling_is_on_its_layer(int levelId, float z)
    {
        using var host = new HeadlessHost(GameScene.Build, faults: FaultPolicy.Rethrow);
        var level = CreateLevel.ins!.Create(levelId);
        // No frame is stepped after Create, so the collider changes are brought into the physics
        // world by hand before the rays are cast.
        Physics.World.Flush();
        foreach (var strip in new[] { Root("Celing"), Root("Floor") })
            Assert.True(strip.GetComponent<MeshCollider>()!.builtAsStrip, strip.name);

        // Between two samples the ceiling's lower face runs straight from one to the next.
        int k = level.TopPoints.FindLastIndex(p => p.Z <= z);
        // The share of the way from sample k to the next: z = 102.5 lies between 100 and 105, so s
        // = 0.5, while z = 250 is itself a sample and gives s = 0.
        float s = (z - level.TopPoints[k].Z) / (level.TopPoints[k + 1].Z - level.TopPoints[k].Z);
        float t = CreateLevel.ins.thickness;
        float ceiling = float.Lerp(level.TopPoints[k].Y, level.TopPoints[k + 1].Y, s) - t;
        float floor = float.Lerp(level.BottomPoints[k].Y, level.BottomPoints[k + 1].Y, s) + t;
        // Starting halfway between the two faces puts the origin in the open tunnel, so each ray
        // meets an inner face first.
        var middle = new Vector3(0, (ceiling + floor) / 2, z);

        Assert.True(Physics.Raycast(middle, Vector3.UnitY, out var up, 100f, LayerMask.GetMask("Celing")));
        Assert.Equal("Celing", up.collider!.name);
        Assert.Equal(ceiling, up.point.Y, 1e-3f);
        // Cast without a mask, so anything else solid between the middle and the floor would show
        // up as a wrong name.
        Assert.True(Physics.Raycast(middle, -Vector3.UnitY, out var down, 100f));
        Assert.Equal("Floor", down.collider!.name);
        Assert.Equal(floor, down.point.Y, 1e-3f);
        // The ray that has just hit the floor must find nothing when limited to the ceiling's
        // layer.
        Assert.False(Physics.Raycast(middle, -Vector3.UnitY, out _, 100f, LayerMask.GetMask("Celing")));
    }

    [Fact]
    public void After_levels_of_other_lengths_the_strips_collide_where_the_level_now_drawn_is_and_nowhere_else()
    {
        using var host = new HeadlessHost(GameScene.Build, faults: FaultPolicy.Rethrow);
        var generator = CreateLevel.ins!;
        // Longer, then shorter, then longer again: the strips' boxes are moved, dropped and taken up again.
        foreach (int id in new[] { 300, 1, 150, 2 })
        {
            var level = generator.Create(id);
            Physics.World.Flush();
            float t = generator.thickness;
            // One place each in the lead-in, the open terrain and the run-out; at level 1 these
            // are z = 12.5, 371.25 and 990.
            foreach (float z in new[] { 12.5f, level.Length * 0.37f + 1.25f, level.Length - 10f })
            {
                int k = level.TopPoints.FindLastIndex(p => p.Z <= z);
                float s = (z - level.TopPoints[k].Z) / (level.TopPoints[k + 1].Z - level.TopPoints[k].Z);
                float ceiling = float.Lerp(level.TopPoints[k].Y, level.TopPoints[k + 1].Y, s) - t;
                float floor = float.Lerp(level.BottomPoints[k].Y, level.BottomPoints[k + 1].Y, s) + t;
                var middle = new Vector3(0, (ceiling + floor) / 2, z);
                Assert.True(Physics.Raycast(middle, Vector3.UnitY, out var up, 100f), $"level {id} at z {z}");
                Assert.Equal(("Celing", ceiling), (up.collider!.name, up.point.Y), new Near());
                Assert.True(Physics.Raycast(middle, -Vector3.UnitY, out var down, 100f), $"level {id} at z {z}");
                Assert.Equal(("Floor", floor), (down.collider!.name, down.point.Y), new Near());
            }
            // Past the end of a short level nothing is left of a longer one.
            Assert.False(Physics.Raycast(new Vector3(0, -200, level.Length + 30), Vector3.UnitY, out var past, 400f), $"level {id}: {past.collider?.name} at {past.point}");
        }
    }

    /// <summary>The same name and a height within a thousandth.</summary>
    sealed class Near : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) a, (string, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) <= 1e-3f;
        /// <summary>
        /// Equal values must have equal hashes, and two heights within the tolerance can differ, so
        /// only the name goes into the hash.
        /// </summary>
        public int GetHashCode((string, float) v) => v.Item1.GetHashCode();
    }

    [Theory]
    [InlineData(2f, 0.12f, 20, 6)]
    [InlineData(3f, 0.18f, 24, 6)]
    public void Marker_rings_face_outward(float radius, float tube, int segments, int sides)
    {
        var ring = MarkerMeshes.Ring(radius, tube, segments, sides);
        // Each segment has one vertex per side and the seam shares its vertices: 20 * 6 = 120 for
        // the first row.
        Assert.Equal(segments * sides, ring.vertexCount);
        for (int v = 0; v < ring.vertexCount; v++)
        {
            var p = ring.vertices[v];
            // Dropping z and scaling to the radius gives the nearest point on the circle through
            // the middle of the tube.
            var centre = Vector3.Normalize(new Vector3(p.X, p.Y, 0)) * radius;
            // The offset from that point is as long as the tube's radius, so a unit normal
            // pointing straight out gives the full tube value and one pointing inward a negative
            // value. The factor 0.9 allows about 25 degrees of deviation.
            Assert.True(Vector3.Dot(ring.normals[v], p - centre) > 0.9f * tube, $"vertex {v}");
        }
    }

    [Fact]
    public void The_finish_disc_is_seen_from_both_sides()
    {
        var disc = MarkerMeshes.Disc(2f);
        // A vertex carries a single normal, so each side needs its own vertices: the first half
        // faces -Z and the second +Z.
        int perSide = disc.vertexCount / 2;
        for (int v = 0; v < disc.vertexCount; v++)
            Assert.Equal(v < perSide ? -Vector3.UnitZ : Vector3.UnitZ, disc.normals[v]);
    }
}
