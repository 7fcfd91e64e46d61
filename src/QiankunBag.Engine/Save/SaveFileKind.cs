using System.Runtime.InteropServices;

namespace QiankunBag.Engine;

/// <summary>
/// Whether a path names a plain file once links are followed. A save that is a device, a pipe or a folder
/// is never opened: a pipe would block the start, and a device such as /dev/zero reports no size and never
/// ends.
/// </summary>
public static class SaveFileKind
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    // statx's record has the same layout on every Linux architecture, unlike stat's
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] result);

    private static bool _noStatx;

    /// <summary>True for a regular file, false for anything else that exists; a missing path is not asked about.</summary>
    public static bool IsRegular(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            try
            {
                var result = new byte[256];
                if (Statx(AtCurrentFolder, path, 0, StatxType, result) == 0)
                    return (BitConverter.ToUInt16(result, ModeOffset) & TypeMask) == RegularType;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatx = true;
            }
        }
        var attributes = File.GetAttributes(path);
        return (attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
    }
}
