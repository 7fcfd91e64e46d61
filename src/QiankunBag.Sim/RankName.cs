/*
 * Turns Realm/Stage text into a RoundRobin.Rank holding the two enum values as integers, and
 * refuses any other form with a UsageException.
 */
using QiankunBag.Game;

namespace QiankunBag.Sim;

/// <summary>Ranks as the server's paths name them: Lianqi/Qq, Zhuji/Hq, ...</summary>
internal static class RankName
{
    public static RoundRobin.Rank Parse(string text)
    {
        var parts = text.Split('/');
        // TryParse also accepts numbers, even ones no member has, so IsDefined is needed as well.
        // Letter case must match.
        if (parts.Length != 2
            || !Enum.TryParse<CharacterLevel>(parts[0], ignoreCase: false, out var realm) || !Enum.IsDefined(realm)
            || !Enum.TryParse<CharacterLittleLevel>(parts[1], ignoreCase: false, out var stage) || !Enum.IsDefined(stage))
            throw new UsageException($"'{text}' is not a rank; write it as Realm/Stage, e.g. Lianqi/Qq or Jiedan/Hq");
        return new RoundRobin.Rank((int)realm, (int)stage);
    }
}

internal sealed class UsageException(string message) : Exception(message);
