using System.Runtime.InteropServices;

namespace QiankunBag.Desktop;

/// <summary>
/// ALSA prints its own complaints straight to the console ("ALSA lib ... cannot find card '0'", a dozen lines)
/// while the audio device is looked for on a machine without a sound card. The game says what matters in one
/// log line of its own, so ALSA's handler is a silent one while the device is opened, and its own again after.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler is variadic; the arguments after the format are never read here, so they do no harm
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    /// <summary>Runs <paramref name="open"/> with ALSA quiet; without ALSA (another system) it simply runs.</summary>
    public static void While(Action open)
    {
        bool quiet = Set(&Ignore);
        try { open(); }
        finally { if (quiet) Set(null); }
    }

    private static bool Set(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            SetHandler(handler);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
