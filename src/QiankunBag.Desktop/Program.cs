/*
 * Runs a replay, writes a character list or starts the desktop host, depending on the arguments,
 * and returns the outcome as the process exit code.
 */
namespace QiankunBag.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var timeline = new StartupTimeline();
        NativeHeap.LimitArenas();
        timeline.Mark("runtime started");
        // Matches exactly three arguments; with a path missing, the option falls through to the
        // parser below.
        if (args is [ReplayPlayback.Option, var replay, var output]) return ReplayPlayback.Run(replay, output);
        if (args is [GameCharacters.ListOption, var list]) return GameCharacters.WriteList(list, DesktopHost.GameAssemblies);
        var parsed = OptionParser.Parse(args, Environment.GetEnvironmentVariable);
        if (parsed.Help) { Console.WriteLine(OptionParser.Usage); return 0; }
        if (parsed.Options == null)
        {
            Console.Error.WriteLine($"QiankunBag: {parsed.Error}");
            Console.Error.WriteLine(OptionParser.Usage);
            return ExitCodes.BadOptions;
        }
        return DesktopHost.Run(parsed.Options, timeline);
    }
}
