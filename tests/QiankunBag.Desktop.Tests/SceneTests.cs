/*
 * Builds the showcase title scene in a World with no real window, runs one frame, then sends
 * pointer events through the world's input or inspects the resulting components. Each test makes
 * its own World and sets the screen size before building, since pointer positions and layout scale
 * depend on it. Component errors are rethrown, so an exception inside a handler fails the test.
 */
using QiankunBag.Desktop;
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop.Tests;

public class SceneTests
{
    [Fact]
    public void DraggingMovesTheImageByThePointerInLayoutUnits()
    {
        using var world = new World();
        world.RethrowComponentErrors = true;
        world.Screen.Width = 1280;
        world.Screen.Height = 720; // 1080-unit canvas: 1.5 units per pixel
        StartScene.Build(world, GameContent.Load(Repo.Content).Items);
        world.RunFrame(0);
        var cloud = world.FindObjectOfType<DraggableImage>()!.rectTransform;
        var before = cloud.anchoredPosition;
        var at = cloud.position;

        world.Input.PointerDown(at);
        world.Input.PointerMove(at + new Float2(40, 0));   // past the drag threshold
        world.Input.PointerMove(at + new Float2(100, -60));
        world.Input.PointerUp(at + new Float2(100, -60));

        // The whole path from the press counts, including the first 40 pixels that started the
        // drag: 100 x 1.5 = 150 and -60 x 1.5 = -90 layout units, while the screen position moves
        // by the plain pixel distance.
        var moved = cloud.anchoredPosition - before;
        Assert.Equal(150, moved.x, 3);
        Assert.Equal(-90, moved.y, 3);
        Assert.Equal(at + new Float2(100, -60), cloud.position);
    }

    [Fact]
    public void TheStartButtonWorksAndTheGreyedOneDoesNot()
    {
        using var world = new World();
        world.RethrowComponentErrors = true;
        world.Screen.Width = 1920;
        world.Screen.Height = 1080;
        StartScene.Build(world, GameContent.Load(Repo.Content).Items);
        world.RunFrame(0);
        var buttons = world.FindObjectsOfType<Button>();
        var start = buttons.Single(b => b.name == "StartButton");
        var online = buttons.Single(b => b.name == "OnlineButton");
        var bar = world.FindObjectOfType<ProgressBar>()!;
        Assert.False(online.interactable);

        // The bar starts at 0.3 and the start button's handler adds 0.1, so a target of 0.4 with a
        // single click sound means exactly one handler run from the two presses.
        foreach (var b in new[] { online, start })
        {
            var p = b.rectTransform.position;
            world.Input.PointerDown(p);
            world.Input.PointerUp(p);
        }
        Assert.Equal(0.4f, bar.BarTarget, 4);
        Assert.Equal(["click"], ((SilentAudio)world.Audio).Played);
    }

    [Fact]
    public void TheTitleBagHoldsItsItemsAndEverySpriteItShowsIsPainted()
    {
        using var world = new World();
        world.RethrowComponentErrors = true;
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var catalogue = GameContent.Load(Repo.Content).Items;
        StartScene.Build(world, catalogue);
        world.RunFrame(0);

        var grid = world.FindObjectOfType<ZzInventoryDisplayGird>()!;
        var items = world.FindObjectsOfType<ZzInventoryItem>();
        // The scene logs and skips an item that is missing from the catalogue or does not fit, so
        // a minimum is asked for instead of the full list; the furnace checked next must be
        // present.
        Assert.True(items.Count >= 4, $"only {items.Count} items in the title bag");
        Assert.Contains(items, i => i.itemData!.id == "八卦炉");
        foreach (var item in items)
        {
            // The shape's first index runs along columns and its second along rows, while Location
            // holds the row in x and the column in y. For an item at (5, 4), shape[1, 0] therefore
            // answers for the slot at row 5, column 5.
            var shape = item.itemData!.gridOccupy!;
            for (int c = 0; c < shape.GetLength(0); c++)
                for (int r = 0; r < shape.GetLength(1); r++)
                {
                    var slot = grid.SlotAt(item.Location.x + r, item.Location.y + c)!;
                    // A hole only has to not hold this item: it may be empty or belong to a
                    // neighbour that interlocks with it.
                    Assert.Equal(shape[c, r], slot.item == item);
                }
            // the picture covers the footprint rectangle, holes included
            var wh = item.itemData.GridSize();
            // At 96 units a cell, a 2 by 3 footprint gives a picture of 192 by 288.
            Assert.Equal(new Float2(wh.x * 96, wh.y * 96), item.rectTransform.sizeDelta);
        }

        // Painted names come from two sources, the look files and the pictures planned for
        // catalogue items; a shown sprite found in neither is listed by the failing assertion.
        var painted = new HashSet<string>(LookFile.LoadFolder(Path.Combine(Repo.Content, "looks")).Keys);
        var looks = ItemLookFile.LoadFolder(Path.Combine(Repo.Content, "looks", ItemLookFile.Folder));
        painted.UnionWith(ItemPictures.Plan(catalogue, looks).Select(p => p.name));
        var shown = world.FindObjectsOfType<Image>().Where(i => i.sprite != null).Select(i => i.sprite!.Name).ToHashSet();
        Assert.Empty(shown.Except(painted));
        // The scene sets the special looks only on slots without an item, so moving a bag item
        // onto one of those cells makes this check fail.
        foreach (var cell in new[] { "cell_empty", "cell_error", "cell_correct", "cell_unusable", "cell_work", "cell_upgrade" })
            Assert.Contains(cell, shown);
    }
}
