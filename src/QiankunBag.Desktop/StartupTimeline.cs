using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace QiankunBag.Desktop;

/// <summary>
/// When each step of the start happened, counted from the moment the process was created (so the
/// runtime's own start is the first step). <c>--timings</c> prints it once the first frame is drawn.
/// </summary>
internal sealed class StartupTimeline
{
    private readonly List<(string step, double at, double rssMb)> _marks = new();
    private readonly DateTime _processStart;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _offset;

    public StartupTimeline()
    {
        try { _processStart = Process.GetCurrentProcess().StartTime; }
        catch (Exception) { _processStart = DateTime.Now; }
        _offset = Math.Max(0, (DateTime.Now - _processStart).TotalMilliseconds);
    }

    /// <summary>Milliseconds since the process was created.</summary>
    public double Now => _offset + _clock.Elapsed.TotalMilliseconds;

    /// <summary>Notes that a step has just ended.</summary>
    public void Mark(string step)
    {
        lock (_marks) _marks.Add((step, Now, ResidentMegabytes()));
    }

    /// <summary>The process's resident memory (Linux), or its working set elsewhere; with <paramref name="peak"/> the most it has held so far.</summary>
    public static double ResidentMegabytes(bool peak = false)
    {
        try
        {
            if (ResidentKilobytes(File.ReadLines("/proc/self/status"), peak ? "VmHWM:" : "VmRSS:") is { } kb) return kb / 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Environment.WorkingSet / 1048576.0;
    }

    /// <summary>
    /// The "VmRSS:" line's amount in kB (or another such line's), or null when there is none that reads. The
    /// kernel separates the fields with a tab and pads the number with spaces, so the line is split on any whitespace.
    /// </summary>
    internal static double? ResidentKilobytes(IEnumerable<string> statusLines, string field = "VmRSS:")
    {
        foreach (var line in statusLines)
        {
            if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
            var fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return fields.Length >= 2 && double.TryParse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var kb) ? kb : null;
        }
        return null;
    }

    /// <summary>One line per step: when it ended and how long it took since the step before.</summary>
    public string Report()
    {
        var sb = new StringBuilder("start-up timeline (ms since the process was created, step's ms, resident MB)\n");
        lock (_marks)
        {
            double before = 0;
            foreach (var (step, at, rss) in _marks)
            {
                sb.Append(CultureInfo.InvariantCulture, $"  {at,8:F1}  {at - before,8:F1}  {rss,6:F0}  {step}\n");
                before = at;
            }
        }
        return sb.ToString();
    }
}
