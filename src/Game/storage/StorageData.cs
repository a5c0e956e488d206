namespace TunnelSwing.Game;

/// <summary>Everything the game remembers between launches. The constructor sets nothing; <see cref="Initilize"/>
/// makes a fresh record.</summary>
public sealed class StorageData : IStorageRecord<StorageData>
{
    /// <summary>Seconds on the local clock (see <see cref="StorageManager.GetUnixTime"/>) of the last save.</summary>
    public long TimeStamp;
    public double Coin;
    /// <summary>Highest level cleared; the level to play is one more.</summary>
    public int CleardLevel;
    public List<string> HaveSkins = null!;
    public string SelectedSkin = null!;
    public bool SoundEnable;
    public bool VibrationEnable;
    public bool ShowedRate;

    public void Initilize()
    {
        TimeStamp = StorageManager.GetUnixTime();
        Coin = 0;
        CleardLevel = 0;
        HaveSkins = ["HeroA"];
        SelectedSkin = "HeroA";
        SoundEnable = true;
        VibrationEnable = true;
        ShowedRate = false;
    }

    // The eight fields in order between a tag and a CRC-32 of everything before it; nothing names a type. Records
    // written before the checksum carry another tag and no checksum, and still load.
    static ReadOnlySpan<byte> Tag => "TSSC"u8;
    static ReadOnlySpan<byte> UncheckedTag => "TSSD"u8;

    public static byte[] Encode(StorageData d)
    {
        var w = new RecordWriter();
        w.Bytes(Tag);
        WriteFields(w, d);
        w.Checksum();
        return w.ToArray();
    }

    public static StorageData Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> fields;
        if (bytes.StartsWith(Tag)) fields = RecordReader.Checked(bytes)[Tag.Length..];
        else if (bytes.StartsWith(UncheckedTag)) fields = bytes[UncheckedTag.Length..];
        else throw new StorageFormatException("not a record of this kind");
        var r = new RecordReader(fields);
        var d = new StorageData
        {
            TimeStamp = r.Int64(),
            Coin = r.Double(),
            CleardLevel = r.Int32(),
            HaveSkins = r.StringList()!,
            SelectedSkin = r.String()!,
            SoundEnable = r.Bool(),
            VibrationEnable = r.Bool(),
            ShowedRate = r.Bool(),
        };
        r.End();
        return d;
    }

    /// <summary>The record as written before the checksum; kept so tests can make such saves.</summary>
    internal static byte[] EncodeUnchecked(StorageData d)
    {
        var w = new RecordWriter();
        w.Bytes(UncheckedTag);
        WriteFields(w, d);
        return w.ToArray();
    }

    static void WriteFields(RecordWriter w, StorageData d)
    {
        w.Int64(d.TimeStamp);
        w.Double(d.Coin);
        w.Int32(d.CleardLevel);
        w.StringList(d.HaveSkins!);
        w.String(d.SelectedSkin);
        w.Bool(d.SoundEnable);
        w.Bool(d.VibrationEnable);
        w.Bool(d.ShowedRate);
    }

    /// <summary>The most owned skins a record may hold: many times the catalogue, and a save of them still small.</summary>
    public const int MaxOwnedSkins = 256;

    /// <summary>Why a record that decodes cleanly still holds what no game writes (a missing list or name, a count
    /// past its bound, a value out of range), or null when the game can play it. A cleared level above the last
    /// level is fine: the last level is played again; so is a worn skin the catalogue lacks: the first one is worn.</summary>
    public static string? OutOfRange(StorageData d)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (d.CleardLevel < 0) return string.Format(inv, "a cleared level of {0}", d.CleardLevel);
        if (!double.IsFinite(d.Coin) || d.Coin < 0) return string.Format(inv, "a coin amount of {0}", d.Coin);
        if (d.HaveSkins is null) return "no list of owned skins";
        if (d.HaveSkins.Count > MaxOwnedSkins) return string.Format(inv, "{0} owned skins, more than {1}", d.HaveSkins.Count, MaxOwnedSkins);
        if (d.HaveSkins.Contains(null!)) return "an owned skin with no name";
        if (d.SelectedSkin is null) return "no worn skin";
        return null;
    }
}
