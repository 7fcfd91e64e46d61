namespace QiankunBag.Game;

/// <summary>
/// One battle as a replay keeps it: what decides it (the content it was fought on, the seed, both sides'
/// snapshots as they stood when the sides were prepared) and, once it ended, what came of it. The snapshots
/// are kept as the JSON text they are written in, so a replay is written back exactly as it was read.
/// </summary>
public sealed record ReplayFile
{
    public const int CurrentVersion = 1;

    public required string ContentHash { get; init; }
    public int Seed { get; init; }
    /// <summary>The run the battle belongs to; null in a replay made outside a run (a test, the simulator).</summary>
    public string? Run { get; init; }
    /// <summary>When the sides were prepared, in UTC.</summary>
    public DateTime StartedAt { get; init; }
    /// <summary>The player's snapshot, in the JSON the snapshot server exchanges.</summary>
    public required string SelfJson { get; init; }
    public required string EnemyJson { get; init; }
    /// <summary>Null until the battle ended (a game left during a battle keeps only what decides it).</summary>
    public ReplayOutcome? Outcome { get; init; }

    /// <summary>The player's snapshot, read from <see cref="SelfJson"/>.</summary>
    public ZzEnemySave Self => BagHelper.DeSerialize<ZzEnemySave>(SelfJson)!;
    public ZzEnemySave Enemy => BagHelper.DeSerialize<ZzEnemySave>(EnemyJson)!;
}

/// <summary>How a battle ended: the side still standing, its length in steps of the battle clock, every attack.</summary>
public sealed record ReplayOutcome(BattleSide Winner, int Steps, IReadOnlyList<HitRecord> Hits)
{
    /// <summary>The outcome a battle record holds once closed; null while it is open or when nobody fell.</summary>
    public static ReplayOutcome? Of(BattleRecord record) =>
        record is { Finished: true, Winner: { } w } ? new ReplayOutcome(w, record.Steps, record.Hits.ToArray()) : null;
}
