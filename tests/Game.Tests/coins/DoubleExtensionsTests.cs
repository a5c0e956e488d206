/*
 * Checks how amounts of coins become short text: plain digits below a thousand, then two decimals
 * and a suffix that moves on with each power of a thousand. The amounts go through
 * ToReadableString under two cultures, so text that follows the machine's locale fails. The suffix
 * table is also read directly through LevelToSuffix, at its ends and just beyond them.
 */
using System.Globalization;

namespace TunnelSwing.Game.Tests.coins;

public class DoubleExtensionsTests
{
    /// <summary>A locale that writes 1.234,5: a comma as the decimal mark and a point between thousands.</summary>
    static CultureInfo CommaCulture()
    {
        // InvariantCulture itself is read-only; its clone can be written to.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        return culture;
    }

    /// <summary>
    /// The finally puts the culture back even when formatting throws; otherwise the comma locale
    /// would leak into whatever runs next in this context.
    /// </summary>
    static string UnderCulture(CultureInfo culture, double amount)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { return amount.ToReadableString(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "0")]
    [InlineData(7, "7")]
    [InlineData(12.5, "12.5")]
    [InlineData(999, "999")]
    [InlineData(999.4, "999")]
    [InlineData(999.49, "999")]
    // What rounds to a thousand reads as one, never in scientific form.
    [InlineData(999.5, "1.00K")]
    [InlineData(999.6, "1.00K")]
    [InlineData(1000, "1.00K")]
    [InlineData(1000.5, "1.00K")]
    [InlineData(1234, "1.23K")]
    [InlineData(12340, "12.34K")]
    [InlineData(123456, "123.46K")]
    [InlineData(999990, "999.99K")]
    [InlineData(1500000, "1.50M")]
    [InlineData(2.5e9, "2.50B")]
    [InlineData(7.77e12, "7.77T")]
    [InlineData(1e15, "1.00P")]
    [InlineData(1e18, "1.00E")]
    [InlineData(1e21, "1.00a")]
    [InlineData(1.234e22, "12.34a")]
    [InlineData(1e96, "1.00z")]
    [InlineData(1e99, "1.00aa")]
    [InlineData(1e100, "10.00aa")]
    [InlineData(double.MaxValue, "179.77cr")]
    // Rounding across a suffix happens in the scientific step.
    [InlineData(999996, "1.00M")]
    [InlineData(0.5, "0.5")]
    [InlineData(0.00005, "5E-05")]
    [InlineData(double.NegativeInfinity, "0")]
    [InlineData(double.PositiveInfinity, DoubleExtensions.InfinityText)]
    [InlineData(double.NaN, DoubleExtensions.NotANumberText)]
    public void Amounts_read_as_players_expect_whatever_the_locale(double amount, string text)
    {
        Assert.Equal(text, UnderCulture(CultureInfo.InvariantCulture, amount));
        // 1234 must read 1.23K here too, where the culture itself would write 1,23.
        Assert.Equal(text, UnderCulture(CommaCulture(), amount));
    }

    [Fact]
    public void Each_power_of_a_thousand_takes_the_next_suffix()
    {
        // Index i holds the suffix of 1000^(i + 1): i = 0 gives 1500 as 1.50K, i = 6 gives 1.5e21
        // as 1.50a.
        string[] expected = ["K", "M", "B", "T", "P", "E", "a", "b"];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal("1.50" + expected[i], (1.5 * Math.Pow(1000, i + 1)).ToReadableString());
    }

    /// <summary>
    /// From level 7 the suffixes count in letters: 7 to 32 are a to z, 33 is aa, and each first
    /// letter then spans 26 levels, so 33 + 26 = 59 is ba.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "K")]
    [InlineData(6, "E")]
    [InlineData(7, "a")]
    [InlineData(32, "z")]
    [InlineData(33, "aa")]
    [InlineData(58, "az")]
    [InlineData(59, "ba")]
    [InlineData(102, "cr")]
    [InlineData(307, "ko")]
    public void The_suffix_table_runs_from_nothing_to_ko(int level, string suffix) =>
        Assert.Equal(suffix, DoubleExtensions.LevelToSuffix(level));

    [Theory]
    [InlineData(-1)]
    [InlineData(308)]
    public void The_suffix_table_holds_exactly_308_entries(int outside) =>
        Assert.Throws<IndexOutOfRangeException>(() => DoubleExtensions.LevelToSuffix(outside));
}
