/*
 * Starts the command line program as a child process on a simulated run of 100000 seconds, stops
 * it with a real signal and checks what it prints and leaves on disk. Each test makes a temporary
 * folder, starts a `LongRun` in it, waits in `WaitForLock`, sends the signal with `Signal` and
 * collects exit code, summary and stderr through `Finish`. The wait has to come before the signal:
 * until the lock file has content, the signal could end the process before it is ready to catch
 * it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace TunnelSwing.App.Tests;

/// <summary>`simulate` stopped by Ctrl+C or a kill part way through a long run, as the executable.</summary>
public sealed class SimulateStopTests
{
    /// <summary>
    /// The planted save is written and read back under this one key. Under a key the game does not
    /// use, the record would stay untouched and the time stamp check would fail.
    /// </summary>
    const string Key = Game.AppManager.StoreIdentifier;

    /// <summary>A run far too long to finish, with TMPDIR set so that its temporary folder can be watched; a run
    /// still going when the test ends is killed.</summary>
    sealed class LongRun : IDisposable
    {
        public LongRun(string tmp, params string[] extra)
        {
            var info = StoppableStart.Dotnet();
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tunnelswing.dll"));
            foreach (string a in (string[])["simulate", "--autoplay", "--seconds", "100000", "--json", .. extra]) info.ArgumentList.Add(a);
            info.Environment["TMPDIR"] = tmp;
            // A child inherits the environment of the test runner, so a data folder named there
            // could be used in place of the temporary one under TMPDIR.
            info.Environment.Remove(DataFolder.EnvironmentVariable);
            Process = Process.Start(info)!;
        }

        public Process Process { get; }

        /// <summary>
        /// Declared after the `TempFolder` in both tests, a `LongRun` is disposed before it, so the
        /// process is gone by the time its folder is deleted.
        /// </summary>
        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>Waits until the run has written its process id into the lock (the lock itself keeps others from
    /// opening the file): from then on its stop signals are caught.</summary>
    static void WaitForLock(Func<string?> folder, Process p)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // `folder` is asked again on each pass, since the temporary folder may not exist yet
            // and null then means "keep waiting". `FileInfo` is made anew too, because it caches
            // the length it first read.
            if (folder() is { } f && new FileInfo(Path.Combine(f, DataFolder.LockFileName)) is { Exists: true, Length: > 0 }) return;
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the run never took its data folder");
            Assert.False(p.HasExited, "the run ended early");
            Thread.Sleep(10);
        }
    }

    static void Signal(Process p, string signal)
    {
        // `Process.Kill` sends a signal that cannot be caught, so the `kill` command is used:
        // "INT" and process 1234 give `kill -INT 1234`. Only that command is waited for here, not
        // the run it signals.
        using var kill = Process.Start("kill", [$"-{signal}", p.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    static (int Code, JsonElement Summary, string Error) Finish(Process p)
    {
        // Both pipes are read from before the wait on: a child that fills one nobody reads blocks
        // on its write and would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the run did not stop");
        }
        var line = Assert.Single(output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return (p.ExitCode, JsonDocument.Parse(line).RootElement.Clone(), error.Result);
    }

    /// <summary>
    /// The codes follow the shell's convention of 128 plus the signal number: INT is 2, giving 130,
    /// and TERM is 15, giving 143.
    /// </summary>
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void A_stopped_run_prints_its_summary_so_far_and_keeps_its_save(string signal, int code)
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // Level 2 cleared, saved in 1970: any save the run makes stamps its own time.
        var record = Game.StorageData.Encode(new Game.StorageData
        {
            TimeStamp = 1, Coin = 0, CleardLevel = 2, HaveSkins = ["HeroA"], SelectedSkin = "HeroA",
            SoundEnable = true, VibrationEnable = true, ShowedRate = false,
        });
        File.WriteAllText(Path.Combine(data, FilePreferenceStore.FileName), $"{{\"{Key}\": \"{Convert.ToBase64String(record)}\"}}");
        using var longRun = new LongRun(dir.Path, "--data-dir", data);
        var run = longRun.Process;
        WaitForLock(() => data, run);

        Signal(run, signal);

        var (exit, summary, error) = Finish(run);
        Assert.True(exit == code, $"exit {exit}: {error}");
        Assert.True(summary.GetProperty("interrupted").GetBoolean());
        // 100000 seconds at 60 frames each are 6,000,000, so an interrupted run must report fewer.
        // Zero is allowed, as the signal may come before the first frame.
        Assert.InRange(summary.GetProperty("frames").GetInt32(), 0, 6_000_000 - 1);
        var saved = Game.StorageData.Decode(Convert.FromBase64String(new FilePreferenceStore(data).GetString(Key)!));
        Assert.True(saved.TimeStamp > 1, "saved on the way out");
        Assert.True(saved.CleardLevel >= 2, "the cleared level kept");
        Assert.Equal("", error);
    }

    [Fact]
    public void A_stopped_run_without_a_data_folder_removes_the_temporary_one_it_made()
    {
        using var dir = new TempFolder();
        using var longRun = new LongRun(dir.Path);
        var run = longRun.Process;
        WaitForLock(() => Directory.GetDirectories(dir.Path, "tunnelswing-*").FirstOrDefault(), run);

        Signal(run, "INT");

        var (exit, summary, _) = Finish(run);
        Assert.Equal(130, exit);
        Assert.True(summary.GetProperty("interrupted").GetBoolean());
        // The whole TMPDIR must be empty, so a stray file beside the temporary data folder fails
        // the test as well.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }
}
