/*
 * Records a battle to a replay file, then runs the program on it as a real process under a private
 * X display and judges it by exit code, screenshot and what is left on disk. The data folder is
 * named but not created beforehand, so its mere existence afterwards reveals a write. A truncated
 * file then goes through the same launch and must be turned down.
 */
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop.Tests;

/// <summary>The window opened straight into a replay: the same picture every time, and no save touched.</summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
public class ReplayWindowTests
{
    /// <summary>
    /// The opponents' build arguments, the battle's number and the UTC time are all constants, so
    /// the recording does not depend on the clock or time zone.
    /// </summary>
    private static string WriteReplay(string folder)
    {
        var content = GameContent.Load();
        var builder = new OpponentBuilder(content.Items);
        var replay = ReplayCheck.Record(content, builder.Build(2, 0, 5).Snapshot, builder.Build(2, 0, 6).Snapshot, 11,
            new DateTime(2027, 1, 3, 15, 40, 0, DateTimeKind.Utc));
        var path = Path.Combine(folder, "20270103-154000-1.json");
        File.WriteAllBytes(path, ReplayJson.Write(replay));
        return path;
    }

    [Fact]
    public void A_replay_opens_the_window_into_its_battle_the_same_every_time_and_reads_and_writes_no_save()
    {
        var tmp = Directory.CreateTempSubdirectory("qb-replay-").FullName;
        try
        {
            var file = WriteReplay(tmp);
            var data = Path.Combine(tmp, "data");
            using var x = XServer.Start();
            var env = new Dictionary<string, string> { ["DISPLAY"] = x.Display };
            var shots = new List<byte[]>();
            // Both passes share the display, replay and frame count but start anew, so a picture
            // that depended on wall time or unseeded chance would differ in its bytes.
            for (int i = 0; i < 2; i++)
            {
                var shot = Path.Combine(tmp, $"shot{i}.png");
                var (code, output) = ProgramProcessTests.Run(
                    ["--replay", file, "--screenshot", shot, "--frames", "420", "--size", "1280x720", "--data", data], env, timeoutSeconds: 120);
                Assert.True(code == 0, $"exit {code}; output:\n{output}");
                shots.Add(File.ReadAllBytes(shot));
            }
            Assert.Equal(shots[0], shots[1]);
            Assert.False(Directory.Exists(data), "the replay wrote into the data folder");
            var png = Png.Read(Path.Combine(tmp, "shot0.png"));
            Assert.Equal((1280, 720), (png.Width, png.Height));

            // a file that is not a replay is refused before any window opens
            var bad = Path.Combine(tmp, "bad.json");
            File.WriteAllText(bad, "{\"version\":1,");
            // DISPLAY is still passed, so exit code 1 cannot be blamed on a missing display; the
            // message check ties it to the file.
            var refused = ProgramProcessTests.Run(["--replay", bad, "--data", data], env);
            Assert.Equal(1, refused.code);
            Assert.Contains("not a replay", refused.output);
            Assert.False(Directory.Exists(data));
        }
        finally { Directory.Delete(tmp, true); }
    }
}
