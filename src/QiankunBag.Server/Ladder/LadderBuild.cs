namespace QiankunBag.Server.Ladder;

/// <summary>One build on the ladder: an upload kept by the store, or one of a rank's generated opponents.</summary>
public sealed record LadderBuild(
    long Id,
    Rank Rank,
    string Uploader,
    string Body,
    bool Generated,
    Rating Rating,
    int Battles,
    double Wins,
    bool Quarantined)
{
    /// <summary>Draws count half; a build that has not fought has no rate yet.</summary>
    public double? WinRate => Battles > 0 ? Wins / Battles : null;
}

/// <summary>One rated battle as kept: who fought on which side, the seed, and how it ended.</summary>
public sealed record LadderBattle(
    long Id,
    Rank Rank,
    long SelfId,
    long EnemyId,
    int PairIndex,
    int Seed,
    long? WinnerId,
    int Steps,
    DateTime PlayedAt);

/// <summary>What came of a battle the rater played: the winner by side (0 self, 1 enemy, -1 no winner) and its length.</summary>
public readonly record struct RatedOutcome(int Winner, int Steps);
