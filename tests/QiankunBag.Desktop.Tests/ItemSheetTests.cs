using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop.Tests;

/// <summary>The looks the content gives the whole catalogue, painted for real.</summary>
public class ItemSheetTests
{
    private const int S = ItemPainter.CellPixels;

    private static (ZzAllItems catalogue, ItemLookSet looks) Content()
        => (GameContent.Load(Repo.Content).Items,
            ItemLookFile.LoadFolder(Path.Combine(Repo.Content, "looks", ItemLookFile.Folder)));

    [Fact]
    public void EveryCatalogueItemHasALookOfItsOwnAndNoTwoAreAlike()
    {
        var (catalogue, looks) = Content();
        // the default look is a safety net: a bag of items wearing it is a wall of identical tiles
        var plain = catalogue.items.Select(i => i.id).Where(id => !looks.ById.ContainsKey(id)).ToList();
        Assert.Empty(plain);
        var twins = catalogue.items.Select(i => (i.id, look: looks.For(i.id)))
            .GroupBy(x => (x.look.Motif, x.look.Base, x.look.Detail))
            .Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(x => x.id)));
        Assert.Empty(twins);
    }

    /// <summary>
    /// Paints every item, checks each covered cell is solid and each hole clear, and lays them out on one
    /// sheet. Set QB_ITEM_SHEET to a .png path to keep the sheet for looking at.
    /// </summary>
    [Fact]
    public void EveryItemPicturePaintsItsCellsAndNotItsHoles()
    {
        var (catalogue, looks) = Content();
        var plan = ItemPictures.Plan(catalogue, looks).ToList();
        const int perRow = 8, slot = 3 * S + 16;
        int rows = (plan.Count + perRow - 1) / perRow;
        var sheet = Raylib.GenImageColor(perRow * slot, rows * slot, new Color(0xef, 0xe2, 0xc2, 255));
        try
        {
            for (int n = 0; n < plan.Count; n++)
            {
                var (name, shape, look) = plan[n];
                var img = ItemPainter.Paint(shape, look);
                try
                {
                    for (int c = 0; c < shape.GetLength(0); c++)
                        for (int r = 0; r < shape.GetLength(1); r++)
                        {
                            int a = Raylib.GetImageColor(img, c * S + S / 2, r * S + S / 2).A;
                            if (shape[c, r]) Assert.True(a == 255, $"{name}: cell ({c}, {r}) not solid");
                            else Assert.True(a == 0, $"{name}: hole ({c}, {r}) painted");
                        }
                    var src = new Rectangle(0, 0, img.Width, img.Height);
                    var dst = new Rectangle(n % perRow * slot + 8, n / perRow * slot + 8, img.Width, img.Height);
                    Raylib.ImageDraw(ref sheet, img, src, dst, Color.White);
                }
                finally { Raylib.UnloadImage(img); }
            }
            if (Environment.GetEnvironmentVariable("QB_ITEM_SHEET") is { Length: > 0 } path)
                Assert.True(Raylib.ExportImage(sheet, path), $"could not write {path}");
        }
        finally { Raylib.UnloadImage(sheet); }
    }
}
