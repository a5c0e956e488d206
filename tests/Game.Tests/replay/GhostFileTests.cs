/*
 * Checks that attempts survive a round trip through the ghost file format, that file names parse
 * in the game's own form alone, and that bad bytes are refused with the right kind of exception.
 * Swing makes up the motion, Run wraps it in an attempt, and the tests send that through Encode
 * and Decode. BadFiles supplies the refusal cases, two of which, SameStartTwice and Bomb, work on
 * raw bytes and so depend on the exact order and size of the fields. A change of layout has to be
 * carried into them too.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TunnelSwing.Game.Tests.replay;

public class GhostFileTests
{
    /// <summary>A minute of a figure swinging along at 20 poses a second: the pelvis on an arc, the limbs about it.</summary>
    internal static PoseTrack Swing(float seconds, float speed = 10f)
    {
        // The extra one is the pose at time 0, so both ends are covered: 12.5 seconds at 20 a
        // second give 251 poses, the last at exactly 12.5.
        int count = (int)(seconds * PoseRecorder.TrackRate) + 1;
        var track = new PoseTrack(count, ring: false);
        var positions = new Vector3[PoseTrack.Parts];
        var rotations = new Quaternion[PoseTrack.Parts];
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)PoseRecorder.TrackRate;
            var pelvis = new Vector3(0, 3 * MathF.Sin(t * 1.7f), speed * t);
            for (int p = 0; p < PoseTrack.Parts; p++)
            {
                positions[p] = pelvis + new Vector3(0.3f * (p % 3 - 1), 0.4f * p, 0.1f * MathF.Sin(t * 3 + p));
                rotations[p] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.2f * p, MathF.Sin(t + p), 0.5f * MathF.Cos(2 * t)));
            }
            // The flags flip every 30 poses, a second and a half at this rate, so the round trip
            // sees them change as well as hold.
            track.Add(t, positions, rotations, pelvis, pelvis + new Vector3(0, 14, 6), (byte)(i / 30 % 2 == 0 ? 3 : 0), pelvis.Z / 900);
        }
        return track;
    }

    static GhostRun Run(int start, bool cleared, float seconds) => new()
    {
        Start = start, Cleared = cleared, Seconds = seconds, Progress = cleared ? 1 : 0.4f, Skin = "HeroA", Track = Swing(seconds),
    };

    [Fact]
    public void Attempts_read_back_as_written_to_a_512th_of_a_unit_and_a_minute_takes_little_room()
    {
        var runs = new List<GhostRun> { Run(0, cleared: true, 60), Run(2, cleared: false, 12.5f) };
        var bytes = GhostFile.Encode(42, runs);
        var back = GhostFile.Decode(bytes, 42);

        Assert.Equal(2, back.Count);
        for (int r = 0; r < 2; r++)
        {
            var (a, b) = (runs[r], back[r]);
            Assert.Equal((a.Start, a.Cleared, a.Seconds, a.Progress, a.Skin, a.Track.Count), (b.Start, b.Cleared, b.Seconds, b.Progress, b.Skin, b.Track.Count));
            for (int i = 0; i < a.Track.Count; i++)
            {
                Assert.Equal(a.Track.TimeAt(i), b.Track.TimeAt(i), 0.0006f);
                Assert.Equal(a.Track.FlagsAt(i), b.Track.FlagsAt(i));
                for (int p = 0; p < PoseTrack.Parts; p++)
                {
                    // A 512th is about 0.00195, so the bound allows an error of one such step in
                    // distance and hardly more.
                    Assert.True(Vector3.Distance(a.Track.PositionAt(i, p), b.Track.PositionAt(i, p)) < 0.002f);
                    // A quaternion and its negative are the same rotation, so the sign of the dot
                    // product is dropped before comparing.
                    Assert.True(MathF.Abs(Quaternion.Dot(a.Track.RotationAt(i, p), b.Track.RotationAt(i, p))) > 0.99999f);
                }
                Assert.True(Vector3.Distance(a.Track.AnchorAt(i), b.Track.AnchorAt(i)) < 0.002f);
            }
        }
        // A minute of poses at 20 a second, seven parts each: 16,800 positions and rotations in well under 100 KB.
        Assert.InRange(GhostFile.Encode(42, [runs[0]]).Length, 1, 100_000);
    }

    [Theory]
    [InlineData("level-0001.ghost", 1)]
    [InlineData("level-0300.ghost", 300)]
    [InlineData("level-12345.ghost", 12345)]
    [InlineData("level-0001.damaged-20270102-101010.ghost", -1)]
    [InlineData("level-01.ghost", -1)]
    [InlineData("level-00001.ghost", -1)]
    [InlineData("level-0001.ghost.tmp", -1)]
    [InlineData("prefs.json", -1)]
    public void Only_the_names_the_game_gives_its_ghosts_count_as_ghosts(string name, int level)
    {
        bool parsed = GhostFile.TryParseName(name, out int read);
        Assert.Equal(level, parsed ? read : -1);
        // Numbers are padded to four digits and simply grow beyond that. This is why 00001 is
        // refused: level 1 is written as 0001, and a name must lead back to itself.
        if (level > 0) Assert.Equal(name, GhostFile.NameOf(level));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        // The refusal test decodes as level 7, so the row encoded for level 8 is whole in itself
        // and fails on its level number.
        var good = GhostFile.Encode(7, [Run(0, cleared: true, 5)]);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a ghost", "{\"level\": 7}"u8.ToArray() },
            { "another level's", GhostFile.Encode(8, [Run(0, cleared: true, 5)]) },
            { "one byte changed", Flip(good, good.Length / 2) },
            { "checksum right but poses inflating past their count", Bomb() },
            { "two attempts from one start", SameStartTwice() },
        };
        // Cuts start at 1 because the empty file has its own row, then go up by a tenth of the
        // length: 1000 bytes would give 1, 101 and so on to 901. The minimum step of 1 keeps the
        // loop moving if the file is under ten bytes.
        for (int cut = 1; cut < good.Length; cut += Math.Max(1, good.Length / 10)) data.Add($"cut to {cut} bytes", good[..cut]);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_whole_ghost_of_the_level_is_refused_with_a_reason(string what, byte[] bytes)
    {
        // ThrowsAny accepts subclasses too, so the next line has to rule out the exception meant
        // for newer files.
        var e = Assert.ThrowsAny<GhostFormatException>(() => GhostFile.Decode(bytes, 7));
        Assert.IsNotType<NewerGhostException>(e);
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void A_newer_games_file_is_told_apart_from_a_damaged_one()
    {
        var bytes = GhostFile.Encode(7, [Run(0, cleared: true, 5)]);
        // The version sits right after the four-byte signature. The checksum is left as it was and
        // no longer matches, so the test passes only if Decode looks at the version first.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), GhostFile.Version + 1);
        Assert.Throws<NewerGhostException>(() => GhostFile.Decode(bytes, 7));
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        // The caller still cuts up the same array for later rows, so the change goes into a copy.
        // XOR with a value other than zero changes the byte whatever it held.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    // Two attempts from starts 1 and 2, the second's start made 1 and the checksum put right, so only the reader's
    // own check can refuse it.
    static byte[] SameStartTwice()
    {
        var copy = GhostFile.Encode(7, [Run(1, true, 2), Run(2, true, 2)]);
        // After the header: start, cleared, seconds, progress, the skin's name, the pose count, the poses' length.
        const int first = 11;
        int skin = copy[first + 10];
        // Ten bytes of fixed fields and the name's length byte come before the name, then four
        // bytes of pose count. With the five letters of HeroA the poses' length is at 31, the
        // poses start at 35, and the second attempt follows them directly.
        int length = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(first + 11 + skin + 4));
        int second = first + 11 + skin + 8 + length;
        // Guards the arithmetic above: if the layout moves, this fails here instead of a wrong
        // byte being overwritten.
        Assert.Equal(2, copy[second]);
        copy[second] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), Crc(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }

    // One attempt that claims two poses but whose deflated poses are a megabyte of zeros.
    static byte[] Bomb()
    {
        var packed = new MemoryStream();
        // The deflate stream must be closed before the packed length is read, since closing writes
        // its last block; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(new byte[1 << 20]);
        var w = new BinaryWriter(new MemoryStream());
        w.Write("TSGH"u8);
        w.Write((ushort)1);
        w.Write(7);
        w.Write((byte)1);
        w.Write((byte)0);
        w.Write(true);
        w.Write(5f);
        w.Write(1f);
        w.Write((byte)0);
        w.Write(2);
        w.Write((int)packed.Length);
        w.Write(packed.ToArray());
        w.Flush();
        var body = ((MemoryStream)w.BaseStream).ToArray();
        return [.. body, .. BitConverter.GetBytes(Crc(body))];
    }

    static uint Crc(ReadOnlySpan<byte> bytes) => Crc32.Of(bytes);
}
