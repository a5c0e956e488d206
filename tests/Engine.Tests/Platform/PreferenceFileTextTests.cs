using System.Text.Json;

namespace TunnelSwing.Engine.Tests.Platform;

public class PreferenceFileTextTests
{
    /// <summary>What the standard JSON writer makes of the same values, indented, with the file's closing newline.</summary>
    static byte[] Standard(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    [Fact]
    public void The_file_is_byte_for_byte_what_the_standard_writer_makes_of_every_character_and_of_whole_saves()
    {
        var cases = new List<Dictionary<string, string>>
        {
            new(),
            new() { ["save"] = "" },
            new() { ["TunnelSwing.save"] = "AAECAwQF+/8=", ["other"] = "plain text, with \"quotes\" and \\ and <b>&amp;</b> 'it' `x`" },
        };
        // Every character of the basic plane on its own (a lone surrogate half is no text the standard writer takes).
        for (int c = 0; c <= 0xFFFF; c++)
            if (!char.IsSurrogate((char)c)) cases.Add(new() { [$"k{c}"] = ((char)c).ToString() });
        // Characters beyond it, written as surrogate pairs, and mixed text.
        cases.Add(new() { ["emoji"] = "a\U0001F600b\U00010000" });
        var random = new Random(5);
        for (int n = 0; n < 200; n++)
        {
            var chars = new char[random.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)random.Next(0, 0xD800);
            cases.Add(new() { ["a"] = new string(chars), ["b"] = new string(chars, 0, chars.Length / 2) });
        }
        foreach (var values in cases)
        {
            byte[] expected = Standard(values), actual = FilePreferenceStore.Serialize(values);
            Assert.True(expected.AsSpan().SequenceEqual(actual),
                $"{System.Text.Encoding.UTF8.GetString(expected)} written as {System.Text.Encoding.UTF8.GetString(actual)}");
        }
    }
}
