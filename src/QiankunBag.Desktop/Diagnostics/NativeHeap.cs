using System.Runtime.InteropServices;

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

    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>
    /// At the very start: at most two C heaps, however many threads paint. Each further heap is one that
    /// worker threads fill and leave holding freed memory.
    /// </summary>
    public static void LimitArenas()
    {
        try { MallOpt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Collects and compacts the managed heap (it holds the start's garbage, the painted pictures' bytes
    /// among it, until it does; what lives is small, so this takes a few milliseconds, once) and trims the
    /// C heaps on a worker, so the frame that asks does not wait for that.
    /// </summary>
    public static void Trim()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Task.Run(() =>
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        });
    }
}
