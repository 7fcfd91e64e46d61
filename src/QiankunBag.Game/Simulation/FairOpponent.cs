namespace QiankunBag.Game;

/// <summary>
/// A generated opponent of middling strength. Single builds of the same rank differ a lot (a run with lucky
/// offers is much stronger than one without), and a rank nobody has uploaded to has only this one opponent; so
/// several builds are made by the shop rules, play each other on the real rules, and the one in the middle of
/// that table is the opponent. Deterministic per seed.
/// </summary>
public static class FairOpponent
{
    public const int Candidates = 5;

    public static ZzEnemySave Build(GameContent content, int realm, int stage, ulong seed, int candidates = Candidates)
    {
        var builder = new OpponentBuilder(content.Items);
        var builds = Enumerable.Range(0, candidates)
            .Select(k => builder.Build(realm, stage, seed * 1_000_033UL + (ulong)k).Snapshot)
            .ToList();
        if (builds.Count < 3) return builds[0];
        var wins = new int[builds.Count];
        for (int i = 0; i < builds.Count; i++)
            for (int j = i + 1; j < builds.Count; j++)
            {
                // each pair twice, sides swapped, so the side that acts first in a frame favours no one
                var o1 = HeadlessBattle.Run(content, builds[i], builds[j], (int)(seed % 100_000) * 97 + i * 13 + j);
                var o2 = HeadlessBattle.Run(content, builds[j], builds[i], (int)(seed % 100_000) * 89 + i * 7 + j);
                if (o1.Winner == 0) wins[i]++; else if (o1.Winner == 1) wins[j]++;
                if (o2.Winner == 0) wins[j]++; else if (o2.Winner == 1) wins[i]++;
            }
        var order = Enumerable.Range(0, builds.Count).OrderBy(k => wins[k]).ThenBy(k => k).ToList();
        return builds[order[order.Count / 2]];
    }
}
