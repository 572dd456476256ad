using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Snowbell.Platform.Files;

/// <summary>Moves a file to a new name only while nothing has that name, in one step of the file system, so
/// that a file made meanwhile under the name, by anyone, is never replaced. The system's own call does it
/// where there is one (Linux's renameat2 with RENAME_NOREPLACE, macOS's renamex_np with RENAME_EXCL,
/// Windows' MoveFileEx without MOVEFILE_REPLACE_EXISTING); where the file system refuses that, a hard link
/// to the new name and the removal of the old; where it has no hard links either (FAT), the name is first
/// taken by an empty file made only if the name is free, and the file is renamed over that.</summary>
internal static class ExclusiveRename
{
    public enum Way { System, Link, Reserve }

    /// <summary>True when the file was moved; false, with the file left where it was, when the name is taken.
    /// Any other failure throws.</summary>
    public static bool TryMove(string from, string to)
    {
        foreach (var way in Enum.GetValues<Way>())
            if (TryMove(from, to, way) is { } moved) return moved;
        throw new IOException($"the file system cannot give \"{to}\" a name without the risk of replacing another file");
    }

    /// <summary>As <see cref="TryMove(string, string)"/> by one way; null when the way cannot be taken here.</summary>
    public static bool? TryMove(string from, string to, Way way) => way switch
    {
        Way.System when OperatingSystem.IsWindows() => Windows.Move(from, to),
        Way.System when OperatingSystem.IsLinux() => Linux.Rename(from, to),
        Way.System when OperatingSystem.IsMacOS() => MacOS.Rename(from, to),
        Way.Link when OperatingSystem.IsLinux() => Linux.LinkThenUnlink(from, to),
        Way.Link when OperatingSystem.IsMacOS() => MacOS.LinkThenUnlink(from, to),
        Way.Reserve => Reserve(from, to),
        _ => null,
    };

    private static bool Reserve(string from, string to)
    {
        try { new FileStream(to, FileMode.CreateNew, FileAccess.Write).Dispose(); }
        catch (IOException) when (Path.Exists(to)) { return false; }
        try { File.Move(from, to, overwrite: true); }
        catch
        {
            try { File.Delete(to); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        return true;
    }

    /// <summary>What a C call's failure says: false for "the name is taken", null for "not on this file
    /// system" (try another way), else an exception.</summary>
    private static bool? Refusal(int errno, int exists, int[] unsupported, string call, string to)
    {
        if (errno == exists) return false;
        if (unsupported.Contains(errno)) return null;
        throw new IOException($"{call} \"{to}\": {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    private static bool? Unlinked(string from)
    {
        try { File.Delete(from); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return true;
    }

    private static class Linux
    {
        private const int AtCurrentFolder = -100, RenameNoReplace = 1;
        private const int EPERM = 1, EEXIST = 17, EINVAL = 22, EMLINK = 31, ENOSYS = 38, EOPNOTSUPP = 95;

        [DllImport("libc.so.6", EntryPoint = "renameat2", SetLastError = true)]
        private static extern int renameat2(int fromFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string from,
            int toFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string to, uint flags);

        [DllImport("libc.so.6", EntryPoint = "link", SetLastError = true)]
        private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        public static bool? Rename(string from, string to)
        {
            try
            {
                if (renameat2(AtCurrentFolder, from, AtCurrentFolder, to, RenameNoReplace) == 0) return true;
            }
            catch (EntryPointNotFoundException) { return null; } // a C library older than 2.28
            return Refusal(Marshal.GetLastPInvokeError(), EEXIST, [EINVAL, ENOSYS, EOPNOTSUPP], "renameat2", to);
        }

        public static bool? LinkThenUnlink(string from, string to) =>
            link(from, to) == 0 ? Unlinked(from) : Refusal(Marshal.GetLastPInvokeError(), EEXIST, [EPERM, EMLINK, ENOSYS, EOPNOTSUPP], "link", to);
    }

    private static class MacOS
    {
        private const uint RenameExclusive = 0x4;
        private const int EPERM = 1, EEXIST = 17, EINVAL = 22, EMLINK = 31, ENOTSUP = 45, ENOSYS = 78, EOPNOTSUPP = 102;

        [DllImport("libc", EntryPoint = "renamex_np", SetLastError = true)]
        private static extern int renamex_np([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to, uint flags);

        [DllImport("libc", EntryPoint = "link", SetLastError = true)]
        private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        public static bool? Rename(string from, string to) =>
            renamex_np(from, to, RenameExclusive) == 0 ? true : Refusal(Marshal.GetLastPInvokeError(), EEXIST, [EINVAL, ENOTSUP, ENOSYS], "renamex_np", to);

        public static bool? LinkThenUnlink(string from, string to) =>
            link(from, to) == 0 ? Unlinked(from) : Refusal(Marshal.GetLastPInvokeError(), EEXIST, [EPERM, EMLINK, ENOTSUP, EOPNOTSUPP], "link", to);
    }

    private static class Windows
    {
        private const uint WriteThrough = 0x8;
        private const int FileExists = 80, AlreadyExists = 183;

        [DllImport("kernel32.dll", EntryPoint = "MoveFileExW", SetLastError = true, CharSet = CharSet.Unicode)]
        private static extern bool MoveFileEx(string from, string to, uint flags);

        public static bool Move(string from, string to)
        {
            if (MoveFileEx(from, to, WriteThrough)) return true;
            var error = Marshal.GetLastPInvokeError();
            if (error is FileExists or AlreadyExists) return false;
            throw new IOException($"MoveFileEx \"{to}\": {new Win32Exception(error).Message}", error);
        }
    }
}
