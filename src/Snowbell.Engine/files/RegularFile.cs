using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Snowbell.Platform.Files;

/// <summary>Opens a file of bytes for reading, never waiting on what a name turns out to be: on Linux and
/// macOS the name is opened without blocking (a pipe, or a link to one, answers at once instead of waiting
/// for a writer that may never come), and what was opened is then asked what it is. Anything but a regular
/// file of at most the length given is refused before a byte is read.</summary>
public static class RegularFile
{
    /// <summary>The open file. A name that is not there throws <see cref="FileNotFoundException"/>, one that
    /// cannot be opened <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, and one that
    /// is no file of bytes or is too long <see cref="NotARegularFileException"/>, saying why.</summary>
    public static FileStream OpenRead(string path, long longest, int bufferSize = 4096)
    {
        var handle = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()
            ? OpenWithoutBlocking(path)
            : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            if (FileStatus.Of(handle) is { } status)
            {
                if (status.Kind != FileKind.Regular) throw new NotARegularFileException(status.Kind);
                if (status.Length > longest) throw new NotARegularFileException($"it is too long ({status.Length} bytes, at most {longest})");
            }
            return new FileStream(handle, FileAccess.Read, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenLinux([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenMacOS([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>Reading a regular file takes no notice of the non-blocking flag, so it stays.</summary>
    private static SafeFileHandle OpenWithoutBlocking(string path)
    {
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        var fd = OperatingSystem.IsMacOS() ? OpenMacOS(path, 0x4 | 0x1000000) : OpenLinux(path, 0x800 | 0x80000);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        var why = Marshal.GetPInvokeErrorMessage(errno);
        throw errno switch
        {
            2 or 20 => new FileNotFoundException($"\"{path}\": {why}", path),   // ENOENT, ENOTDIR
            1 or 13 => new UnauthorizedAccessException($"\"{path}\": {why}"), // EPERM, EACCES
            _ => new IOException($"\"{path}\": {why}", errno),
        };
    }
}
