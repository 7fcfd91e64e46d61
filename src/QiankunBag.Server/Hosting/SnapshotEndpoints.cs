using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using QiankunBag.Server.Snapshots;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Hosting;

/// <summary>The HTTP face of the server: one snapshot down, one snapshot up, and a health probe.</summary>
internal static class SnapshotEndpoints
{
    public const int MaxBodyBytes = 64 * 1024;
    public const string DownloadPolicy = "downloads";
    public const string UploadPolicy = "uploads";

    private static readonly byte[] DataPrefix = Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"\",\"data\":");
    private static readonly byte[] DataSuffix = "}"u8.ToArray();

    public static void Map(IEndpointRouteBuilder app)
    {
        // Routing treats the trailing slash the game sends as optional, so /Lianqi/Qq matches too.
        app.MapGet("/{realm}/{stage}", Download).RequireRateLimiting(DownloadPolicy);
        app.MapPost("/{realm}/{stage}", Upload).RequireRateLimiting(UploadPolicy);
        app.MapGet("/healthz", Health);
        app.MapFallback(() => Envelope.Error(StatusCodes.Status404NotFound, "not found"));
    }

    /// <summary>Tells the game whether the opponent is another player's upload or generated for the rank.</summary>
    public const string SourceHeader = "X-Opponent-Source";

    internal static Task Download(
        HttpContext http, string realm, string stage, ISnapshotStore store, GeneratedOpponents generated,
        ServerSettings settings, ServerMetrics metrics, ILogger<SnapshotRequestLog> log)
    {
        if (!Rank.TryParse(realm, stage, out var rank))
            return UnknownRank().ExecuteAsync(http);

        byte[]? stored;
        try
        {
            stored = store.PickRandom(rank, settings.MinUploaders);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "snapshot store failed while picking an opponent for {Rank}", rank.ToString());
            return Envelope.Error(StatusCodes.Status503ServiceUnavailable, "snapshot store unavailable").ExecuteAsync(http);
        }

        metrics.OpponentServed(stored is not null);
        http.Response.Headers[SourceHeader] = stored is not null ? "uploaded" : "generated";
        return WriteDataAsync(http.Response, stored ?? generated.Pick(rank));
    }

    /// <summary>The envelope around the stored text, written as it is stored, without copying it.</summary>
    internal static Task WriteDataAsync(HttpResponse response, byte[] snapshot)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = Envelope.ContentType;
        response.ContentLength = DataPrefix.Length + snapshot.Length + DataSuffix.Length;
        var writer = response.BodyWriter;
        writer.Write(DataPrefix);
        writer.Write(snapshot);
        writer.Write(DataSuffix);
        return writer.FlushAsync().AsTask();
    }

    private static async Task<IResult> Upload(
        HttpContext http, string realm, string stage, ISnapshotStore store, SnapshotValidator validator,
        ServerSettings settings, ServerMetrics metrics, ILogger<SnapshotRequestLog> log, CancellationToken ct)
    {
        if (!Rank.TryParse(realm, stage, out var rank))
            return UnknownRank();
        var request = http.Request;

        if (request.ContentLength > MaxBodyBytes)
            return TooLarge(log, metrics, rank, request.ContentLength.Value);

        BodyRead outcome;
        byte[]? body;
        try
        {
            (outcome, body) = await ReadBodyAsync(request.BodyReader, settings.BodyDeadline, ct);
        }
        catch (BadHttpRequestException e)
        {
            // a malformed chunk, a body slower than the minimum rate: the client's fault, one line
            log.LogInformation("refused snapshot for {Rank}: bad request body ({Problem})", rank.ToString(), e.Message);
            metrics.UploadRefused("bad_body");
            var status = e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest;
            // over the size limit the request is whole and the answer worth reading; a body that broke off
            // (the client went away, or sent too slowly) leaves a reader the server must not go on with
            return status == StatusCodes.Status413PayloadTooLarge
                ? Envelope.Error(status, "bad request body")
                : Envelope.ErrorThenClose(status, "bad request body");
        }
        catch (IOException e) when (!ct.IsCancellationRequested)
        {
            // the body's framing itself is broken (a chunk size that overflows), or the client went away
            log.LogInformation("refused snapshot for {Rank}: bad request body ({Problem})", rank.ToString(), e.Message);
            metrics.UploadRefused("bad_body");
            return Envelope.Error(StatusCodes.Status400BadRequest, "bad request body");
        }
        if (outcome == BodyRead.TooSlow)
        {
            log.LogInformation("refused snapshot for {Rank}: the body did not arrive within {Seconds} s", rank.ToString(), settings.BodyDeadline.TotalSeconds);
            metrics.UploadRefused("too_slow");
            // the rest of the body is not waited for, not even to drain it
            return Envelope.ErrorThenClose(StatusCodes.Status408RequestTimeout, "request body too slow");
        }
        if (body is null)
            return TooLarge(log, metrics, rank, null);

        var verdict = validator.Check(body, rank);
        if (!verdict.Accepted)
        {
            log.LogInformation("refused snapshot for {Rank} ({Bytes} bytes): {Reason}", rank.ToString(), body.Length, verdict.Reason);
            metrics.UploadRefused(verdict.Kind);
            return Envelope.Error(verdict.Status, verdict.Reason);
        }

        try
        {
            await store.AddAsync(rank, verdict.Json!, ClientAddress.Of(http), ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError("snapshot store failed while storing an upload for {Rank}: {Problem}", rank.ToString(), e.Message);
            metrics.UploadRefused("store_unavailable");
            return Envelope.Error(StatusCodes.Status503ServiceUnavailable, "snapshot store unavailable");
        }

        metrics.UploadAccepted();
        log.LogDebug("stored snapshot for {Rank} ({Bytes} bytes)", rank.ToString(), body.Length);
        return Envelope.Ok("ok");
    }

    private static async Task<IResult> Health(ISnapshotStore store, CancellationToken ct)
    {
        return await store.IsHealthyAsync(ct)
            ? Envelope.Ok("ok")
            : Envelope.Error(StatusCodes.Status503ServiceUnavailable, "snapshot store unreachable");
    }

    private static IResult UnknownRank() => Envelope.Error(StatusCodes.Status404NotFound, "unknown rank");

    private static IResult TooLarge(ILogger log, ServerMetrics metrics, Rank rank, long? declared)
    {
        log.LogInformation("refused snapshot for {Rank}: body over {Limit} bytes (declared {Declared})", rank.ToString(), MaxBodyBytes, declared);
        metrics.UploadRefused("too_large");
        return Envelope.Error(StatusCodes.Status413PayloadTooLarge, $"body larger than {MaxBodyBytes} bytes");
    }

    internal enum BodyRead
    {
        Whole,
        TooLarge,
        TooSlow,
    }

    /// <summary>
    /// Reads at most the limit, holding only what has arrived: a chunked body carries no length up
    /// front, so the limit is enforced while reading. A snapshot is a few hundred bytes, so all of it
    /// must arrive within the deadline, however steadily it trickles: a minimum rate alone lets a client
    /// hold a connection for as long as its body lasts. The deadline ends the pending read, not the
    /// connection, so the reader is left in a state the server can still answer and close from.
    /// </summary>
    internal static async Task<(BodyRead, byte[]?)> ReadBodyAsync(PipeReader reader, TimeSpan deadline, CancellationToken ct)
    {
        using var timer = new CancellationTokenSource(deadline);
        using var stop = timer.Token.Register(static r => ((PipeReader)r!).CancelPendingRead(), reader);
        while (true)
        {
            var read = await reader.ReadAsync(ct);
            var buffer = read.Buffer;
            if (buffer.Length > MaxBodyBytes)
            {
                reader.AdvanceTo(buffer.Start, buffer.End);
                return (BodyRead.TooLarge, null);
            }
            if (read.IsCompleted)
            {
                var body = buffer.ToArray();
                reader.AdvanceTo(buffer.End);
                return (BodyRead.Whole, body);
            }
            if (read.IsCanceled)
            {
                reader.AdvanceTo(buffer.Start, buffer.End);
                return (BodyRead.TooSlow, null);
            }
            // nothing consumed, everything examined: the next read returns once more has arrived
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }
}

/// <summary>Category name of the server's request log.</summary>
internal sealed class SnapshotRequestLog;
