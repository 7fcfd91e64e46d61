/*
 * Records uploads, opponents served, store commits and refused connections as instruments of one
 * named meter, which a metrics listener can subscribe to by that name. The constructor creates the
 * instruments; the other methods only add to a counter or record into a histogram, with tags that
 * split one instrument into several series. Instruments may be used from several threads at once,
 * so callers need no lock.
 */
using System.Diagnostics.Metrics;

namespace QiankunBag.Server.Hosting;

/// <summary>The server's own measures, beside the request rates and latencies of ASP.NET Core's meters.</summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "QiankunBag.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _uploads;
    private readonly Counter<long> _opponents;
    private readonly Histogram<double> _commit;
    private readonly Histogram<long> _batch;
    private readonly Counter<long> _refusedConnections;

    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _uploads = _meter.CreateCounter<long>("qiankun.uploads", description: "Uploads by outcome (accepted, refused) and reason");
        _opponents = _meter.CreateCounter<long>("qiankun.opponents", description: "Opponents served, stored or generated");
        _commit = _meter.CreateHistogram<double>("qiankun.store.commit.duration", unit: "s", description: "Time to commit one batch of uploads");
        _batch = _meter.CreateHistogram<long>("qiankun.store.commit.uploads", description: "Uploads committed together in one batch");
        _refusedConnections = _meter.CreateCounter<long>("qiankun.connections.refused", description: "Connections closed on arrival, by listener and the cap they met (total, per_client)");
    }

    public void UploadAccepted() => _uploads.Add(1, new KeyValuePair<string, object?>("outcome", "accepted"), new KeyValuePair<string, object?>("reason", "ok"));

    /// <summary>
    /// The reason becomes a tag value, and every distinct value starts a series of its own, so pass
    /// words from a small fixed set such as "too_slow", not free text.
    /// </summary>
    public void UploadRefused(string reason) => _uploads.Add(1, new KeyValuePair<string, object?>("outcome", "refused"), new KeyValuePair<string, object?>("reason", reason));

    public void OpponentServed(bool stored) => _opponents.Add(1, new KeyValuePair<string, object?>("source", stored ? "stored" : "generated"));

    public void ConnectionRefused(string listener, string cap) =>
        _refusedConnections.Add(1, new KeyValuePair<string, object?>("listener", listener), new KeyValuePair<string, object?>("cap", cap));

    public void Committed(int uploads, TimeSpan took)
    {
        // Fractional seconds, to match the unit declared for the histogram: a commit of 250 ms
        // records 0.25.
        _commit.Record(took.TotalSeconds);
        _batch.Record(uploads);
    }

    public void Dispose() => _meter.Dispose();
}
