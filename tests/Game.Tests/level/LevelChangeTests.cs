/*
 * Checks that a level built over the previous one equals a level built from nothing, and that its
 * readers take in the change. ChangeLevel fills the current Level record again, so the same
 * reference can hold another level, and a reader that remembers only the reference would go on
 * using old lines. Keep takes a record out of this reuse, and the next change then gets a new one.
 * Fresh supplies the level to expect, AssertSameLevel compares, and the last test checks that the
 * reuse allocates nothing.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.level;

public class LevelChangeTests
{
    static LevelManager Flow => LevelManager.ins!;

    /// <summary>A level as a generator of its own builds it, in a record of its own.</summary>
    static Level Fresh(int levelId)
    {
        // Only the width and thickness come from the scene's generator. Create gets no earlier
        // level to build over, so the game's current record stays as it is.
        var scene = CreateLevel.ins!;
        return new CreateLevel { Width = scene.Width, thickness = scene.thickness }.Create(levelId);
    }

    static void AssertSameLevel(Level expected, Level actual)
    {
        Assert.Equal((expected.LevelId, expected.Length), (actual.LevelId, actual.Length));
        Assert.Equal(expected.TopPoints, actual.TopPoints);
        Assert.Equal(expected.BottomPoints, actual.BottomPoints);
        Assert.Equal([expected.Point_25, expected.Point_50, expected.Point_75, expected.LastPoint],
            [actual.Point_25, actual.Point_50, actual.Point_75, actual.LastPoint]);
        Assert.Equal(expected.topMesh.vertices, actual.topMesh.vertices);
        Assert.Equal(expected.bottomMesh.triangles, actual.bottomMesh.triangles);
    }

    // Levels of other lengths and the same length, up and down.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(120, 7)]
    [InlineData(299, 300)]
    public void A_level_built_in_the_record_of_the_last_one_reaches_everything_that_reads_the_level(int from, int to)
    {
        using var game = TestGame.Start(level: from);
        game.RunUntil(LevelState.Ready);
        // Both bots read the old level first, so that they hold something to forget; otherwise the
        // checks below would pass even if they never renewed what they remember.
        var person = new PersonPlayer();
        person.Decide();
        var outline = new AutoPlayer.Outline();
        outline.Use(Flow.curerntLevel);
        outline.At(300, out _, out _);
        var before = Flow.curerntLevel;

        Flow.ChangeLevel(to);
        var level = Flow.curerntLevel;
        var expected = Fresh(to);
        // The same object before and after: the case in which comparing references shows no
        // change.
        Assert.Same(before, level);
        AssertSameLevel(expected, level);
        var generator = CreateLevel.ins!;
        Assert.Same(level.topMesh, generator.topObj!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(level.bottomMesh, generator.bottomObj!.GetComponent<MeshCollider>()!.sharedMesh);

        // The bot's look-ahead, at a sample and between two.
        outline.Use(level);
        foreach (int i in new[] { 20, 61, 150 })
        {
            outline.At(expected.TopPoints[i].Z, out float ceiling, out float floor);
            Assert.Equal(expected.TopPoints[i].Y, ceiling, 3);
            Assert.Equal(expected.BottomPoints[i].Y, floor, 3);
        }
        // The person-like player forgets the strips it saw and takes in the new ones.
        person.Decide();
        // The surfaces lie the generator's whole thickness inside the lines: below the top line
        // and above the bottom one.
        float half = generator.thickness;
        // The two checks agree on points 5 units apart: the 20 units from 40 to 60 are the four
        // points from 13 to 17.
        Assert.Equal(expected.TopPoints[17].Y - half, person.Ceiling(60), 3);
        Assert.Equal(expected.BottomPoints[13].Y + half, person.Floor(40), 3);
        // The solid strips, the markers and the coins.
        float z = expected.TopPoints[40].Z;
        // The ray goes straight up from just above the floor line and sees only the ceiling's
        // layer, so it meets the underside of the top strip.
        Assert.True(Physics.Raycast(new Vector3(0, expected.BottomPoints[40].Y + 1, z), Vector3.UnitY, out var hit, 100, LayerMask.GetMask("Celing")));
        Assert.Equal(expected.TopPoints[40].Y - half, hit.point.Y, 3);
        Assert.Equal(expected.Point_50 + new Vector3(0, -9.4f, 0), generator.goal_50!.transform.position);
        // Lays the coins out for the new level; the nearest must hang 15 units before its quarter
        // point, so places left from the old level fail.
        CoinArrangement.ins!.Arrangement();
        Assert.Equal(expected.Point_25.Z - 15, CoinArrangement.ins.Coins.Min(c => c.z), 3);
    }

    [Fact]
    public void A_kept_level_keeps_its_lines_and_strips_and_the_next_level_gets_a_record_of_its_own()
    {
        using var game = TestGame.Start(level: 4);
        game.Step();
        var kept = Flow.curerntLevel.Keep();
        // Two changes, because the first must turn to a new record and the second must reuse that
        // one, not the kept level.
        Flow.ChangeLevel(5);
        Flow.ChangeLevel(6);
        Assert.NotSame(kept, Flow.curerntLevel);
        AssertSameLevel(Fresh(4), kept);
        AssertSameLevel(Fresh(6), Flow.curerntLevel);
        // The kept meshes are released, yet their arrays were still readable in the comparison
        // above.
        Assert.True(kept.topMesh.isReleased && kept.bottomMesh.isReleased);
        Assert.Same(Flow.curerntLevel.topMesh, CreateLevel.ins!.topObj!.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void Changing_levels_builds_them_and_their_solid_strips_without_garbage()
    {
        using var game = TestGame.Start(level: 299);
        game.Step();
        var generator = CreateLevel.ins!;
        // The first changes size the buffers.
        for (int i = 0; i < 2; i++)
        {
            // Builds 300 and then 299, the two levels the measured loop alternates between, so the
            // buffers have reached the size it needs.
            Flow.curerntLevel = generator.Create(300 - i, Flow.curerntLevel);
            Physics.World.Flush();
        }
        Assert.Equal(0, Allocations.During(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                Flow.curerntLevel = generator.Create(299 + i % 2, Flow.curerntLevel);
                // Flushed inside the measurement, as the solid strips must not allocate either.
                Physics.World.Flush();
            }
        }));
    }
}
