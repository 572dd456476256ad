using System.Runtime.InteropServices;

namespace Snowbell.Platform.Diagnostics;

/// <summary>The C library's heap, which holds the pictures being rasterised and, with a software renderer,
/// the textures. Left as it is, glibc gives every rasterising thread a heap of its own and raises its
/// threshold for handing big blocks straight back to the system each time one is freed, so pictures
/// rasterised at ever new sizes (a window being resized, scenes coming and going) leave freed memory
/// held for good. Big blocks are therefore always their own mappings, few heaps are made, and freed
/// memory is given back after textures are let go.</summary>
public static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    private static bool _available = OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Call first thing, before the threads that rasterise are started.</summary>
    public static void Tune()
    {
        Call(() =>
        {
            MallOpt(ArenaMax, 2);
            MallOpt(MmapThreshold, 256 * 1024);
            MallOpt(TrimThreshold, 8 * 1024 * 1024);
        });
    }

    /// <summary>Hands freed memory back to the system.</summary>
    public static void GiveBack() => Call(() => MallocTrim(0));

    private static void Call(Action call)
    {
        if (!_available) return;
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; }
    }
}
