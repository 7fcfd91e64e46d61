using QiankunBag.Game;

namespace QiankunBag.Desktop;

/// <summary>
/// <c>--play-replay FILE OUT</c>: plays a kept battle headless on this program's rules, with no window, and
/// writes it again with the outcome it gave. Two builds of the game given the same file write the same bytes
/// when they fight alike and write their JSON alike: that is how the build compiled ahead of time is held to
/// the JIT one.
/// </summary>
internal static class ReplayPlayback
{
    public const string Option = "--play-replay";

    public static int Run(string file, string output, string? contentFolder = null)
    {
        try
        {
            var content = GameContent.Load(ContentFolder.Locate(contentFolder));
            // made with other content or not, it is played on this content: the comparison is between builds
            var replay = ReplayJson.ReadFile(file, contentHash: null);
            var result = ReplayCheck.Run(content, replay);
            File.WriteAllBytes(output, ReplayJson.Write(replay with { Outcome = result.Replayed }));
            Console.WriteLine(result.Matches ? "the replay matches its recording" : "the replay differs from its recording: " + result.FirstDifference);
            return 0;
        }
        catch (Exception e) when (e is ReplayException or ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"QiankunBag: {e.Message}");
            return ExitCodes.BadOptions;
        }
    }
}
