using System.Buffers.Binary;
using TunnelSwing.Desktop.Platform;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The icon files the release installs read as Windows and macOS read them, each picture the game's own.</summary>
public sealed class IconFilesTests
{
    /// <summary>The side of a PNG picture, from its header, and whether its pixels are the icon painted at that side.</summary>
    static unsafe (int Side, bool Painted) Picture(ReadOnlySpan<byte> png)
    {
        Assert.True(png.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']), "not a PNG picture");
        var image = LoadImageFromMemory(".png", png.ToArray());
        try
        {
            Assert.Equal(image.Width, image.Height);
            byte[] painted = WindowIcon.Paint(SpriteArt.Icon, image.Width);
            return (image.Width, new Span<byte>(image.Data, painted.Length).SequenceEqual(painted));
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [Fact]
    public void The_windows_icon_is_a_directory_of_the_sizes_the_shell_uses()
    {
        byte[] ico = IconFiles.Ico(SpriteArt.Icon);
        // Reserved, then type 1 (an icon), then the count.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sides = new List<int>();
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            end += length;
            var (side, painted) = Picture(ico.AsSpan(offset, length));
            // A side of 256 is written as 0.
            Assert.Equal(side % 256, entry[0]);
            Assert.Equal(side % 256, entry[1]);
            Assert.True(painted, $"the {side} pixel picture");
            sides.Add(side);
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sides);
    }

    [Fact]
    public void The_macos_icon_carries_each_type_at_its_size()
    {
        // The PNG-holding types and the sides their names stand for.
        var sides = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic10"] = 1024, ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };
        byte[] icns = IconFiles.Icns(SpriteArt.Icon);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<string>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var (side, painted) = Picture(icns.AsSpan(at + 8, length - 8));
            Assert.Equal(sides[type], side);
            Assert.True(painted, $"the {type} picture");
            seen.Add(type);
            at += length;
        }
        Assert.Equal(sides.Keys.Order(), seen.Order());
    }
}
