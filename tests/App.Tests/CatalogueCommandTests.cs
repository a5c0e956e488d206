/*
 * Runs the catalogue command through CliRun and checks its exit code, both output streams and the
 * cards it prints, as JSON and as a table. The expected values come from two sources:
 * SkinCatalogue.Looks gives the names and the default count, and a SkinEconomy stepped beside the
 * output gives the numbers. A few literal values pin the formulas themselves, since a comparison
 * with SkinEconomy alone would follow a change to it.
 */
using System.Text.Json;
using TunnelSwing.Game;

namespace TunnelSwing.App.Tests;

public class CatalogueCommandTests
{
    static CliRun.Result Run(params string[] args) => CliRun.Line(args);

    [Theory]
    [InlineData("--count expects a whole number from 1 to 107, not '0'", "--count", "0")]
    [InlineData("--count expects a whole number from 1 to 107, not '-2'", "--count=-2")]
    [InlineData("--count expects a whole number from 1 to 107, not '1.5'", "--count", "1.5")]
    [InlineData("--count expects a whole number from 1 to 107, not 'lots'", "--count", "lots")]
    // Past this card the prices no longer fit a single-precision number.
    [InlineData("--count expects a whole number from 1 to 107, not '108'", "--count", "108")]
    [InlineData("--count needs a value", "--count")]
    [InlineData("--count is given twice", "--count", "3", "--count", "4")]
    [InlineData("unknown option '--jsn'; did you mean '--json'?", "--jsn")]
    public void A_bad_line_gets_one_line_and_exit_2_and_prints_no_cards(string message, params string[] args)
    {
        var r = Run(["catalogue", .. args]);
        // Exit code 2 with an empty stdout means the line was refused before a card was printed.
        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Out);
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("tunnelswing: " + message, line);
        Assert.EndsWith("(see catalogue --help)", line);
    }

    [Fact]
    public void Json_lists_the_shipped_cards_by_default_with_the_shops_values()
    {
        var r = Run("catalogue", "--json");
        Assert.Equal((0, ""), (r.Code, r.Error));
        using var doc = JsonDocument.Parse(r.Out);
        var cards = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(SkinCatalogue.Looks.Length, cards.Count);
        Assert.All(cards, c => Assert.Equal(["CardId", "SkinName", "Price", "Coin", "Speed"], c.EnumerateObject().Select(p => p.Name)));
        Assert.Equal(SkinCatalogue.Looks.Select(l => l.Name), cards.Select(c => c.GetProperty("SkinName").GetString()));

        // Each number reads back to exactly the single-precision value the shop gives its card.
        var e = SkinEconomy.First;
        // SkinEconomy is a running value, so the cards must be checked in order, with one Next
        // after each: card i + 1 has had i steps.
        for (int i = 0; i < cards.Count; i++)
        {
            Assert.Equal(i + 1, cards[i].GetProperty("CardId").GetInt32());
            Assert.Equal(e.Price, cards[i].GetProperty("Price").GetSingle());
            Assert.Equal(e.Multiplier, cards[i].GetProperty("Coin").GetSingle());
            Assert.Equal(e.Speed, cards[i].GetProperty("Speed").GetSingle());
            e.Next();
        }
        // The second card costs 2 * (150 * 1.1) = 330.
        Assert.Equal(330f, cards[1].GetProperty("Price").GetSingle());
        // The twelfth card has had eleven doublings from 1, so 2^11 = 2048.
        Assert.Equal(2048f, cards[11].GetProperty("Coin").GetSingle());
    }

    [Fact]
    public void Past_the_shipped_skins_the_formulas_go_on_with_no_name_up_to_the_last_card_that_fits()
    {
        var r = Run("catalogue", "--count=107", "--json");
        Assert.Equal((0, ""), (r.Code, r.Error));
        using var doc = JsonDocument.Parse(r.Out);
        var cards = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(107, cards.Count);
        int shipped = SkinCatalogue.Looks.Length;
        Assert.All(cards.Skip(shipped), c => Assert.Equal(JsonValueKind.Null, c.GetProperty("SkinName").ValueKind));
        // The first card past the shipped ones sits at index shipped and has had that many
        // doublings.
        Assert.Equal(Math.Pow(2, shipped), cards[shipped].GetProperty("Coin").GetDouble());
        // After i steps the price is 2^i * 150 * 1.1^i, or 150 * 2.2^i. At i = 106 that is about
        // 2.97e38, still below the single-precision limit of about 3.4e38, and one more step would
        // overflow. The tolerance is relative, one part in ten thousand, because the step gathers
        // rounding over 106 multiplications.
        Assert.Equal(150 * Math.Pow(2.2, 106), cards[106].GetProperty("Price").GetDouble(), 150 * Math.Pow(2.2, 106) * 1e-4);
    }

    [Fact]
    public void The_table_shows_prices_and_multipliers_as_the_cards_do()
    {
        var r = Run("catalogue");
        Assert.Equal((0, ""), (r.Code, r.Error));
        var lines = r.Out.TrimEnd('\n').Split('\n');
        Assert.Equal(1 + SkinCatalogue.Looks.Length, lines.Length);
        Assert.Equal(["card", "skin", "price", "coin", "speed"], lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["2", "Gentleman", "330", "x2", "x1.4"], lines[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["12", "Bunny", "876.48K", "x2.05K", "x1.3"], lines[12].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Columns line up: every row is as wide as the header.
        Assert.All(lines, l => Assert.Equal(lines[0].Length, l.Length));

        // Card 15 lies past the shipped skins, so its name column holds a dash. Its multiplier is
        // 2^14 = 16384, shown as x16.38K.
        var past = Run("catalogue", "--count", "15").Out.TrimEnd('\n').Split('\n');
        Assert.Equal(["15", "-", "9.33M", "x16.38K", "x1.0"], past[15].Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Help_names_the_command_and_its_options()
    {
        Assert.Contains("catalogue", Run("--help").Out);
        var r = Run("catalogue", "--help");
        Assert.Equal((0, ""), (r.Code, r.Error));
        Assert.Contains("tunnelswing catalogue [options]", r.Out);
        Assert.Contains("--count <N>", r.Out);
        Assert.Contains("--json", r.Out);
    }
}
