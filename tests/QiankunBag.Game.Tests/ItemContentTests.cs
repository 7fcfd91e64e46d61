/*
 * Checks the item catalogue: that the shipped file loads and keeps its basic rules, how shape rows
 * turn into cells, which defaults apply, and how bad files are refused. The refusal tests write a
 * JSON text into a TempContent folder, load it with ItemCatalogLoader and inspect the file, entry
 * and message of the ContentException. Each folder is removed when its test ends.
 */
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Game.Tests;

public class ItemContentTests
{
    [Fact]
    public void The_shipped_catalogue_loads_with_unique_ids_and_covered_corners()
    {
        var all = GameContent.Load().Items;
        Assert.True(all.items.Count >= 12);
        Assert.Equal(all.items.Count, all.items.Select(i => i.id).Distinct().Count());
        Assert.All(all.items, i =>
        {
            // The upper-left cell of a shape must be filled; the loader refuses a catalogue that
            // breaks this, as the first bad row below shows.
            Assert.True(i.gridOccupy![0, 0]);
            Assert.Equal("item_" + i.id, i.fullImg!.Name);
        });
        var spear = all.GetItemById("火尖枪")!;
        Assert.Equal(new Int2(2, 3), spear.GridSize());
        // Cells are indexed column first, then row: [1, 1] is the second column of the second row,
        // and [1, 0] is the gap above it.
        Assert.True(spear.gridOccupy![1, 1]);
        Assert.False(spear.gridOccupy[1, 0]);
        Assert.NotNull(all.GetItemById("青锋剑"));
        Assert.NotNull(all.GetItemById("玄铁盾"));
    }

    [Fact]
    public void Shape_rows_become_column_row_cells_top_row_first()
    {
        var s = ItemCatalogLoader.ShapeFromRows(new[] { "XXX", "X.." });
        // Three characters per row and two rows give 3 by 2, so the "X" that begins the second row
        // is s[0, 1], not s[1, 0].
        Assert.Equal((3, 2), (s.GetLength(0), s.GetLength(1)));
        Assert.True(s[0, 0] && s[1, 0] && s[2, 0] && s[0, 1]);
        Assert.False(s[1, 1] || s[2, 1]);
    }

    [Fact]
    public void Missing_numbers_take_the_defaults_of_a_new_definition()
    {
        using var folder = new TempContent("""{ "items": [ { "id": "素剑", "shape": ["X"] } ] }""");
        var d = ItemCatalogLoader.Load(folder.Path).items.Single();
        // Compared with a fresh definition and not with fixed numbers, so changing a default in
        // ZzItemData needs no change here.
        var fresh = new ZzItemData();
        Assert.Equal((fresh.price, fresh.energyNeed, fresh.energyNeedUpgrade, fresh.criticalUpgrade),
            (d.price, d.energyNeed, d.energyNeedUpgrade, d.criticalUpgrade));
    }

    /// <summary>
    /// Rule violations are named as items[i], followed by the id when there is one, while failures
    /// in reading the JSON itself carry a path that starts with $. A duplicate is reported at its
    /// second appearance. Unknown property names are refused too, so a misspelt "damge" cannot pass
    /// silently as a default.
    /// </summary>
    [Theory]
    [InlineData("""{ "items": [ { "id": "A", "shape": [".X", "XX"] } ] }""", "items[0] \"A\"", "upper-left")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["XX", "X"] } ] }""", "items[0] \"A\"", "equally wide")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["X", ""] } ] }""", "items[0] \"A\"", "row 1 is empty")]
    [InlineData("""{ "items": [ { "id": "A", "shape": [] } ] }""", "items[0] \"A\"", "no rows")]
    [InlineData("""{ "items": [ { "id": "A" } ] }""", "items[0] \"A\"", "no rows")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["Xx"] } ] }""", "items[0] \"A\"", "'x'")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["X"] }, { "id": "A", "shape": ["X"] } ] }""", "items[1] \"A\"", "duplicate id")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["X"] }, { "id": "", "shape": ["X"] } ] }""", "items[1]", "id is empty")]
    [InlineData("""{ "items": [ { "shape": ["X"] } ] }""", "items[0]", "id is empty")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["X"], "price": -1 } ] }""", "items[0] \"A\"", "negative")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["X"], "damge": 3 } ] }""", "$.items[0]", "damge")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["X"] }, null ] }""", "items[1]", "null")]
    [InlineData("""{ "items": [ { "id": "A", "shape": ["X"] ] }""", "$.items[0]", "malformed")]
    [InlineData("""{ }""", "items", "missing")]
    public void Bad_catalogues_are_refused_naming_the_file_and_the_entry(string json, string entry, string problem)
    {
        using var folder = new TempContent(json);
        var e = Assert.Throws<ContentException>(() => ItemCatalogLoader.Load(folder.Path));
        Assert.Equal("items.json", e.File);
        // Only the start is compared, because a JSON path may go on to deeper levels after the
        // item.
        Assert.StartsWith(entry, e.Entry);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_missing_catalogue_file_is_refused()
    {
        // Null creates the folder without items.json, so the file is missing but its folder is
        // not.
        using var folder = new TempContent(null);
        var e = Assert.Throws<ContentException>(() => ItemCatalogLoader.Load(folder.Path));
        Assert.Equal("items.json", e.File);
    }

    private sealed class TempContent : IDisposable
    {
        /// <summary>
        /// The random part gives each instance a folder of its own, so tests running at the same
        /// time do not share files.
        /// </summary>
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qiankun-items-" + Guid.NewGuid().ToString("N"));

        public TempContent(string? itemsJson)
        {
            Directory.CreateDirectory(Path);
            if (itemsJson != null) File.WriteAllText(System.IO.Path.Combine(Path, "items.json"), itemsJson);
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
