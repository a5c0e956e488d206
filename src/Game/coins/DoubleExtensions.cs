using System.Globalization;

namespace TunnelSwing.Game;

/// <summary>
/// Short texts for amounts of coins: plain numbers below 999.5, then a mantissa with two decimals and the suffix of
/// its power of one thousand (1.23K, 45.00M, 7.77T, then a..z, aa..ko). Always in the invariant number format, so
/// the mantissa written in scientific form reads back whatever the machine's locale.
/// </summary>
public static class DoubleExtensions
{
    /// <summary>The coin glyph labels put straight behind an amount: picture 0 of their sprite sheet.</summary>
    public const string CoinGlyph = "<sprite=0>";

    /// <summary>Shown for an amount past the largest double.</summary>
    public const string InfinityText = "Infinity";
    /// <summary>Shown for an amount that is not a number.</summary>
    public const string NotANumberText = "?";

    /// <summary>The smallest amount that rounds to 1000 at three significant digits.</summary>
    const double RoundsToAThousand = 999.5;
    const string OneThousandText = "1.00K";

    static readonly CultureInfo Format = CultureInfo.InvariantCulture;

    static string[]? _suffixes;

    /// <summary>The readable text of an amount; zero and negative amounts read "0".</summary>
    public static string ToReadableString(this double d)
    {
        if (double.IsNaN(d)) return NotANumberText;
        if (d <= 0) return "0";
        if (double.IsPositiveInfinity(d)) return InfinityText;
        if (d < RoundsToAThousand) return d.ToString("G3", Format);
        // Three significant digits would write these as "1E+03": they read as the thousand they round to.
        if (d <= 1000) return OneThousandText;

        // "1.2345E004": five significant digits, then three exponent digits (3 to 308 above 1000).
        Span<char> scientific = stackalloc char[16];
        d.TryFormat(scientific, out _, "0.0000E000", Format);
        float m = float.Parse(scientific[..6], NumberStyles.Float, Format);
        int e = int.Parse(scientific.Slice(7, 3), NumberStyles.Integer, Format);
        for (int i = 0; i < e % 3; i++) m *= 10;
        return m.ToString("###.00", Format) + LevelToSuffix(e / 3);
    }

    /// <summary>The suffix of a power of one thousand, 0 to 307 ("" for 0, "K" for 1, "ko" for 307).</summary>
    public static string LevelToSuffix(int level) => (_suffixes ??= BuildSuffixes())[level];

    static string[] BuildSuffixes()
    {
        var list = new List<string>(709) { "", "K", "M", "B", "T", "P", "E" };
        const string alphabet = " abcdefghijklmnopqrstuvwxyz";
        // A blank first letter gives the single letters; the blank is never a second letter.
        for (int i = 0; i < alphabet.Length; i++)
            for (int j = 1; j < alphabet.Length; j++)
                list.Add(new string([alphabet[i], alphabet[j]]).Trim());
        return list.GetRange(0, 308).ToArray();
    }
}
