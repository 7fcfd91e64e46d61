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

    private static async Task<IResult> Download(
        string realm, string stage, ISnapshotStore store, OpponentGenerator generator,
        ILogger<SnapshotRequestLog> log, HttpResponse response, CancellationToken ct)
    {
        if (!Rank.TryParse(realm, stage, out var rank))
            return UnknownRank();

        string? stored;
        try
        {
            stored = await store.PickRandomAsync(rank, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "snapshot store failed while picking an opponent for {Rank}", rank.ToString());
            return Envelope.Error(StatusCodes.Status503ServiceUnavailable, "snapshot store unavailable");
        }

        if (stored is not null)
        {
            log.LogDebug("served stored opponent for {Realm}/{Stage}", rank.RealmName, rank.StageName);
            response.Headers[SourceHeader] = "uploaded";
            return Envelope.Data(stored);
        }

        log.LogInformation("served generated opponent for {Realm}/{Stage}", rank.RealmName, rank.StageName);
        response.Headers[SourceHeader] = "generated";
        return Envelope.Data(generator.Generate(rank));
    }

    private static async Task<IResult> Upload(
        string realm, string stage, HttpRequest request, ISnapshotStore store, SnapshotValidator validator,
        ILogger<SnapshotRequestLog> log, CancellationToken ct)
    {
        if (!Rank.TryParse(realm, stage, out var rank))
            return UnknownRank();

        if (request.ContentLength > MaxBodyBytes)
            return TooLarge(log, rank, request.ContentLength.Value);
        var body = await ReadBodyAsync(request, ct);
        if (body is null)
            return TooLarge(log, rank, null);

        var verdict = validator.Check(body, rank);
        if (!verdict.Accepted)
        {
            log.LogInformation("refused snapshot for {Rank} ({Bytes} bytes): {Reason}", rank.ToString(), body.Length, verdict.Reason);
            return Envelope.Error(verdict.Status, verdict.Reason);
        }

        try
        {
            await store.AddAsync(rank, verdict.Json!, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "snapshot store failed while storing an upload for {Rank}", rank.ToString());
            return Envelope.Error(StatusCodes.Status503ServiceUnavailable, "snapshot store unavailable");
        }

        log.LogInformation("stored snapshot for {Rank} ({Bytes} bytes)", rank.ToString(), body.Length);
        return Envelope.Ok("ok");
    }

    private static async Task<IResult> Health(ISnapshotStore store, CancellationToken ct)
    {
        return await store.IsHealthyAsync(ct)
            ? Envelope.Ok("ok")
            : Envelope.Error(StatusCodes.Status503ServiceUnavailable, "snapshot store unreachable");
    }

    private static IResult UnknownRank() => Envelope.Error(StatusCodes.Status404NotFound, "unknown rank");

    private static IResult TooLarge(ILogger log, Rank rank, long? declared)
    {
        log.LogInformation("refused snapshot for {Rank}: body over {Limit} bytes (declared {Declared})", rank.ToString(), MaxBodyBytes, declared);
        return Envelope.Error(StatusCodes.Status413PayloadTooLarge, $"body larger than {MaxBodyBytes} bytes");
    }

    /// <summary>
    /// Reads at most the limit; a chunked body carries no length up front, so the limit is
    /// enforced while reading. Null when the body is longer.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        var buffer = new byte[MaxBodyBytes + 1];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = await request.Body.ReadAsync(buffer.AsMemory(filled), ct);
            if (read == 0)
                break;
            filled += read;
        }
        return filled > MaxBodyBytes ? null : buffer[..filled];
    }
}

/// <summary>Category name of the server's request log.</summary>
internal sealed class SnapshotRequestLog;
