using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The scene's shop: shown between battles, hidden during them; its refresh cost restarts after each.</summary>
public class ZzShopManager : Component
{
    public const string shopRefreshMoneyKey = SaveKeys.RefreshGold;

    /// <summary>What is shown and hidden: the stalls and their back view.</summary>
    public GameObject? shopView;
    public int shopRefreshMoney;

    public static ZzShopManager? Instance(World world) => world.GetSingleton<ZzShopManager>();

    protected override void Awake() => World.SetSingleton(this);

    protected override void OnDestroy() => World.ClearSingleton(this);

    public void Hide()
    {
        if (shopView != null) shopView.SetActive(false);
    }

    public void Show()
    {
        if (shopView != null) shopView.SetActive(true);
    }

    public void ResetRefreshMoney()
    {
        shopRefreshMoney = 0;
        World.Save.Save(shopRefreshMoneyKey, shopRefreshMoney);
    }
}
