using System.Diagnostics;

namespace TunnelSwing.Tests;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    readonly List<string> _immutable = new();

    public string Path { get; } = Directory.CreateTempSubdirectory("tunnelswing-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Makes a folder (or file) inside refuse every write until this folder is disposed. Permissions
    /// are enough for other users; root ignores them, so there the entry is made immutable instead.</summary>
    public void MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("read-only folders are made for Unix here");
        bool folder = Directory.Exists(path);
        System.IO.File.SetUnixFileMode(path, folder
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            : UnixFileMode.UserRead | UnixFileMode.GroupRead);
        if (!Writable(path, folder)) return;
        Run("chattr", "+i", path);
        _immutable.Add(path);
        if (Writable(path, folder)) throw new InvalidOperationException($"cannot make {path} read-only on this machine");
    }

    /// <summary>Makes a named pipe (FIFO).</summary>
    public static void MakeFifo(string path) => Run("mkfifo", path);

    static bool Writable(string path, bool folder)
    {
        try
        {
            if (folder)
            {
                var probe = System.IO.Path.Combine(path, ".probe");
                System.IO.File.WriteAllText(probe, "");
                System.IO.File.Delete(probe);
            }
            else
            {
                using var s = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, UseShellExecute = false })!;
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000) || p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {err.Trim()}");
    }

    public void Dispose()
    {
        foreach (var path in _immutable)
        {
            try { Run("chattr", "-i", path); }
            catch (InvalidOperationException) { }
        }
        try
        {
            if (OperatingSystem.IsWindows()) throw new IOException("nothing was made read-only");
            // Writable again so that it can be removed; links are left alone, whatever they point at.
            foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                if (new DirectoryInfo(dir).LinkTarget is null)
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
