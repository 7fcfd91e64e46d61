/*
 * Prints finished balance figures as Spectre.Console tables and computes little beyond ranges and
 * percentages. Print shows the stats of a round robin, Ranks the pool behind the report, and
 * Players the climb that the report and players commands both run. Ranks and Players end with a
 * red line for each missed target. Rates arrive as fractions and are multiplied by 100 here, and
 * numbers go through Program.F, so NaN shows as a dash.
 */
using QiankunBag.Game;
using Spectre.Console;
using static QiankunBag.Sim.Program;

namespace QiankunBag.Sim;

/// <summary>The balance figures as console tables.</summary>
internal static class Tables
{
    public static void Print(BalanceStats stats)
    {
        var ranks = new Table().Title("battles per rank").AddColumns("rank", "battles", "median s", "sudden death", "capped");
        foreach (var r in stats.Ranks)
            ranks.AddRow(r.At.ToString(), r.Battles.ToString(), F(r.MedianSeconds), F(r.SuddenDeathShare * 100, "F0") + "%", r.Capped.ToString());
        AnsiConsole.Write(ranks);

        var careers = new Table().Title("careers").AddColumns("career", "battles", "win rate");
        foreach (var c in stats.Careers)
            careers.AddRow($"{c.Career} {BagHelper.GetEnumDescription(c.Career)}", c.Battles.ToString(), F(c.WinRate * 100, "F0") + "%");
        AnsiConsole.Write(careers);

        var items = new Table().Title("items (battles between a holder and a build without it)")
            .AddColumns("item", "holders", "battles", "holders win", "bought / build", "damage / energy");
        // Items without a rate count as -1, below any real rate, so they come last, after those at
        // 0%.
        foreach (var i in stats.Items.OrderByDescending(i => double.IsNaN(i.WinRate) ? -1 : i.WinRate))
            items.AddRow(Markup.Escape(i.Id), i.Holders.ToString(), i.Battles.ToString(), F(i.WinRate * 100, "F0") + "%", F(i.BoughtPerBuild, "F2"), F(i.DamagePerEnergy, "F2"));
        AnsiConsole.Write(items);
    }

    /// <summary>The pool's figures per rank.</summary>
    public static void Ranks(BalancePool pool)
    {
        // More than two seeds are shortened to first and last, so 1 to 10 reads "1-10" while two
        // seeds read "1,2".
        var table = new Table().Title($"per rank over seeds {string.Join(",", pool.Seeds.Count > 2 ? new[] { pool.Seeds[0] + "-" + pool.Seeds[^1] } : pool.Seeds.Select(s => s.ToString()))}")
            .AddColumns("rank", "battles", "median s", "capped", "gold spent", "careers", "items over 65% (lift)");
        foreach (var r in pool.Ranks)
        {
            // Careers without battles are left out of the lowest and highest rate. Min and Max
            // throw on an empty list, hence the dash when none fought.
            var cs = r.Careers.Where(c => c.Battles > 0).ToList();
            // Picks items by whether a lift was measured, without testing the rate itself; a rate
            // of 0.7 with a lift of 0.12 reads "70% (12)".
            var lifted = r.Items.Where(i => i.Lift != null).Select(i => $"{i.Id} {F(i.HoldersWinRate * 100, "F0")}% ({F(i.Lift!.Lift * 100, "F0")})");
            table.AddRow(r.At.ToString(), r.Battles.ToString(), F(r.MedianSeconds), r.Capped.ToString(), F(r.GoldSpent * 100, "F0") + "%",
                cs.Count == 0 ? "–" : $"{F(cs.Min(c => c.WinRate) * 100, "F0")}–{F(cs.Max(c => c.WinRate) * 100, "F0")}%",
                Markup.Escape(string.Join("; ", lifted)));
        }
        AnsiConsole.Write(table);
        var careers = new Table().Title("careers per rank").AddColumn("career");
        foreach (var r in pool.Ranks) careers.AddColumn(r.At.ToString(), c => c.RightAligned());
        // Single throws unless each rank holds exactly one entry per career, so a career without
        // battles still needs its entry. Cells follow the order of pool.Ranks, as the columns do.
        foreach (var career in Enum.GetValues<CharacterTpye>())
            careers.AddRow(new[] { $"{career} {BagHelper.GetEnumDescription(career)}" }
                .Concat(pool.Ranks.Select(r => F(r.Careers.Single(c => c.Career == career).WinRate * 100, "F0") + "%")).ToArray());
        AnsiConsole.Write(careers);
        foreach (var m in BalanceTargets.Misses(pool)) AnsiConsole.MarkupLineInterpolated($"[red]missed[/] {m}");
    }

    /// <summary>The player models' win rates, one row per rank.</summary>
    public static void Players(IReadOnlyList<PlayerClimb.Cell> cells)
    {
        // One list, in order of first appearance, drives both headings and cells, which keeps them
        // aligned.
        var models = cells.Select(c => c.Model).Distinct().ToList();
        var table = new Table().Title("player models against the generated opponents of a fresh server (win rate, battles)")
            .AddColumn("rank");
        foreach (var m in models) table.AddColumn(m.Name(), c => c.RightAligned());
        foreach (var rank in cells.Select(c => c.At).Distinct())
            table.AddRow(new[] { rank.ToString() }.Concat(models.Select(m =>
            {
                // Needs exactly one cell per rank and model; a pair that was not fought must be
                // present with zero battles.
                var c = cells.Single(x => x.At == rank && x.Model == m);
                return c.Battles == 0 ? "–" : $"{F(c.WinRate * 100, "F0")}% ({c.Battles})";
            })).ToArray());
        AnsiConsole.Write(table);
        foreach (var m in DifficultyTargets.Misses(cells)) AnsiConsole.MarkupLineInterpolated($"[red]missed[/] {m}");
    }
}
