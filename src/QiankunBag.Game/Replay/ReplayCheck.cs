using System.Globalization;

namespace QiankunBag.Game;

/// <summary>
/// Plays a replay headless on this game's rules and compares what came of it with what the file recorded:
/// every hit in order, bit for bit, then the winner and the number of steps. The first difference is named.
/// </summary>
public static class ReplayCheck
{
    /// <summary>What the replay gave when played again, and how it compares with the recording.</summary>
    public sealed record Result(ReplayOutcome? Replayed, BattleRecord Record, bool Capped, string? FirstDifference)
    {
        public bool Matches => FirstDifference == null;
    }

    /// <summary>A replay of a battle played headless (side A as the player's): what the simulator writes with --replay.</summary>
    public static ReplayFile Record(GameContent content, ZzEnemySave a, ZzEnemySave b, int seed, DateTime startedAt)
    {
        var battle = HeadlessBattle.Create(content, a, b, seed);
        try
        {
            string self = ReplaySnapshot.Of(battle.SideA), enemy = ReplaySnapshot.Of(battle.SideB);
            var outcome = battle.Play();
            var file = new ReplayFile
            {
                ContentHash = content.Hash,
                Seed = seed,
                StartedAt = startedAt,
                SelfJson = self,
                EnemyJson = enemy,
            };
            var o = ReplayOutcome.Of(outcome.Record);
            return o == null ? file : file with { Outcome = o };
        }
        finally
        {
            battle.World.Dispose();
        }
    }

    public static Result Run(GameContent content, ReplayFile replay)
    {
        var battle = HeadlessBattle.Create(content, replay.Self, replay.Enemy, replay.Seed);
        try
        {
            var outcome = battle.Play();
            var replayed = ReplayOutcome.Of(outcome.Record);
            return new Result(replayed, outcome.Record, outcome.Capped, FirstDifference(replay.Outcome, replayed, outcome.Record));
        }
        finally
        {
            battle.World.Dispose();
        }
    }

    /// <summary>
    /// Null when both outcomes are the same; otherwise a line naming the first hit that differs (by its number,
    /// counted from 1, and both versions of it), or else the winner or the steps.
    /// </summary>
    public static string? FirstDifference(ReplayOutcome? recorded, ReplayOutcome? replayed, BattleRecord? names = null)
    {
        if (recorded == null) return "the file records no outcome (the battle was left before it ended), so there is nothing to compare";
        if (replayed == null) return "the replay ended with no side fallen (the simulator's cap), the recording with " + Winner(recorded.Winner);
        var a = recorded.Hits;
        var b = replayed.Hits;
        for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (i >= a.Count) return $"hit {n}: the recording has no more hits, the replay has {Describe(b[i], names)}";
            if (i >= b.Count) return $"hit {n}: the recording has {Describe(a[i], names)}, the replay has no more hits";
            if (a[i] != b[i]) return $"hit {n} differs: recorded {Describe(a[i], names)}; replayed {Describe(b[i], names)}";
        }
        if (recorded.Winner != replayed.Winner)
            return $"the winner differs: recorded {Winner(recorded.Winner)}, replayed {Winner(replayed.Winner)}";
        if (recorded.Steps != replayed.Steps)
            return string.Create(CultureInfo.InvariantCulture, $"the steps differ: recorded {recorded.Steps}, replayed {replayed.Steps}");
        return null;
    }

    public static string Winner(BattleSide side) => side == BattleSide.Self ? "self (the player)" : "enemy";

    /// <summary>One hit in words, its item named from the replayed battle's record when it has one.</summary>
    public static string Describe(HitRecord h, BattleRecord? names)
    {
        string item = h.Item.ToString(CultureInfo.InvariantCulture);
        var items = names?.Of(h.Attacker).Items;
        if (items != null && h.Item >= 0 && h.Item < items.Count) item += " (" + items[h.Item].ItemId + ")";
        return string.Create(CultureInfo.InvariantCulture,
            $"[step {h.Step} ({h.Time:0.00} s), {ReplayJson.SideName(h.Attacker)} item {item}, {ReplayJson.KindName(h.Kind)}, health {h.HealthDamage:R}, shield {h.ShieldDamage:R}, x{h.Multiplier:R}]");
    }
}
