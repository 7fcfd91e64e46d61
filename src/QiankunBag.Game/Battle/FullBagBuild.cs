using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A bag filled to the last cell with catalogue items: larger ones first, in a seeded order, the same item
/// again wherever it still fits. Benchmarks, the frame probe and the battle rehearsal fight with these, so that a
/// battle has as much in it as a player's can.
/// </summary>
public static class FullBagBuild
{
    /// <summary>The bag's entries (rows x cols); throws when the catalogue cannot fill every cell.</summary>
    public static List<ItemInfoInGrid> Pack(ZzAllItems catalogue, int rows, int cols, int seed)
    {
        var rng = new Random(seed);
        var items = catalogue.items.Where(i => i.gridOccupy != null).OrderBy(_ => rng.Next()).ToList();
        var bag = new BagModel<BagItem>(new Int2(rows, cols));
        var list = new List<ItemInfoInGrid>();

        void Place(ZzItemData item)
        {
            if (bag.FirstPlace(item.gridOccupy) is not { } at) return;
            var piece = new BagItem(item, at, rng.Next(0, 3));
            bag.TryAdd(piece, at);
            list.Add(piece.ToEntry());
        }

        foreach (var pass in new[] { 3, 3, 2, 2, 1, 1 })
            foreach (var item in items)
                if (BagModel.CellCount(item.gridOccupy) >= pass) Place(item);

        int free = bag.FreeCells;
        if (free > 0) throw new InvalidOperationException($"{free} cells of a {rows}x{cols} bag left empty");
        return list;
    }

    /// <summary>
    /// Writes a full bag of rows x cols into the player's save, with the guide counted as seen so that nothing stops
    /// the clock, before the scene is built from that save. Returns the bag's entries.
    /// </summary>
    public static List<ItemInfoInGrid> StoreForThePlayer(SaveStore save, ZzAllItems catalogue, int rows, int cols, int seed)
    {
        var bag = Pack(catalogue, rows, cols, seed);
        save.Save(SaveKeys.HasGuidedDone, true);
        save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), new Int2(rows, cols));
        save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems), bag);
        return bag;
    }

    /// <summary>An opponent of a late realm with a full bag of rows x cols.</summary>
    public static ZzEnemySave Opponent(ZzAllItems catalogue, int rows, int cols, int seed) => new()
    {
        characterInfo = new CharacterInfo { level = CharacterLevel.Huashen },
        inventoryItems = Pack(catalogue, rows, cols, seed),
        GridSize = new Int2(rows, cols),
    };
}
