/*
 * Loads the content, once as shipped and once from a temporary folder holding one bad item, to
 * check both the binding of item buffs and what a load error reports.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class GameContentTests
{
    [Fact]
    public void Shipped_content_loads_with_item_buffs_bound_to_their_configurations()
    {
        var content = GameContent.Load();
        // Needed first, because the loops below would pass over an empty list without checking
        // anything.
        Assert.NotEmpty(content.Items.items);
        foreach (var item in content.Items.items)
            foreach (var b in item.buff)
                Assert.NotNull(b.buff);
    }

    [Fact]
    public void An_item_buff_that_breaks_the_rules_names_the_item_and_the_entry()
    {
        using var folder = new TempContent();
        // The shipped buffs.json goes in unchanged, so the unknown buff type in items.json is what
        // makes the load fail.
        File.Copy(Path.Combine(ContentFolder.Locate(), "buffs.json"), Path.Combine(folder.Path, "buffs.json"));
        File.WriteAllText(Path.Combine(folder.Path, "items.json"), """
            { "items": [ { "id": "木剑", "shape": ["X"], "buff": [ { "type": "NoSuchBuff", "timeType": "Time", "valueType": "Value" } ] } ] }
            """);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(folder.Path));
        Assert.Equal("items.json", e.File);
        Assert.Contains("木剑", e.Entry);
        Assert.Contains("buff[0]", e.Entry);
    }

    private sealed class TempContent : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("qb-content-").FullName;
        /// <summary>
        /// Inside this class Path means the property, hence the full System.IO.Path.
        /// </summary>
        public TempContent() => File.WriteAllText(System.IO.Path.Combine(Path, "README.md"), "test content");
        public void Dispose() => Directory.Delete(Path, true);
    }
}
