using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TunnelSwing.Desktop.Platform;

/// <summary>What kind of entry a path names, found without waiting on it: opening a pipe to write waits for a
/// reader, and no signal ends that wait.</summary>
public static partial class FileKind
{
    /// <summary>Why a file written at the path would not land in a plain file there, or null when it would (a
    /// regular file, a link to one, or no entry yet). The entry is opened, never written, and never waited on.</summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return null;
        int fd = OperatingSystem.IsMacOS() ? OpenMac(path, WriteOnly | MacNonBlocking) : OpenLinux(path, WriteOnly | LinuxNonBlocking);
        if (fd < 0)
            // A pipe with no reader refuses at once; what else refuses is the write check's to describe.
            return Marshal.GetLastPInvokeError() == NoReader ? "it is a pipe, not a regular file" : null;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        // Only files can be sought in: a pipe with a reader, a socket or a terminal cannot.
        using var stream = new FileStream(handle, FileAccess.Write, 1);
        return stream.CanSeek ? null : "it is a pipe or a device, not a regular file";
    }

    const int WriteOnly = 1, LinuxNonBlocking = 0x800, MacNonBlocking = 0x4, NoReader = 6;

    // Without O_CREAT open takes no third argument: the call is the same on every ABI.
    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenLinux(string path, int flags);

    [LibraryImport("/usr/lib/libSystem.B.dylib", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenMac(string path, int flags);
}
