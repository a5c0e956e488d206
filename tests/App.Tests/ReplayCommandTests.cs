/*
 * Runs the simulate and replay commands through CliRun and checks their exit codes, their output
 * and the replay files they leave. Most tests first call Record, which plays a seeded automatic
 * run into a folder of its own, and then replay those files whole, altered or cut. The exit codes
 * asserted keep three outcomes apart: 0 for success, 1 for a refused recording folder or a replay
 * that diverges, 2 for a wrong line or an unreadable file.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using TunnelSwing.Game;

namespace TunnelSwing.App.Tests;

/// <summary>`simulate --record` and `replay`: every attempt of a run written, each replaying as played; a bad file gets
/// one line and exit 2, a replay that differs the frame where it does.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row gets its own folder, and Dispose
    /// removes it with the recordings inside.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tunnelswing-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns a folder named after the seed, which the command itself has to create. Use a seed
    /// once per test: a second recording into the same folder is refused because it holds replays.
    /// </summary>
    string Record(int seed, int seconds)
    {
        string folder = Path.Combine(_dir, $"seed{seed}");
        var run = CliRun.Line("simulate", "--autoplay", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--record", folder, "--json");
        Assert.True(run.Code == 0, run.Error);
        return folder;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_attempt_of_a_recorded_run_verifies(int seed)
    {
        string folder = Record(seed, 90);
        var files = Directory.GetFiles(folder, "*" + ReplayFile.Extension).Order().ToArray();
        // Without this, a run that recorded nothing would skip the loop and pass.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            var check = CliRun.Line("replay", file, "--verify");
            Assert.True(check.Code == 0, $"{Path.GetFileName(file)}: {check.Out}{check.Error}");
            Assert.StartsWith("agrees: level ", check.Out);
            Assert.Equal("", check.Error);
        }
    }

    [Fact]
    public void A_folder_that_holds_replays_already_is_refused_before_the_run()
    {
        string folder = Record(1, 20);
        // Full contents are taken, not just names, so a file overwritten under its old name would
        // show up as well.
        var before = Directory.GetFiles(folder).Select(File.ReadAllBytes).ToArray();
        var again = CliRun.Line("simulate", "--autoplay", "--seconds", "20", "--seed", "2", "--record", folder);
        Assert.Equal(1, again.Code);
        Assert.Contains("holds replays already", Assert.Single(again.ErrorLines));
        Assert.Equal(before, Directory.GetFiles(folder).Select(File.ReadAllBytes).ToArray());
    }

    /// <summary>A recorded attempt's file with a change made inside and the checksum made good again.</summary>
    static byte[] Tampered(byte[] file, Action<byte[]> change)
    {
        // Works on a clone, so the caller's bytes stay as recorded. The last four bytes hold the
        // CRC-32 of what precedes them: in a 1000-byte file, bytes 0 to 995 are hashed and the
        // result goes to 996. With the old checksum the reader would stop at the damage and never
        // reach the changed value.
        var copy = (byte[])file.Clone();
        change(copy);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), Crc32.HashToUInt32(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }

    [Fact]
    public void A_replay_whose_path_is_not_the_games_names_the_first_frame_it_differs_at()
    {
        string folder = Record(2, 40);
        // The longest attempt of the run, which has a third check to move.
        string first = Directory.GetFiles(folder).MaxBy(f => ReplayFile.Read(f).Checks.Length)!;
        var attempt = ReplayFile.Read(first);
        Assert.True(attempt.Checks.Length >= 3, $"{attempt.Checks.Length} checks");
        var bytes = File.ReadAllBytes(first);
        // The third check's height, 0.25 units higher: the file's float is found by its bits.
        float y = attempt.Checks[2].Y;
        var moved = Tampered(bytes, b =>
        {
            int at = IndexOf(b, y);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), y + 0.25f);
        });
        string path = Path.Combine(_dir, "moved" + ReplayFile.Extension);
        File.WriteAllBytes(path, moved);
        var check = CliRun.Line("replay", path, "--verify");
        Assert.Equal(1, check.Code);
        // The moved check is at index 2 and is reported at frame 180, which fits one check per 60
        // frames: (2 + 1) * 60.
        Assert.Equal("diverged at frame 180: the character 0.25 units off", check.Out.Trim());
    }

    /// <summary>
    /// Finds a float by its exact little-endian bytes, so the test needs no knowledge of the file's
    /// layout. The first match is taken, so the value's bits must not occur earlier in the file.
    /// </summary>
    static int IndexOf(byte[] bytes, float value)
    {
        Span<byte> pattern = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(pattern, value);
        int at = bytes.AsSpan().IndexOf(pattern);
        Assert.True(at >= 0);
        return at;
    }

    /// <summary>
    /// Pairs a case name, which BadFile turns into something on disk, with words the error message
    /// must contain. A new row needs a matching case there, as an unmatched name leaves no file at
    /// all.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "the file is empty" },
        { "not a replay", "not a replay file" },
        { "newer format", "made by a newer version of the game" },
        { "huge", "too large" },
        { "a folder", "a folder" },
        { "missing", "no such file" },
        { "damaged", "damaged" },
    };

    string BadFile(string what)
    {
        string path = Path.Combine(_dir, what.Replace(' ', '-') + ReplayFile.Extension);
        // A local function, so only the cases that start from a real replay pay for recording one.
        byte[] good() => File.ReadAllBytes(Directory.GetFiles(Record(3, 20)).Order().First());
        switch (what)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "not a replay": File.WriteAllText(path, "{\"frames\":600,\"state\":\"Ready\"}\n"); break;
            // The checksum is made good after the version byte at offset 8 is raised, so the
            // version is what the reader objects to, not damage.
            case "newer format": File.WriteAllBytes(path, Tampered(good(), b => b[8] = ReplayFile.FormatVersion + 1)); break;
            case "huge":
                // Sets the length to 50 * 1,048,576 = 52,428,800 bytes without writing any
                // content.
                using (var f = File.Create(path)) f.SetLength(50L << 20);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "missing": break;
            case "damaged":
                var bytes = good();
                // Flipping all eight bits is sure to change the byte, and the checksum is left
                // stale on purpose.
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(path, bytes);
                break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gets_one_line_and_exit_2_played_or_verified(string what, string reason)
    {
        string path = BadFile(what);
        foreach (string[] line in new[] { new[] { "replay", path, "--verify" }, new[] { "replay", path } })
        {
            var run = CliRun.Line(line);
            Assert.Equal(2, run.Code);
            Assert.Equal("", run.Out);
            // Null shows that the bad file never got as far as the window, also without --verify.
            Assert.Null(run.Replayed);
            string message = Assert.Single(run.ErrorLines);
            Assert.StartsWith("tunnelswing: ", message);
            Assert.Contains(reason, message);
        }
    }

    [Fact]
    public void A_file_cut_at_every_tenth_byte_gets_one_line_and_exit_2()
    {
        var good = File.ReadAllBytes(Directory.GetFiles(Record(4, 20)).Order().First());
        string path = Path.Combine(_dir, "cut" + ReplayFile.Extension);
        // Lengths run 1, 11, 21 and so on, staying below the full size. Starting at 1 keeps clear
        // of the empty file, which has a message of its own.
        for (int n = 1; n < good.Length; n += 10)
        {
            File.WriteAllBytes(path, good[..n]);
            var run = CliRun.Line("replay", path, "--verify");
            Assert.True(run.Code == 2, $"cut to {n} bytes: exit {run.Code}, {run.Out}{run.Error}");
            Assert.Contains("cut short", Assert.Single(run.ErrorLines));
        }
    }

    [Fact]
    public void A_good_file_without_verify_goes_to_the_window_with_its_attempt()
    {
        string file = Directory.GetFiles(Record(1, 20)).Order().First();
        var run = CliRun.Line("replay", file);
        Assert.Equal(0, run.Code);
        Assert.NotNull(run.Replayed);
        Assert.Equal(ReplayFile.Read(file).Frames, run.Replayed!.Value.Attempt.Frames);
        Assert.Null(run.Replayed.Value.Options.ScreenshotPath);
    }

    /// <summary>
    /// The rows give no file, a frame count with no screenshot, a check combined with a screenshot,
    /// and two files.
    /// </summary>
    [Theory]
    [InlineData("replay")]
    [InlineData("replay", "a.tsreplay", "--frames", "10")]
    [InlineData("replay", "a.tsreplay", "--verify", "--screenshot", "x.png")]
    [InlineData("replay", "a.tsreplay", "b.tsreplay")]
    public void A_wrong_replay_line_is_one_line_and_exit_2(params string[] line)
    {
        var run = CliRun.Line(line);
        Assert.Equal(2, run.Code);
        Assert.Single(run.ErrorLines);
        Assert.Null(run.Replayed);
    }
}
