/*
 * Checks what clients are told when an allowance is used up or the store fails. Each test starts
 * its own server with small limits or a failing store, then compares HTTP statuses and, for some
 * replies, the code in the JSON envelope. The health endpoint is checked in both situations, as it
 * ignores spent allowances but must report a lost store.
 */
namespace QiankunBag.Server.Tests;

public sealed class RateLimitAndHealthTests
{
    [Fact]
    public async Task Each_client_gets_its_own_download_and_upload_allowance()
    {
        await using var server = await ServerUnderTest.StartAsync(o =>
        {
            o.DownloadsPerWindow = 3;
            o.UploadsPerWindow = 2;
            // Far longer than the test runs, so no allowance is renewed between requests.
            o.RateLimitWindow = TimeSpan.FromMinutes(5);
        });
        var upload = Json.Snapshot(0, 0, 3, 3);

        Assert.Equal(200, (await server.PostAsync("/Lianqi/Qq/", upload)).Status);
        Assert.Equal(200, (await server.PostAsync("/Lianqi/Qq/", upload)).Status);
        var (postStatus, postReply) = await server.PostAsync("/Lianqi/Qq/", upload);
        Assert.Equal(429, postStatus);
        Assert.Equal("""{"code":429,"msg":"too many requests","data":null}""", postReply);

        // Uploads used up do not cost downloads.
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await server.GetAsync("/Zhuji/Qq/")).Status);
        // The three earlier downloads named another rank, so this 429 shows that the allowance is
        // counted across ranks.
        var (getStatus, getReply) = await server.GetAsync("/Lianqi/Qq/");
        Assert.Equal(429, getStatus);
        Assert.Equal(429, Json.Code(getReply));

        Assert.Equal(200, (await server.GetAsync("/healthz")).Status);
    }

    [Fact]
    public async Task Health_and_requests_report_a_lost_store()
    {
        await using (var healthy = await ServerUnderTest.StartAsync())
            Assert.Equal((200, """{"code":0,"msg":"ok","data":null}"""), await healthy.GetAsync("/healthz"));

        await using var broken = await ServerUnderTest.StartAsync(o => o.Store = new FailingStore());
        Assert.Equal(503, (await broken.GetAsync("/healthz")).Status);

        // A store that fails must give 503, not the generated opponent that an empty rank gets.
        var (getStatus, getReply) = await broken.GetAsync("/Lianqi/Qq/");
        Assert.Equal(503, getStatus);
        Assert.Equal(503, Json.Code(getReply));
        Assert.Equal(503, (await broken.PostAsync("/Lianqi/Qq/", Json.Snapshot(0, 0, 3, 3))).Status);
    }
}
