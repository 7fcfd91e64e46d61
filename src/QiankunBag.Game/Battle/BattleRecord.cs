using System.Globalization;

namespace QiankunBag.Game;

/// <summary>
/// The record of one battle: both sides' records, every attack in order, the battle's duration, its winner
/// and whether sudden death was reached. The battle manager starts one with each battle and keeps the last
/// one after the battle closed; the damage and work code fill it as they run.
/// </summary>
public sealed class BattleRecord
{
    private readonly List<HitRecord> _hits = new();

    public BattleRecord(CharacterLevel realm = CharacterLevel.Lianqi, CharacterLittleLevel stage = CharacterLittleLevel.Qq)
    {
        Realm = realm;
        Stage = stage;
        Self = new SideRecord(this, BattleSide.Self);
        Enemy = new SideRecord(this, BattleSide.Enemy);
    }

    /// <summary>The player's rank the opponent was asked for.</summary>
    public CharacterLevel Realm { get; }
    public CharacterLittleLevel Stage { get; }
    public SideRecord Self { get; }
    public SideRecord Enemy { get; }
    public IReadOnlyList<HitRecord> Hits => _hits;

    /// <summary>Battle time now, in seconds of game time since the first step; kept by the battle manager.</summary>
    public float Clock { get; set; }
    /// <summary>The battle's step now (the number of steps taken), then the steps the battle lasted.</summary>
    public int Steps { get; set; }
    /// <summary>The seed of the battle's own random generator.</summary>
    public int Seed { get; init; }
    /// <summary>Battle time when the battle closed.</summary>
    public float Duration { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>The side still standing; null until the battle closed.</summary>
    public BattleSide? Winner { get; private set; }
    public bool SelfWon => Winner == BattleSide.Self;
    public bool SuddenDeathReached { get; private set; }
    /// <summary>The highest damage multiplier of the battle (1 without sudden death).</summary>
    public float PeakMultiplier { get; private set; } = 1f;
    /// <summary>Whether the opponent was another player's upload, or generated for a rank without uploads; null when unknown.</summary>
    public bool? OpponentUploaded { get; set; }

    public SideRecord Of(BattleSide side) => side == BattleSide.Self ? Self : Enemy;

    internal void AddHit(HitRecord hit)
    {
        _hits.Add(hit);
        NoteMultiplier(hit.Multiplier);
    }

    /// <summary>Called with the battle's multiplier as time passes, so a sudden death without a hit still counts.</summary>
    public void NoteMultiplier(float multiplier)
    {
        if (multiplier > PeakMultiplier) PeakMultiplier = multiplier;
        if (multiplier > 1f) SuddenDeathReached = true;
    }

    /// <summary>Closes the record once; later calls change nothing.</summary>
    public void Finish(BattleSide winner, float duration)
    {
        if (Finished) return;
        Finished = true;
        Winner = winner;
        Duration = duration;
        Clock = duration;
    }

    /// <summary>
    /// Where this battle first parts from <paramref name="other"/>, in words (the winner and length, the first
    /// hit that differs, then each side's totals and items); null when both are the same to the bit.
    /// </summary>
    public string? FirstDifference(BattleRecord other)
    {
        if (Winner != other.Winner || Steps != other.Steps)
            return $"winner {Name(Winner)} after {Steps} steps, against {Name(other.Winner)} after {other.Steps} steps";
        int n = Math.Min(_hits.Count, other._hits.Count);
        for (int i = 0; i < n; i++)
            if (!_hits[i].Equals(other._hits[i])) return $"hit {i + 1}: {_hits[i]} against {other._hits[i]}";
        if (_hits.Count != other._hits.Count) return $"{_hits.Count} hits against {other._hits.Count}";
        return Self.FirstDifference(other.Self) ?? Enemy.FirstDifference(other.Enemy);

        static string Name(BattleSide? s) => s?.ToString() ?? "none";
    }

    /// <summary>
    /// The log's line for the battle: rank, opponent, result, duration, damage dealt and taken by the player.
    /// </summary>
    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        string rank = BagHelper.GetEnumDescription(Realm) + BagHelper.GetEnumDescription(Stage);
        string opponent = OpponentUploaded switch { true => "uploaded", false => "generated", _ => "unknown" };
        string result = !Finished ? "unfinished" : SelfWon ? "win" : "loss";
        return "battle " + rank + " vs " + opponent + " " + BagHelper.GetEnumDescription(Enemy.Career)
               + ": " + result + " after " + Duration.ToString("F1", inv) + " s"
               + (SuddenDeathReached ? " (sudden death x" + PeakMultiplier.ToString("F2", inv) + ")" : "")
               + ", dealt " + Self.DamageDealt.ToString("F1", inv)
               + ", taken " + Self.DamageTaken.ToString("F1", inv);
    }
}
