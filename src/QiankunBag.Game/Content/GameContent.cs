namespace QiankunBag.Game;

/// <summary>
/// Everything read from the content folder at start: the buff configurations (with the five-element
/// table), the item catalogue, whose buffs are bound to those configurations, the introduction pages and the careers' values.
/// Loaded once per game and
/// shared read-only; a bad file stops the game with a <see cref="ContentException"/>.
/// </summary>
public sealed class GameContent
{
    public string Folder { get; }
    public BuffContent Buffs { get; }
    public ZzAllItems Items { get; }
    /// <summary>The introduction pages, in the order they are shown.</summary>
    public IReadOnlyList<ZzIntroInfo> Intro { get; }
    /// <summary>The careers' values a character plays by.</summary>
    public CareerTable Careers { get; }

    /// <summary>The hash of the rules' files (<see cref="ContentHash"/>) as they were when loaded.</summary>
    public string Hash { get; }

    private GameContent(string folder, BuffContent buffs, ZzAllItems items, IReadOnlyList<ZzIntroInfo> intro, CareerTable careers, string hash)
    {
        Folder = folder;
        Hash = hash;
        Buffs = buffs;
        Items = items;
        Intro = intro;
        Careers = careers;
    }

    public static GameContent Load(string? contentFolder = null)
    {
        var folder = ContentFolder.Locate(contentFolder);
        var buffs = BuffContent.Load(folder);
        var items = ItemCatalogLoader.Load(folder, buffs);
        var intro = IntroContentLoader.Load(folder);
        var careers = CareerContentLoader.Load(folder);
        return new GameContent(folder, buffs, items, intro, careers, ContentHash.Of(folder));
    }
}
