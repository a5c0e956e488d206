/*
 * Turns typed values into a flat run of bytes and back. No field names or types are stored, so
 * values must be read in exactly the order they were written. RecordWriter appends to a growing
 * buffer, and Checksum goes last because it covers only what is already there. On the way back,
 * Checked verifies and strips that trailer, RecordReader consumes the body front to back through
 * Take, and End confirms that nothing is left. The writer applies the reader's size limits, so an
 * oversized value fails on saving rather than on loading.
 */
using System.Buffers.Binary;
using System.Text;

namespace TunnelSwing.Game;

/// <summary>Little-endian writer of fixed-size values and length-prefixed strings and lists; -1 marks a missing one.</summary>
sealed class RecordWriter
{
    readonly MemoryStream _buffer = new(64);

    /// <summary>
    /// Writes raw bytes with no length before them, so the reading side must know their size, as
    /// with a fixed tag.
    /// </summary>
    public void Bytes(ReadOnlySpan<byte> b) => _buffer.Write(b);

    public void Int32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        _buffer.Write(b);
    }

    public void Int64(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        _buffer.Write(b);
    }

    /// <summary>
    /// Stores the exact bit pattern, so NaN and infinities survive the round trip; range checks are
    /// left to the caller.
    /// </summary>
    public void Double(double v) => Int64(BitConverter.DoubleToInt64Bits(v));

    public void Bool(bool v) => _buffer.WriteByte(v ? (byte)1 : (byte)0);

    public void String(string? s)
    {
        if (s is null) { Int32(-1); return; }
        var bytes = Encoding.UTF8.GetBytes(s);
        // The limit counts UTF-8 bytes, not characters: 400 three-byte characters make 1200 and
        // are refused, before the length is written.
        if (bytes.Length > RecordReader.MaxStringBytes) throw new ArgumentException("text too long to store", nameof(s));
        Int32(bytes.Length);
        _buffer.Write(bytes);
    }

    public void StringList(List<string?>? list)
    {
        if (list is null) { Int32(-1); return; }
        if (list.Count > RecordReader.MaxListCount) throw new ArgumentException("list too long to store", nameof(list));
        // A null entry is kept as its own -1: "a" followed by null takes 4 + (4 + 1) + 4 = 13
        // bytes.
        Int32(list.Count);
        foreach (var s in list) String(s);
    }

    /// <summary>Appends the CRC-32 of everything written so far.</summary>
    public void Checksum() => UInt32(Crc32.Of(_buffer.GetBuffer().AsSpan(0, (int)_buffer.Length)));

    void UInt32(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        _buffer.Write(b);
    }

    public byte[] ToArray() => _buffer.ToArray();
}

/// <summary>Strict reader for <see cref="RecordWriter"/>'s layout: wrong lengths, absurd counts, bad text and
/// leftover bytes all fail.</summary>
ref struct RecordReader(ReadOnlySpan<byte> bytes)
{
    public const int MaxStringBytes = 1024;
    public const int MaxListCount = 4096;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The part still unread. This is a mutable struct, so a copy of the reader advances
    /// separately; pass it by ref to share the position.
    /// </summary>
    ReadOnlySpan<byte> _rest = bytes;

    ReadOnlySpan<byte> Take(int n)
    {
        // Checked before slicing, so a short record raises the format exception that callers
        // handle, not a range error.
        if (n > _rest.Length) throw new StorageFormatException("the record is cut short");
        var taken = _rest[..n];
        _rest = _rest[n..];
        return taken;
    }

    /// <summary>The bytes before a trailing CRC-32 that matches them; any damage to either fails.</summary>
    public static ReadOnlySpan<byte> Checked(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4) throw new StorageFormatException("the record is cut short");
        var body = bytes[..^4];
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]) != Crc32.Of(body))
            throw new StorageFormatException("the record's checksum does not match");
        // The body still starts with whatever was written first, such as a tag, because the
        // checksum covers that too.
        return body;
    }

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public double Double() => BitConverter.Int64BitsToDouble(Int64());

    public bool Bool() => Take(1)[0] switch
    {
        0 => false,
        1 => true,
        var b => throw new StorageFormatException($"a flag holds {b}"),
    };

    public string? String()
    {
        int length = Int32();
        if (length == -1) return null;
        // Runs after the -1 test and before Take, which relies on a length that is not negative.
        // Zero passes and gives an empty string, distinct from null.
        if (length < 0 || length > MaxStringBytes) throw new StorageFormatException($"a text length of {length}");
        try
        {
            return StrictUtf8.GetString(Take(length));
        }
        catch (DecoderFallbackException)
        {
            throw new StorageFormatException("a text is not UTF-8");
        }
    }

    public List<string?>? StringList()
    {
        int count = Int32();
        if (count == -1) return null;
        // Each entry needs at least its 4-byte length, which bounds an honest count by what is left.
        if (count < 0 || count > MaxListCount || count > _rest.Length / 4) throw new StorageFormatException($"a list count of {count}");
        // Reserved only after the checks: with 20 bytes left, a count above 5 has already failed.
        var list = new List<string?>(count);
        for (int i = 0; i < count; i++) list.Add(String());
        return list;
    }

    public readonly void End()
    {
        if (_rest.Length != 0) throw new StorageFormatException($"{_rest.Length} bytes after the record");
    }
}
