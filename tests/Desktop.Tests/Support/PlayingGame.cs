using System.Diagnostics;

namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>The window game playing in a process of its own, with a fresh data folder, until the test stops it.</summary>
public sealed class PlayingGame : IDisposable
{
    readonly TempFolder _dir = new();
    readonly Process _process;
    readonly Task<string> _stderr, _stdout;

    /// <param name="environment">Variables to set besides DISPLAY; a null value removes the variable.</param>
    public PlayingGame(string display, IReadOnlyList<string>? args = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        Directory.CreateDirectory(Data);
        var env = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>()) { ["DISPLAY"] = display };
        _process = GameProcess.Start([.. args ?? ["--mute"], "--data-dir", Data], _dir.Path, env);
        _stderr = _process.StandardError.ReadToEndAsync();
        _stdout = _process.StandardOutput.ReadToEndAsync();
    }

    public string Data => _dir.File("data");
    /// <summary>The folder the game was started in (its working folder).</summary>
    public string Folder => _dir.Path;

    /// <summary>Makes the working folder refuse new entries (the data folder inside stays writable).</summary>
    public void MakeFolderReadOnly() => _dir.MakeReadOnly(_dir.Path);
    public int Id => _process.Id;

    /// <summary>The save's time stamp, once the save holds a record (null before).</summary>
    public long? SavedStamp() => Saved()?.TimeStamp;

    /// <summary>The saved record, once there is one (null before).</summary>
    public StorageData? Saved()
    {
        try
        {
            var prefs = new FilePreferenceStore(Data);
            var entry = prefs.GetString(AppManager.StoreIdentifier);
            return entry is null ? null : StorageData.Decode(Convert.FromBase64String(entry));
        }
        catch (Exception e) when (e is IOException or FormatException or StorageFormatException)
        {
            return null;
        }
    }

    /// <summary>Waits for the first save, then for the local clock to pass its second, so that any later save
    /// writes a new time stamp.</summary>
    public long WaitForFirstSave()
    {
        long stamp = 0;
        WaitFor(() => SavedStamp() is { } s && (stamp = s) > 0, 30, "the game's first save");
        WaitFor(() => LocalSeconds() > stamp, 5, "the clock to pass the first save's second");
        return stamp;
    }

    /// <summary>Sends a signal (INT, TERM, HUP...) as a desktop or a terminal would.</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public (int Code, string Stdout, string Stderr) WaitForExit()
    {
        if (!_process.WaitForExit(30_000))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not stop");
        }
        return (_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    static long LocalSeconds() => (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;

    /// <summary>Polls the condition until it holds; fails the test after the seconds.</summary>
    public static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > seconds) Assert.Fail($"not within {seconds} s: {what}");
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _dir.Dispose();
    }
}
