using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace QiankunBag.Desktop;

/// <summary>
/// Where the process's resident memory is, for the frame probe: the kernel's view by kind of mapping, the
/// managed heap's own view and the C heap's. Linux only; elsewhere the parts it cannot read are left out.
/// </summary>
internal static partial class MemoryBreakdown
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>One line of "name=MB" pairs.</summary>
    public static string Describe()
    {
        var sb = new StringBuilder();
        void Mb(string name, double bytes) => sb.Append(CultureInfo.InvariantCulture, $"{name}={bytes / 1048576.0:F1} ");

        foreach (var (kind, kb) in ResidentByKind()) Mb(kind, kb * 1024.0);

        var gc = GC.GetGCMemoryInfo();
        Mb("gc_heap", gc.HeapSizeBytes);
        Mb("gc_committed", gc.TotalCommittedBytes);
        Mb("gc_fragmented", gc.FragmentedBytes);
        var gens = gc.GenerationInfo;
        string[] names = ["gen0", "gen1", "gen2", "loh", "poh"];
        for (int i = 0; i < gens.Length && i < names.Length; i++) Mb(names[i], gens[i].SizeAfterBytes);

        try
        {
            var m = MallInfo();
            Mb("malloc_used", m.UordBlks);
            Mb("malloc_free", m.FordBlks);
            Mb("malloc_mmapped", m.HBlkHd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return sb.ToString().TrimEnd();
    }

    /// <summary>Resident kilobytes of the process by kind of mapping, from /proc/self/smaps; empty where there is none.</summary>
    public static List<(string kind, long kb)> ResidentByKind()
    {
        var totals = new Dictionary<string, long>();
        string kind = "other";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    kind = Kind(line);
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                var kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                totals[kind] = totals.GetValueOrDefault(kind) + kb;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return []; }
        return totals.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value)).ToList();
    }

    // the fields of a mapping's header line: range, permissions, offset, device, inode, then the path if any
    private static string Kind(string header)
    {
        var parts = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string path = parts.Length >= 6 ? parts[5].Trim() : "";
        if (path.Length == 0) return "anon";
        if (path == "[heap]") return "c_heap";
        if (path.StartsWith("[stack", StringComparison.Ordinal)) return "stack";
        if (path.StartsWith('[')) return "other";
        // the runtime maps its executable memory twice, through this shared file: JIT code and stubs
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "jit";
        if (path.Contains("libLLVM", StringComparison.Ordinal)) return "llvm";
        if (path.Contains("_dri.so", StringComparison.Ordinal)) return "mesa";
        if (path.EndsWith(".dll", StringComparison.Ordinal)) return "assemblies";
        return "libraries";
    }
}
