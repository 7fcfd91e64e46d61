/*
 * Runs one battle-simulator command per process: Main picks a handler by the first argument, gives
 * it the remaining arguments as Options and returns its result as the exit code. The six working
 * commands keep one order: read the options, call CheckAllUsed, then load GameContent and start
 * the work, so a bad option is reported before content is loaded. Long runs go through
 * WithProgress, which hands the work a callback for its bar. RunPlayers serves both report and
 * players, and F formats numbers here and in Tables. Handlers signal bad input by throwing
 * UsageException, which Main turns into a message and exit code 2.
 */
using System.Globalization;
using System.Text.Json;
using QiankunBag.Game;
using Spectre.Console;

namespace QiankunBag.Sim;

/// <summary>
/// The battle simulator: plays battles headless on the game's own rules.
///   battle A.json B.json [--seed N] [--log] [--replay OUT.json]
///   build --rank Lianqi/Qq [--seed N] [--out FILE]
///   round-robin --rank Lianqi/Qq [--builds N] [--seed N] [--threads N]
///   report [--seeds A-B] [--builds N] [--rivals N] [--out docs/balance] [--json FILE] [--threads N]
///   players [--seeds A-B] [--players N] [--threads N] [--opponents MODEL]
///   replay FILE
/// --threads: how many battles run at once (default: one per core the process may use).
/// Exit codes: 0 done, 2 bad usage or input; replay: 0 it matches its recording, 1 it does not, 2 not a
/// replay (or one made with other content).
/// </summary>
internal static class Program
{
    /// <summary>
    /// Two exception types become exit code 2 here; any other exception leaves Main unhandled, so a
    /// handler that expects a different failure has to catch or convert it itself, as Replay and
    /// ReadSnapshot do.
    /// </summary>
    private static int Main(string[] args)
    {
        // Set before anything is printed, because the tables hold characters such as the en dash
        // from F that a narrower console encoding could not show.
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        try
        {
            // With no arguments the usage text goes to standard error with code 2, while an
            // explicit help command prints the same text to standard output with code 0.
            if (args.Length == 0) throw new UsageException(Usage);
            var rest = args.Skip(1);
            // The name "log" is handed to Options up front because battle reads it with Flag, as
            // an option without a value.
            return args[0] switch
            {
                "battle" => Battle(new Options(rest, "log")),
                "build" => Build(new Options(rest)),
                "round-robin" => RoundRobinCommand(new Options(rest)),
                "report" => Report(new Options(rest)),
                "players" => Players(new Options(rest)),
                "replay" => Replay(new Options(rest)),
                "-h" or "--help" or "help" => Help(),
                _ => throw new UsageException($"unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (UsageException e)
        {
            // Standard error keeps the message out of redirected results, such as the JSON that
            // build prints.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line of this raw string, so no
    /// line of text may start further left than they do.
    /// </summary>
    private const string Usage = """
        usage: qiankun-sim battle A.json B.json [--seed N] [--log] [--replay OUT.json]
               qiankun-sim build --rank Lianqi/Qq [--seed N] [--out FILE]
               qiankun-sim round-robin --rank Lianqi/Qq [--builds N] [--seed N] [--threads N]
               qiankun-sim report [--seeds A-B] [--builds N] [--rivals N] [--out DIR] [--json FILE] [--threads N]
               qiankun-sim players [--seeds A-B] [--players N] [--threads N] [--opponents MODEL]
               qiankun-sim replay FILE
        """;

    /// <summary>
    /// Takes no Options, so whatever follows the help word is ignored.
    /// </summary>
    private static int Help()
    {
        Console.WriteLine(Usage);
        return 0;
    }

    // ---- battle ----

    private static int Battle(Options o)
    {
        // A fixed default means two runs without --seed use the same seed; the last line printed
        // shows it, so that a run can be repeated.
        int seed = o.Int("seed", 1);
        bool log = o.Flag("log");
        var replayOut = o.Get("replay");
        // Must come after the last option is read, since an option that has not been asked for yet
        // would still count as unused.
        o.CheckAllUsed();
        if (o.Positional.Count != 2) throw new UsageException("battle wants two snapshot files: battle A.json B.json");
        var content = GameContent.Load();
        var a = ReadSnapshot(o.Positional[0]);
        var b = ReadSnapshot(o.Positional[1]);

        var outcome = HeadlessBattle.Run(content, a, b, seed);
        // Record is given the inputs of the battle, not the outcome above, so content, both
        // snapshots and seed must be the same in both calls for the file to match what is printed.
        // The time is UTC because Replay labels it so.
        if (replayOut != null)
            File.WriteAllBytes(replayOut, ReplayJson.Write(ReplayCheck.Record(content, a, b, seed, DateTime.UtcNow)));
        if (log) foreach (var line in HitLog.Lines(outcome.Record)) Console.WriteLine(line);

        // The side index 0 is A and 1 is B; any other value is shown as a battle that reached the
        // cap, which still exits with 0.
        string winner = outcome.Winner switch { 0 => "A " + o.Positional[0], 1 => "B " + o.Positional[1], _ => "none (cap reached)" };
        var table = new Table().AddColumns("", "A", "B");
        // Spectre reads square brackets as markup, so a path such as runs/[old]/a.json must be
        // escaped before it goes into a cell.
        table.AddRow("snapshot", Markup.Escape(o.Positional[0]), Markup.Escape(o.Positional[1]));
        table.AddRow("health left", $"{outcome.HpA:F1} / {outcome.MaxHpA:F1}", $"{outcome.HpB:F1} / {outcome.MaxHpB:F1}");
        var rec = outcome.Record;
        table.AddRow("damage dealt (health + shield)", F(rec.Self.DamageDealt), F(rec.Enemy.DamageDealt));
        table.AddRow("healed / shield gained", $"{F(rec.Self.Healed)} / {F(rec.Self.ShieldGained)}", $"{F(rec.Enemy.Healed)} / {F(rec.Enemy.ShieldGained)}");
        table.AddRow("attacks / hits / crits / dodged", Counts(rec.Self), Counts(rec.Enemy));
        AnsiConsole.Write(table);
        // Self is the first snapshot and Enemy the second, the same mapping to A and B that HitLog
        // uses.
        foreach (var (label, side) in new[] { ("A", rec.Self), ("B", rec.Enemy) })
        {
            var items = new Table().Title($"{label}: items").AddColumns("item", "lv", "at", "worked", "attacks", "hits", "crits",
                "damage", "healed", "shield", "buffs", "statuses");
            // Levels are stored from zero and shown from one: a stored 0 prints as lv 1.
            foreach (var i in side.Items)
                items.AddRow(Markup.Escape(i.ItemId), (i.Level + 1).ToString(), $"{i.Location.x},{i.Location.y}", i.TimesWorked.ToString(),
                    i.Attacks.ToString(), i.Hits.ToString(), i.Crits.ToString(), F(i.DamageDealt), F(i.Healed), F(i.ShieldGained),
                    i.BuffsApplied.ToString(), i.StatusesApplied.ToString());
            AnsiConsole.Write(items);
        }
        // The interpolated form escapes the inserted values itself, so the path inside winner
        // needs no Markup.Escape here.
        AnsiConsole.MarkupLineInterpolated($"winner: [bold]{winner}[/]   duration: {outcome.Duration:F2} s{(rec.SuddenDeathReached ? $" (sudden death x{rec.PeakMultiplier:F2})" : "")}   seed: {seed}");
        return 0;
    }

    /// <summary>
    /// The order must match the row label "attacks / hits / crits / dodged"; Missed fills the
    /// dodged place.
    /// </summary>
    private static string Counts(SideRecord s) => $"{s.Attacks} / {s.Hits} / {s.Crits} / {s.Missed}";

    /// <summary>
    /// Reports a missing file, broken JSON and JSON of another kind as UsageException with the path
    /// in front, so Main prints one line and exits with 2.
    /// </summary>
    private static ZzEnemySave ReadSnapshot(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"{path}: no such file");
        try
        {
            // The text is parsed twice: first as a plain document, to see whether the root object
            // has a data property, then into the type that this shape calls for.
            var text = File.ReadAllText(path);
            // a server answer carries the snapshot in its envelope; a stored snapshot is the bare record
            using (var doc = JsonDocument.Parse(text))
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out _))
                    return BagHelper.DeSerialize<QiankunBag.Game.HttpContent>(text)?.data ?? throw new UsageException($"{path}: the answer holds no snapshot");
            var save = BagHelper.DeSerialize<ZzEnemySave>(text);
            // Well-formed JSON need not be a snapshot, so both a null result and one without
            // characterInfo are refused.
            if (save?.characterInfo == null) throw new UsageException($"{path}: not a snapshot (no characterInfo)");
            return save;
        }
        catch (JsonException e)
        {
            throw new UsageException($"{path}: not a snapshot: {e.Message}");
        }
    }

    // ---- replay ----

    private static int Replay(Options o)
    {
        o.CheckAllUsed();
        if (o.Positional.Count != 1) throw new UsageException("replay wants one replay file: replay FILE");
        var path = o.Positional[0];
        var content = GameContent.Load();
        // Content is loaded first because ReadFile needs its hash to compare with the replay.
        // ReplayException is caught here since Main does not handle it, and gives 2 to keep an
        // unreadable replay apart from a mismatch, which gives 1.
        ReplayFile replay;
        try { replay = ReplayJson.ReadFile(path, content.Hash); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine($"{path}: {e.Message}");
            return 2;
        }
        var result = ReplayCheck.Run(content, replay);
        Console.WriteLine($"replay {path}: seed {replay.Seed}, started {replay.StartedAt:yyyy-MM-dd HH:mm:ss} UTC");
        Console.WriteLine("recorded: " + Outcome(replay.Outcome));
        // Capped is tested first, so that a run without a winner is not described as a battle that
        // was left early, which is how Outcome words null.
        Console.WriteLine("replayed: " + (result.Capped ? "no side fell within the cap" : Outcome(result.Replayed)));
        if (result.Matches)
        {
            Console.WriteLine("the replay matches its recording");
            return 0;
        }
        Console.WriteLine("the replay does not match its recording: " + result.FirstDifference);
        return 1;
    }

    private static string Outcome(ReplayOutcome? o) => o == null
        ? "no outcome (the battle was left before it ended)"
        : string.Create(CultureInfo.InvariantCulture,
            $"winner {ReplayCheck.Winner(o.Winner)}, {o.Steps} steps ({BattleClock.SecondsOf(o.Steps):F2} s), {o.Hits.Count} hits");

    // ---- build ----

    private static int Build(Options o)
    {
        var rank = RankName.Parse(o.Get("rank") ?? throw new UsageException("build wants --rank, e.g. --rank Lianqi/Qq"));
        int seed = o.Int("seed", 1);
        var output = o.Get("out");
        o.CheckAllUsed();
        var content = GameContent.Load();
        var result = new OpponentBuilder(content).Build(rank.Realm, rank.Stage, (ulong)seed);
        var json = BagHelper.Serialize(result.Snapshot);
        // Without --out the JSON is the sole text on standard output, so it can be piped straight
        // into a file.
        if (output == null) Console.WriteLine(json);
        else File.WriteAllText(output, json);
        return 0;
    }

    // ---- round robin ----

    private static int RoundRobinCommand(Options o)
    {
        var rank = RankName.Parse(o.Get("rank") ?? throw new UsageException("round-robin wants --rank, e.g. --rank Lianqi/Qq"));
        int builds = o.Int("builds", 16);
        int seed = o.Int("seed", 1);
        // Threads reads an option too, so it has to run before CheckAllUsed.
        int threads = Threads(o);
        o.CheckAllUsed();
        if (builds < 2) throw new UsageException("--builds must be at least 2");
        var content = GameContent.Load();
        // The total counts each pair of builds once: 16 builds give 16 * 15 / 2 = 120 battles. One
        // build would give none, hence the minimum of 2.
        var run = WithProgress($"round robin at {rank}", builds * (builds - 1) / 2,
            report => RoundRobin.Run(content, rank, builds, (ulong)seed, threads, report));
        var stats = new BalanceStats(new[] { run }, content.Items);
        Tables.Print(stats);
        return 0;
    }

    // ---- report ----

    /// <summary>
    /// Builds per round robin of the report, twenty of each career, each meeting <see cref="ReportRivals"/> others: a
    /// build's worth varies far more than a battle's luck, so a career's figure rests on many builds more than on many
    /// battles each (with five builds a career, ten seeds still moved a career's rate by five points either way).
    /// </summary>
    private const int ReportBuilds = 640;
    private const int ReportRivals = 12;

    private static int Report(Options o)
    {
        var seeds = SeedRange.Parse(o.Get("seeds") ?? "1-10");
        int builds = o.Int("builds", ReportBuilds);
        int rivals = o.Int("rivals", ReportRivals);
        int players = o.Int("players", PlayerClimb.PlayersPerSeed);
        var output = o.Get("out") ?? Path.Combine("docs", "balance");
        // Follows --out unless --json is given: --out x puts the figures in x/report.json.
        var json = o.Get("json") ?? Path.Combine(output, "report.json");
        int threads = Threads(o);
        o.CheckAllUsed();
        if (builds < 2) throw new UsageException("--builds must be at least 2");
        if (rivals < 1) throw new UsageException("--rivals must be at least 1");
        if (players < 1) throw new UsageException("--players must be at least 1");
        var content = GameContent.Load();
        var ranks = BalanceReport.ReportRanks;
        // The total is the battles of one round robin times ranks times seeds. The measuring lines
        // are printed when output is redirected, where WithProgress draws no bar; on a live
        // console they would break into the bar.
        var pool = WithProgress($"round robins (seeds {seeds})", RoundRobin.BattlesOf(builds, rivals) * ranks.Count * seeds.Count,
            report => BalancePool.Run(content, seeds.All, ranks, builds, threads, report,
                measuring: what => { if (Console.IsOutputRedirected) Console.WriteLine($"measuring the lift of {what}"); }, rivals: rivals));
        var players1 = RunPlayers(content, seeds, players, threads);
        Tables.Ranks(pool);
        Tables.Players(players1);
        BalanceReport.Write(output, content, pool, players1, builds, rivals, seeds);
        ReportJson.Write(json, content, pool, players1, seeds);
        AnsiConsole.MarkupLineInterpolated($"report written to [bold]{Path.Combine(output, "README.md")}[/] and [bold]{json}[/]");
        return 0;
    }

    // ---- players ----

    private static int Players(Options o)
    {
        var seeds = SeedRange.Parse(o.Get("seeds") ?? "1-10");
        int players = o.Int("players", PlayerClimb.PlayersPerSeed);
        int threads = Threads(o);
        // A missing option stays null and is passed on as such, while a name that Parse does not
        // know, for which it returns null, is a usage error.
        PlayerModel? opponents = o.Get("opponents") is { } name
            ? PlayerModels.Parse(name) ?? throw new UsageException($"--opponents wants first-timer, novice or regular, not '{name}'")
            : null;
        int ranks = o.Int("ranks", PlayerClimb.RankCount);
        o.CheckAllUsed();
        if (players < 1) throw new UsageException("--players must be at least 1");
        if (ranks is < 1 or > PlayerClimb.RankCount) throw new UsageException($"--ranks must be 1 to {PlayerClimb.RankCount}");
        var content = GameContent.Load();
        var cells = RunPlayers(content, seeds, players, threads, opponents, ranks);
        Tables.Players(cells);
        return 0;
    }

    /// <summary>
    /// Progress counts one unit per seed, model and player, whatever the number of ranks. Report
    /// leaves opponents and ranks at their defaults.
    /// </summary>
    internal static IReadOnlyList<PlayerClimb.Cell> RunPlayers(GameContent content, SeedRange seeds, int players, int threads,
        PlayerModel? opponents = null, int ranks = PlayerClimb.RankCount) =>
        WithProgress($"player models climbing (seeds {seeds})", seeds.Count * PlayerModels.All.Count * players,
            report => PlayerClimb.Run(content, seeds.All, players, ranks: ranks, opponents: opponents, progress: report, parallelism: threads));

    /// <summary>--threads N, at least 1; by default one per core this process may run on (a taskset is respected).</summary>
    private static int Threads(Options o)
    {
        int threads = o.Int("threads", Environment.ProcessorCount);
        if (threads < 1) throw new UsageException("--threads must be at least 1");
        return threads;
    }

    private static T WithProgress<T>(string label, int total, Func<Action<int, int>, T> work)
    {
        // Redirected output gets no bar, and the work receives a callback that does nothing, so it
        // need not know the difference.
        if (Console.IsOutputRedirected) return work((_, _) => { });
        // Start runs the lambda to its end before returning, so result is set by the time it is
        // returned; if the work throws, the return is not reached.
        T result = default!;
        AnsiConsole.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(),
                new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(label, maxValue: total);
                // The callback's first number is the count done so far, not an increment; the
                // second is ignored because the bar already has its total.
                result = work((n, _) => task.Value = n);
                task.Value = total;
            });
        return result;
    }

    /// <summary>
    /// NaN marks a figure with nothing behind it and prints as a dash. It stays NaN when a caller
    /// multiplies a rate by 100, so callers need no check of their own.
    /// </summary>
    internal static string F(double v, string format = "F1") =>
        double.IsNaN(v) ? "–" : v.ToString(format, CultureInfo.InvariantCulture);
}
