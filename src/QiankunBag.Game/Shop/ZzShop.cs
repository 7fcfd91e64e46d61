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
    /// <summary>The price's colour while the player can pay it, and while the player cannot.</summary>
    public Color affordableColor = new(0, 0, 0, 1);
    public Color unaffordableColor = new(1, 0, 0, 1);

    private ZzInventoryItem? _lookedAt;
    private bool _lookedAffordable = true;

    /// <summary>Grid and items are measured from the stall's corner, so both sit on it.</summary>
    protected override void Start()
    {
        if (grid != null) grid.rectTransform.anchoredPosition = Float2.Zero;
        if (place != null) place.rectTransform.anchoredPosition = Float2.Zero;
    }

    /// <summary>A price out of reach shows as unavailable: the item in grey, the price in the refusal colour.</summary>
    protected override void Update()
    {
        var item = grid?.GetShopItem();
        if (item == null || grid == null) return;
        var manager = grid.Manager ?? ZzShopManager.Instance(World);
        bool affordable = manager == null || manager.CouldPay(grid.Price);
        if (ReferenceEquals(item, _lookedAt) && affordable == _lookedAffordable) return;
        _lookedAt = item;
        _lookedAffordable = affordable;
        foreach (var g in item.gameObject.GetComponentsInChildren<Image>(includeInactive: true)) g.greyed = !affordable;
        if (money != null) money.color = affordable ? affordableColor : unaffordableColor;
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
