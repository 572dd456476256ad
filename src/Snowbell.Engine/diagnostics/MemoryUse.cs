using System.Globalization;
using System.Runtime.InteropServices;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Diagnostics;

/// <summary>Reads the process's memory: its resident size, the collector's share, and what holds the rest
/// as far as the C library and Skia can tell: the C heap's blocks in use and its free ones, Skia's
/// caches, the parsed pictures held; a host adds its own (the window's textures).</summary>
public static partial class MemoryUse
{
    private static bool _cHeapReadable = OperatingSystem.IsLinux();

    /// <summary>The reading after a full collection, for a soak: the collector's share is then what it
    /// holds, not the passing size of its young generation, and what grows is what is kept.</summary>
    public static MemoryReading ReadAfterCollection(double seconds, OutfitPictures outfits, IEnumerable<MemoryHolder>? hostHolders = null)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return Read(seconds, outfits, hostHolders);
    }

    /// <summary>The reading now, with the host's own holders among the biggest; the parsed pictures are the
    /// content's and the game's outfits.</summary>
    public static MemoryReading Read(double seconds, OutfitPictures outfits, IEnumerable<MemoryHolder>? hostHolders = null)
    {
        var gc = GC.GetGCMemoryInfo();
        var holders = new List<MemoryHolder>();
        if (CHeap() is { } heap)
        {
            holders.Add(new("C heap in use", (long)(heap.uordblks + heap.hblkhd)));
            holders.Add(new("C heap free blocks", (long)heap.fordblks)); // resident or, once trimmed, given back
        }
        holders.Add(new("Skia caches", SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed() + SkiaSharp.SKGraphics.GetFontCacheUsed()));
        var status = ProcessStatus();
        if (status.TryGetValue("RssFile", out var mapped)) holders.Add(new("files mapped (the libraries' code)", mapped));
        long pictures = 0;
        int held = 0;
        foreach (var s in ContentStore.LoadedSprites.Concat(outfits.All))
            if (s.HeldPictureBytes is { } bytes)
            {
                pictures += bytes;
                held++;
            }
        holders.Add(new($"{held} parsed pictures", pictures));
        if (hostHolders is not null) holders.AddRange(hostHolders);
        holders.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        // The collector tells what it has committed as of its last collection; before the first, its heap is the best guess.
        var managed = GC.GetTotalMemory(false);
        return new MemoryReading(seconds, Environment.WorkingSet, Math.Max(gc.TotalCommittedBytes, managed), managed, holders.Take(5).ToList(),
            status.TryGetValue("Threads", out var threads) ? (int)threads : null);
    }

    /// <summary>What the kernel says of the process (Linux): "RssFile", the resident pages of mapped files
    /// (the code of the runtime, the game and its libraries), in bytes; "Threads", a count.</summary>
    private static Dictionary<string, long> ProcessStatus()
    {
        var found = new Dictionary<string, long>();
        if (!OperatingSystem.IsLinux()) return found;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var colon = line.IndexOf(':');
                if (colon < 0) continue;
                var words = line[(colon + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0 || !long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var value)) continue;
                found[line[..colon]] = words.Length > 1 && words[1] == "kB" ? value * 1024 : value;
            }
        }
        catch (IOException) { }
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    private static MallInfo2? CHeap()
    {
        if (!_cHeapReadable) return null;
        try { return MallInfo(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _cHeapReadable = false;
            return null;
        }
    }
}
