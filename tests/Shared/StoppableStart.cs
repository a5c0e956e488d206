using System.Diagnostics;

namespace TunnelSwing.Tests;

/// <summary>
/// Starts a process whose stop signals a test sends. A signal ignored by whoever started the tests (nohup
/// ignores SIGHUP, a shell's background job SIGINT) stays ignored in every child, and the game rightly honours
/// that; so the game is started as a terminal starts it, with SIGHUP, SIGINT and SIGTERM at their defaults.
/// </summary>
public static class StoppableStart
{
    /// <summary>A start of `dotnet ARGS...` with the stop signals at their defaults.</summary>
    public static ProcessStartInfo Dotnet()
    {
        var info = new ProcessStartInfo(OperatingSystem.IsLinux() ? "env" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (OperatingSystem.IsLinux())
        {
            // GNU env sets the dispositions and then becomes dotnet: the same process, the same id.
            info.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            info.ArgumentList.Add("dotnet");
        }
        return info;
    }
}
