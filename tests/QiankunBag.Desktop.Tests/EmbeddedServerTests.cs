/*
 * Runs the embedded game server over real HTTP on a temporary data folder, and checks how an
 * opponent seed is kept per folder. The server test fetches an opponent, posts its data back and
 * then expects the metrics path to be absent. The seed test calls the seed method directly, with
 * no server running. Each test makes its own folders and deletes them in a finally block.
 */
using QiankunBag.Desktop;
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop.Tests;

public class EmbeddedServerTests
{
    [Fact]
    public async Task TheGamesOwnServerGivesOpponentsAndTakesUploadsButKeepsNoMetrics()
    {
        var log = new GameLog { Capture = true };
        var data = Directory.CreateTempSubdirectory("qb-embedded-").FullName;
        var server = EmbeddedServer.Start(data, GameContent.Load(Repo.Content), log);
        Assert.NotNull(server);
        try
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
            var opponent = await http.GetStringAsync("Lianqi/Qq/");
            Assert.Contains("\"code\":0", opponent);
            Assert.Contains("inventoryItems", opponent);
            // the generated opponent goes back up as a player's upload would
            var data0 = opponent[(opponent.IndexOf("\"data\":", StringComparison.Ordinal) + 7)..^1];
            // data0 starts after the 7 characters of "data": and drops the reply's last character,
            // the envelope's closing brace, so it is whole JSON only while data is the envelope's
            // last property.
            var up = await http.PostAsync("Lianqi/Qq/", new StringContent(data0, System.Text.Encoding.UTF8, "application/json"));
            Assert.True(up.IsSuccessStatusCode, await up.Content.ReadAsStringAsync());
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("metrics")).StatusCode);
        }
        finally
        {
            // The server is stopped before the folder it was started on is deleted.
            EmbeddedServer.Stop(server, log);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void EachInstallDrawsItsOwnOpponentSeedOnceAndKeepsIt()
    {
        var log = new GameLog { Capture = true };
        var one = Directory.CreateTempSubdirectory("qb-seed-").FullName;
        var two = Directory.CreateTempSubdirectory("qb-seed-").FullName;
        try
        {
            long first = EmbeddedServer.OpponentSeed(one, log);
            // The second call on the same folder must return the stored number.
            Assert.Equal(first, EmbeddedServer.OpponentSeed(one, log));
            Assert.NotEqual(first, EmbeddedServer.OpponentSeed(two, log));

            // a file that does not hold a number is replaced by a fresh draw, which is then kept
            var file = Path.Combine(one, EmbeddedServer.OpponentSeedFile);
            File.WriteAllText(file, "not a seed");
            long redrawn = EmbeddedServer.OpponentSeed(one, log);
            Assert.Equal(redrawn.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(one, true);
            Directory.Delete(two, true);
        }
    }
}
