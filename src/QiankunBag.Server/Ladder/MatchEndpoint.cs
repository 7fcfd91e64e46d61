using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using QiankunBag.Server.Hosting;
using QiankunBag.Server.Snapshots;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// POST /match/{realm}/{stage}: the asking player's build in the body, an opponent of its strength in the same
/// envelope as the plain download. The body is checked as an upload is, but never stored. In the Random mode,
/// or where the rank has nothing rated yet, the answer is the plain download's.
/// </summary>
internal static class MatchEndpoint
{
    public const string ModeKey = "Matchmaking:Mode";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost("/match/{realm}/{stage}", Match).RequireRateLimiting(SnapshotEndpoints.DownloadPolicy);

    private static async Task Match(HttpContext http, string realm, string stage, ISnapshotStore store, GeneratedOpponents generated,
        SnapshotValidator validator, Matchmaker matchmaker, LadderStore ladder, MatchmakingMode mode, ServerSettings settings, ServerMetrics metrics, ILogger<SnapshotRequestLog> log,
        CancellationToken ct)
    {
        if (!Rank.TryParse(realm, stage, out var rank))
        {
            await Envelope.Error(StatusCodes.Status404NotFound, "unknown rank").ExecuteAsync(http);
            return;
        }
        if (http.Request.ContentLength > SnapshotEndpoints.MaxBodyBytes)
        {
            await Envelope.Error(StatusCodes.Status413PayloadTooLarge, $"body larger than {SnapshotEndpoints.MaxBodyBytes} bytes").ExecuteAsync(http);
            return;
        }
        SnapshotEndpoints.BodyRead outcome;
        byte[]? body;
        try
        {
            (outcome, body) = await SnapshotEndpoints.ReadBodyAsync(http.Request.BodyReader, settings.BodyDeadline, ct);
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException && !ct.IsCancellationRequested)
        {
            // a body that broke off leaves a reader the server must not go on with
            await Envelope.ErrorThenClose(StatusCodes.Status400BadRequest, "bad request body").ExecuteAsync(http);
            return;
        }
        if (outcome == SnapshotEndpoints.BodyRead.TooSlow)
        {
            await Envelope.ErrorThenClose(StatusCodes.Status408RequestTimeout, "request body too slow").ExecuteAsync(http);
            return;
        }
        if (body is null)
        {
            await Envelope.Error(StatusCodes.Status413PayloadTooLarge, $"body larger than {SnapshotEndpoints.MaxBodyBytes} bytes").ExecuteAsync(http);
            return;
        }
        var verdict = validator.Check(body, rank);
        if (!verdict.Accepted)
        {
            log.LogInformation("refused a match request for {Rank}: {Reason}", rank.ToString(), verdict.Reason);
            await Envelope.Error(verdict.Status, verdict.Reason).ExecuteAsync(http);
            return;
        }

        if (mode.Matched)
        {
            ladder.Asked(rank);
            var chosen = await matchmaker.ChooseAsync(rank, verdict.Json!, ClientAddress.Of(http), ct);
            if (chosen is { } match)
            {
                metrics.OpponentServed(!match.Build.Generated);
                http.Response.Headers[SnapshotEndpoints.SourceHeader] = match.Build.Generated ? "generated" : "uploaded";
                await SnapshotEndpoints.WriteDataAsync(http.Response, Encoding.UTF8.GetBytes(match.Build.Body));
                return;
            }
        }
        await SnapshotEndpoints.Download(http, realm, stage, store, generated, settings, metrics, log);
    }
}

/// <summary>Whether /match chooses by strength (Matched, the default) or as the plain download does (Random).</summary>
internal sealed record MatchmakingMode(bool Matched)
{
    public static MatchmakingMode From(string? text) => text switch
    {
        null or "" => new(true),
        var t when t.Equals("Matched", StringComparison.OrdinalIgnoreCase) => new(true),
        var t when t.Equals("Random", StringComparison.OrdinalIgnoreCase) => new(false),
        var t => throw new SettingsException($"setting {MatchEndpoint.ModeKey} must be Matched or Random, not '{t}'"),
    };
}
