using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TunnelSwing.Game;

/// <summary>One kept attempt: where it started, how it ended, the skin worn and its poses.</summary>
public sealed class GhostRun
{
    /// <summary>0 from the level's beginning, 1 to 3 from the milestone at 25, 50 or 75 per cent.</summary>
    public int Start;
    public bool Cleared;
    /// <summary>Seconds from the first tap to the goal, or to the touch.</summary>
    public float Seconds;
    /// <summary>How far along the level it got, 0 to 1.</summary>
    public float Progress;
    public string Skin = "";
    public PoseTrack Track = null!;

    /// <summary>
    /// Whether an attempt is better than the one kept from the same start: a clear beats any attempt that was not,
    /// between clears the fewer seconds win, between attempts that touched the one that got further. A tie keeps the
    /// older one.
    /// </summary>
    public static bool IsBetter(bool cleared, float seconds, float progress, GhostRun? kept) =>
        kept is null || (cleared != kept.Cleared ? cleared : cleared ? seconds < kept.Seconds : progress > kept.Progress);
}

/// <summary>A ghost file that is not one this game can read (damaged, cut short, or not a ghost at all).</summary>
public class GhostFormatException(string message) : Exception(message);

/// <summary>A ghost file written by a newer game: left as it is, neither read nor written over.</summary>
public sealed class NewerGhostException(int version) : GhostFormatException($"it was written by a newer game (format {version})");

/// <summary>
/// The file of a level's kept attempts, one for each start at most: a header, then for each attempt its outcome and
/// its poses, positions to a 512th of a unit and rotations to a 32767th, each the change from the pose before as a
/// variable-length number, the whole run of poses deflated; a CRC-32 of everything at the end. Little-endian.
/// </summary>
public static class GhostFile
{
    public const int Version = 1;
    /// <summary>Larger files are not read: five minutes of poses from each of the four starts take far less.</summary>
    public const int MaxBytes = 4 << 20;
    const int MaxRuns = 4, MaxSkinBytes = 64;
    const int MaxSamples = PoseRecorder.TrackRate * PoseRecorder.TrackSeconds + 2;
    const float PositionUnit = 512f, RotationUnit = 32767f, ProgressUnit = 65536f, TimeUnit = 1000f;
    static ReadOnlySpan<byte> Magic => "TSGH"u8;

    /// <summary>The file's name for a level.</summary>
    public static string NameOf(int level) => "level-" + level.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".ghost";

    /// <summary>The level a ghost file's name stands for; false for any other name (a file set aside, a stray).</summary>
    public static bool TryParseName(string name, out int level)
    {
        level = 0;
        if (!name.StartsWith("level-", StringComparison.Ordinal) || !name.EndsWith(".ghost", StringComparison.Ordinal)) return false;
        var digits = name.AsSpan(6, name.Length - 12);
        if (digits.Length is < 4 or > 9) return false;
        foreach (char c in digits) if (!char.IsAsciiDigit(c)) return false;
        level = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        return NameOf(level) == name;
    }

    public static byte[] Encode(int level, IReadOnlyList<GhostRun> runs)
    {
        if (runs.Count > MaxRuns) throw new ArgumentException("at most one attempt for each start", nameof(runs));
        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write(Magic);
        w.Write((ushort)Version);
        w.Write(level);
        w.Write((byte)runs.Count);
        foreach (var run in runs)
        {
            var skin = Encoding.UTF8.GetBytes(run.Skin);
            if (skin.Length > MaxSkinBytes) throw new ArgumentException("skin name too long", nameof(runs));
            w.Write((byte)run.Start);
            w.Write(run.Cleared);
            w.Write(run.Seconds);
            w.Write(run.Progress);
            w.Write((byte)skin.Length);
            w.Write(skin);
            w.Write(run.Track.Count);
            var poses = Deflate(Poses(run.Track));
            w.Write(poses.Length);
            w.Write(poses);
        }
        w.Flush();
        w.Write(Crc32.Of(output.GetBuffer().AsSpan(0, (int)output.Length)));
        return output.ToArray();
    }

