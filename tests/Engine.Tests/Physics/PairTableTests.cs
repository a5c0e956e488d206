namespace TunnelSwing.Engine.Tests;

public class PairTableTests
{
    [Fact]
    public void A_world_starts_with_the_small_pair_table()
    {
        // The library's own size costs about 20 µs a step; a library upgrade that stops the resize shows here.
        using var w = new PhysicsTestWorld();
        Assert.Equal(PairTable.GameSlots, w.World.pairTableSlots);
    }

    [Fact]
    public void A_pile_of_bodies_plays_the_same_as_with_the_library_s_table()
    {
        var small = PlayPile(librarySize: false);
        var library = PlayPile(librarySize: true);
        Assert.Equal(library.Count, small.Count);
        for (int i = 0; i < library.Count; i++)
            Assert.True(library[i] == small[i], $"step {i / PileBodies}, body {i % PileBodies}: {library[i]} against {small[i]}");
    }

    [Fact]
    public void The_table_grows_while_the_pairs_outnumber_it_and_comes_back_when_they_are_gone()
    {
        using var w = new PhysicsTestWorld();
        w.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), "Floor");
        // A raft of touching spheres: about four pairs each, well over half of the small table.
        var raft = new List<Rigidbody>();
        for (int x = 0; x < 24; x++)
            for (int z = 0; z < 24; z++)
                raft.Add(w.Sphere(new Vector3(x * 0.99f, 0.5f, z * 0.99f), radius: 0.5f));
        w.Advance(0.2f);
        Assert.True(w.World.pairTableSlots > PairTable.GameSlots, $"{w.World.pairTableSlots} slots");

        foreach (var rb in raft) EngineObject.Destroy(rb.gameObject);
        w.Steps(2);
        Assert.Equal(PairTable.GameSlots, w.World.pairTableSlots);
    }

    const int PileBodies = 36;

    /// <summary>Bodies dropped in a heap onto a floor, one of them a trigger; every pose after every step.</summary>
    static List<(Vector3, Quaternion)> PlayPile(bool librarySize)
    {
        using var w = new PhysicsTestWorld();
        if (librarySize) Assert.True(w.World.ResizePairTable(16384));
        w.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Floor");
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < PileBodies; i++)
        {
            var at = new Vector3(i % 3 * 0.7f - 0.7f, 1 + i * 0.6f, i / 3 % 3 * 0.7f - 0.7f);
            var rb = w.Sphere(at, radius: 0.3f + i % 4 * 0.05f, trigger: i == 7);
            rb.angularVelocity = new Vector3(i, -i, 0.5f * i);
            bodies.Add(rb);
        }
        var poses = new List<(Vector3, Quaternion)>();
        for (int step = 0; step < 250; step++)
        {
            w.Steps(1);
            foreach (var rb in bodies) poses.Add((rb.transform.position, rb.transform.rotation));
        }
        return poses;
    }
}
