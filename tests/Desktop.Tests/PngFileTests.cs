/*
 * Sends pixels through PngFile.Write and back through raylib's LoadImage, then compares them with
 * the input. The arrays hold four bytes per pixel, row by row, on both sides. Failed writes are
 * checked separately: they must throw and leave no file.
 */
using TunnelSwing.Desktop.Rendering;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>Pictures written by the game's encoder read back, pixel for pixel, with raylib's own PNG decoder.</summary>
public sealed unsafe class PngFileTests
{
    static byte[] ReadBack(string path, out int width, out int height)
    {
        var image = LoadImage(path);
        try
        {
            Assert.True(image.Data != null, $"raylib could not read {path}");
            // The format has to be settled first, because the span below counts four bytes per
            // pixel.
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedR8G8B8A8, image.Format);
            width = image.Width;
            height = image.Height;
            // ToArray copies the pixels out before the finally block frees raylib's memory.
            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(540, 960)]
    public void Every_pixel_reads_back_as_written(int width, int height)
    {
        // Noise, flat runs and every byte value: what the row filter and the deflate both have to carry.
        var rgba = new byte[width * height * 4];
        var random = new Random(width * 31 + height);
        // Every 11th byte is random; the others are row * 5 + channel * 60, cut to a byte. At
        // width 7, i = 30 is row 1, channel 2: 5 + 120 = 125.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 11 == 0 ? random.Next(256) : i / (width * 4) * 5 + i % 4 * 60);
        string path = Path.Combine(Path.GetTempPath(), $"tunnelswing-png-{Guid.NewGuid():N}.png");
        try
        {
            PngFile.Write(path, width, height, rgba);
            var back = ReadBack(path, out int w, out int h);
            Assert.Equal((width, height), (w, h));
            Assert.Equal(rgba, back);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_an_error_and_leaves_nothing_behind()
    {
        string dir = Directory.CreateTempSubdirectory("tunnelswing-png-").FullName;
        try
        {
            Assert.ThrowsAny<IOException>(() => PngFile.Write(Path.Combine(dir, "missing", "x.png"), 2, 2, new byte[16]));
            // A 2 x 2 picture needs 16 bytes, so 15 is one short; the folder must still be empty
            // after this refusal.
            Assert.Throws<ArgumentException>(() => PngFile.Write(Path.Combine(dir, "short.png"), 2, 2, new byte[15]));
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
