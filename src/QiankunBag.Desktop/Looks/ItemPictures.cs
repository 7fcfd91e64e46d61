using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>Which picture each catalogue item gets, and painting them all into the sprite textures.</summary>
internal static class ItemPictures
{
    /// <summary>Every catalogue item with a shape, under its sprite name, with its complete look.</summary>
    public static IEnumerable<(string name, bool[,] shape, ItemLook look)> Plan(ZzAllItems catalogue, ItemLookSet looks)
    {
        foreach (var item in catalogue.items)
            if (item.gridOccupy is { } shape)
                yield return (ItemPainter.SpriteName(item), shape, looks.For(item.id));
    }

    public static void PaintInto(SpriteTextures sprites, ZzAllItems catalogue, ItemLookSet looks)
    {
        int n = 0;
        foreach (var (name, shape, look) in Plan(catalogue, looks))
        {
            sprites.Add(name, ItemPainter.Paint(shape, look));
            n++;
        }
        var orphans = looks.ById.Keys.Where(id => catalogue.GetItemById(id) == null).ToList();
        // a look for an id the catalogue lost is harmless but usually a renamed item
        if (orphans.Count > 0) sprites.Log.Info($"item looks for ids not in the catalogue: {string.Join(", ", orphans)}");
        sprites.Log.Info($"painted {n} item pictures");
    }
}
