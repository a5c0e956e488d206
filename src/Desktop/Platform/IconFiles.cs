using System.Buffers.Binary;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Desktop.Platform;

/// <summary>
/// The game's icon as the files each system installs: a PNG, a Windows icon (.ico) and a macOS icon (.icns), each
/// picture painted afresh at its own size by the game's art and stored as PNG, as both formats allow.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes a Windows icon carries: the shell picks among them for lists, tiles and the task bar.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The entries of a macOS icon: each type with its size in pixels.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    public static byte[] Png(SpritePainter icon, int size) => PngFile.Encode(size, size, WindowIcon.Paint(icon, size));

    /// <summary>A Windows icon file: a directory of entries, each a PNG picture (256 is written as 0).</summary>
    public static byte[] Ico(SpritePainter icon)
    {
        var pictures = IcoSizes.Select(size => Png(icon, size)).ToArray();
        using var file = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)pictures.Length);
        file.Write(header);
        int offset = 6 + 16 * pictures.Length;
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < pictures.Length; i++)
        {
            entry.Clear();
            entry[0] = (byte)(IcoSizes[i] & 0xFF);
            entry[1] = (byte)(IcoSizes[i] & 0xFF);
            // Colour planes and bits a pixel.
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pictures[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            file.Write(entry);
            offset += pictures[i].Length;
        }
        foreach (var picture in pictures) file.Write(picture);
        return file.ToArray();
    }

    /// <summary>A macOS icon file: "icns" and its length, then each entry's type, length and PNG picture (big-endian).</summary>
    public static byte[] Icns(SpritePainter icon)
    {
        var bySize = IcnsEntries.Select(e => e.Size).Distinct().ToDictionary(size => size, size => Png(icon, size));
        using var file = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + IcnsEntries.Sum(e => 8 + bySize[e.Size].Length));
        file.Write(word);
        foreach (var (type, size) in IcnsEntries)
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + bySize[size].Length);
            file.Write(word);
            file.Write(bySize[size]);
        }
        return file.ToArray();
    }
}
