using System.Collections.Concurrent;
using QiankunBag.Engine;
using QiankunBag.Game;
using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Snapshots;

/// <summary>
/// Builds an opponent for a rank nobody has uploaded yet, so a fresh server is playable. The build is made
/// by the game's own <see cref="OpponentBuilder"/>: a player who reached the rank by winning every battle on
/// the way, shopping from the stalls a shop seed offers, paying refreshes, merging only items it bought and
/// placing them where they fit in the bag of each realm it passed. With the game's own content at hand the
/// opponent is the middle one of a few such builds after they played each other (<see cref="FairOpponent"/>),
/// so a rank's one generated opponent is neither a lucky run nor a poor one. The same seed and rank always give
/// the same opponent.
/// </summary>
public sealed class OpponentGenerator
{
    private readonly long _seed;
    private readonly OpponentBuilder _builder;
    private readonly GameContent? _content;
    private readonly ConcurrentDictionary<Rank, string> _cache = new();

    public OpponentGenerator(ISnapshotRules rules, long seed)
    {
        _seed = seed;
        // with the game's own content the opponent is the middle one of a few builds, tried out in battle
        _content = rules is GameSnapshotRules { Content: { } content } ? content : null;
        var catalogue = new ZzAllItems();
        // the builder needs what the shop shows of an item: its footprint, its price and whether it is a weapon
        foreach (var item in rules.Items)
            catalogue.items.Add(new ZzItemData
            {
                id = item.Id,
                gridOccupy = (bool[,])item.Shape.Clone(),
                price = item.Price,
                damage = item.Damages ? 1 : 0,
                damageUpgrade = 0,
            });
        var sizes = Enumerable.Range(0, Rank.RealmCount).Select(r => rules.LevelSize(r)).Select(s => new Int2(s.Rows, s.Columns)).ToList();
        _builder = new OpponentBuilder(catalogue, sizes);
    }

    /// <summary>The gold a player has been paid by the time it stands at a rank having won every battle.</summary>
    public static int BudgetFor(Rank rank) => RankEconomy.GoldEarned(rank.Realm, rank.Stage);

    /// <summary>The generated opponent of a rank as snapshot JSON text.</summary>
    public string Generate(Rank rank) => _cache.GetOrAdd(rank, Build);

    private string Build(Rank rank)
    {
        var save = _content != null
            ? FairOpponent.Build(_content, rank.Realm, rank.Stage, unchecked((ulong)_seed))
            : _builder.Build(rank.Realm, rank.Stage, unchecked((ulong)_seed)).Snapshot;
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
