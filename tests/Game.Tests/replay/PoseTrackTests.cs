/*
 * Checks how PoseTrack stores poses and reads them back between their times. The same class works
 * as a ring that overwrites its oldest poses or as a plain track that stops when full, and both
 * kinds are filled through Add and read by index or through Sample. The helpers build poses whose
 * numbers can be worked out by hand, so a mixed-up part or slot shows as a wrong coordinate.
 */
namespace TunnelSwing.Game.Tests.replay;

public class PoseTrackTests
{
    static readonly Quaternion[] Still = Enumerable.Repeat(Quaternion.Identity, PoseTrack.Parts).ToArray();

    /// <summary>
    /// Part i stands i units above the pelvis, so a part's height tells which part it is.
    /// </summary>
    static Vector3[] At(Vector3 pelvis) => Enumerable.Range(0, PoseTrack.Parts).Select(i => pelvis + new Vector3(0, i, 0)).ToArray();

    static void Add(PoseTrack track, float time, Vector3 pelvis, byte flags = 0) =>
        track.Add(time, At(pelvis), Still, pelvis, pelvis + new Vector3(0, 10, 0), flags, pelvis.Z / 100);

    [Theory]
    // capacity, poses added, ring: what is kept (count, first time, last time) and whether any was dropped unkept
    [InlineData(10, 4, true, 4, 0f, 3f, false)]
    [InlineData(10, 10, true, 10, 0f, 9f, false)]
    [InlineData(10, 25, true, 10, 15f, 24f, false)]
    [InlineData(10, 25, false, 10, 0f, 9f, true)]
    public void A_ring_keeps_the_newest_poses_and_a_track_its_first_ones(int capacity, int added, bool ring, int count, float first, float last, bool truncated)
    {
        var track = new PoseTrack(capacity, ring);
        // Time and z are both i, so a pose read from the wrong slot gives itself away. With 25
        // added to 10 places the ring holds 15 to 24, while the track holds 0 to 9 and is marked
        // truncated; filling it exactly is not truncation.
        for (int i = 0; i < added; i++) Add(track, i, new Vector3(0, 0, i));
        Assert.Equal((count, first, last, truncated), (track.Count, track.FirstTime, track.LastTime, track.Truncated));
        // Each pose keeps its own parts however often the ring went round.
        for (int i = 0; i < track.Count; i++)
            Assert.Equal(new Vector3(0, 3, track.TimeAt(i)), track.PositionAt(i, 3));
    }

    [Fact]
    public void Between_two_poses_the_figure_is_between_them_and_turns_the_short_way()
    {
        var track = new PoseTrack(4, ring: false);
        track.Add(0, At(Vector3.Zero), Still, Vector3.Zero, new Vector3(0, 10, 0), PoseFlags.Rope, 0);
        var turned = Enumerable.Repeat(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), PoseTrack.Parts).ToArray();
        // The same turn written with the opposite sign: halfway is still 45 degrees, not the long way round.
        turned[1] = -turned[1];
        track.Add(1, At(new Vector3(2, 4, 6)), turned, new Vector3(2, 4, 6), new Vector3(0, 10, 0), 0, 0.06f);

        var positions = new Vector3[PoseTrack.Parts];
        var rotations = new Quaternion[PoseTrack.Parts];
        Assert.True(track.Sample(0.5f, positions, rotations, out var end, out _, out byte flags));
        Assert.Equal(new Vector3(1, 2, 3), positions[0]);
        Assert.Equal(new Vector3(1, 2 + 2, 3), positions[2]);
        Assert.Equal(new Vector3(1, 2, 3), end);
        var halfway = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // Part 0 has the plain turn and part 1 the negated one; both must come out at 45 degrees,
        // whichever sign the result has.
        foreach (int part in new[] { 0, 1 })
            Assert.True(MathF.Abs(Quaternion.Dot(halfway, rotations[part])) > 0.9999f, $"part {part} turned {rotations[part]}");
        // Half way the rope is as the later pose has it: let go.
        Assert.Equal(0, flags);

        // Times outside the track are held to its ends: -3 gives the first pose with its flags,
        // and 7 gives the last. An empty track has no pose to give, so Sample returns false.
        track.Sample(-3, positions, rotations, out _, out _, out flags);
        Assert.Equal((Vector3.Zero, PoseFlags.Rope), (positions[0], flags));
        track.Sample(7, positions, rotations, out _, out _, out _);
        Assert.Equal(new Vector3(2, 4, 6), positions[0]);
        Assert.False(new PoseTrack(2, ring: true).Sample(0, positions, rotations, out _, out _, out _));
    }

    [Fact]
    public void Adding_to_a_full_ring_and_sampling_it_allocate_nothing()
    {
        var track = new PoseTrack(64, ring: true);
        var positions = At(Vector3.One);
        var rotations = (Quaternion[])Still.Clone();
        var outPositions = new Vector3[PoseTrack.Parts];
        var outRotations = new Quaternion[PoseTrack.Parts];
        // A hundred poses take the ring of 64 past its end, so the measured part below only
        // overwrites.
        for (int i = 0; i < 100; i++) track.Add(i, positions, rotations, Vector3.One, Vector3.One, 0, 0);
        long bytes = Allocations.During(() =>
        {
            for (int i = 100; i < 1100; i++)
            {
                track.Add(i, positions, rotations, Vector3.One, Vector3.One, 0, 0);
                // Half a step between two poses still held, so Sample has to blend: at i = 100 the
                // ring holds 37 to 100 and 89.5 is asked for.
                track.Sample(i - 10.5f, outPositions, outRotations, out _, out _, out _);
            }
        });
        Assert.Equal(0, bytes);
    }
}
