namespace TunnelSwing.Game.Tests.storage;

public class StorageDataTests
{
    static StorageData Record(long stamp, double coin, int level, string?[]? skins, string? selected, bool sound, bool vibration, bool rate) => new()
    {
        TimeStamp = stamp, Coin = coin, CleardLevel = level, HaveSkins = skins?.ToList()!, SelectedSkin = selected!,
        SoundEnable = sound, VibrationEnable = vibration, ShowedRate = rate,
    };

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
        var copy = StorageData.Decode(StorageData.Encode(original));
        Assert.Equal(original.TimeStamp, copy.TimeStamp);
        Assert.Equal(BitConverter.DoubleToInt64Bits(original.Coin), BitConverter.DoubleToInt64Bits(copy.Coin));
        Assert.Equal(original.CleardLevel, copy.CleardLevel);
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

    static byte[] Good => StorageData.Encode(Record(5, 10, 3, ["HeroA", "B"], "B", true, false, true));

    [Fact]
    public void Every_cut_short_record_is_rejected()
    {
        var good = Good;
        for (int n = 0; n < good.Length; n++)
            Assert.Throws<StorageFormatException>(() => StorageData.Decode(good.AsSpan(0, n)));
    }

    // Offsets: tag 0..3, stamp 4..11, coin 12..19, level 20..23, skin count 24..27, first skin length 28..31.
    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            var good = Good;
            byte[] Patched(int at, params byte[] with) { var b = (byte[])good.Clone(); with.CopyTo(b, at); return b; }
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
        Assert.Throws<StorageFormatException>(() => StorageData.Decode(bytes));
    }
}
