using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TunnelSwing.Game;

namespace TunnelSwing.App;

/// <summary>
/// <c>tunnelswing catalogue [--count N] [--json]</c>: the shop's economy, card by card, from the catalogue order
/// alone. Past the shipped skins the formulas go on, with no skin to name.
/// </summary>
public static class CatalogueCommand
{
    /// <summary>The skins the game ships, in shop order.</summary>
    public static int ShippedCount => SkinCatalogue.Looks.Length;

    /// <summary>The last card whose price and multiplier single precision still holds: beyond it they are infinite.</summary>
    public static readonly int MaxCount = CountFinite();

    /// <summary>One card's values as the shop computes them.</summary>
    public readonly record struct Card(int CardId, string? SkinName, float Price, float Coin, float Speed);

    public static Command Create(CliContext context)
    {
        var count = CliOptions.WholeNumber("--count", "N",
            $"how many cards (default {ShippedCount}, the skins the game ships; at most {MaxCount})", 1, MaxCount);
        var json = CliOptions.Flag("--json", "print the cards as a JSON array of objects with CardId, SkinName, Price, Coin and Speed");
        var command = new Command("catalogue", "print the skin shop's economy: each card's price, coin multiplier and speed")
        {
            count, json,
        };
        command.SetAction(result =>
        {
            var cards = Cards(result.GetValue(count) ?? ShippedCount);
            context.Out.WriteLine(result.GetValue(json) ? ToJson(cards) : Table(cards));
            return 0;
        });
        return command;
    }

    /// <summary>The first count cards: the shipped skins' names, then none.</summary>
    public static List<Card> Cards(int count)
    {
        var cards = new List<Card>(count);
        var values = SkinEconomy.First;
        for (int i = 0; i < count; i++)
        {
            string? name = i < ShippedCount ? SkinCatalogue.Looks[i].Name : null;
            cards.Add(new Card(i + 1, name, values.Price, values.Multiplier, values.Speed));
            values.Next();
        }
        return cards;
    }

    /// <summary>The cards as one JSON array; numbers read back to the same single-precision values.</summary>
    public static string ToJson(IReadOnlyList<Card> cards)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var card in cards)
            {
                w.WriteStartObject();
                w.WriteNumber("CardId", card.CardId);
                if (card.SkinName is { } name) w.WriteString("SkinName", name);
                else w.WriteNull("SkinName");
                w.WriteNumber("Price", card.Price);
                w.WriteNumber("Coin", card.Coin);
                w.WriteNumber("Speed", card.Speed);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>One row a card, the values written as its card shows them.</summary>
    public static string Table(IReadOnlyList<Card> cards)
    {
        var rows = new List<string[]>(cards.Count + 1) { new[] { "card", "skin", "price", "coin", "speed" } };
        foreach (var card in cards)
            rows.Add([
                card.CardId.ToString(CultureInfo.InvariantCulture),
                card.SkinName ?? "-",
                ((double)card.Price).ToReadableString(),
                "x" + ((double)card.Coin).ToReadableString(),
                "x" + card.Speed.ToString("f1", CultureInfo.InvariantCulture),
            ]);
        var widths = new int[5];
        foreach (var row in rows)
            for (int c = 0; c < 5; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        var text = new StringBuilder();
        foreach (var row in rows)
        {
            if (text.Length > 0) text.Append('\n');
            // Numbers to the right, the name to the left.
            text.Append(row[0].PadLeft(widths[0])).Append("  ").Append(row[1].PadRight(widths[1]));
            for (int c = 2; c < 5; c++) text.Append("  ").Append(row[c].PadLeft(widths[c]));
        }
        return text.ToString();
    }

    static int CountFinite()
    {
        var values = SkinEconomy.First;
        int n = 0;
        while (float.IsFinite(values.Price) && float.IsFinite(values.Multiplier) && float.IsFinite(values.Speed))
        {
            n++;
            values.Next();
        }
        return n;
    }
}
