using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace QiankunBag.Desktop;

/// <summary>
/// The font file mapped into memory rather than read. A Chinese font is some 16 MB of which the game's few
/// hundred characters touch a small part; mapped, only the pages read while rasterising become resident, and
/// the system may drop them again, where a copy in memory would hold all 16 MB for the whole session.
/// </summary>
internal sealed unsafe partial class FontFile : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;

    public byte* Data { get; }
    public int Length { get; }

    private FontFile(MemoryMappedFile file, MemoryMappedViewAccessor view, long length)
    {
        _file = file;
        _view = view;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        Data = p + view.PointerOffset;
        Length = (int)length;
    }

    /// <summary>Maps the file, or null when it cannot be (empty, too big, unreadable); the caller then reads it by name.</summary>
    public static FontFile? Open(string path)
    {
        try
        {
            long length = new FileInfo(path).Length;
            if (length == 0 || length > int.MaxValue) return null;
            var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try { return new FontFile(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), length); }
            catch { file.Dispose(); throw; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int MAdvise(void* addr, nuint length, int advice);

    private const int DontNeed = 4; // MADV_DONTNEED

    /// <summary>
    /// Lets go of the pages read so far. Reading a glyph maps the pages around it too, so rasterising every
    /// size leaves megabytes of the file resident that are not read again until the next size; the file stays
    /// in the system's cache and a later read (on any thread, even one reading now) maps it back.
    /// </summary>
    public void DropResident()
    {
        try
        {
            // the mapping starts on a page; the view's offset within it is below one page
            byte* start = Data - _view.PointerOffset;
            MAdvise(start, (nuint)(Length + _view.PointerOffset), DontNeed);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Dispose()
    {
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
