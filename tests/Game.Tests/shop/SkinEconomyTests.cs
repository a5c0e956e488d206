namespace TunnelSwing.Game.Tests.shop;

public class SkinEconomyTests
{
    /// <summary>
    /// The same noise worked out in whole numbers and doubles: the hash (34h + 1)h mod 289 exactly, and its
    /// fraction and whole part over 7 as h mod 7 and (h div 7) mod 7.
    /// </summary>
    static double ExactF1(double x, double y)
    {
        long ix = Mod((long)Math.Floor(x), 289), iy = Mod((long)Math.Floor(y), 289);
        double fx = x - Math.Floor(x), fy = y - Math.Floor(y);
        double nearest = double.MaxValue;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                long h = Hash(Hash(ix + i) + iy + j);
                double ox = Mod(h, 7) / 7.0 - 3 / 7.0, oy = Mod(h / 7, 7) / 7.0 - 3 / 7.0;
                double dx = fx - (i + 0.5) + ox, dy = fy - (j + 0.5) + oy;
                nearest = Math.Min(nearest, dx * dx + dy * dy);
            }
        return Math.Sqrt(nearest);

        static long Hash(long v) => Mod((34 * v + 1) * v, 289);
        static long Mod(long v, long m) => ((v % m) + m) % m;
    }

    [Theory]
    [InlineData(0.5, 0.5)]
    [InlineData(0.01, 0.99)]
    [InlineData(-3.25, 17.75)]
    [InlineData(288.9, 0.1)]
    [InlineData(825, 1650)]
    [InlineData(907.5, 3630)]
    public void Cellular_noise_agrees_with_its_whole_number_working(double x, double y) =>
        Assert.Equal(ExactF1(x, y), CellularNoise.F1((float)x, (float)y), 1e-5);

    [Fact]
    public void Cellular_noise_is_the_distance_to_the_nearest_of_a_field_of_points()
    {
        // Across a stretch of the plane: never negative, never farther than a cell and a half, and close to zero
        // somewhere in every few cells.
        float max = 0, min = float.MaxValue;
        for (int i = 0; i < 4000; i++)
        {
            float f = CellularNoise.F1(i * 0.037f, i * 0.011f + 5);
            max = MathF.Max(max, f);
            min = MathF.Min(min, f);
        }
        Assert.InRange(min, 0f, 0.05f);
        Assert.InRange(max, 0.5f, 1.5f);
    }

    /// <summary>The catalogue's first rows: price to two decimals, multiplier, and where the speed's noise is sampled.</summary>
    [Theory]
    [InlineData(1, 0, 1, 0, 0)]
    [InlineData(2, 330, 2, 825, 1650)]
    [InlineData(3, 726, 4, 907.5, 3630)]
    [InlineData(4, 1597.20, 8, 998.25, 7986)]
    [InlineData(5, 3513.84, 16, 1098.08, 17569.20)]
    [InlineData(6, 7730.45, 32, 1207.88, 38652.24)]
    [InlineData(7, 17006.99, 64, 1328.67, 85034.94)]
    [InlineData(8, 37415.38, 128, 1461.54, 187076.88)]
    public void The_first_cards_are_priced_multiplied_and_sped_as_the_table_says(int card, double price, double multiplier,
        double noiseX, double noiseY)
    {
        var e = SkinEconomy.First;
        for (int i = 1; i < card; i++) e.Next();
        // Single-precision rounding leaves the fourth figure after the point to chance on the dearer cards.
        Assert.Equal(price, e.Price, 1e-2 + price * 1e-6);
        Assert.Equal(multiplier, e.Multiplier);
        if (card == 1)
        {
            Assert.Equal(1f, e.Speed);
            return;
        }
        Assert.Equal(noiseX, e.Step * 5, 1e-2);
        Assert.Equal(noiseY, e.Price * 5, 5e-2);
        Assert.Equal(MathF.Max(1, CellularNoise.F1(e.Step * 5, e.Price * 5) + 0.7f), e.Speed);
    }

    [Fact]
    public void From_card_two_the_multiplier_doubles_and_the_price_grows_by_2_2_and_no_speed_is_below_one()
    {
        var e = SkinEconomy.First;
        for (int card = 1; card <= 40; card++)
        {
            Assert.True(e.Speed >= 1, $"card {card}: speed {e.Speed}");
            if (card >= 2)
            {
                Assert.Equal(Math.Pow(2, card - 1), e.Multiplier);
                Assert.Equal(150 * Math.Pow(2.2, card - 1), e.Price, 150 * Math.Pow(2.2, card - 1) * 1e-5);
            }
            e.Next();
        }
    }
}
