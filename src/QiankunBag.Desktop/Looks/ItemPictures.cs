using QiankunBag.Game;

namespace QiankunBag.Desktop;

/// <summary>Which picture each catalogue item gets.</summary>
internal static class ItemPictures
{
    /// <summary>Every catalogue item with a shape, under its sprite name, with its complete look.</summary>
    public static IEnumerable<(string name, bool[,] shape, ItemLook look)> Plan(ZzAllItems catalogue, ItemLookSet looks)
    {
        foreach (var item in catalogue.items)
            if (item.gridOccupy is { } shape)
                yield return (ItemPainter.SpriteName(item), shape, looks.For(item.id));
    }
}
