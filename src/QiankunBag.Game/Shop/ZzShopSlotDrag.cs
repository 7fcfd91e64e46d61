using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The drag handle of a stall's cell. Dragging looks as in a bag; the release is a purchase: only a drop
/// the bag accepts, with gold enough for the price, takes the item out of the stall, pays, and has the
/// stall refilled.
/// </summary>
public class ZzShopSlotDrag : ZzSlotDrag
{
    /// <summary>Added to where the item information is asked for.</summary>
    public Float2 InfoOffset = new(0, 50);

    /// <summary>The information goes to the left of the stall: the right of the screen has no room for it.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        RecordPointerInfo(eventData.position);
        GenerateDragDisplayItem();
        ShowPressedItemInfo(InfoOffset, forceLeft: true);
    }

    /// <summary>Resting on a stall's item shows what a press would, to the left of the stall.</summary>
    protected override void ShowHoverInfo() => ShowPressedItemInfo(InfoOffset, forceLeft: true);

    public override void OnPointerUp(PointerEventData eventData)
    {
        WeaponInfoDisplayEvent.Trigger(World, false);
        bool hadCopy = HasItemCopy;
        DestoryItemMoveCopy();
        ZzInventoryDisplayGird.SetDefaultGridSprite(World);

        var from = lastInv as ZzInventoryShopDisplayGrid;
        var to = currentInv;
        lastInv = null;
        currentInv = null;

        if (!hadCopy || to == null || dragItem == null || from == null) return;
        // the shop was put away while the item was in the air (a battle opening): nothing is for sale then
        if (!from.gameObject.activeInHierarchy) return;
        var origin = locInGrid - locInItem;
        if (from.SlotAt(origin.x, origin.y)?.item != dragItem) return;

        // the trash destroys what it gets: a stall's item would be paid for and gone
        if (to is ZzInventoryTrashGrid)
        {
            ZzRefusalText.Show(World, ZzRefusalText.NotBoughtYet, eventData.position);
            return;
        }

        int price = from.Price;
        int idx = from.ShopIdx;
        if (!DropInto(from, to, origin, eventData.position, CouldOffer)) return;

        ZzCharacterStateEvent.Trigger(World, CharacterStatus.MoneyDown, price);
        SLEvent.Trigger(World, ZzSaveLoadEventType.RefreshOneShopItem, idx);
    }

    /// <summary>A purchase also needs the gold, and the trash takes nothing that is not bought yet.</summary>
    public override DropOutcome Outcome(ZzInventoryDisplayGird to, Int2 leftUp)
    {
        if (to is ZzInventoryTrashGrid) return DropOutcome.Refused;
        var outcome = base.Outcome(to, leftUp);
        return outcome != DropOutcome.Refused && !CouldOffer() ? DropOutcome.Refused : outcome;
    }

    /// <summary>Whether the pressed item is a stall's and the player can pay for it.</summary>
    public bool CouldOffer()
    {
        if (slot?.grid is not ZzInventoryShopDisplayGrid stall) return false;
        var manager = stall.Manager ?? ZzShopManager.Instance(World);
        return manager != null && manager.CouldPay(stall.Price);
    }
}
