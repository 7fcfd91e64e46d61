using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The trash: takes any item anywhere and destroys it. The drop has already taken the item out of its
/// bag, so all that is left to do is ask the bag to save; nothing is refunded.
/// </summary>
public class ZzInventoryTrashGrid : ZzInventoryDisplayGird
{
    public override bool CouldPlaceItem(ZzInventoryItem? item, Int2 leftUp) => true;

    public override bool PlaceItem(ZzInventoryItem? item, Int2 leftUp)
    {
        if (item != null)
        {
            if (ItemContainer != null) item.RectTrans.SetParent(ItemContainer, false);
            Destroy(item.gameObject);
        }
        RequestBagSave();
        return true;
    }

    /// <summary>Whatever is dragged over the trash, its single preview cell shows the error look.</summary>
    public override void DragMoveBackgroundDisplay(bool[,]? shape, Int2 posInItem, Int2 cell, ZzInventoryItem? dragItem)
    {
        SlotAt(0, 0)?.SetErrorSprite();
        SlotsLastFrame.Add(new Int2(0, 0));
    }

    /// <summary>Asks the player's bag to save its content (the bag-save event is sent from here).</summary>
    protected virtual void RequestBagSave() => SLEvent.Trigger(World, ZzSaveLoadEventType.SaveEquipInv);
}
