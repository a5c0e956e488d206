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

    // The eight fields in order after a tag; nothing names a type.
    static ReadOnlySpan<byte> Tag => "TSSD"u8;

    public static byte[] Encode(StorageData d)
    {
        var w = new RecordWriter();
        w.Bytes(Tag);
        w.Int64(d.TimeStamp);
        w.Double(d.Coin);
        w.Int32(d.CleardLevel);
        w.StringList(d.HaveSkins!);
        w.String(d.SelectedSkin);
        w.Bool(d.SoundEnable);
        w.Bool(d.VibrationEnable);
        w.Bool(d.ShowedRate);
        return w.ToArray();
    }

    public static StorageData Decode(ReadOnlySpan<byte> bytes)
    {
        var r = new RecordReader(bytes);
        r.Expect(Tag);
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
}
