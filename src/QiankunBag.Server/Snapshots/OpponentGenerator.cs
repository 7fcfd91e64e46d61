using System.Collections.Concurrent;
using QiankunBag.Engine;
using QiankunBag.Game;
using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Snapshots;

/// <summary>
/// Builds the opponents of a rank nobody has uploaded to yet, so a fresh server is playable. The builds are made
/// by the game's own <see cref="OpponentBuilder"/> through <see cref="OpponentPool"/>: for every rank a pool of
/// players, one per career, of graded skill, each having shopped from the stalls a shop seed offers with the gold
/// its run paid it, in the bag of each realm it passed. The same seed and rank always give the same pool.
/// </summary>
public sealed class OpponentGenerator
{
    private readonly OpponentPool _pool;
    private readonly ConcurrentDictionary<Rank, IReadOnlyList<string>> _cache = new();

    public OpponentGenerator(ISnapshotRules rules, long seed)
    {
        // with the game's own content the builder knows its items whole; otherwise it knows what the shop shows
        // of an item: its footprint, its price and whether it is a weapon
        ZzAllItems catalogue;
        CareerTable? careers = null;
        if (rules is GameSnapshotRules { Content: { } content })
        {
            catalogue = content.Items;
            careers = content.Careers;
        }
        else
        {
            catalogue = new ZzAllItems();
            foreach (var item in rules.Items)
                catalogue.items.Add(new ZzItemData
                {
                    id = item.Id,
                    gridOccupy = (bool[,])item.Shape.Clone(),
                    price = item.Price,
                    damage = item.Damages ? 1 : 0,
                    damageUpgrade = 0,
                });
        }
        var sizes = Enumerable.Range(0, Rank.RealmCount).Select(r => rules.LevelSize(r)).Select(s => new Int2(s.Rows, s.Columns)).ToList();
        _pool = new OpponentPool(new OpponentBuilder(catalogue, sizes, careers), unchecked((ulong)seed));
    }

    /// <summary>The gold a player has been paid by the time it stands at a rank having won every battle.</summary>
    public static int BudgetFor(Rank rank) => RankEconomy.GoldEarned(rank.Realm, rank.Stage);

    /// <summary>The generated opponents of a rank as snapshot JSON texts, one per seat of the pool.</summary>
    public IReadOnlyList<string> Pool(Rank rank) => _cache.GetOrAdd(rank, Build);

    private IReadOnlyList<string> Build(Rank rank) => _pool.For(rank.Realm, rank.Stage).Select(Write).ToList();

    private static string Write(ZzEnemySave save)
    {
        var info = save.characterInfo!;
        var character = new SnapshotCharacter(
            Gold: info.gold,
            Level: (int)info.level,
            LittleLevel: (int)info.littleLevel,
            Career: (int)info.career,
            LeftLife: info.leftLife,
            InBattle: false,
            WinCount: info.winCount,
            MoneyUpTime: info.moneyUpTime);
        var items = save.inventoryItems!.Select(e => new SnapshotItem(e.id, e.leftUpLocation.x, e.leftUpLocation.y, e.level)).ToList();
        return SnapshotWriter.Write(new SnapshotData(character, items, new BagSize(save.GridSize.x, save.GridSize.y)));
    }
}
