/*
 * Checks the replay file format from both sides: what Encode writes must come back equal from
 * Decode, and bytes that are not a whole replay must be refused with a fitting reason. Most cases
 * start from Played, a real bot attempt, and the damaged files are made by altering its encoded
 * bytes. The last tests measure cost, namely the size per minute, the memory used to refuse a huge
 * file, and the memory recording adds to a frame.
 */
using TunnelSwing.Tests;

namespace TunnelSwing.Game.Tests;

/// <summary>The replay file keeps an attempt whole, is small, and refuses every other kind of file with a reason.</summary>
public sealed class ReplayFileTests
{
    /// <summary>A real attempt of the bot: placed, tapped, swung, ended.</summary>
    static Attempt Played()
    {
        Attempt? kept = null;
        using var game = TestGame.Start(seed: 3, watched: false);
        // Only the first finished attempt is kept, because ??= ignores later ones. It is copied
        // since it is used after the game that recorded it is gone.
        AttemptRecorder.ins!.Finished += a => kept ??= a.Copy();
        var bot = new AutoPlayer(3);
        for (int i = 0; i < 60 * 120 && kept is null; i++)
        {
            game.Host.Play(bot);
            game.Step();
        }
        // The result is settled before the using disposes the game, so an unfinished attempt sent
        // out at closing cannot be returned here.
        return kept ?? throw new InvalidOperationException("the bot ended no attempt in two minutes");
    }

    [Fact]
    public void An_attempt_reads_back_as_it_was_written()
    {
        var a = Played();
        var b = ReplayFile.Decode(ReplayFile.Encode(a));
        Assert.Equal(Engine.GameVersion.Text, b.GameVersion);
        Assert.Equal(ReplayArithmetic.Current, b.Arithmetic);
        Assert.Equal((a.Level, a.Milestone, a.Skin, a.RandomState), (b.Level, b.Milestone, b.Skin, b.RandomState));
        Assert.Equal((a.Accumulator, a.WaitingElapse, a.Frames), (b.Accumulator, b.WaitingElapse, b.Frames));
        Assert.Equal(a.FrameTimes.ToArray(), b.FrameTimes.ToArray());
        Assert.Equal(a.Inputs.ToArray(), b.Inputs.ToArray());
        Assert.Equal(a.Checks.ToArray(), b.Checks.ToArray());
        Assert.Equal((a.End, a.EndFrame, a.EndProgress), (b.End, b.EndFrame, b.EndProgress));
        Assert.NotEqual(AttemptEnd.Unfinished, b.End);
        Assert.True(b.PressCount > 0);
    }

    [Fact]
    public void Frame_times_that_vary_read_back_bit_for_bit()
    {
        var a = new Attempt { GameVersion = "1.0.0", Arithmetic = "x", Level = 7, Skin = "HeroA", RandomState = (1, 2, 3, 4) };
        // The list mixes repeated, nearly equal, long and zero frame times, and the comparison
        // below has no tolerance, so an encoding that rounds would fail.
        float[] times = [1f / 60, 0.0171234f, 0.0159999f, 1f / 3, 0f, 0.0166f, 1f / 60];
        foreach (float t in times) a.AddFrame(t);
        a.AddInput(new AttemptInputEvent(3, AttemptInput.Press));
        // Press and release share frame 3, so their order within a frame has to survive as well.
        a.AddInput(new AttemptInputEvent(3, AttemptInput.Release));
        a.AddInput(new AttemptInputEvent(5, AttemptInput.Wear, 4));
        var b = ReplayFile.Decode(ReplayFile.Encode(a));
        Assert.Equal(times, b.FrameTimes.ToArray());
        Assert.Equal(a.Inputs.ToArray(), b.Inputs.ToArray());
    }

    [Fact]
    public void A_minute_of_play_takes_under_two_kilobytes()
    {
        var a = Played();
        int bytes = ReplayFile.Encode(a).Length;
        // At 60 frames a second, 3600 frames are a minute: 900 bytes for 1800 frames count as 1800
        // a minute.
        double perMinute = bytes / (a.Frames / 3600.0);
        Assert.True(perMinute < 2048, $"{bytes} bytes for {a.Frames} frames: {perMinute:0} bytes a minute");
    }

