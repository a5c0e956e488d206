using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TunnelSwing.Engine.Platform;

/// <summary>
/// Opens and locks the data folder's lock file without ever following a link: a link in its place (to a file of the
/// player's, or to nothing) is never written through, and what is not a plain file (a folder, a pipe) is reported,
/// not opened for writing.
/// </summary>
static partial class LockFile
{
    /// <summary>The lock file opened with an exclusive lock, or null and what stands in its place ("a link").
    /// Throws IOException (<see cref="DataFolder"/> tells a held lock by its HResult) or UnauthorizedAccessException
    /// when the disk refuses.</summary>
    public static FileStream? Open(string path, FileAccess access, out string? inPlace)
    {
        inPlace = Entry(new FileInfo(path));
        if (inPlace is not null) return null;
        if (access == FileAccess.ReadWrite && !Path.Exists(path))
        {
            try
            {
                // A new name only: O_EXCL fails on any entry there, a dangling link included, and follows none.
                return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            }
            catch (IOException e) when (e.HResult is EExist or unchecked((int)0x80070050))
            {
                // Made meanwhile, by another game or anyone: looked at again below.
            }
        }
        var stream = OperatingSystem.IsWindows() ? OpenWindows(path, access, out inPlace) : OpenUnix(path, access, out inPlace);
        if (stream is null || stream.CanSeek) return stream;
        // A pipe or a socket: no file to note the holder in, and nothing a second game would lock as well.
        stream.Dispose();
        inPlace = "a pipe or a socket";
        return null;
    }

    static string? Entry(FileInfo entry)
    {
        if ((int)entry.Attributes == -1) return null;
        if (entry.LinkTarget is not null) return "a link";
        if ((entry.Attributes & FileAttributes.Directory) != 0) return "a folder";
        return null;
    }

    static FileStream? OpenWindows(string path, FileAccess access, out string? inPlace)
    {
        var stream = new FileStream(path, FileMode.Open, access, FileShare.None, bufferSize: 0);
        // A link made after the look above; Windows has no open that refuses one.
        inPlace = Entry(new FileInfo(path));
        if (inPlace is null) return stream;
        stream.Dispose();
        return null;
    }

    const int EExist = 17;
    const int LockExclusive = 2, LockNonBlocking = 4;

    internal static FileStream? OpenUnix(string path, FileAccess access, out string? inPlace)
    {
        inPlace = null;
        bool mac = OperatingSystem.IsMacOS();
        int noFollow = mac ? 0x100 : RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 ? 0x20000 : 0x8000;
        int flags = (access == FileAccess.ReadWrite ? 2 : 0) | noFollow | (mac ? 0x4 | 0x1000000 : 0x800 | 0x80000);
        int fd = SysOpen(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ELOOP: the entry is a link, refused by O_NOFOLLOW. EISDIR: a folder.
            if (errno == (mac ? 62 : 40)) { inPlace = "a link"; return null; }
            if (errno == 21) { inPlace = "a folder"; return null; }
            throw Failure(errno, path);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (SysFlock(fd, LockExclusive | LockNonBlocking) != 0) throw Failure(Marshal.GetLastPInvokeError(), path);
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch (UnauthorizedAccessException) when (Directory.Exists(path))
        {
            handle.Dispose();
            inPlace = "a folder";
            return null;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // As the runtime reports such errors on Unix: the errno as the HResult, a refusal of access as its own type.
    static Exception Failure(int errno, string path) => errno is 1 or 13
        ? new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
        : new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int SysFlock(int fd, int operation);
}
