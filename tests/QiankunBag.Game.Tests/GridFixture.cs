using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Game.Tests;

/// <summary>A headless game with a canvas and the real cell and item templates, for building grids in tests.</summary>
public sealed class GridFixture : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly BackgroundSprites Sprites = new();
    public readonly Prefab SlotTemplate;
    public readonly Prefab ItemTemplate;

    public GridFixture(int screenWidth = 1920, int screenHeight = 1080)
    {
        World = new World { RethrowComponentErrors = true };
        Host = new HeadlessHost(World, width: screenWidth, height: screenHeight);
        Canvas = Canvas.Create(World);
        SlotTemplate = ItemTemplates.InventorySlot(Sprites);
        ItemTemplate = ItemTemplates.ItemToPlace();
        // the player's bag keeps this up to date in the game; here it is what the layout gives
        float px = Shared.cellSize * screenHeight / 1080f;
        Shared.cellSizeReal = new Float2(px, -px);
    }

    public GridSharedValues Shared => World.Shared<GridSharedValues>();

    /// <summary>A grid whose upper-left corner is at 'at' layout units from the canvas's upper-left corner.</summary>
    public T Grid<T>(int rows, int cols, float atX = 100, float atY = 100, string name = "bag", Action<T>? configure = null)
        where T : ZzInventoryDisplayGird, new()
        => GridFactory.Create(World, Canvas.rectTransform, name, new Int2(rows, cols), new Float2(atX, -atY), SlotTemplate, ItemTemplate, configure);

    public ZzInventoryDisplayGird Grid(int rows, int cols, float atX = 100, float atY = 100, string name = "bag")
        => Grid<ZzInventoryDisplayGird>(rows, cols, atX, atY, name);

    private int _bags;

    /// <summary>
    /// A battle side's bag that keeps nothing in the store, at a given size. Its first frame is run here: a
    /// bag reloads itself from the store before its first frame, which would clear items placed earlier.
    /// </summary>
    public ZzInventoryEquipmentDisplayGrid Bag(int rows, int cols, float atX = 100, float atY = 100, string name = "bag")
    {
        var bag = Grid<ZzInventoryEquipmentDisplayGrid>(rows, cols, atX, atY, name, g =>
        {
            g.PersistentInventory = false;
            g.inventoryName = $"{name}{++_bags}";
        });
        World.RunFrame(0);
        bag.ResetInventoryDisplay(new Int2(rows, cols));
        return bag;
    }

    public static ZzItemData Data(string id, params string[] rows) => new()
    {
        id = id,
        gridOccupy = ItemCatalogLoader.ShapeFromRows(rows),
        fullImg = new Sprite("item_" + id),
        damage = 4,
        damageUpgrade = 2,
        energyNeed = 10,
    };

    public ZzInventoryItem Item(ZzItemData data, int level = 0) => ItemTemplates.NewItem(World, ItemTemplate, Canvas.rectTransform, data, level);

    public static ZzInventorySlot Slot(ZzInventoryDisplayGird grid, int row, int col)
        => grid.SlotAt(row, col) ?? throw new InvalidOperationException($"no slot at ({row}, {col})");

    public static Sprite? Look(ZzInventoryDisplayGird grid, int row, int col) => Slot(grid, row, col).slotBackground!.iconImg!.sprite;

    /// <summary>The screen point of the upper-left corner of the canvas point (x, y) layout units from its upper-left.</summary>
    public Float2 Screen(float x, float y)
    {
        float s = World.Screen.Height / 1080f;
        return new Float2(x * s, World.Screen.Height - y * s);
    }

    public void Frame() => Host.Frame();

    public void Dispose() => World.Dispose();
}
