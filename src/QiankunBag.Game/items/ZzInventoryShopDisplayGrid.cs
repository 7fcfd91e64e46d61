namespace QiankunBag.Game;

/// <summary>A shop stall's grid; its cells are invisible under the stall's item.</summary>
public class ZzInventoryShopDisplayGrid : ZzInventoryDisplayGird
{
}
