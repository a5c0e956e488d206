namespace TunnelSwing.Desktop.Text;

/// <summary>
/// The game's own fonts, DejaVu Sans and DejaVu Sans Bold (cut down to the characters the interface draws), carried
/// inside this assembly: the text looks the same on every machine, and no system font folder is ever read.
/// </summary>
public static class BundledFonts
{
    /// <summary>The file name the font was made as (release/subset-fonts), also its resource's name.</summary>
    public static string FileName(bool bold) => bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";

    /// <summary>The font file's bytes.</summary>
    public static byte[] Read(bool bold)
    {
        string name = FileName(bold);
        using var stream = typeof(BundledFonts).Assembly.GetManifestResourceStream("TunnelSwing.Fonts." + name)
            ?? throw new InvalidOperationException($"the game was built without its font {name}");
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }
}
