using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A build as it travels to and from the game server: the owner's record, the bag's entries in save order
/// and the bag's size (rows, columns). The field order is the order of the JSON members.
/// </summary>
public sealed class ZzEnemySave
{
    public CharacterInfo? characterInfo;
    public List<ItemInfoInGrid>? inventoryItems;
    public Int2 GridSize;

    public ZzEnemySave() { }

    /// <summary>Takes the character's record object itself, not a copy.</summary>
    public ZzEnemySave(ZzCharacter character, List<ItemInfoInGrid>? items, Int2 gridSize)
    {
        characterInfo = character.Info;
        inventoryItems = items;
        GridSize = gridSize;
    }
}
