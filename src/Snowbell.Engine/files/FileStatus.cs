using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Snowbell.Platform.Files;

/// <summary>What a name of the file system is, asked of the system itself rather than read from the name's
/// text: its kind, its length, and its identity (the device and the file's number on it), which two names of
/// one file share however each is written (a trailing slash, a symbolic link on the way, another case on a
/// file system that folds it). Links are followed.</summary>
public readonly record struct FileStatus(FileKind Kind, long Length, ulong Device, ulong Node)
{
    public static readonly FileStatus Missing = new(FileKind.Missing, 0, 0, 0);

    /// <summary>The same file (or folder) as the other, both there.</summary>
    public bool IsSameAs(FileStatus other) => Kind != FileKind.Missing && other.Kind != FileKind.Missing && (Device, Node) == (other.Device, other.Node);

    /// <summary>The name's status (<see cref="Missing"/> when nothing is there, or the way to it is not
    /// a folder), or null where this system cannot be asked.</summary>
    public static FileStatus? Of(string path)
    {
        if (OperatingSystem.IsLinux()) return Linux.Of(path);
        if (OperatingSystem.IsMacOS()) return MacOS.Of(path);
        if (OperatingSystem.IsWindows()) return Windows.Of(path);
        return null;
    }

    /// <summary>The status of what an open handle holds, or null where this system cannot be asked.</summary>
    public static FileStatus? Of(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux()) return Linux.Of(handle);
        if (OperatingSystem.IsMacOS()) return MacOS.Of(handle);
        if (OperatingSystem.IsWindows()) return Windows.Of(handle);
        return null;
    }

    private const int IfMask = 0xF000, IfRegular = 0x8000, IfFolder = 0x4000, IfPipe = 0x1000, IfSocket = 0xC000,
        IfCharacterDevice = 0x2000, IfBlockDevice = 0x6000;

    private static FileKind KindOf(int mode) => (mode & IfMask) switch
    {
        IfRegular => FileKind.Regular,
        IfFolder => FileKind.Folder,
        IfPipe => FileKind.Pipe,
        IfSocket => FileKind.Socket,
        IfCharacterDevice or IfBlockDevice => FileKind.Device,
        _ => FileKind.Other,
    };

    /// <summary>Runs a C call on the handle's file descriptor, the handle held open meanwhile.</summary>
    private static unsafe int WithDescriptor(SafeFileHandle handle, delegate*<int, byte*, int> call, byte* record)
    {
        var held = false;
        try
        {
            handle.DangerousAddRef(ref held);
            return call((int)handle.DangerousGetHandle(), record);
        }
        finally
        {
            if (held) handle.DangerousRelease();
        }
    }

    /// <summary>A name that is not there, or whose way passes through something that is not a folder: no error.</summary>
    private static FileStatus? MissingOr(int errno, int enoent, int enotdir, string path) =>
        errno == enoent || errno == enotdir ? Missing : throw new IOException($"\"{path}\": {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    /// <summary>statx, whose record is laid out the same on every processor (glibc 2.28 and later).</summary>
    private static unsafe class Linux
    {
        private const int AtCurrentFolder = -100, AtEmptyPath = 0x1000, ENOENT = 2, ENOTDIR = 20;
        private const uint BasicStats = 0x7ff;

        [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
        private static extern int statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* record);


        public static FileStatus? Of(string path)
        {
            var record = stackalloc byte[256];
            try
            {
                return statx(AtCurrentFolder, path, 0, BasicStats, record) == 0 ? Read(record) : MissingOr(Marshal.GetLastPInvokeError(), ENOENT, ENOTDIR, path);
            }
            catch (EntryPointNotFoundException) { return null; }
        }

        public static FileStatus? Of(SafeFileHandle handle)
        {
            var record = stackalloc byte[256];
            try
            {
                return WithDescriptor(handle, &StatDescriptor, record) == 0 ? Read(record)
                    : throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }
            catch (EntryPointNotFoundException) { return null; }
        }

        private static int StatDescriptor(int fd, byte* record) => statx(fd, "", AtEmptyPath, BasicStats, record);

        private static FileStatus Read(byte* r) =>
            new(KindOf(*(ushort*)(r + 28)), *(long*)(r + 40), (ulong)*(uint*)(r + 136) << 32 | *(uint*)(r + 140), *(ulong*)(r + 32));
    }

    /// <summary>stat with 64-bit file numbers: the only one on Apple silicon, named stat$INODE64 on Intel.</summary>
    private static unsafe class MacOS
    {
        private const int ENOENT = 2, ENOTDIR = 20;
        private static readonly bool Intel = RuntimeInformation.ProcessArchitecture == Architecture.X64;

        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* record);

        [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
        private static extern int stat64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* record);

        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static extern int fstat(int file, byte* record);

        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static extern int fstat64(int file, byte* record);

        public static FileStatus? Of(string path)
        {
            var record = stackalloc byte[256];
            return (Intel ? stat64(path, record) : stat(path, record)) == 0 ? Read(record) : MissingOr(Marshal.GetLastPInvokeError(), ENOENT, ENOTDIR, path);
        }

        public static FileStatus? Of(SafeFileHandle handle)
        {
            var record = stackalloc byte[256];
            return WithDescriptor(handle, Intel ? &fstat64 : &fstat, record) == 0 ? Read(record)
                : throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }

        private static FileStatus Read(byte* r) => new(KindOf(*(ushort*)(r + 4)), *(long*)(r + 96), *(uint*)r, *(ulong*)(r + 8));
    }

    /// <summary>The volume's serial number and the file's index on it, from a handle that only asks for attributes.</summary>
    private static unsafe class Windows
    {
        private const uint ReadAttributes = 0x80, ShareAll = 7, OpenExisting = 3, BackupSemantics = 0x02000000, FolderAttribute = 0x10, DiskType = 1;
        private const int FileNotFound = 2, PathNotFound = 3;

        [DllImport("kernel32.dll", EntryPoint = "CreateFileW", SetLastError = true, CharSet = CharSet.Unicode)]
        private static extern SafeFileHandle CreateFile(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);

        [DllImport("kernel32.dll", SetLastError = true)]
        private static extern int GetFileInformationByHandle(SafeFileHandle file, byte* information);

        [DllImport("kernel32.dll")]
        private static extern uint GetFileType(SafeFileHandle file);

        public static FileStatus? Of(string path)
        {
            using var handle = CreateFile(path, ReadAttributes, ShareAll, 0, OpenExisting, BackupSemantics, 0);
            if (handle.IsInvalid) return MissingOr(Marshal.GetLastPInvokeError(), FileNotFound, PathNotFound, path);
            return Of(handle);
        }

        public static FileStatus? Of(SafeFileHandle handle)
        {
            if (GetFileType(handle) != DiskType) return new FileStatus(FileKind.Other, 0, 0, 0);
            // BY_HANDLE_FILE_INFORMATION: attributes, three times, the volume's serial, the size, the links, the index.
            var info = stackalloc byte[52];
            if (GetFileInformationByHandle(handle, info) == 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            var kind = (*(uint*)info & FolderAttribute) != 0 ? FileKind.Folder : FileKind.Regular;
            var length = (long)((ulong)*(uint*)(info + 32) << 32 | *(uint*)(info + 36));
            return new FileStatus(kind, length, *(uint*)(info + 28), (ulong)*(uint*)(info + 44) << 32 | *(uint*)(info + 48));
        }
    }
}
