using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// One kind of item, read-only once loaded. Its shape is indexed [column, row] from the footprint's
/// upper-left cell; its own size is (width, height), unlike every grid position, which is (row, column).
/// </summary>
public sealed class ZzItemData
{
    public string id = "";
    public Sprite? fullImg;
    public bool[,]? gridOccupy;
    public Int2 size;
    public int price = 5;
    public float damage;
    public float damageUpgrade;
    public float energyNeed = 15;
    public float energyNeedUpgrade = -1;
    public float critical;
    public float criticalUpgrade = 0.1f;
    public float criticalDamage;
    public float criticalDamageUpgrade;
    public List<ZzBuff> buff = new();

    /// <summary>An item that cannot damage makes no attack when it works.</summary>
    public bool CouldDamage() => damage > 0 || damageUpgrade > 0;

    /// <summary>(width, height) of the footprint in cells, that is (columns, rows); also kept in <see cref="size"/>.</summary>
    public Int2 GridSize()
    {
        size = gridOccupy == null ? new Int2(0, 0) : new Int2(gridOccupy.GetLength(0), gridOccupy.GetLength(1));
        return size;
    }

    public override string ToString() => $"ZzItemData({id})";
}
