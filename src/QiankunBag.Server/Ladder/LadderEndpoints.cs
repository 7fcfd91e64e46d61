/*
 * Turns GET requests for a rank, a build or a battle into a LadderStore read and hands the result
 * to LadderJson, LadderPage or LadderReplays to be written out. Map binds the routes, and the
 * store and writers reach each handler as parameters, so the class keeps no state between
 * requests. Each handler settles its failures first, with 400, 404 or 410, and writes the body
 * last. The client address from ClientAddress.Of is what marks a caller's own builds in the list
 * answers.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QiankunBag.Server.Hosting;

namespace QiankunBag.Server.Ladder;

/// <summary>The ladder for people (a web page) and for programs (JSON), rate-limited like the downloads.</summary>
internal static class LadderEndpoints
{
    private const string HtmlType = "text/html; charset=utf-8";
    private const int RecentBattles = 30;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/ladder", Index).RequireRateLimiting(SnapshotEndpoints.DownloadPolicy);
        app.MapGet("/ladder/builds/{id:long}", BuildPage).RequireRateLimiting(SnapshotEndpoints.DownloadPolicy);
        app.MapGet("/ladder/battles/{id:long}/replay", Replay).RequireRateLimiting(SnapshotEndpoints.DownloadPolicy);
        // Literal segments outrank parameters in routing, so /ladder/builds/5 reaches BuildPage.
        // With an id that is not a number the long constraint fails and the request lands here
        // instead, where Rank.TryParse judges the two segments.
        app.MapGet("/ladder/{realm}/{stage}", Json).RequireRateLimiting(SnapshotEndpoints.DownloadPolicy);
    }

    private static async Task<IResult> Json(HttpContext http, string realm, string stage, LadderStore store, CancellationToken ct)
    {
        if (!Rank.TryParse(realm, stage, out var rank))
            return Envelope.Error(StatusCodes.Status404NotFound, "unknown rank");
        store.Asked(rank);
        // ?top=N: the best N and the asker's own wherever they stand, so a full rank of full bags stays small
        int top = int.MaxValue;
        // Without the parameter top stays at int.MaxValue and the whole rank is listed. Only the
        // first value counts, and an empty one, as in ?top=, fails to parse and gets the 400.
        if (http.Request.Query["top"] is { Count: > 0 } asked && (!int.TryParse(asked[0], out top) || top < 1))
            return Envelope.Error(StatusCodes.Status400BadRequest, "top must be a whole number of at least 1");
        var builds = await store.ListAsync(rank, ct);
        var asker = ClientAddress.Of(http);
        // Places are numbered before the filter, so they stay those of the whole rank: with top=2
        // and the asker's build seventh, the list carries places 1, 2 and 7. LadderView.Of runs
        // only on the builds that remain.
        var shown = builds.Select((b, i) => (Place: i + 1, Build: b))
            .Where(x => x.Place <= top || LadderJson.IsMine(x.Build, asker))
            .Select(x => (x.Place, LadderView.Of(x.Build)))
            .ToList();
        var json = LadderJson.Write(rank, shown, builds.Count, asker);
        return Results.Text(json, Envelope.ContentType, Encoding.UTF8, 200);
    }

    private static async Task<IResult> Index(HttpContext http, LadderStore store, LadderPage page, CancellationToken ct)
    {
        string? asked = http.Request.Query["rank"];
        Rank? rank = null;
        if (!string.IsNullOrEmpty(asked))
        {
            // The value must be exactly realm/stage. Anything else gets a 404 that still carries
            // the page with its rank links, so a visitor can pick another; no builds are drawn
            // there, hence the empty asker.
            var parts = asked.Split('/');
            if (parts.Length != 2 || !Rank.TryParse(parts[0], parts[1], out var parsed))
                return Results.Text(page.Index(null, null, ""), HtmlType, Encoding.UTF8, 404);
            rank = parsed;
        }
        List<LadderView>? views = null;
        if (rank is { } r)
        {
            store.Asked(r);
            // The cut comes before LadderView.Of, so builds that would not be shown are not
            // converted.
            views = (await store.ListAsync(r, ct)).Take(LadderPage.TopCount).Select(LadderView.Of).ToList();
        }
        return Results.Text(page.Index(rank, views, ClientAddress.Of(http)), HtmlType, Encoding.UTF8, 200);
    }

    private static async Task<IResult> BuildPage(long id, LadderStore store, LadderPage page, CancellationToken ct)
    {
        var build = await store.FindAsync(id, ct);
        if (build is null)
            return Results.Text("<!DOCTYPE html><p>没有这个构筑。</p>", HtmlType, Encoding.UTF8, 404);
        var battles = await store.BattlesOfAsync(id, RecentBattles, ct);
        return Results.Text(page.Build(LadderView.Of(build), battles), HtmlType, Encoding.UTF8, 200);
    }

    private static async Task<IResult> Replay(long id, LadderStore store, LadderReplays replays, CancellationToken ct)
    {
        var battle = await store.FindBattleAsync(id, ct);
        if (battle is null)
            return Envelope.Error(StatusCodes.Status404NotFound, "no such battle");
        // A battle's record can outlast its builds. That answers 410 rather than the 404 of an
        // unknown battle, since the replay is written from both stored bodies.
        var self = await store.FindAsync(battle.SelfId, ct);
        var enemy = await store.FindAsync(battle.EnemyId, ct);
        if (self is null || enemy is null)
            return Envelope.Error(StatusCodes.Status410Gone, "a build of that battle is no longer kept");
        var file = replays.Write(self.Body, enemy.Body, battle.Seed, battle.PlayedAt);
        // The file name makes this an attachment, so a browser saves the replay instead of showing
        // it.
        return Results.Bytes(file, "application/json; charset=utf-8", $"ladder-{battle.Id}.json");
    }
}
