namespace QiankunBag.Game;

/// <summary>
/// Everything read from the content folder at start: the buff configurations (with the five-element
/// table) and the item catalogue, whose buffs are bound to those configurations. Loaded once per game and
/// shared read-only; a bad file stops the game with a <see cref="ContentException"/>.
/// </summary>
public sealed class GameContent
{
    public string Folder { get; }
    public BuffContent Buffs { get; }
    public ZzAllItems Items { get; }

    private GameContent(string folder, BuffContent buffs, ZzAllItems items)
    {
        Folder = folder;
        Buffs = buffs;
        Items = items;
    }

    public static GameContent Load(string? contentFolder = null)
    {
        var folder = ContentFolder.Locate(contentFolder);
        var buffs = BuffContent.Load(folder);
        var items = ItemCatalogLoader.Load(folder, buffs);
        return new GameContent(folder, buffs, items);
    }
}