    public static TheoryData<string, byte[], string> Refused()
    {
        var good = ReplayFile.Encode(Played());
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "the file is empty" },
            { "text", "level 12, cleared at frame 812\n"u8.ToArray(), "not a replay file" },
            { "a picture", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], "not a replay file" },
            { "newer format", WithFormat(good, ReplayFile.FormatVersion + 1), "made by a newer version of the game" },
            { "format 0", WithFormat(good, 0), "which no version of the game writes" },
            { "a flipped bit", Flipped(good, good.Length / 2), "damaged" },
            { "a byte more", [.. good, 0], "damaged" },
        };
        // Cuts fall at 1, 11, 21 bytes and so on, since zero bytes has a reason of its own. Even a
        // single leading byte must be reported as cut short and not as a foreign file.
        for (int n = 1; n < good.Length; n += 10) data.Add($"cut to {n} bytes", good[..n], "cut short");
        return data;
    }

    /// <summary>
    /// Writes the format number into bytes 8 and 9, low byte first, so 258 becomes 2, 1. Nothing
    /// else is adjusted, so Decode has to judge the format before it reports damage.
    /// </summary>
    static byte[] WithFormat(byte[] file, int format)
    {
        var copy = (byte[])file.Clone();
        copy[8] = (byte)format;
        copy[9] = (byte)(format >> 8);
        return copy;
    }

    static byte[] Flipped(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // XOR with 0x10 changes exactly one bit whatever the byte holds: 0x13 becomes 0x03, and
        // 0x00 becomes 0x10.
        copy[at] ^= 0x10;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_whole_replay_is_refused_with_its_reason(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(bytes));
        // Assert.True is used so that a failure names the case and shows the whole message.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: \"{e.Message}\"");
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_huge_file_is_refused_unread()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("tunnelswing-replay-").FullName, "huge" + ReplayFile.Extension);
        try
        {
            var good = ReplayFile.Encode(Played());
            using (var f = File.Create(path))
            {
                f.Write(good);
                // The file opens with a valid replay and is stretched to 50 MiB, so its size is
                // what must get it refused.
                f.SetLength(50L << 20);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(path));
            Assert.Contains("too large", e.Message);
            // The 1 MiB allowance covers the exception and the assertions, while loading the file
            // into an array on this thread would count 50 MiB.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the file was read");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>The bytes a stretch of play allocates, with presses and releases, from a second after the first tap of
    /// an attempt; and how many inputs and checks the recorder took meanwhile.</summary>
    static (long Bytes, int Inputs, int Checks, bool Running) Stretch(bool recording, int seed)
    {
        using var game = TestGame.Start(seed: seed, watched: false);
        var recorder = AttemptRecorder.ins!;
        recorder.enabled = recording;
        // The run without recording also stops the recorder, so both runs play the same seed and
        // differ only in recording.
        if (!recording) recorder.Stop();
        game.RunUntil(LevelState.Ready);
        game.Press();
        // The first second is left out, which keeps the work of starting the attempt out of the
        // measurement.
        game.RunSeconds(1);
        int inputs = recorder.Current.Inputs.Length, checks = recorder.Current.Checks.Length;
        long bytes = Allocations.During(() =>
        {
            for (int i = 0; i < 150; i++)
            {
                // The press before the loop is still held, so a release comes first. Releases fall
                // at 10, 50, 90 and 130 and presses at 30, 70 and 110, which makes the seven
                // inputs Check expects.
                if (i % 40 == 10) game.Release();
                if (i % 40 == 30) game.Press();
                game.Step();
            }
        });
        return (bytes, recorder.Current.Inputs.Length - inputs, recorder.Current.Checks.Length - checks, LevelManager.ins!.state == LevelState.Running);
    }

    [Fact]
    public void Recording_allocates_nothing_per_frame()
    {
        // A seed whose stretch stays under way (a failure's card and words allocate of their own).
        for (int seed = 5; seed < 15; seed++)
        {
            var without = Stretch(recording: false, seed);
            var with = Stretch(recording: true, seed);
            // Both runs must still be under way, or their byte counts would cover different
            // events. The first seed that qualifies decides the test.
            if (!with.Running || !without.Running) continue;
            Check(without, with);
            return;
        }
        Assert.Fail("no seed's attempt stayed under way for three seconds");
    }

    static void Check((long Bytes, int Inputs, int Checks, bool Running) without, (long Bytes, int Inputs, int Checks, bool Running) with)
    {
        Assert.Equal((0, 0), (without.Inputs, without.Checks));
        Assert.Equal(7, with.Inputs);
        Assert.True(with.Checks >= 2, $"{with.Checks} position checks in two and a half seconds");
        // The game's own frames may allocate (a coin's counter, say): recording adds nothing to them.
        Assert.Equal(without.Bytes, with.Bytes);
    }
}
