using System.IO.MemoryMappedFiles;

namespace QiankunBag.Desktop;

/// <summary>
/// The font file mapped into memory rather than read. A Chinese font is some 16 MB of which the game's few
/// hundred characters touch a small part; mapped, only the pages read while rasterising become resident, and
/// the system may drop them again, where a copy in memory would hold all 16 MB for the whole session.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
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

    public void Dispose()
    {
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
