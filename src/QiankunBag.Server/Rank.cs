namespace QiankunBag.Server;

/// <summary>A cultivation realm and stage, the unit by which opponents are pooled.</summary>
public readonly record struct Rank(int Realm, int Stage)
{
    /// <summary>Realm names as they appear in request paths, in the order of their numbers.</summary>
    public static readonly IReadOnlyList<string> RealmNames =
        ["Lianqi", "Zhuji", "Jiedan", "Yuanying", "Huashen", "Heti", "Dujie", "Xian"];

    /// <summary>Stage names as they appear in request paths, in the order of their numbers.</summary>
    public static readonly IReadOnlyList<string> StageNames = ["Qq", "Zq", "Hq"];

    public const int RealmCount = 8;
    public const int StageCount = 3;

    public string RealmName => RealmNames[Realm];
    public string StageName => StageNames[Stage];

    /// <summary>How many won battles it takes to reach this rank: every win advances one stage.</summary>
    public int WinsToReach => Realm * StageCount + Stage;

    /// <summary>Every rank, lowest first.</summary>
    public static IEnumerable<Rank> All
    {
        get
        {
            for (var realm = 0; realm < RealmCount; realm++)
                for (var stage = 0; stage < StageCount; stage++)
                    yield return new Rank(realm, stage);
        }
    }

    /// <summary>
    /// Exact, case-sensitive name match. Numbers are refused on purpose: the game only ever
    /// sends names, and accepting "0" would quietly alias another path onto a rank.
    /// </summary>
    public static bool TryParse(string? realm, string? stage, out Rank rank)
    {
        rank = default;
        var r = IndexOf(RealmNames, realm);
        var s = IndexOf(StageNames, stage);
        if (r < 0 || s < 0)
            return false;
        rank = new Rank(r, s);
        return true;
    }

    public override string ToString() => $"{RealmName}/{StageName}";

    private static int IndexOf(IReadOnlyList<string> names, string? name)
    {
        for (var i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal))
                return i;
        return -1;
    }
}
