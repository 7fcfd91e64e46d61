namespace QiankunBag.Game;

/// <summary>A side of a battle as a snapshot: what it fights with, taken from the side itself once it is prepared.</summary>
public static class ReplaySnapshot
{
    /// <summary>
    /// The JSON snapshot of a side: a copy of its character's record, the items in its bag in the bag's own
    /// order (the order they work and take their battle-start buffs in), and the bag's size. Taken from the
    /// items themselves, not from a save list: an opponent's bag keeps none, and what a sanitiser dropped is
    /// not in the battle either.
    /// </summary>
    public static string Of(ZzBattleControl side)
    {
        var info = BagHelper.DeSerialize<CharacterInfo>(BagHelper.Serialize(side.character?.Info ?? new CharacterInfo()))!;
        // the flag belongs to the player's save, not to the build
        info.inBattle = false;
        var items = new List<ItemInfoInGrid>();
        var grid = side.grid;
        if (grid != null)
            foreach (var item in grid.GetEquippedItems())
                if (item.itemData != null) items.Add(new ItemInfoInGrid(item.itemData.id, item.Location, item.ItemLevel));
        return BagHelper.Serialize(new ZzEnemySave { characterInfo = info, inventoryItems = items, GridSize = grid?.size ?? default });
    }
}
