using System.Runtime.InteropServices;

namespace TunnelSwing.Desktop.Platform;

/// <summary>
/// The Windows release is built as a window program, so that no console window opens beside the game when a player
/// double-clicks it. Started from a terminal, it writes its lines (--help, --version, messages) to that terminal.
/// </summary>
public static partial class ParentConsole
{
    const int AttachParentProcess = -1;

    /// <summary>Writes to the terminal the game was started from, if any (Windows only; elsewhere nothing to do). A
    /// process that has a console already, or a parent without one, keeps what it has.</summary>
    public static void Attach()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
