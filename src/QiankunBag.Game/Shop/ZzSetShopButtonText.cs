using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The refresh control's label: its text followed by what the next refresh costs, as "刷新(2)".</summary>
public class ZzSetShopButtonText : Component
{
    public Text? text;
    public ZzShopManager? manager;
    public string str = "";

    protected override void OnEnable() => SetText(str);

    public void SetText(string s)
    {
        if (text == null) return;
        var m = manager ?? ZzShopManager.Instance(World);
        int cost = m != null ? m.ShopRefreshMoney() : 0;
        text.text = s + "(" + cost.ToString(CultureInfo.InvariantCulture) + ")";
    }
}
