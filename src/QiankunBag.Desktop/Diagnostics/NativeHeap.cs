using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>
/// Gives memory freed during the start back to the system. Painting and rasterising on worker threads
/// leaves the C library's per-thread heaps holding tens of megabytes that were freed but never returned;
/// the game never needs them again.
/// </summary>
internal static partial class NativeHeap
{
    // "libc.so" is a linker script on Debian, so the library is named by its real file
    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int ArenaMax = -8, MmapThreshold = -3; // M_ARENA_MAX, M_MMAP_THRESHOLD

    // glibc's own starting value; naming it fixes it
    private const int LargeBlock = 128 * 1024;

    /// <summary>
    /// At the very start: no more C heaps than there are by now, however many threads paint. Each further
    /// heap is one that worker threads fill and leave holding freed memory. The runtime's own threads have
    /// made several before this runs, so run.sh and the package's launcher set MALLOC_ARENA_MAX as well,
    /// which holds from the first thread on.
    /// </summary>
    public static void LimitArenas()
    {
        try { MallOpt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// From the end of the start on, large blocks (font atlases while they are made, textures the GL driver
    /// keeps in memory) get pages of their own, given back when freed. By default glibc raises that limit to
    /// the largest block freed so far, after which such blocks come from the heap and leave holes there when
    /// freed that stay resident: megabytes for each font size made later. Not from the first moment: the
    /// start's painting frees and takes large blocks by the hundred, and fresh pages for each of them cost
    /// the start hundreds of milliseconds.
    /// </summary>
    private static void GiveLargeBlocksPages()
    {
        try { MallOpt(MmapThreshold, LargeBlock); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Gives the C heaps' free pages back (on a worker), after work that freed much, such as font sizes
    /// made after the start's trim. The main thread asks just before it swaps buffers, as for <see cref="Trim"/>.
    /// </summary>
    public static Task TrimNative() => Task.Run(TrimCHeaps);

    private static void TrimCHeaps()
    {
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Collects and compacts the managed heap, the large-object heap too (it holds the start's garbage, the
    /// painted pictures' bytes among it; swept without compaction, a few small survivors keep whole regions
    /// of freed pictures resident), gives the emptied memory back, then trims the C heaps. All of it on a worker: the main thread asks just
    /// before it swaps buffers, and while it waits in native code for the rasteriser a collection does not
    /// stop it, so no frame waits for the collection unless the collection outlasts the wait.
    /// </summary>
    public static Task Trim(GameLog log) => Task.Run(() =>
    {
        var before = GC.GetGCMemoryInfo();
        var paused = GC.GetTotalPauseDuration();
        // aggressive: besides compacting every heap it gives the regions it empties back to the system; a
        // plain collection keeps them committed for allocations to come, and a steady frame allocates nothing
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var pause = GC.GetTotalPauseDuration() - paused;
        var after = GC.GetGCMemoryInfo();
        GiveLargeBlocksPages();
        TrimCHeaps();
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"the start's memory returned: managed heap {before.HeapSizeBytes / 1048576.0:F1} -> {after.HeapSizeBytes / 1048576.0:F1} MB, " +
            $"committed {before.TotalCommittedBytes / 1048576.0:F1} -> {after.TotalCommittedBytes / 1048576.0:F1} MB, paused {pause.TotalMilliseconds:F1} ms"));
    });
}
