namespace QiankunBag.Game;

/// <summary>The item catalogue: every definition, in authored order.</summary>
public sealed class ZzAllItems
{
    public List<ZzItemData> items = new();

    /// <summary>The first definition with exactly this id (ordinal, case-sensitive), or null.</summary>
    public ZzItemData? GetItemById(string? id)
    {
        if (id == null) return null;
        foreach (var item in items)
            if (item != null && string.Equals(item.id, id, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>
    /// The entries at these indices, in order, repeats included. An index outside the catalogue gives an
    /// empty entry rather than an exception, so one bad index costs one offer and not the whole shop.
    /// </summary>
    public List<ZzItemData?> GetElementR(IEnumerable<int> idxs)
    {
        var list = new List<ZzItemData?>();
        foreach (int i in idxs) list.Add(i >= 0 && i < items.Count ? items[i] : null);
        return list;
    }
}
