namespace TunnelSwing.Game.Tests.level;

public class SimplexNoiseTests
{
    // Worked by hand from the formulation (skew F = 0.366025, unskew G = 0.211325, 1/41 = 0.0243902):
    //
    // (0.0625, 0.0625), the first sample of level 1's short layer:
    //   skewed cell: floor(0.0625 + 0.125 F) = 0 on both axes; x0 = (0.0625, 0.0625); x0.x > x0.y is false,
    //   so the middle corner is (0, 1). Corner 1 = (0.273825, -0.726175), r^2 = 0.602; corner 2 =
    //   (-0.514850, -0.514850), r^2 = 0.530: both beyond 0.5, so only corner 0 counts.
    //   hash: permute(permute(0) + 0) = 0; x = 2 fract(0) - 1 = -1, h = |x| - 0.5 = 0.5, a0 = x - floor(x + 0.5) = 0.
    //   m = (0.5 - 0.0078125)^4 = 0.0586844; normalisation 1.792843 - 0.853735 * (0 + 0.25) = 1.579409;
    //   gradient . offset = 0 * 0.0625 + 0.5 * 0.0625 = 0.03125.
    //   130 * 0.0586844 * 1.579409 * 0.03125 = 0.376539
    //
    // (1.5, 0.5): two corners count.
    //   skewed cell: floor(1.5 + 0.732051) = 2, floor(0.5 + 0.732051) = 1; unskew (2 + 1) G = 0.633975;
    //   x0 = (1.5 - 2 + 0.633975, 0.5 - 1 + 0.633975) = (0.133975, 0.133975); middle corner (0, 1).
    //   corner 1 = (0.345299, -0.654701), r^2 = 0.548 > 0.5, drops out;
    //   corner 2 = x0 - 1 + 2G = (-0.443376, -0.443376), r^2 = 0.393164.
    //   hashes: permute(1) = 35, permute(2) = 138; corner 0: permute(35 + 2) = 1259 * 37 mod 289 = 54;
    //   corner 2: permute(138 + 3) = 4795 * 141 mod 289 = 124.
    //   corner 0: x = 2 fract(54/41) - 1 = -0.365854, h = -0.134146, a0 = -0.365854;
    //     m = (0.5 - 0.035898)^4 = 0.0463930; norm = 1.792843 - 0.853735 * 0.151843 = 1.663208;
    //     dot = -0.365854 * 0.133975 - 0.134146 * 0.133975 = -0.066987; contribution -0.00516882.
    //   corner 2: x = 2 fract(124/41) - 1 = -0.951220, h = 0.451220, a0 = 0.048780;
    //     m = (0.5 - 0.393164)^4 = 0.000130278; norm = 1.616992; dot = -0.221688; contribution -0.0000467004.
    //   130 * (-0.00516882 - 0.0000467004) = -0.678018
    //
    // (0.25, 0): corner 0's gradient (0, 0.5) is perpendicular to its offset, so only the far corners count.
    //   cell (0, 0), x0 = (0.25, 0), middle corner (1, 0); hashes 0, permute(0 + 1) = 35, permute(35 + 1) = 172.
    //   corner 1 (-0.538675, 0.211325): m = 0.000744276, grad (-0.292683, 0.207317), norm 1.683015, dot 0.201472;
    //   corner 2 (-0.327350, -0.577350): m = 0.0000125405, grad (0.390244, 0.109756), norm 1.652543, dot -0.191114.
    //   130 * (0.000252370 - 0.00000396060) = 0.0322932
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.0625f, 0.0625f, 0.376539f)]
    [InlineData(1.5f, 0.5f, -0.678018f)]
    [InlineData(0.25f, 0f, 0.0322932f)]
    public void Values_worked_by_hand_from_the_formulation(float x, float y, float expected) =>
        Assert.Equal(expected, SimplexNoise.Sample(x, y), 5e-6f);

    [Fact]
    public void Stays_within_minus_one_and_one_and_uses_most_of_the_range()
    {
        var random = new Random(7);
        float min = 0, max = 0;
        for (int i = 0; i < 200_000; i++)
        {
            float v = SimplexNoise.Sample((float)(random.NextDouble() * 600 - 300), (float)(random.NextDouble() * 600 - 300));
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.InRange(min, -1f, -0.8f);
        Assert.InRange(max, 0.8f, 1f);
    }

    [Fact]
    public void Is_continuous_across_cell_edges_and_the_diagonal_split()
    {
        // Small steps along lines that cross the lattice edges, the cell diagonals and the 289 wrap.
        const float step = 1e-4f;
        float worst = 0;
        foreach (var (ox, oy, dx, dy) in new[] { (0.03f, 0.01f, 1f, 0f), (-3.1f, 2.2f, 0.6f, 0.8f), (287.5f, 288.9f, 0.7f, -0.7f), (5f, 5f, 0f, 1f) })
        {
            float prev = SimplexNoise.Sample(ox, oy);
            for (int i = 1; i <= 60_000; i++)
            {
                float v = SimplexNoise.Sample(ox + dx * step * i, oy + dy * step * i);
                worst = MathF.Max(worst, MathF.Abs(v - prev));
                prev = v;
            }
        }
        // The noise's slope stays below about 6 per unit, so a step of 1e-4 changes it by well under 1e-3;
        // a jump where a corner enters or leaves would be far larger.
        Assert.True(worst < 1e-3f, $"largest change over one step: {worst}");
    }

    [Theory]
    // The level's three layers' rows, a row across cell edges and the 289 wrap, a short row (the last few one by one).
    [InlineData(0.0625f, 0.05f, 507)]
    [InlineData(-37.3f, 0.01f, 1001)]
    [InlineData(286.9f, 0.005f, 803)]
    [InlineData(1.5f, 0.7f, 7)]
    public void A_row_sampled_together_gives_each_value_as_sampling_it_alone_does_to_the_bit(float y, float frequency, int count)
    {
        var xs = Enumerable.Range(0, count).Select(k => y + frequency * (5f * k)).ToArray();
        var row = new float[count];
        SimplexNoise.Sample(xs, y, row);
        for (int k = 0; k < count; k++)
            Assert.True(BitConverter.SingleToInt32Bits(SimplexNoise.Sample(xs[k], y)) == BitConverter.SingleToInt32Bits(row[k]),
                $"x = {xs[k]}: alone {SimplexNoise.Sample(xs[k], y)}, in the row {row[k]}");
    }
}
