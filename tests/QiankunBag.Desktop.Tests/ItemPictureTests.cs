using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop.Tests;

/// <summary>Item pictures: which pixels a shape paints, how looks fall back, and what the content files give.</summary>
public class ItemPictureTests
{
    private const int S = ItemPainter.CellPixels;

    // An L of three cells with the lower-right cell missing: XX / X.
    private static readonly bool[,] Ell = ItemCatalogLoader.ShapeFromRows(["XX", "X."]);

    [Theory]
    [InlineData(48, 48, true)]         // centre of the upper-left cell
    [InlineData(144, 48, true)]        // upper-right cell
    [InlineData(48, 144, true)]        // lower-left cell
    [InlineData(144, 144, false)]      // the hole
    [InlineData(100, 100, false)]      // just inside the hole's corner
    [InlineData(96, 48, true)]         // the seam between two covered cells is bridged
    [InlineData(48, 96, true)]
    [InlineData(93, 93, false)]        // the inner corner of the L keeps its clearance from the hole
    [InlineData(2, 48, false)]         // the outer margin stays clear for the cell's own edge
    [InlineData(1, 1, false)]          // a rounded outer corner
    [InlineData(144, 94, false)]       // under the upper-right cell, towards the hole
    public void TheMaskPaintsCoveredCellsJoinedAndLeavesHolesClear(int x, int y, bool painted)
    {
        var mask = ShapeMask.Painted(Ell, S, 5, 15);
        Assert.Equal(2 * S * 2 * S, mask.Length);
        Assert.Equal(painted, mask[y * 2 * S + x]);
    }

    [Fact]
    public void AFullBlockHasNoGapsInside()
    {
        var block = ItemCatalogLoader.ShapeFromRows(["XX", "XX"]);
        var mask = ShapeMask.Painted(block, S, 5, 15);
        // everything but the rounded outer corners, so both seams and their crossing are checked
        for (int y = 20; y < 2 * S - 20; y++)
            for (int x = 20; x < 2 * S - 20; x++)
                Assert.True(mask[y * 2 * S + x], $"gap at ({x}, {y})");
    }

    [Fact]
    public void AMotifDrawnAcrossTheFootprintIsClippedToTheCoveredCells()
    {
        // the shield spans the whole footprint rectangle, so it would show in the hole if not clipped
        var look = new ItemLook { Motif = "shield" }.Over(ItemLookSet.BuiltInDefault);
        var img = ItemPainter.Paint(Ell, look);
        try
        {
            Assert.Equal((2 * S, 2 * S), (img.Width, img.Height));
            for (int y = S + 6; y < 2 * S; y += 3)
                for (int x = S + 6; x < 2 * S; x += 3)
                    Assert.Equal(0, Raylib.GetImageColor(img, x, y).A);
            foreach (var (x, y) in new[] { (48, 48), (144, 48), (48, 144), (96, 48) })
                Assert.Equal(255, Raylib.GetImageColor(img, x, y).A);
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void EveryCatalogueItemGetsAPictureUnderItsSpriteName()
    {
        var catalogue = GameContent.Load(Repo.Content).Items;
        var looks = ItemLookFile.LoadFolder(Path.Combine(Repo.Content, "looks", ItemLookFile.Folder));
        var plan = ItemPictures.Plan(catalogue, looks).ToList();

        Assert.Equal(catalogue.items.Select(i => i.fullImg!.Name), plan.Select(p => p.name));
        Assert.All(catalogue.items, i => Assert.Equal("item_" + i.id, i.fullImg!.Name));
        Assert.All(plan, p => Assert.Contains(p.look.Motif, ItemMotifs.Names));
        // an id in the look file that matches no item is almost always a typo in a Chinese name
        Assert.All(looks.ById.Keys, id => Assert.NotNull(catalogue.GetItemById(id)));
    }

    [Fact]
    public void AnItemWithoutALookOrWithPartOfOneFallsBackToTheDefault()
    {
        var file = ItemLookFile.Parse("""
            { "default": { "motif": "pearl", "base": "#111111", "accent": "#222222" },
              "items": [ { "id": "剑", "motif": "blade", "base": "#333333" } ] }
            """, "t.json");
        var set = new ItemLookSet(file.Default!, file.Items.ToDictionary(l => l.Id!));

        var own = set.For("剑");
        Assert.Equal(("blade", "#333333", "#222222"), (own.Motif, own.Base, own.Accent));
        var other = set.For("新法宝");
        Assert.Equal(("pearl", "#111111"), (other.Motif, other.Base));
        // fields neither gives come from the built-in look, so painting never meets a missing colour
        Assert.Equal(ItemLookSet.BuiltInDefault.Detail, other.Detail);

        var img = ItemPainter.Paint(ItemCatalogLoader.ShapeFromRows(["X.X", "XXX"]), other);
        try { Assert.Equal(255, Raylib.GetImageColor(img, 48, 48).A); }
        finally { Raylib.UnloadImage(img); }
    }

    [Theory]
    [InlineData("""{ "items": [ { "id": "剑", "motif": "hammer" } ] }""", "item '剑': unknown motif 'hammer'")]
    [InlineData("""{ "items": [ { "id": "剑", "base": "blue" } ] }""", "item '剑': 'base' must be #rrggbb")]
    [InlineData("""{ "items": [ { "motif": "ring" } ] }""", "items[0] has no id")]
    [InlineData("""{ "default": { "motif": "ring", "glow": "#ffffff" } }""", "not an item look file")]
    public void BadItemLooksNameTheFileTheItemAndTheProblem(string json, string expected)
    {
        var e = Assert.Throws<LookException>(() => ItemLookFile.Parse(json, "bad.json"));
        Assert.StartsWith("bad.json:", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AnItemGivenALookInTwoFilesIsRefused()
    {
        var dir = Directory.CreateTempSubdirectory("qb-item-looks-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "a.json"), """{ "items": [ { "id": "剑", "motif": "blade" } ] }""");
            File.WriteAllText(Path.Combine(dir, "b.json"), """{ "items": [ { "id": "剑", "motif": "spear" } ] }""");
            var e = Assert.Throws<LookException>(() => ItemLookFile.LoadFolder(dir));
            Assert.Contains("b.json: item '剑' already has a look in a.json", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheCellLooksCoverEveryCellPicture()
    {
        var looks = LookFile.LoadFolder(Path.Combine(Repo.Content, "looks"));
        var sprites = new BackgroundSprites();
        var pictures = Enum.GetValues<BackgroundSpriteType>().Select(sprites.Get).OfType<QiankunBag.Engine.Sprite>().ToList();
        Assert.Equal(6, pictures.Count);
        foreach (var p in pictures)
        {
            Assert.True(looks.TryGetValue(p.Name, out var look), $"no look named {p.Name}");
            Assert.Equal(((int)p.Width, (int)p.Height), (look!.Width, look.Height));
        }
    }
}