    /// <summary>The attempts of the level's file. Throws <see cref="GhostFormatException"/> for anything but a whole
    /// ghost file of that level, <see cref="NewerGhostException"/> for one of a newer game.</summary>
    public static List<GhostRun> Decode(ReadOnlySpan<byte> bytes, int level)
    {
        if (bytes.Length > MaxBytes) throw new GhostFormatException("it is too large");
        if (bytes.Length < Magic.Length + 2 || !bytes.StartsWith(Magic)) throw new GhostFormatException("it is not a ghost file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version > Version) throw new NewerGhostException(version);
        if (version < 1) throw new GhostFormatException($"it has an unknown format ({version})");
        if (bytes.Length < 4 + 2 + 4) throw new GhostFormatException("it is cut short");
        var body = bytes[..^4];
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..])) throw new GhostFormatException("its checksum does not match");
        var r = new SpanReader(body[6..]);
        if (r.Int32() != level) throw new GhostFormatException("it is the ghost of another level");
        int count = r.Byte();
        if (count > MaxRuns) throw new GhostFormatException("it holds too many attempts");
        var runs = new List<GhostRun>(count);
        for (int i = 0; i < count; i++)
        {
            var run = new GhostRun { Start = r.Byte(), Cleared = r.Bool(), Seconds = r.Single(), Progress = r.Single() };
            if (run.Start > 3 || !float.IsFinite(run.Seconds) || run.Seconds < 0 || !(run.Progress is >= 0 and <= 1.5f))
                throw new GhostFormatException("an attempt's outcome is out of range");
            foreach (var other in runs)
                if (other.Start == run.Start) throw new GhostFormatException("two attempts from one start");
            run.Skin = Encoding.UTF8.GetString(r.Bytes(r.Byte()));
            int samples = r.Int32();
            if (samples is < 1 or > MaxSamples) throw new GhostFormatException("an attempt's length is out of range");
            int length = r.Int32();
            if (length < 0 || length > r.Left) throw new GhostFormatException("it is cut short");
            try
            {
                run.Track = ReadPoses(Inflate(r.Bytes(length), samples * MaxSampleBytes), samples);
            }
            catch (OverflowException)
            {
                throw new GhostFormatException("a pose is out of range");
            }
            runs.Add(run);
        }
        if (r.Left != 0) throw new GhostFormatException("it has bytes after its attempts");
        return runs;
    }

    // Time, flags, progress, seven positions and rotations, the rope's two ends: at most five bytes each.
    const int SampleValues = 3 + PoseTrack.Parts * 7 + 6;
    const int MaxSampleBytes = SampleValues * 5;

    static byte[] Poses(PoseTrack track)
    {
        var output = new MemoryStream(track.Count * 64);
        Span<int> last = stackalloc int[SampleValues];
        Span<int> now = stackalloc int[SampleValues];
        last.Clear();
        for (int i = 0; i < track.Count; i++)
        {
            Quantise(track, i, now);
            for (int v = 0; v < SampleValues; v++) VarInt(output, now[v] - last[v]);
            now.CopyTo(last);
        }
        return output.ToArray();
    }

    static void Quantise(PoseTrack track, int i, Span<int> into)
    {
        int k = 0;
        into[k++] = Round(track.TimeAt(i) * TimeUnit);
        into[k++] = track.FlagsAt(i);
        into[k++] = Round(track.ProgressAt(i) * ProgressUnit);
        for (int p = 0; p < PoseTrack.Parts; p++)
        {
            var at = track.PositionAt(i, p);
            into[k++] = Round(at.X * PositionUnit);
            into[k++] = Round(at.Y * PositionUnit);
            into[k++] = Round(at.Z * PositionUnit);
            var q = Quaternion.Normalize(track.RotationAt(i, p));
            into[k++] = Round(q.X * RotationUnit);
            into[k++] = Round(q.Y * RotationUnit);
            into[k++] = Round(q.Z * RotationUnit);
            into[k++] = Round(q.W * RotationUnit);
        }
        foreach (var at in (ReadOnlySpan<Vector3>)[track.RopeEndAt(i), track.AnchorAt(i)])
        {
            into[k++] = Round(at.X * PositionUnit);
            into[k++] = Round(at.Y * PositionUnit);
            into[k++] = Round(at.Z * PositionUnit);
        }
    }

    // Places far beyond any level's length would not fit; they are clamped rather than wrapped.
    static int Round(float v) => (int)Math.Clamp(MathF.Round(v), -1e9f, 1e9f);

    static PoseTrack ReadPoses(byte[] bytes, int samples)
    {
        var track = new PoseTrack(Math.Max(samples, 2), ring: false);
        var r = new SpanReader(bytes);
        Span<int> value = stackalloc int[SampleValues];
        value.Clear();
        Span<Vector3> positions = stackalloc Vector3[PoseTrack.Parts];
        Span<Quaternion> rotations = stackalloc Quaternion[PoseTrack.Parts];
        float lastTime = float.NegativeInfinity;
        for (int i = 0; i < samples; i++)
        {
            for (int v = 0; v < SampleValues; v++) value[v] = checked(value[v] + r.VarInt());
            int k = 0;
            float time = value[k++] / TimeUnit;
            if (!(time >= lastTime) || time > PoseRecorder.TrackSeconds + 60) throw new GhostFormatException("its poses are out of order");
            lastTime = time;
            int flags = value[k++];
            if (flags is < 0 or > 255) throw new GhostFormatException("a pose is out of range");
            float progress = value[k++] / ProgressUnit;
            for (int p = 0; p < PoseTrack.Parts; p++)
            {
                positions[p] = new Vector3(value[k], value[k + 1], value[k + 2]) / PositionUnit;
                k += 3;
                var q = new Quaternion(value[k] / RotationUnit, value[k + 1] / RotationUnit, value[k + 2] / RotationUnit, value[k + 3] / RotationUnit);
                k += 4;
                if (q.LengthSquared() is < 0.9f or > 1.1f) throw new GhostFormatException("a pose is out of range");
                rotations[p] = Quaternion.Normalize(q);
            }
            var end = new Vector3(value[k], value[k + 1], value[k + 2]) / PositionUnit;
            var anchor = new Vector3(value[k + 3], value[k + 4], value[k + 5]) / PositionUnit;
            track.Add(time, positions, rotations, end, anchor, (byte)flags, progress);
        }
        if (r.Left != 0) throw new GhostFormatException("its poses do not end where they should");
        return track;
    }

    static void VarInt(Stream output, int value)
    {
        uint zigzag = (uint)((value << 1) ^ (value >> 31));
        while (zigzag >= 0x80)
        {
            output.WriteByte((byte)(zigzag | 0x80));
            zigzag >>= 7;
        }
        output.WriteByte((byte)zigzag);
    }

    static byte[] Deflate(byte[] raw)
    {
        var output = new MemoryStream(raw.Length / 2 + 16);
        using (var z = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return output.ToArray();
    }

    // Never more than the poses can take: a small file that inflates without end is refused, not followed.
    static byte[] Inflate(ReadOnlySpan<byte> packed, int limit)
    {
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            var buffer = new byte[limit + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = z.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > limit) throw new GhostFormatException("its poses are longer than they say");
            return buffer[..total];
        }
        catch (InvalidDataException)
        {
            throw new GhostFormatException("its poses are damaged");
        }
    }

    /// <summary>Reads little-endian values, refusing to read past the end.</summary>
    ref struct SpanReader(ReadOnlySpan<byte> bytes)
    {
        readonly ReadOnlySpan<byte> _bytes = bytes;
        int _at;

        public readonly int Left => _bytes.Length - _at;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n < 0 || n > Left) throw new GhostFormatException("it is cut short");
            var s = _bytes.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte Byte() => Bytes(1)[0];
        public bool Bool() => Byte() switch { 0 => false, 1 => true, _ => throw new GhostFormatException("a yes or no is neither") };
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));
        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

        public int VarInt()
        {
            uint result = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                result |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return (int)(result >> 1) ^ -(int)(result & 1);
            }
            throw new GhostFormatException("a number in its poses is too long");
        }
    }
}
