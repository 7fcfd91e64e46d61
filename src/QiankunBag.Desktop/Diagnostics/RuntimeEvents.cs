using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace QiankunBag.Desktop;

/// <summary>
/// For the frame probe (<c>QIANKUN_PROBE_EVENTS=1</c>): the runtime's own events of what it does beside the game
/// (every stop of all managed threads and why, the optimising compiler's background work, each method compiled
/// and at which tier), so a slow frame can be matched with what the runtime did during it. The events arrive
/// late on the runtime's dispatch thread; they are matched at the end of the run.
/// </summary>
internal sealed class RuntimeEvents : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1, JitKeyword = 0x10, CompilationKeyword = 0x1000000000;

    private readonly record struct Event(long Ticks, string Name, string Detail);

    // created lazily: the base constructor announces existing sources before this class's fields are set
    private ConcurrentQueue<Event>? _events;
    private ConcurrentQueue<Event> Events => LazyInitializer.EnsureInitialized(ref _events);

    public static RuntimeEvents? FromEnvironment() =>
        Environment.GetEnvironmentVariable("QIANKUN_PROBE_EVENTS") == "1" ? new RuntimeEvents() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource)
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)(GcKeyword | JitKeyword | CompilationKeyword));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        string name = e.EventName ?? e.EventId.ToString(CultureInfo.InvariantCulture);
        string detail = name switch
        {
            "GCSuspendEEBegin_V1" => "reason=" + Payload(e, "Reason"),
            "MethodJittingStarted_V1" => Payload(e, "MethodNamespace") + "::" + Payload(e, "MethodName"),
            "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2" => Payload(e, "MethodNamespace") + "::" + Payload(e, "MethodName") + " flags=" + Payload(e, "MethodFlags"),
            "TieredCompilationBackgroundJitStop" => "methods=" + Payload(e, "JittedMethodCount"),
            _ => "",
        };
        if (name.StartsWith("GC", StringComparison.Ordinal) || name.StartsWith("Tiered", StringComparison.Ordinal)
            || name.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
            Events.Enqueue(new Event(e.TimeStamp.ToUniversalTime().Ticks, name, detail));
    }

    private static string Payload(EventWrittenEventArgs e, string field)
    {
        int i = e.PayloadNames?.IndexOf(field) ?? -1;
        return i >= 0 && e.Payload != null ? Convert.ToString(e.Payload[i], CultureInfo.InvariantCulture) ?? "" : "";
    }

    /// <summary>What the runtime did from <paramref name="from"/> to <paramref name="to"/> (UTC ticks), in a line.</summary>
    public string During(long from, long to)
    {
        var all = Events.ToArray();
        double suspendedMs = 0;
        int suspensions = 0, compiled = 0, tier1 = 0;
        long? suspendAt = null;
        var reasons = new SortedSet<string>();
        var methods = new List<string>();
        var sb = new StringBuilder();
        foreach (var e in all)
        {
            if (e.Name == "GCSuspendEEBegin_V1") { suspendAt = e.Ticks; if (e.Ticks >= from && e.Ticks <= to) reasons.Add(e.Detail); }
            if (e.Name == "GCRestartEEEnd_V1" && suspendAt is { } s)
            {
                long a = Math.Max(s, from), b = Math.Min(e.Ticks, to);
                if (b > a) { suspendedMs += (b - a) / 10_000.0; suspensions++; }
                suspendAt = null;
            }
            if (e.Ticks < from || e.Ticks > to) continue;
            if (e.Name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
            {
                compiled++;
                if (methods.Count < 4) methods.Add(e.Detail);
            }
            if (e.Name.StartsWith("TieredCompilationBackgroundJitStart", StringComparison.Ordinal)) tier1++;
        }
        sb.Append(CultureInfo.InvariantCulture, $"suspended={suspendedMs:F2}ms/{suspensions} [{string.Join(",", reasons)}] methods={compiled} bgjit_starts={tier1}");
        if (methods.Count > 0) sb.Append(" e.g. ").AppendJoin(" | ", methods);
        return sb.ToString();
    }

    /// <summary>All stops of the runtime over the run: count, total and longest, by reason.</summary>
    public string Summary()
    {
        var all = Events.ToArray();
        var by = new SortedDictionary<string, (int n, double total, double max)>();
        string? reason = null;
        long? at = null;
        foreach (var e in all)
        {
            if (e.Name == "GCSuspendEEBegin_V1") { at = e.Ticks; reason = e.Detail; }
            if (e.Name == "GCRestartEEEnd_V1" && at is { } s && reason != null)
            {
                double ms = (e.Ticks - s) / 10_000.0;
                by.TryGetValue(reason, out var v);
                by[reason] = (v.n + 1, v.total + ms, Math.Max(v.max, ms));
                at = null;
            }
        }
        return string.Join(" ", by.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}: n={kv.Value.n} total={kv.Value.total:F1}ms max={kv.Value.max:F2}ms")));
    }
}
