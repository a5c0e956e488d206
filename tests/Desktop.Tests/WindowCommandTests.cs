/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * error output and the files it leaves. The tests work in a fresh temporary folder, with the
 * game's data directed inside it, and delete that folder in a finally block. RunGame covers runs
 * that end by themselves; the test that stops the game with a signal starts the process directly
 * so that it can act while the game runs. Screenshots double as evidence, since a PNG's header
 * tells the size of the window.
 */
using System.Diagnostics;
using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The executable itself, started as players start it.</summary>
public sealed class WindowCommandTests
{
    /// <summary>
    /// Runs the game to its end. The data folder is set through the environment to a place under
    /// the working directory, so a player's own save is not touched and a stray save shows up when
    /// a test lists the folder. A null display stands for DISPLAY not being set.
    /// </summary>
    static (int code, string stderr) RunGame(IReadOnlyList<string> args, string workingDirectory, string? display)
    {
        var run = GameProcess.Run(args, workingDirectory, new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            [TunnelSwing.Engine.Platform.DataFolder.EnvironmentVariable] = Path.Combine(workingDirectory, "data"),
        });
        return (run.Code, run.Stderr);
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_1()
    {
        string dir = Directory.CreateTempSubdirectory("tunnelswing-nodisplay-").FullName;
        try
        {
            (int code, string stderr) = RunGame([], dir, display: null);
            Assert.Equal(1, code);
            Assert.Equal("tunnelswing: no display: DISPLAY is not set", stderr.Trim());
            // The data folder would lie in here too, so an empty folder proves that the game gave
            // up before it saved anything.
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void An_unattended_run_saves_only_its_png_in_a_folder_it_makes_and_exits_0()
    {
        DisplayRequirement.Ensure();
        string dir = Directory.CreateTempSubdirectory("tunnelswing-shot-").FullName;
        try
        {
            // Neither new nor folder exists yet; the game has to create both before it can write
            // the picture.
            string shot = Path.Combine(dir, "new", "folder", "shot.png");
            (int code, string stderr) = RunGame(["--screenshot", shot, "--frames", "30", "--press", "10:20"], dir,
                Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.True(code == 0, stderr);
            byte[] png = File.ReadAllBytes(shot);
            // The first four bytes of the PNG signature, enough to tell a real picture from an
            // empty or foreign file.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // Nothing else: no save (the run played in memory), no raylib screenshot in the working folder.
            Assert.Equal([shot], Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_with_one_line_and_exit_1_before_its_frames_run()
    {
        DisplayRequirement.Ensure();
        string dir = Directory.CreateTempSubdirectory("tunnelswing-noshot-").FullName;
        try
        {
            // A million frames would take many minutes; the run deadline is one.
            (int code, string stderr) = RunGame(["--screenshot", "/proc/tunnelswing/shot.png", "--frames", "1000000"], dir,
                Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.Equal(1, code);
            // Compared only up to the bracket, because the reason inside it is not part of what is
            // checked here.
            Assert.StartsWith("tunnelswing: screenshot: cannot write /proc/tunnelswing/shot.png (", stderr.Trim());
            Assert.Single(stderr.Trim().Split('\n'));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayTheory]
    [InlineData(false, "it is a pipe, not a regular file")]
    [InlineData(true, "it is a pipe or a device, not a regular file")]
    public void A_screenshot_path_that_is_a_pipe_is_refused_in_one_line_before_the_window_opens(bool read, string why)
    {
        DisplayRequirement.Ensure();
        string dir = Directory.CreateTempSubdirectory("tunnelswing-pipeshot-").FullName;
        // Declared outside the try so that the finally can stop it after a failed assertion.
        Process? reader = null;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            // Waits for mkfifo to finish, so the pipe exists before cat or the game is given its
            // path.
            using (var fifo = Process.Start("mkfifo", [shot])) fifo.WaitForExit();
            // With a reader the pipe takes bytes; they would still not be a picture in a file.
            if (read) reader = Process.Start(new ProcessStartInfo("cat", [shot]) { RedirectStandardOutput = true });
            // Opening a pipe for writing normally blocks until someone reads it, so without a
            // reader a game that simply opened the path would hang. The time limit below catches
            // that, and also a refusal that comes only after the frames have run.
            var watch = Stopwatch.StartNew();
            (int code, string stderr) = RunGame(["--screenshot", shot, "--frames", "1000000"], dir, Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.Equal(1, code);
            Assert.Equal($"tunnelswing: screenshot: cannot write {shot} ({why})", stderr.Trim());
            Assert.True(watch.Elapsed.TotalSeconds < 30, $"{watch.Elapsed.TotalSeconds:F0} s");
            // The pipe is left as it was, and nothing else is made.
            Assert.Equal([shot], Directory.EnumerateFileSystemEntries(dir));
            Assert.Equal(0, new FileInfo(shot).Length);
        }
        finally
        {
            // The game refuses the pipe without writing to it, so cat may still be waiting for a
            // writer and would outlive the test.
            if (reader is { HasExited: false }) reader.Kill();
            reader?.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void Playing_until_told_to_stop_saves_the_game_and_exits_0()
    {
        DisplayRequirement.Ensure();
        string dir = Directory.CreateTempSubdirectory("tunnelswing-play-").FullName;
        try
        {
            string prefsPath = Path.Combine(dir, "data", TunnelSwing.Engine.Platform.FilePreferenceStore.FileName);
            using var game = GameProcess.Start(["--mute", "--data-dir", Path.Combine(dir, "data")], dir,
                new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") });
            // Both outputs are read while the game runs: a pipe that nobody empties fills up, and
            // the game would then block on its next write.
            var err = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            // A fresh game saves its new record as it starts: then it is up, and there is a save to be rewritten.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(prefsPath) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
            Assert.False(game.HasExited, err.IsCompleted ? err.Result : "exited early");
            Assert.True(File.Exists(prefsPath), "no save after 30 s");
            // Taken as the mark for both the wait and the final comparison. If the save was
            // written at 10:00:05.98, the loop below ends once the clock reaches 10:00:06, whose
            // whole second differs from the one already stored.
            var before = File.GetLastWriteTimeUtc(prefsPath);
            // The save stamps the time in whole seconds: from the next second on, the way out has a new record to write.
            while (DateTime.UtcNow.Ticks / TimeSpan.TicksPerSecond <= before.Ticks / TimeSpan.TicksPerSecond) Thread.Sleep(20);
            // Asked to stop as a desktop does.
            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(game.WaitForExit(20_000), "the game did not stop");
            // The message is built even when the check passes, so err.Result is read either way.
            // It waits for the error stream to close, which is why the exit is awaited first.
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {err.Result}");
            // Written again on the way out, not only when the game started.
            Assert.True(File.GetLastWriteTimeUtc(prefsPath) > before, "saved on the way out");
            Assert.Contains(AppManager.StoreIdentifier, File.ReadAllText(prefsPath));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void Full_screen_chosen_in_the_settings_comes_back_at_the_next_start_filling_the_screen()
    {
        DisplayRequirement.Ensure();
        string dir = Directory.CreateTempSubdirectory("tunnelswing-fullscreen-").FullName;
        try
        {
            (int width, int height) Shot(string name)
            {
                // Both calls use the same data folder, so the second run starts with the settings
                // left by the first and by the change made in between.
                string shot = Path.Combine(dir, name);
                var run = GameProcess.Run(["--screenshot", shot, "--frames", "5", "--data-dir", Path.Combine(dir, "data")], dir,
                    new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") });
                Assert.True(run.Code == 0, run.Stderr);
                byte[] png = File.ReadAllBytes(shot);
                // A PNG opens with 8 bytes of signature, then 4 of chunk length and 4 of chunk
                // name, so the width starts at byte 16 and the height at byte 20. Both are
                // big-endian: 540 is stored as 00 00 02 1C.
                return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
                    System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            }

            Assert.Equal((540, 960), Shot("window.png"));
            // Opened only after the first run has exited and saved before the second starts, so
            // the game and the test do not write the file at the same time.
            var prefs = new TunnelSwing.Engine.Platform.FilePreferenceStore(Path.Combine(dir, "data"));
            // The key must match the one the game reads at its start, and the value is the text
            // true, not a boolean.
            prefs.SetString(AppManager.StoreIdentifier + ".settings.fullscreen", "true");
            prefs.Save();
            var (w, h) = Shot("full.png");
            // The size of the screen is not known here, so the picture only has to be larger than
            // the window both ways. The display must therefore exceed 540 x 960 in width and in
            // height; one of 1920 x 960 would fail.
            Assert.True(w > 540 && h > 960, $"{w} x {h}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
