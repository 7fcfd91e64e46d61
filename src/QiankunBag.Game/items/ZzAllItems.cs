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
}
