using System.Text;

namespace TunnelSwing.Engine.Tests.Platform;

/// <summary>What the store writes it reads back: every character, and every file it accepts, within its size bound.</summary>
public class PreferenceFileTextTests
{
    static FilePreferenceStore Reopened(TempFolder dir, Dictionary<string, string> values)
    {
        var store = new FilePreferenceStore(dir.Path);
        foreach (var (k, v) in values) store.SetString(k, v);
        store.Save();
        return new FilePreferenceStore(dir.Path);
    }

    [Fact]
    public void Every_character_and_whole_saves_come_back_as_they_were_written()
    {
        var cases = new List<Dictionary<string, string>>
        {
            new() { ["save"] = "" },
            new() { ["TunnelSwing.save"] = "AAECAwQF+/8=", ["other"] = "plain text, with \"quotes\" and \\ and <b>&amp;</b> 'it' `x`" },
            new() { ["emoji"] = "a\U0001F600b\U00010000" },
        };
        // Every character of the basic plane (a lone surrogate half is no text), a thousand to a file.
        var chars = new Dictionary<string, string>();
        for (int c = 0; c <= 0xFFFF; c++)
        {
            if (!char.IsSurrogate((char)c)) chars[$"k{c}"] = ((char)c).ToString();
            if (chars.Count == 1000 || c == 0xFFFF) { cases.Add(chars); chars = new(); }
        }
        foreach (var values in cases)
        {
            using var dir = new TempFolder();
            var again = Reopened(dir, values);
            Assert.Empty(again.Warnings);
            foreach (var (k, v) in values) Assert.Equal(v, again.GetString(k));
        }
    }

    [Fact]
    public void Plain_characters_are_written_as_themselves_so_a_foreign_value_keeps_its_size()
    {
        using var dir = new TempFolder();
        // Each of these was once written as a six-byte escape.
        const string plain = "+<>&'`/=éü";
        var again = Reopened(dir, new() { ["foreign"] = plain });
        var text = File.ReadAllText(again.FilePath, Encoding.UTF8);
        Assert.Contains($"\"foreign\": \"{plain}\"", text);
    }

    /// <summary>A file as big as the bound allows, of a character that may or must be escaped: read and kept as it
    /// was when it fits written again, refused at opening, before any play, when it would not.</summary>
    [Theory]
    [InlineData("+", 200_000, true)]
    [InlineData("+", 1_048_000, true)]
    // Raw in the file, escaped in six bytes when written: a sixfold growth.
    [InlineData("\u007F", 170_000, true)]
    [InlineData("\u007F", 175_000, false)]
    // Four bytes raw, two six-byte escapes written.
    [InlineData("\U0001F642", 85_000, true)]
    [InlineData("\U0001F642", 90_000, false)]
    // Escapes that stay escapes, or shrink.
    [InlineData("\\u0001", 174_000, true)]
    [InlineData("\\/", 400_000, true)]
    public void A_file_the_store_accepts_is_one_it_can_write_back_or_it_is_refused_at_opening(string written, int count, bool kept)
    {
        using var dir = new TempFolder();
        var value = new StringBuilder().Insert(0, written, count).ToString();
        var path = dir.File(FilePreferenceStore.FileName);
        File.WriteAllText(path, $"{{\"save\": \"QUJD\", \"foreign\": \"{value}\"}}");
        Assert.True(new FileInfo(path).Length <= FilePreferenceStore.MaxFileBytes);

        var store = new FilePreferenceStore(dir.Path);
        if (!kept)
        {
            Assert.Null(store.GetString("save"));
            Assert.Contains("written again it would be", Assert.Single(store.Warnings));
            Assert.Single(Directory.GetFiles(dir.Path, "prefs.damaged-*.json"));
            return;
        }
        Assert.Empty(store.Warnings);
        var foreign = store.GetString("foreign")!;
        store.SetString("save", "QUJDRA==");
        store.Save();

        var next = new FilePreferenceStore(dir.Path);
        Assert.Empty(next.Warnings);
        Assert.Equal(("QUJDRA==", foreign), (next.GetString("save"), next.GetString("foreign")));
        Assert.True(new FileInfo(path).Length <= FilePreferenceStore.MaxFileBytes);
    }

    [Fact]
    public void Half_a_surrogate_pair_is_refused_when_set_not_when_saved()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        char high = (char)0xD83D, low = (char)0xDE00;
        foreach (var text in new[] { "a" + high, low + "b", $"{low}{high}" })
        {
            Assert.Throws<ArgumentException>(() => store.SetString("k", text));
            Assert.Throws<ArgumentException>(() => store.SetString(text, "v"));
        }
        store.SetString("k", $"{high}{low}");
        store.Save();
        Assert.Equal($"{high}{low}", new FilePreferenceStore(dir.Path).GetString("k"));
    }
}
