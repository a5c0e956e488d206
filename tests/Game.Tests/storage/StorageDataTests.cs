/*
 * Checks that a saved record survives encoding and decoding exactly, and that damaged bytes are
 * refused with StorageFormatException instead of loading as a wrong record. Two layouts go through
 * the same Decode: Encode writes a checksum, EncodeUnchecked the older form without one. Round
 * trips cover both; the byte-patching cases use the older form, where only the field checks can
 * object, while the character and name damage tests use the checksummed one.
 */
namespace TunnelSwing.Game.Tests.storage;

public class StorageDataTests
{
    /// <summary>
    /// A null skin list or selected skin is passed on as null despite the "!", so that cases can
    /// cover records with those fields unset.
    /// </summary>
    static StorageData Record(long stamp, double coin, int level, string?[]? skins, string? selected, bool sound, bool vibration, bool rate) => new()
    {
        TimeStamp = stamp, Coin = coin, CleardLevel = level, HaveSkins = skins?.ToList()!, SelectedSkin = selected!,
        SoundEnable = sound, VibrationEnable = vibration, ShowedRate = rate,
    };

    /// <summary>
    /// Extremes for each kind of field: the ends of the integer ranges, negative zero, NaN and
    /// infinity, null against empty, a null inside the list, text beyond ASCII, and a list of 500
    /// names.
    /// </summary>
    public static TheoryData<StorageData> Records => new()
    {
        Record(1_767_268_800, 0, 0, ["HeroA"], "HeroA", true, true, false),
        Record(long.MinValue, -0.0, int.MinValue, [], "", false, false, true),
        Record(long.MaxValue, 1.2345678901234567e300, int.MaxValue, ["HeroA", "Ninja", "Ünïcødé 🙂", ""], "Ninja", true, false, true),
        Record(42, double.NaN, 300, null, null, false, true, false),
        Record(7, double.PositiveInfinity, 1, ["A", null, "B"], "B", true, true, true),
        Record(7, double.Epsilon, 2, Enumerable.Range(0, 500).Select(i => "Skin" + i).ToArray(), "Skin499", false, false, false),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void All_eight_fields_come_back_exactly(StorageData original)
    {
        foreach (var copy in new[] { StorageData.Decode(StorageData.Encode(original)), StorageData.Decode(StorageData.EncodeUnchecked(original)) })
            AssertSame(original, copy);
    }

    static void AssertSame(StorageData original, StorageData copy)
    {
        Assert.Equal(original.TimeStamp, copy.TimeStamp);
        // Compared as bits because -0.0 equals 0.0 as a number, so a lost sign would otherwise go
        // unnoticed.
        Assert.Equal(BitConverter.DoubleToInt64Bits(original.Coin), BitConverter.DoubleToInt64Bits(copy.Coin));
        Assert.Equal(original.CleardLevel, copy.CleardLevel);
        // Compares the elements in order and tells a null list from an empty one, so the encoding
        // has to keep the two apart.
        Assert.Equal(original.HaveSkins, copy.HaveSkins);
        Assert.Equal(original.SelectedSkin, copy.SelectedSkin);
        Assert.Equal((original.SoundEnable, original.VibrationEnable, original.ShowedRate),
            (copy.SoundEnable, copy.VibrationEnable, copy.ShowedRate));
    }

    [Fact]
    public void The_constructor_sets_nothing()
    {
        var d = new StorageData();
        Assert.Equal((0L, 0.0, 0, false, false, false), (d.TimeStamp, d.Coin, d.CleardLevel, d.SoundEnable, d.VibrationEnable, d.ShowedRate));
        Assert.Null(d.HaveSkins);
        Assert.Null(d.SelectedSkin);
    }

    // The layout written before records carried a checksum: there the field checks are all that stands.
    static byte[] Good => StorageData.EncodeUnchecked(Record(5, 10, 3, ["HeroA", "B"], "B", true, false, true));

    [Fact]
    public void Every_cut_short_record_is_rejected()
    {
        // Tries each length from zero to one byte short of the whole. For the checksummed record
        // this also means that no cut may leave something that passes for the older layout.
        foreach (var good in new[] { Good, StorageData.Encode(Record(5, 10, 3, ["HeroA", "B"], "B", true, false, true)) })
            for (int n = 0; n < good.Length; n++)
                Assert.Throws<StorageFormatException>(() => StorageData.Decode(good.AsSpan(0, n)));
    }

    /// <summary>
    /// The bytes are a fixed sample, not the output of EncodeUnchecked, so a change made to the
    /// encoder and decoder alike still fails here. Keep the sample as it is: it stands for saves
    /// players already have.
    /// </summary>
    [Fact]
    public void A_record_saved_before_the_checksum_still_loads()
    {
        // Written by the game before records carried a checksum: 1234.5 coins, level 41, two skins, the second worn.
        var old = StorageData.Decode(Convert.FromBase64String("VFNTRMBhVmkAAAAAAAAAAABKk0ApAAAAAgAAAAUAAABIZXJvQQUAAABOaW5qYQUAAABOaW5qYQEAAQ=="));
        Assert.Equal((1_767_268_800L, 1234.5, 41, "Ninja"), (old.TimeStamp, old.Coin, old.CleardLevel, old.SelectedSkin));
        Assert.Equal(["HeroA", "Ninja"], old.HaveSkins);
        Assert.Equal((true, false, true), (old.SoundEnable, old.VibrationEnable, old.ShowedRate));
    }

    [Fact]
    public void Any_one_character_of_damage_to_a_saved_entry_is_found_even_when_the_damage_still_decodes()
    {
        var good = StorageData.Encode(Record(1_767_268_800, 250, 12, ["HeroA", "Ninja"], "Ninja", true, true, false));
        var text = Convert.ToBase64String(good);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        int decodable = 0;
        for (int i = 0; i < text.Length; i++)
            foreach (char c in alphabet)
            {
                if (c == text[i]) continue;
                var damaged = text[..i] + c + text[(i + 1)..];
                // Base64 yields three bytes for four characters, so one byte per character is
                // ample and a false result below means invalid text, not a short buffer.
                var bytes = new byte[damaged.Length];
                // The unused low bits before the padding change nothing in the record.
                if (!Convert.TryFromBase64String(damaged, bytes, out int n) || bytes.AsSpan(0, n).SequenceEqual(good)) continue;
                decodable++;
                Assert.Throws<StorageFormatException>(() => StorageData.Decode(bytes.AsSpan(0, n)));
            }
        // Guards against an empty success: if nearly all damaged texts were skipped as
        // undecodable, the loop would prove nothing.
        Assert.True(decodable > 1000, $"only {decodable} damaged entries still decoded");
    }

    [Fact]
    public void The_owned_skin_damaged_into_another_name_is_found()
    {
        var good = StorageData.Encode(Record(7, 0, 0, ["HeroA"], "HeroA", true, true, false));
        // "HeroA" as the first skin starts 32 bytes in; the damage seen in the field made it "\0eroA".
        Assert.Equal("HeroA"u8.ToArray(), good[32..37]);
        // A zero byte is valid UTF-8 and the length stays five, so the field checks have nothing
        // to object to; it takes the checksum to notice.
        good[32] = 0;
        Assert.Throws<StorageFormatException>(() => StorageData.Decode(good));
    }

    // Offsets: tag 0..3, stamp 4..11, coin 12..19, level 20..23, skin count 24..27, first skin length 28..31.
    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            // The layout without a checksum is needed here: with one, a patch could be refused for
            // its checksum alone and the field check it aims at would go untested.
            var good = Good;
            // Patches a copy, so each case carries only its own damage.
            byte[] Patched(int at, params byte[] with) { var b = (byte[])good.Clone(); with.CopyTo(b, at); return b; }
            // Numbers are stored low byte first: FE FF FF FF is -2, FF FF FF 7F is 2,147,483,647
            // and FD FF FF FF is -3. In the UTF-8 case C3 opens a two-byte character, but 28
            // cannot continue one.
            return new()
            {
                { "a byte after the record", [.. good, 0] },
                { "another record kind", Patched(0, (byte)'X') },
                { "a flag that is neither 0 nor 1", Patched(good.Length - 1, 2) },
                { "a negative list count", Patched(24, 0xFE, 0xFF, 0xFF, 0xFF) },
                { "an absurd list count", Patched(24, 0xFF, 0xFF, 0xFF, 0x7F) },
                { "a count larger than the bytes left", Patched(24, 100, 0, 0, 0) },
                { "a text longer than the record", Patched(28, 200, 0, 0, 0) },
                { "a text length below -1", Patched(28, 0xFD, 0xFF, 0xFF, 0xFF) },
                { "a text that is not UTF-8", Patched(32, 0xC3, 0x28) },
                { "nothing at all", [] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Anything_but_a_record_is_rejected(string what, byte[] bytes)
    {
        _ = what;
        // Throws accepts this exact exception type only, so an index or memory error escaping from
        // the decoder fails the test.
        Assert.Throws<StorageFormatException>(() => StorageData.Decode(bytes));
    }
}
