/*
 * Runs the scene's HTTP traffic against a loopback server and checks what the player sees and what
 * the server receives. Snapshot and Envelope build an answer, Responder or MatchAnswers picks it,
 * and a SceneFixture then presses the battle button or asks for an upload. Request.url has to be
 * set after Start and before the press, so that the request goes to the local server. Network
 * waits poll with RunUntilRealtime. The server is declared ahead of the scene, and using
 * declarations are disposed in reverse, so the scene is gone before its server closes.
 */
using System.Net;
using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class EnemyRequestTests
{
    /// <summary>
    /// Without a record the item list and grid size are still filled in, so that case differs from
    /// the valid one in characterInfo alone. The career Xigu is the mark by which the valid case
    /// recognises this opponent on the enemy side.
    /// </summary>
    private static ZzEnemySave Snapshot(bool withRecord = true) => new()
    {
        characterInfo = withRecord ? new CharacterInfo { career = CharacterTpye.Xigu } : null,
        inventoryItems = new List<ItemInfoInGrid> { new(SceneFixture.Content.Items.items[0].id, new Int2(0, 0), 1) },
        GridSize = new Int2(3, 3),
    };

    /// <summary>
    /// The code in the body is independent of the HTTP status: "code 1" travels with a 200 and
    /// complete data, so only this number can make it unusable.
    /// </summary>
    private static string Envelope(int code, ZzEnemySave? data) => BagHelper.Serialize(new HttpContent { code = code, msg = "", data = data });

    /// <summary>
    /// Each kind differs from "valid" in one respect. "refused" has no arm because the test starts
    /// no server for it, and an unknown kind throws instead of passing as some other answer.
    /// </summary>
    private static Func<HttpListenerContext, Task> Responder(string kind) => kind switch
    {
        "timeout" => async ctx =>
        {
            // The client has to give up within these five seconds for this to be a timeout, since
            // the close afterwards sends an ordinary empty answer. The test waits up to ten, which
            // leaves room for both.
            await Task.Delay(5000);
            ctx.Response.Close();
        }
        ,
        "404" => LoopbackServer.Answer(404, Envelope(404, null)),
        "empty 200" => LoopbackServer.Answer(200, ""),
        "not json" => LoopbackServer.Answer(200, "<html>busy</html>"),
        "code 1" => LoopbackServer.Answer(200, Envelope(1, Snapshot())),
        "no data" => LoopbackServer.Answer(200, Envelope(0, null)),
        "data without a record" => LoopbackServer.Answer(200, Envelope(0, Snapshot(withRecord: false))),
        "valid" => LoopbackServer.Answer(200, Envelope(0, Snapshot())),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("refused")]
    [InlineData("timeout")]
    [InlineData("404")]
    [InlineData("empty 200")]
    [InlineData("not json")]
    [InlineData("code 1")]
    [InlineData("no data")]
    [InlineData("data without a record")]
    public void Every_unusable_answer_ends_without_a_battle(string kind)
    {
        // A using declaration accepts null and then disposes nothing, which lets the refused case
        // share this body.
        using var server = kind == "refused" ? null : new LoopbackServer(Responder(kind));
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        // With no server, the address names a free port on which nothing listens, so the
        // connection itself fails.
        b.Request.url = server?.BaseUrl ?? $"http://127.0.0.1:{LoopbackServer.FreePort()}";

        f.Host.Click(b.BattleButton);
        // Checked before the wait begins: the press itself greys the button, not the answer.
        Assert.False(b.BattleButton.interactable);

        Assert.True(f.Host.RunUntilRealtime(() => b.FailFeedback.IsPlaying, 10f), "the failure effect never played");
        Assert.False(f.S.EnemySide.activeSelf);
        Assert.False(b.Battle.InBattle);
        Assert.True(f.S.ShopSide.activeSelf);
        // The button is only required to be back one frame after the failure effect starts, so it
        // may still be grey while the effect is first seen playing.
        f.Host.Frame();
        Assert.True(b.BattleButton.interactable);
    }

    [Fact]
    public void A_usable_answer_opens_a_battle_and_the_control_stays_greyed_until_it_is_over()
    {
        using var server = new LoopbackServer(Responder("valid"));
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        b.Request.url = server.BaseUrl;
        f.Info.level = CharacterLevel.Huashen;
        f.Info.littleLevel = CharacterLittleLevel.Hq;

        f.Host.Click(b.BattleButton);
        Assert.True(f.Host.RunUntilRealtime(() => f.S.EnemySide.activeSelf, 10f));
        // the player's build as it stood at the press goes with the request
        var asked = Assert.Single(server.Requests);
        // Level and little level, set on the record just before the press, become the two path
        // segments: Huashen and Hq give /match/Huashen/Hq/.
        Assert.Equal(("POST", "/match/Huashen/Hq/", "application/json; charset=utf-8"), (asked.Method, asked.Path, asked.ContentType));
        var sent = BagHelper.DeSerialize<ZzEnemySave>(asked.Body)!;
        // inBattle is false here although the stored record turns true further down: the snapshot
        // is taken before the battle begins.
        Assert.Equal((CharacterLevel.Huashen, CharacterLittleLevel.Hq, false), (sent.characterInfo!.level, sent.characterInfo.littleLevel, sent.characterInfo.inBattle));
        Assert.Equal(f.S.Bag.size, sent.GridSize);
        Assert.False(f.S.ShopSide.activeSelf);
        // The enemy side opens before the fighting does. At this point the clock still shows its
        // starting text, and InBattle follows within five seconds.
        Assert.Equal(ZzBattle.DmgUpStartText, b.Clock.text);
        Assert.Equal(CharacterTpye.Xigu, b.Enemy.Info.career);

        Assert.True(f.Host.RunUntil(() => b.Battle.InBattle, 5f));
        Assert.True(f.Stored.inBattle);
        Assert.False(b.BattleButton.interactable);
        // a second press while a battle runs asks for nothing
        f.Host.Click(b.BattleButton);
        // Half a second of frames gives a wrongly sent second request time to reach the server
        // before the count is checked.
        f.Host.RunFor(0.5f);
        Assert.Single(server.Requests);
    }

    /// <summary>A server that answers /match with the given status and everything else with an opponent.</summary>
    private static Func<HttpListenerContext, Task> MatchAnswers(int status) => ctx =>
        ctx.Request.RawUrl!.StartsWith("/match/", StringComparison.Ordinal)
            ? LoopbackServer.Answer(status, status == 200 ? Envelope(0, Snapshot()) : Envelope(status, null))(ctx)
            : LoopbackServer.Answer(200, Envelope(0, Snapshot()))(ctx);

    [Theory]
    // no matchmaking here: asked plainly in the same press, and plainly from then on
    [InlineData(404, true, true)]
    [InlineData(405, true, true)]
    // matchmaking that will not rate this build: plainly this once
    [InlineData(422, true, false)]
    [InlineData(400, true, false)]
    // matchmaking that broke: the plain download may still answer, this once
    [InlineData(500, true, false)]
    [InlineData(503, true, false)]
    // over the limit the download shares: a failure
    [InlineData(429, false, false)]
    public void A_match_request_the_server_cannot_answer_falls_back_to_the_plain_download_only_when_it_has_no_matchmaking_for_the_build(
        int status, bool fallsBack, bool remembered)
    {
        // Only paths under /match/ get the tested status. The plain download would always succeed,
        // so whether a battle opens depends on the client falling back.
        using var server = new LoopbackServer(MatchAnswers(status));
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        b.Request.url = server.BaseUrl;

        f.Host.Click(b.BattleButton);
        // Both flags are gathered on each poll, because a failure that flashes up or a button that
        // is briefly enabled between the two requests would be missed by a check at the end.
        bool failedOnTheWay = false, greyedThroughout = true;
        bool ended = f.Host.RunUntilRealtime(() =>
        {
            failedOnTheWay |= b.FailFeedback.IsPlaying;
            bool done = f.S.EnemySide.activeSelf || b.FailFeedback.IsPlaying;
            // The final poll is exempt through done, as a failure is allowed to enable the button
            // again.
            greyedThroughout &= done || !b.BattleButton.interactable;
            return done;
        }, 10f);
        Assert.True(ended, "neither a battle nor the failure");
        // A fallback shows as two requests in this order, POST then GET, for the same level pair;
        // 429 must stop after the POST.
        Assert.Equal(fallsBack ? new[] { "POST /match/Lianqi/Qq/", "GET /Lianqi/Qq/" } : new[] { "POST /match/Lianqi/Qq/" },
            server.Requests.Select(r => r.Method + " " + r.Path).ToArray());
        Assert.Equal(fallsBack, f.S.EnemySide.activeSelf);
        Assert.Equal(!fallsBack, failedOnTheWay);
        Assert.True(greyedThroughout, "出战 could be pressed again while the plain download was under way");
        Assert.Equal(!remembered, b.Request.AsksForMatch);

        // the next opponent: plainly where the server has no matchmaking, else at /match again
        b.Request.RequestOpponent(CharacterLevel.Lianqi, CharacterLittleLevel.Qq, b.SelfControl.BuildSelfSnapshot());
        // The threshold is the number of requests already made, two after a fallback and one
        // without, so the wait ends when the next opponent's request arrives.
        Assert.True(f.Host.RunUntilRealtime(() => server.Requests.Count > (fallsBack ? 2 : 1), 10f));
        Assert.Equal(remembered ? "GET" : "POST", server.Requests[^1].Method);
    }

    [Fact]
    public void A_304_counts_as_success_and_its_body_is_decoded()
    {
        // the HTTP client drops a 304's body on the wire, so the answer is handed to the handling directly
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        var resp = new HttpResponseHandle(304, Encoding.UTF8.GetBytes(Envelope(0, Snapshot())));
        // The scene reacts to the event as it would to a finished download, with no button press
        // and no server involved.
        b.Battle.GetRequestFinished(new HttpResponseEvent { resp = resp });
        Assert.True(f.S.EnemySide.activeSelf);
        Assert.True(f.Host.RunUntil(() => b.Battle.InBattle, 5f));

        using var g = new SceneFixture();
        g.Start();
        // The same body under status 500 fails, so the status decides before the content counts. A
        // second scene keeps the battle opened above out of this check.
        g.S.Battle.Battle.GetRequestFinished(new HttpResponseEvent { resp = new HttpResponseHandle(500, Encoding.UTF8.GetBytes(Envelope(0, Snapshot()))) });
        Assert.True(g.S.Battle.FailFeedback.IsPlaying);
        Assert.False(g.S.EnemySide.activeSelf);
    }

    [Fact]
    public void An_upload_posts_the_snapshot_json_with_its_header_and_logs_each_step()
    {
        using var server = new LoopbackServer(LoopbackServer.Answer(200, "{\"code\":0}"));
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        b.Request.url = server.BaseUrl;
        f.Info.level = CharacterLevel.Xian;
        f.Info.littleLevel = CharacterLittleLevel.Zq;
        var log = f.World.Log;

        b.SelfControl.UploadSelfAsEnemy();
        // the body is fixed when the upload is asked for
        f.Info.gold = 999;
        Assert.True(f.Host.RunUntilRealtime(() => log.Messages.Contains("Post Finished"), 10f));

        var messages = log.Messages.ToList();
        Assert.Contains($"request.Uri {server.BaseUrl}/Xian/Zq/", messages);
        // Cuts the log prefix off, leaving exactly the text that is compared with the received
        // body below.
        var json = Assert.Single(messages, m => m.StartsWith("JSON == ", StringComparison.Ordinal))["JSON == ".Length..];
        Assert.True(messages.IndexOf($"request.Uri {server.BaseUrl}/Xian/Zq/") < messages.IndexOf("JSON == " + json));
        var got = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/Xian/Zq/", "application/json; charset=utf-8"), (got.Method, got.Path, got.ContentType));
        Assert.Equal(json, got.Body);
        var sent = BagHelper.DeSerialize<ZzEnemySave>(got.Body)!;
        // 30 is the gold held when the upload was asked for. Were the record serialised only at
        // sending, the 999 set afterwards would arrive instead.
        Assert.Equal(30, sent.characterInfo!.gold);
        Assert.Equal(f.S.Bag.size, sent.GridSize);
    }

    [Fact]
    public void A_failed_upload_is_only_logged()
    {
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        b.Request.url = $"http://127.0.0.1:{LoopbackServer.FreePort()}";
        b.SelfControl.UploadSelfAsEnemy();
        Assert.True(f.Host.RunUntilRealtime(() => f.World.Log.Messages.Contains("Post Error"), 10f));
        var messages = f.World.Log.Messages.ToList();
        int at = messages.IndexOf("Post Error");
        Assert.True(at + 1 < messages.Count && messages[at + 1].Length > 0, "the error follows on its own line");
        // Unlike a failed opponent request, a failed upload must not play the failure effect.
        Assert.False(b.FailFeedback.IsPlaying);
    }

    [Fact]
    public void The_upload_stream_sends_the_same_bytes_every_time_it_is_read_from_the_start()
    {
        // The world and the stream share this log, so the single message expected below also shows
        // that nothing else was written to it.
        var log = new GameLog();
        using var world = new World(log: log);
        var save = Snapshot();
        using var stream = new ZzHttpJsonStream<ZzEnemySave>(save, log);
        var expected = Encoding.UTF8.GetBytes(BagHelper.Serialize(save));
        Assert.Equal(expected.Length, stream.Length);
        // The object is already let go before any read: the length and the logged JSON come from
        // bytes prepared beforehand.
        Assert.Null(stream._objToJson);
        Assert.Equal(("JSON == " + BagHelper.Serialize(save)), Assert.Single(log.Messages));

        var request = new HttpRequestHandle(world, HttpMethodKind.Post, new Uri("http://127.0.0.1/"));
        // CopyTo leaves the stream at its end and callers cannot seek, so BeforeSendHeaders has to
        // rewind it. Without that the second round would read nothing.
        for (int round = 0; round < 2; round++)
        {
            stream.BeforeSendHeaders(request);
            var read = new MemoryStream();
            stream.CopyTo(read);
            Assert.Equal(expected, read.ToArray());
        }
        Assert.Equal("application/json; charset=utf-8", request.GetHeader("Content-Type"));
        Assert.False(stream.CanSeek || stream.CanWrite);
        Assert.True(stream.CanRead);
        Assert.Throws<NotImplementedException>(() => stream.Position);
        Assert.Throws<NotImplementedException>(() => stream.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotImplementedException>(() => stream.Write(new byte[1], 0, 1));
        // The using declaration disposes the stream once more at the end, so Dispose has to
        // tolerate a second call.
        stream.Dispose();
        Assert.Null(stream._innerStream);
    }
}
