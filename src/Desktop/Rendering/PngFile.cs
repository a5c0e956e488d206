using System.Buffers.Binary;
using System.IO.Compression;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>
/// Writes RGBA pixels as a PNG file, quickly: each row filtered against the one above and deflated at the fastest
/// level. A 540 x 960 frame of the game takes a few milliseconds here and 50 to 70 in raylib's encoder, so a picture
/// saved with F12 costs the player no visible hitch.
/// </summary>
public static class PngFile
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes the pixels (top row first, four bytes a pixel) to the path, replacing any file there, or with
    /// CreateNew only as a new file.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba, FileMode mode = FileMode.Create)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length < width * 4 * height) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        using var file = new FileStream(path, mode, FileAccess.Write, FileShare.None, 1 << 16);
        Write(file, width, height, rgba);
    }

    /// <summary>The pixels as the bytes of a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length < width * 4 * height) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        using var bytes = new MemoryStream();
        Write(bytes, width, height, rgba);
        return bytes.ToArray();
    }

    static void Write(Stream file, int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // 8 bits a channel, red-green-blue-alpha, deflate, per-row filters, no interlacing.
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        Chunk(file, "IHDR"u8, header);

        using var data = new MemoryStream(stride * height / 4 + 1024);
        using (var deflate = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var line = rgba.Slice(y * stride, stride);
                // "Up": each byte less the one above it; the tunnel's broad faces and the panels become runs of zeros.
                row[0] = (byte)(y == 0 ? 0 : 2);
                if (y == 0) line.CopyTo(row.AsSpan(1));
                else
                {
                    var above = rgba.Slice((y - 1) * stride, stride);
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(line[i] - above[i]);
                }
                deflate.Write(row);
            }
        }
        Chunk(file, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        Chunk(file, "IEND"u8, []);
    }

    static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFF, type), body) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        var table = CrcTable;
        foreach (byte b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    // The CRC-32 of the PNG format (polynomial 0xEDB88320, reflected).
    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
