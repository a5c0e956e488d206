/*
 * Checks the tunnel generator, where a level number determines the length, the ceiling and floor
 * samples, the milestones and the three noise layers behind the heights. Many tests call Create on
 * a generator without a scene and compare its samples with the layout that StretchAt works out
 * separately. Others call MakeNoise, which sets the layers for a level and so has to come first,
 * and then read the layers or GetHFromNZ. A generator can build several levels in turn but reuses
 * its strip buffers, so strip data must be copied before the next Create.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.level;

public class CreateLevelTests
{
    // The generator's pure parts need no scene; markers and strips are tested with one below.
    static Level Generate(int levelId) => new CreateLevel().Create(levelId);

    /// <summary>
    /// The values index the array of eight counters in the length test, so a new member needs a
    /// larger array there.
    /// </summary>
    enum Stretch { LeadIn, Ramp, Quarter, Half, ThreeQuarter, RunOut, Open, End }

    // Which stretch a sample at z belongs to, straight from the layout of a level of length L.
    static Stretch StretchAt(float z, float L, bool last)
    {
        // The end point lies at z = L and would also pass the run-out test, so it is told apart by
        // its index first.
        if (last) return Stretch.End;
        if (z < 30) return Stretch.LeadIn;
        if (z < 50) return Stretch.Ramp;
        // The bounds are strict: at L = 1000 the gate holds the samples from 230 to 270, nine of
        // them, without 225 and 275. At L = 1746.231 the mark of 436.56 falls between samples and
        // the gate holds 415 to 460, ten of them.
        if (Math.Abs(z - L * 0.25f) < 25) return Stretch.Quarter;
        if (Math.Abs(z - L * 0.5f) < 25) return Stretch.Half;
        if (Math.Abs(z - L * 0.75f) < 25) return Stretch.ThreeQuarter;
        if (z > L - 30) return Stretch.RunOut;
        return Stretch.Open;
    }

    [Theory]
    [InlineData(1, 1000f, 206, 250f, 500f, 750f, 9, 5)]
    [InlineData(100, 1746.231f, 356, 440f, 875f, 1310f, 10, 6)]
    [InlineData(200, 2500f, 506, 625f, 1250f, 1875f, 9, 5)]
    [InlineData(300, 2500f, 506, 625f, 1250f, 1875f, 9, 5)]
    public void Length_point_counts_and_milestones_follow_the_level_number(
        int levelId, float length, int points, float z25, float z50, float z75, int gateSamples, int runOut)
    {
        var level = Generate(levelId);
        Assert.Equal(levelId, level.LevelId);
        // The lengths fit a straight line from 1000 at level 1 to 2500 at level 200, and stay
        // there beyond it: level 100 gives 1000 + 1500 * 99 / 199 = 1746.231.
        Assert.Equal(length, level.Length, 1e-3f);
        // At level 1 the samples run from z = -25 to 995 in steps of 5, which is 205, and the end
        // point at 1000 makes 206.
        Assert.Equal(points, level.TopPoints.Count);
        Assert.Equal(points, level.BottomPoints.Count);
        // A milestone sits on the first sample at or past its mark: at level 100 the quarter mark
        // is 436.56 and the milestone 440.
        Assert.Equal((z25, z50, z75), (level.Point_25.Z, level.Point_50.Z, level.Point_75.Z));
        Assert.Equal(level.Length, level.LastPoint.Z);
        Assert.Equal(level.TopPoints[^1], level.LastPoint);

        var counts = new int[8];
        for (int i = 0; i < points; i++) counts[(int)StretchAt(level.TopPoints[i].Z, level.Length, i == points - 1)]++;
        // The lead-in holds z = -25 to 25, eleven samples, and the ramp 30 to 45, four, whatever
        // the length.
        Assert.Equal(11, counts[(int)Stretch.LeadIn]);
        Assert.Equal(4, counts[(int)Stretch.Ramp]);
        Assert.Equal(gateSamples, counts[(int)Stretch.Quarter]);
        Assert.Equal(gateSamples, counts[(int)Stretch.Half]);
        Assert.Equal(gateSamples, counts[(int)Stretch.ThreeQuarter]);
        Assert.Equal(runOut, counts[(int)Stretch.RunOut]);
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(57)] [InlineData(100)] [InlineData(199)] [InlineData(200)] [InlineData(300)]
    public void Every_sample_has_its_stretchs_opening_and_the_flat_stretches_stay_flat(int levelId)
    {
        var level = Generate(levelId);
        var top = level.TopPoints;
        var bottom = level.BottomPoints;
        float L = level.Length;
        // The flatness check in this loop compares neighbours only within one stretch, since the
        // height may jump on the way into a gate.
        for (int i = 0; i < top.Count; i++)
        {
            var kind = StretchAt(top[i].Z, L, i == top.Count - 1);
            Assert.Equal(0f, top[i].X);
            Assert.Equal(0f, bottom[i].X);
            Assert.Equal(top[i].Z, bottom[i].Z);
            if (i > 0) Assert.True(top[i].Z > top[i - 1].Z);
            else Assert.Equal(-25f, top[i].Z);
            float opening = top[i].Y - bottom[i].Y;
            // Outside the flat stretches the opening narrows evenly from 33 at z = 0 to 33 - 14.2
            // = 18.8 at z = L. Before z = 0 it is a little wider: 33.355 at z = -25 for L = 1000.
            // Gates, run-out and end have 18.8 wherever they lie.
            float expected = kind is Stretch.Quarter or Stretch.Half or Stretch.ThreeQuarter or Stretch.RunOut or Stretch.End
                ? 18.8f
                : 33f - 14.2f * top[i].Z / L;
            Assert.True(MathF.Abs(opening - expected) < 1e-4f, $"level {levelId}, point {i} ({kind}, z {top[i].Z}): opening {opening}, expected {expected}");

            // Gates and the run-out hold the noise coordinate, so they are flat.
            if (i > 0 && kind is not (Stretch.Open or Stretch.Ramp or Stretch.LeadIn) &&
                StretchAt(top[i - 1].Z, L, false) == kind)
                Assert.Equal(top[i - 1].Y, top[i].Y);
        }
        // The run-out and the end point share one height.
        Assert.Equal(top[^2].Y, top[^1].Y);
    }

    [Theory]
    [InlineData(1)] [InlineData(100)] [InlineData(300)]
    public void After_a_gate_the_terrain_resumes_where_the_gate_began(int levelId)
    {
        var level = Generate(levelId);
        var top = level.TopPoints;
        float L = level.Length;
        // The number is how far the gate's ceiling lies below the terrain that resumes behind it:
        // if that terrain is at 10, the quarter gate is at 4, the half gate at 7 and the last at
        // 10.
        foreach (var (gate, lowered) in new[] { (Stretch.Quarter, 6f), (Stretch.Half, 3f), (Stretch.ThreeQuarter, 0f) })
        {
            int first = top.FindIndex(p => StretchAt(p.Z, L, false) == gate);
            int after = top.FindLastIndex(p => StretchAt(p.Z, L, false) == gate) + 1;
            // The open sample after the gate takes its height before advancing, at the gate's noise coordinate.
            Assert.Equal(top[after].Y - lowered, top[first].Y, 1e-4f);
            Assert.Equal(Stretch.Open, StretchAt(top[after].Z, L, false));
        }
    }

    [Theory]
    [InlineData(1)] [InlineData(42)] [InlineData(200)] [InlineData(300)]
    public void The_lead_in_is_flat_at_eight_through_the_first_ramp_sample(int levelId)
    {
        var level = Generate(levelId);
        // Index 11 is z = 11 * 5 - 25 = 30, already in the ramp but still at the lead-in's height;
        // the next sample is the first to leave it.
        for (int i = 0; i <= 11; i++) Assert.Equal(8f, level.TopPoints[i].Y);
        Assert.Equal(30f, level.TopPoints[11].Z);
        Assert.NotEqual(8f, level.TopPoints[12].Y);
    }

    // Reference heights from a separate double-precision evaluation of the same noise and layout.
    [Theory]
    [InlineData(1, 12, 7.225405f)] [InlineData(1, 15, 6.215247f)] [InlineData(1, 40, 1.185170f)]
    [InlineData(1, 56, -3.206395f)] [InlineData(1, 100, -2.281237f)] [InlineData(1, 205, -2.713716f)]
    [InlineData(300, 12, 2.489702f)] [InlineData(300, 15, 4.444249f)] [InlineData(300, 40, 14.157376f)]
    [InlineData(300, 56, 14.209030f)] [InlineData(300, 100, 13.676276f)] [InlineData(300, 505, 2.484899f)]
    public void Ceiling_heights_match_an_independent_evaluation(int levelId, int index, float y) =>
        Assert.Equal(y, Generate(levelId).TopPoints[index].Y, 2e-3f);

    [Theory]
    [InlineData(1)] [InlineData(137)] [InlineData(300)]
    public void The_same_level_number_gives_the_same_tunnel_point_for_point(int levelId)
    {
        var generator = new CreateLevel();
        var a = generator.Create(levelId);
        // The next level's strips are built in these strips' buffers: read them while they are the level's own.
        var aStrip = a.topMesh.GetVertices().ToArray();
        // Building another level in between shows that nothing of it stays behind in the
        // generator; c comes from a new generator, so it has no earlier level at all.
        generator.Create(levelId + 1);
        var b = generator.Create(levelId);
        var c = new CreateLevel().Create(levelId);
        foreach (var other in new[] { b, c })
        {
            Assert.Equal(a.TopPoints, other.TopPoints);
            Assert.Equal(a.BottomPoints, other.BottomPoints);
            Assert.Equal((a.Point_25, a.Point_50, a.Point_75, a.LastPoint), (other.Point_25, other.Point_50, other.Point_75, other.LastPoint));
            Assert.Equal(aStrip, other.topMesh.vertices);
        }
    }

    [Theory]
    [InlineData(1, 0.0625f, 1 / 33.3f, 1 / 10.1f, 3f, 6f, 8f)]
    [InlineData(100, 6.25f, 100 / 33.3f, 100 / 10.1f, 5.487437f, 8.487437f, 12.974874f)]
    [InlineData(200, 12.5f, 200 / 33.3f, 200 / 10.1f, 8f, 11f, 18f)]
    [InlineData(300, 18.75f, 9.009009f, 29.702970f, 8f, 11f, 18f)]
    public void Layer_settings_follow_the_level_and_cap_at_the_last_level(
        int levelId, float seed1, float seed2, float seed3, float height1, float height2, float height3)
    {
        // The seeds grow with the level number, as levelId / 16, / 33.3 and / 10.1, while the
        // heights stop at level 200. Level 300 therefore has its own seeds but level 200's
        // heights. At level 100 the first height is 3 + 5 * 99 / 199 = 5.487437.
        var generator = new CreateLevel();
        generator.MakeNoise(levelId);
        Assert.Equal(seed1, generator.noise1.Seed, 1e-5f);
        Assert.Equal(seed2, generator.noise2.Seed, 1e-5f);
        Assert.Equal(seed3, generator.noise3.Seed, 1e-5f);
        Assert.Equal(height1, generator.noise1.Height, 1e-5f);
        Assert.Equal(height2, generator.noise2.Height, 1e-5f);
        Assert.Equal(height3, generator.noise3.Height, 1e-5f);
        Assert.Equal((0.05f, 0.01f, 0.005f), (generator.noise1.Frequency, generator.noise2.Frequency, generator.noise3.Frequency));
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(150, 1f)]
    [InlineData(300, 1f)]
    [InlineData(300, 10f)]    // amplitudes sum to 370: the clamp must hold the crests and troughs
    [InlineData(7, -25f)]     // negative amplitudes flip the terrain; the clamp still holds
    public void Height_never_leaves_plus_or_minus_25(int levelId, float amplitudeScale)
    {
        var generator = new CreateLevel();
        generator.MakeNoise(levelId);
        // Scaling has to follow MakeNoise, which sets the heights. At level 300 they are 8, 11 and
        // 18, in sum 37, and ten times that is the 370 named above.
        foreach (var layer in new[] { generator.noise1, generator.noise2, generator.noise3 }) layer.Height *= amplitudeScale;
        float min = 0, max = 0;
        for (float nz = 0; nz < 20_000; nz += 2.5f)
        {
            float h = generator.GetHFromNZ(nz);
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        Assert.InRange(min, -25f, 0f);
        Assert.InRange(max, 0f, 25f);
        // With amplitudes this large the terrain must touch both limits exactly, which shows that
        // the clamp was at work and not merely never reached.
        if (MathF.Abs(amplitudeScale) >= 10) Assert.Equal((-25f, 25f), (min, max));
    }

    [Fact]
    public void Height_is_the_sum_of_the_three_layers()
    {
        var generator = new CreateLevel();
        // Level 1 has the small heights 3, 6 and 8, in sum 17, which keeps the total clear of the
        // clamp at 25; a clamped height would not equal the plain sum.
        generator.MakeNoise(1);
        for (float nz = 0; nz < 600; nz += 37.5f)
        {
            float sum = generator.noise1.GetValue(nz) + generator.noise2.GetValue(nz) + generator.noise3.GetValue(nz);
            Assert.Equal(sum, generator.GetHFromNZ(nz));
        }
        // Layer 1 at the noise origin samples the noise at (seed, seed) and scales it by its height.
        Assert.Equal(3f * 0.376539f, generator.noise1.GetValue(0), 1e-5f);
    }

    [Fact]
    public void Defaults_are_the_generators_tuning()
    {
        var generator = new CreateLevel();
        Assert.Equal((0.3f, 0.15f, 5f, 200f, 300f),
            (generator.Width, generator.thickness, generator.Step, generator.LastLevel, generator.LastLevel_ex));
        Assert.NotNull(generator.noise1);
        // The layers must be separate objects, or setting one layer's seed and height would
        // overwrite another's.
        Assert.NotSame(generator.noise1, generator.noise2);
    }
}
