namespace QiankunBag.Bench;

/// <summary>
/// Plain benchmark harness: each benchmark runs several times and reports the median, next to a baseline
/// measured in the same run so that the numbers can be compared between machines.
/// Usage: dotnet run -c Release --project bench/QiankunBag.Bench -- [widgets [N] | battle [runs] | sim [runs] | opponent [seeds] | replay [runs] | matched [players] [seed] [solo] | hover [runs] | startup [runs] | window | quads]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "battle";
        int? n = args.Length > 1 && int.TryParse(args[1], out var v) ? v : null;
        switch (what)
        {
            case "widgets": WidgetBench.Run(n ?? 3000); return 0;
            case "battle": BattleBench.Run(n ?? 5, 60); return 0;
            case "startup": StartupBench.Run(n ?? 5); return 0;
            case "window": WindowBench.Run(n ?? 3); return 0;
            case "floor-child": return FloorWindow.Child(FloorWindow.ParseTextures(args.Skip(1)));
            case "quads-child": return FloorWindow.QuadsChild();
            case "quads":
                using (var r = new ProgramRunner()) Console.Write(FloorWindow.Run(r, "quads-child"));
                return 0;
            case "hover": HoverBench.Run(n ?? 6, 20); return 0;
            case "sim": SimBench.Run(n ?? 7); return 0;
            case "opponent": OpponentBench.Run(n ?? 9); return 0;
            case "replay": ReplayBench.Run(n ?? 5); return 0;
            case "matched": MatchBench.Run(n ?? 24, args.Length > 2 && int.TryParse(args[2], out var s) ? s : 0, args.Contains("solo")); return 0;
            default:
                Console.Error.WriteLine("usage: QiankunBag.Bench [widgets [N] | battle [runs] | sim [runs] | opponent [seeds] | replay [runs] | matched [players] [seed] [solo] | startup [runs] | window [runs] | hover [runs] | quads]");
                return 2;
        }
    }
}
