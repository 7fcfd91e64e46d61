using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Shows the information of a pressed item beside its grid, or hides it.</summary>
public struct WeaponInfoDisplayEvent
{
    public bool Show;
    public bool ForceLeft;
    /// <summary>The item whose information is shown.</summary>
    public ZzInventoryItem? ItemInfo;
    /// <summary>Screen position of the upper-left corner of the grid that holds the item.</summary>
    public Float2 LeftUpPutPos;
    /// <summary>The grid's extent on screen; the height is negative because screen y grows upward.</summary>
    public Float2 GridSize;
    /// <summary>The scene object that asked for the display.</summary>
    public GameObject? From;

    public static void Trigger(World world, bool show, ZzInventoryItem? item, Float2 leftUpPutPos, Float2 gridSize, GameObject? from, bool forceLeft)
    {
        var shared = SharedEvent<WeaponInfoDisplayEvent>.Of(world);
        shared.Last.Show = show;
        shared.Last.ItemInfo = item;
        shared.Last.LeftUpPutPos = leftUpPutPos;
        shared.Last.GridSize = gridSize;
        shared.Last.From = from;
        shared.Last.ForceLeft = forceLeft;
        shared.Publish(world);
    }

    /// <summary>
    /// Always hides, whatever <paramref name="show"/> says: releasing a press and starting a drag both
    /// call it, and neither may leave a display that no object claims any more.
    /// </summary>
    public static void Trigger(World world, bool show)
    {
        _ = show;
        var shared = SharedEvent<WeaponInfoDisplayEvent>.Of(world);
        shared.Last.Show = false;
        shared.Last.From = null;
        shared.Publish(world);
    }
}
