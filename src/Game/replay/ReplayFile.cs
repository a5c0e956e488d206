using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace TunnelSwing.Game;

/// <summary>A replay file that cannot be read, with the reason in a few words.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The replay file: one attempt, little-endian, every number bounded. The layout (also in the README):
/// <code>
/// "TSREPLAY"            8 bytes, the mark of the format
/// format                u16, 1
/// game version          string (varint byte count, UTF-8, at most 64 bytes)
/// arithmetic            string
/// level                 varint, 1 to 1,000,000
/// milestone             u8, 0 to 3
/// skin                  string
/// random state          4 x u32
/// accumulator           f32, seconds, 0 to one physics step
/// waiting               f32, seconds counted already by the placing
/// held                  u8, 1 when the body was held still as it was placed
/// prepared change       3 x f32 of velocity, 3 x f32 of spin: what the physics had prepared for the body's next step
/// frames                varint, at most 1,296,000 (six hours)
/// frame times           u8 0: one f32 for every frame; u8 1: per frame, the zigzag varint of the change in the f32's bits
/// inputs                varint count, then per input varint (frames since the last input × 4 + kind), and for kind 2 a
///                       varint card index
/// checks                varint count (one per 60 frames), then 3 x f32 each: the character's position
/// end                   u8 (0 unfinished, 1 cleared, 2 ceiling, 3 floor), f32 progress
/// checksum              u32, CRC-32 of every byte before it
/// </code>
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;
    /// <summary>Six hours of one attempt at 60 frames a second.</summary>
    public const int MaxFrames = 6 * 3600 * 60;
    /// <summary>Far above what six hours take at the largest: a bigger file is not read at all.</summary>
    public const int MaxBytes = 16 << 20;
    public const int MaxText = 64;
    public const int MaxLevel = 1_000_000;
    public const string Extension = ".tsreplay";

    static ReadOnlySpan<byte> Mark => "TSREPLAY"u8;

    /// <summary>The attempt as the bytes of a file.</summary>
    public static byte[] Encode(Attempt a)
    {
        var w = new Writer();
        w.Bytes(Mark);
        w.U16(FormatVersion);
        w.Text(a.GameVersion);
        w.Text(a.Arithmetic);
        w.Varint((uint)a.Level);
        w.Byte((byte)a.Milestone);
        w.Text(a.Skin);
        w.U32(a.RandomState.S0); w.U32(a.RandomState.S1); w.U32(a.RandomState.S2); w.U32(a.RandomState.S3);
        w.F32(a.Accumulator);
        w.F32(a.WaitingElapse);
        w.Byte(a.BodyHeld ? (byte)1 : (byte)0);
        w.Vector(a.PreparedVelocity);
        w.Vector(a.PreparedSpin);
        w.Varint((uint)a.Frames);
        var times = a.FrameTimes;
        bool steady = true;
        foreach (float t in times) steady &= BitConverter.SingleToUInt32Bits(t) == BitConverter.SingleToUInt32Bits(times[0]);
        if (steady)
        {
            w.Byte(0);
            w.F32(times.Length > 0 ? times[0] : 0);
        }
        else
        {
            w.Byte(1);
            uint last = BitConverter.SingleToUInt32Bits(1f / 60f);
            foreach (float t in times)
            {
                uint bits = BitConverter.SingleToUInt32Bits(t);
                int change = unchecked((int)(bits - last));
                w.Varint(unchecked((uint)((change << 1) ^ (change >> 31))));
                last = bits;
            }
        }
        var inputs = a.Inputs;
        w.Varint((uint)inputs.Length);
        int at = 0;
        foreach (var e in inputs)
        {
            w.Varint((uint)(e.Frame - at) << 2 | (uint)e.Kind);
            if (e.Kind == AttemptInput.Wear) w.Varint((uint)e.Skin);
            at = e.Frame;
        }
        var checks = a.Checks;
        w.Varint((uint)checks.Length);
        foreach (var c in checks) w.Vector(c);
        w.Byte((byte)a.End);
        w.F32(a.EndProgress);
        w.U32(System.IO.Hashing.Crc32.HashToUInt32(w.Written));
        return w.Written.ToArray();
    }

    /// <summary>Reads a file, refusing anything that is not a replay this game can play, with the reason.</summary>
    public static Attempt Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new ReplayFileException("the file is empty");
        if (bytes.Length > MaxBytes) throw new ReplayFileException($"the file is too large for a replay ({bytes.Length} bytes, at most {MaxBytes})");
        if (bytes.Length < Mark.Length || !bytes[..Mark.Length].SequenceEqual(Mark))
        {
            if (Mark.StartsWith(bytes)) throw new ReplayFileException("the file is cut short");
            throw new ReplayFileException("not a replay file");
        }
        var r = new Reader(bytes[..^Math.Min(4, bytes.Length - Mark.Length)]);
        r.Skip(Mark.Length);
        int format = r.U16();
        if (format > FormatVersion)
            throw new ReplayFileException($"the replay is of format {format}, made by a newer version of the game (this one, {Engine.GameVersion.Text}, reads format {FormatVersion})");
        if (format < 1) throw new ReplayFileException($"the replay is of format {format}, which no version of the game writes");
        if (bytes.Length < Mark.Length + 6) throw new ReplayFileException("the file is cut short");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (System.IO.Hashing.Crc32.HashToUInt32(bytes[..^4]) != stored) throw new ReplayFileException("the file is damaged or cut short (its checksum does not match)");

        var a = new Attempt
        {
            GameVersion = r.Text(),
            Arithmetic = r.Text(),
            Level = r.Int(1, MaxLevel, "level"),
            Milestone = r.Byte(0, 3, "milestone"),
            Skin = r.Text(),
            RandomState = (r.U32(), r.U32(), r.U32(), r.U32()),
        };
        if ((a.RandomState.S0 | a.RandomState.S1 | a.RandomState.S2 | a.RandomState.S3) == 0) throw new ReplayFileException("the random state is all zero");
        a.Accumulator = r.F32(0, 0.02f, "physics time");
        a.WaitingElapse = r.F32(-10, 10, "waiting time");
        a.BodyHeld = r.Byte(0, 1, "held body") == 1;
        a.PreparedVelocity = r.Vector(1e3f, "prepared velocity");
        a.PreparedSpin = r.Vector(1e3f, "prepared spin");
        int frames = r.Int(0, MaxFrames, "frame count");
        switch (r.Byte(0, 1, "frame time kind"))
        {
            case 0:
                float each = r.F32(0, 1, "frame time");
                for (int i = 0; i < frames; i++) a.AddFrame(each);
                break;
            default:
                uint last = BitConverter.SingleToUInt32Bits(1f / 60f);
                for (int i = 0; i < frames; i++)
                {
                    uint zigzag = r.Varint();
                    int change = (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
                    last = unchecked(last + (uint)change);
                    float t = BitConverter.UInt32BitsToSingle(last);
                    if (!(t >= 0 && t <= 1)) throw new ReplayFileException($"frame {i + 1} lasts {t} seconds");
                    a.AddFrame(t);
                }
                break;
        }
        int inputs = r.Int(0, r.Remaining, "input count");
        int at = 0;
        for (int i = 0; i < inputs; i++)
        {
            uint code = r.Varint();
            var kind = (AttemptInput)(code & 3);
            if (kind > AttemptInput.Wear) throw new ReplayFileException($"input {i + 1} is of no known kind");
            long frame = at + (long)(code >> 2);
            if (frame > frames) throw new ReplayFileException($"input {i + 1} falls after the last frame");
            at = (int)frame;
            int skin = kind == AttemptInput.Wear ? r.Int(0, 1000, "skin card") : 0;
            a.AddInput(new AttemptInputEvent(at, kind, skin));
        }
        int checks = r.Int(0, frames / Attempt.CheckEvery, "check count");
        for (int i = 0; i < checks; i++) a.AddCheck(r.Vector(1e6f, "position"));
        a.End = (AttemptEnd)r.Byte(0, 3, "end");
        a.EndFrame = frames;
        a.EndProgress = r.F32(-10, 10, "progress");
        if (r.Remaining != 0) throw new ReplayFileException("the file has bytes after its end");
        return a;
    }

    /// <summary>Reads the file at a path, with bounds: what is not a regular file, or is larger than any replay, is
    /// refused unread.</summary>
    public static Attempt Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new ReplayFileException("it is a folder, not a file");
            if (!info.Exists) throw new ReplayFileException("no such file");
            if (info.Length > MaxBytes) throw new ReplayFileException($"the file is too large for a replay ({info.Length} bytes, at most {MaxBytes})");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            if (!info.Attributes.HasFlag(FileAttributes.Normal) && info.LinkTarget is null && !stream.CanSeek)
                throw new ReplayFileException("not a regular file");
            // Read no further than a replay can be, whatever the file claims.
            var buffer = new byte[Math.Min(info.Length, MaxBytes) + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxBytes) throw new ReplayFileException($"the file is too large for a replay (more than {MaxBytes} bytes)");
            bytes = buffer.AsSpan(0, n).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException(e.Message);
        }
        return Decode(bytes);
    }

    /// <summary>A name for the file of an attempt: the run's order, the level and how it ended.</summary>
    public static string FileName(int index, Attempt a) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"attempt-{index:D4}-level{a.Level}-{a.End.ToString().ToLowerInvariant()}{Extension}");

    sealed class Writer
    {
        byte[] _buffer = new byte[1024];
        int _length;

        public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

        Span<byte> Take(int n)
        {
            if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
            var span = _buffer.AsSpan(_length, n);
            _length += n;
            return span;
        }

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
        public void Byte(byte b) => Take(1)[0] = b;
        public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

        public void Vector(Vector3 v)
        {
            F32(v.X);
            F32(v.Y);
            F32(v.Z);
        }

        public void Varint(uint v)
        {
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            if (bytes.Length > MaxText) throw new ArgumentException($"'{s}' is longer than a replay keeps");
            Varint((uint)bytes.Length);
            Bytes(bytes);
        }
    }

    ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        readonly ReadOnlySpan<byte> _bytes = bytes;
        int _at;

        public readonly int Remaining => _bytes.Length - _at;

        ReadOnlySpan<byte> Take(int n)
        {
            if (n > Remaining) throw new ReplayFileException("the file is cut short");
            var span = _bytes.Slice(_at, n);
            _at += n;
            return span;
        }

        public void Skip(int n) => Take(n);
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public int Byte(int min, int max, string what)
        {
            int b = Take(1)[0];
            if (b < min || b > max) throw new ReplayFileException($"the {what} ({b}) is out of range");
            return b;
        }

        public float F32(float min, float max, string what)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!(v >= min && v <= max)) throw new ReplayFileException($"the {what} ({v}) is out of range");
            return v;
        }

        public Vector3 Vector(float bound, string what) => new(F32(-bound, bound, what), F32(-bound, bound, what), F32(-bound, bound, what));

        public uint Varint()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Take(1)[0];
                if (shift == 28 && b > 0x0F) break;
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new ReplayFileException("a number in the file is too long");
        }

        public int Int(int min, int max, string what)
        {
            uint v = Varint();
            if (v < (uint)Math.Max(0, min) || v > (uint)max) throw new ReplayFileException($"the {what} ({v}) is out of range");
            return (int)v;
        }

        public string Text()
        {
            int n = Int(0, MaxText, "text length");
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n));
            }
            catch (DecoderFallbackException)
            {
                throw new ReplayFileException("a text in the file is not UTF-8");
            }
        }
    }
}
