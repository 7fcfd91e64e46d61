using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>One stall: a grid the size of its item, the item's container, and the price under it.</summary>
public class ZzShop : Component
{
    public ZzInventoryShopDisplayGrid? grid;
    public ZzItemsPlace? place;
    public Text? money;
    /// <summary>Shows the stall item's name over its price.</summary>
    public Text? itemName;

    /// <summary>Grid and items are measured from the stall's corner, so both sit on it.</summary>
    protected override void Start()
    {
        if (grid != null) grid.rectTransform.anchoredPosition = Float2.Zero;
        if (place != null) place.rectTransform.anchoredPosition = Float2.Zero;
    }

    public void SetShopIdx(int i)
    {
        if (grid != null) grid.ShopIdx = i;
    }

    public ZzInventoryItem? GetShopItem() => grid?.GetShopItem();

    public bool isEmptyShop() => GetShopItem() == null;

    public void SetPosition(Float2 vec) => rectTransform.anchoredPosition = vec;

    public void SetPrice()
    {
        if (grid == null || grid.GetShopItem() == null) return;
        // the stall takes its grid's extent, so the price text anchored under it follows the item's height
        rectTransform.sizeDelta = grid.rectTransform.sizeDelta;
        if (money != null) money.text = grid.Price.ToString(CultureInfo.InvariantCulture);
        if (itemName != null) itemName.text = grid.item?.id ?? "";
    }
}
