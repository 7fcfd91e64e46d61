using System.Globalization;

namespace QiankunBag.Game;

/// <summary>
/// The fixed order of saved entries: id in the current locale's collation, then level, row and column.
/// The order only decides how saves and snapshots list their entries, and so the order items load in.
/// </summary>
public sealed class ItemInfoComparer : IComparer<ItemInfoInGrid>
{
    public int Compare(ItemInfoInGrid? x, ItemInfoInGrid? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        int c = CultureInfo.CurrentCulture.CompareInfo.Compare(x.id, y.id);
        if (c != 0) return c;
        c = x.level.CompareTo(y.level);
        if (c != 0) return c;
        c = x.leftUpLocation.x.CompareTo(y.leftUpLocation.x);
        if (c != 0) return c;
        return x.leftUpLocation.y.CompareTo(y.leftUpLocation.y);
    }
}
