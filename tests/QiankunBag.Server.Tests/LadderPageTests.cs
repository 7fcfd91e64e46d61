/*
 * Tests the ladder's web pages in two ways. The first test starts a real server, uploads four
 * builds, waits until the ladder has rated them, then opens the pages in headless Chromium to
 * count elements, check widths and replay a battle. The second renders LadderPage directly,
 * without server or browser, to check that markup inside a build is escaped. The browser test
 * depends on its order: uploads, then enough battles, then the page.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PuppeteerSharp;
using QiankunBag.Game;
using QiankunBag.Server.Hosting;
using QiankunBag.Server.Ladder;
using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Tests;

public class LadderPageTests
{
    /// <summary>Debian's browser, or the one a setting names; the tests never download one.</summary>
    private static string Browser() =>
        Environment.GetEnvironmentVariable("QIANKUN_CHROMIUM") is { Length: > 0 } set ? set
        : File.Exists("/usr/bin/chromium") ? "/usr/bin/chromium"
        : throw new InvalidOperationException("no chromium: test.sh installs Debian's chromium package");

    /// <summary>
    /// Starts the browser with a new profile folder on each launch, so runs share no cache or
    /// profile lock. Disposing of the returned browser is up to the caller.
    /// </summary>
    private static async Task<IBrowser> LaunchAsync()
    {
        var args = new List<string> { "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync" };
        // the browser refuses to start as root with its sandbox on; a developer's own account keeps it
        if (Environment.UserName == "root") args.Add("--no-sandbox");
        return await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Browser(),
            Headless = true,
            Args = args.ToArray(),
            UserDataDir = Directory.CreateTempSubdirectory("qiankun-chromium-").FullName,
        });
    }

    [Fact]
    [Trait("Needs", "browser")]
    public async Task The_ladder_page_draws_every_build_as_its_bag_and_reads_at_desktop_and_phone_widths()
    {
        using var folder = new TempFolder();
        await using var server = await SnapshotServer.StartAsync(new SnapshotServerOptions
        {
            SqlitePath = folder.File("snapshots.db"),
            Rules = GameSnapshotRules.Load(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        for (int i = 0; i < 4; i++)
        {
            using var client = LadderTests.ClientFrom($"127.0.3.{i + 1}", server.BaseAddress);
            using var body = new StringContent(LadderTests.Build(1, 1, (ulong)(60 + i)), System.Text.Encoding.UTF8, "application/json");
            (await client.PostAsync("Zhuji/Zq/", body)).EnsureSuccessStatusCode();
        }
        // The store is taken from the running server's own services, so the wait below watches the
        // ladder that the page will show.
        var store = (LadderStore)server.Services.GetService(typeof(LadderStore))!;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // the four uploads and the rank's generated opponents
        int builds = 4 + QiankunBag.Game.OpponentPool.PerRank;
        // Polls until the rank holds the expected number of builds and each has fought at least 20
        // battles. "is var now" always matches and only names the list for the check after it.
        // After 60 seconds the loop just ends, and the assertions on the page decide.
        while (DateTime.UtcNow < deadline && (await store.ListAsync(new Rank(1, 1))) is var now && !(now.Count == builds && now.All(b => b.Battles >= 20)))
            await Task.Delay(200);

        var shots = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "qiankun-ladder-shots")).FullName;
        await using var browser = await LaunchAsync();
        await using var page = await browser.NewPageAsync();
        foreach (var (width, name) in new[] { (1280, "desktop"), (390, "phone") })
        {
            // The width is set before the page loads, so the layout is measured as a device of
            // that size would first see it.
            await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = 900 });
            var response = await page.GoToAsync(new Uri(server.BaseAddress, "ladder?rank=Zhuji/Zq").ToString());
            Assert.True(response.Ok, $"the page answered {response.Status}");
            Assert.Equal(builds, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('ol.builds li').length"));
            Assert.Equal(builds, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('ol.builds li svg').length"));
            // every bag has its cells and at least one item drawn over them
            Assert.True(await page.EvaluateExpressionAsync<bool>(
                "[...document.querySelectorAll('ol.builds li svg')].every(s => s.querySelectorAll('rect').length > 9 && s.querySelectorAll('text').length > 0)"));
            // nothing wider than the screen: no sideways scrolling on a phone
            Assert.True(await page.EvaluateExpressionAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), $"the page is wider than {width} px");
            // The pictures go to a fixed folder under the temp path and are not deleted, so they
            // can be looked at after the run; a later run overwrites them.
            await page.ScreenshotAsync(Path.Combine(shots, $"ladder-{name}.png"), new ScreenshotOptions { FullPage = true });
        }

        // a build's page lists its battles, and each links a replay that reads as JSON
        await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 900 });
        // The wait for navigation is begun before the click. The other way round, a fast page
        // could finish loading before anyone listened, and the wait would time out.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("ol.builds li a"));
        Assert.True(await page.EvaluateExpressionAsync<int>("document.querySelectorAll('table tr').length") > 10);
        await page.ScreenshotAsync(Path.Combine(shots, "ladder-build.png"), new ScreenshotOptions { FullPage = true });
        // Takes the first link whose address ends in /replay. The href property gives the absolute
        // address, so the plain HttpClient below needs no base address.
        var replay = await page.EvaluateExpressionAsync<string>("document.querySelector('table a[href$=\"/replay\"]').href");
        using var http = new HttpClient();
        var bytes = await http.GetByteArrayAsync(replay);
        // the game's own replay file: it plays again to the very battle the ladder fought
        var content = GameContent.Load();
        // The replay is read against the hash of the content loaded here and then played with that
        // same content; if the two battles part, FirstDifference becomes the failure message.
        var check = ReplayCheck.Run(content, ReplayJson.Read(bytes, content.Hash));
        Assert.True(check.Matches, check.FirstDifference);
    }

    [Fact]
    public void Whatever_a_build_carries_is_escaped_on_the_page()
    {
        var content = GameContent.Load();
        // Markup is planted in two places, the item's id here and the uploader's address below, as
        // both come from outside the page's own code.
        var hostile = "{\"characterInfo\":{\"career\":3},\"inventoryItems\":[{\"id\":\"<script>alert(1)</script>\",\"leftUpLocation\":{\"x\":0,\"y\":0},\"level\":0}],\"GridSize\":{\"x\":3,\"y\":3}}";
        var build = new LadderBuild(7, new Rank(0, 0), "<b>10.0.0.1</b>", hostile, false, Rating.Initial, 0, 0, false);
        var page = new LadderPage(content.Items);
        // The index and the build's own page are joined into one text, so each assertion covers
        // both.
        var html = page.Index(new Rank(0, 0), [LadderView.Of(build)], "") + page.Build(LadderView.Of(build), []);
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<b>10.0.0.1", html);
        // Finding the escaped form proves that the id was printed at all; without this, a page
        // that dropped the item would pass too.
        Assert.Contains("&lt;script&gt;", html);
    }
}
