using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The refresh control's label: its text followed by what the next refresh costs, as "刷新(2)". A cost out of
/// reach greys the control (it still takes the press, which answers "灵石不足") and shows the cost in
/// <see cref="unaffordableColor"/>.
/// </summary>
public class ZzSetShopButtonText : Component
{
    public Text? text;
    public ZzShopManager? manager;
    public string str = "";
    /// <summary>The control's picture, greyed while the cost is out of reach.</summary>
    public Image? image;
    public Color unaffordableColor = new(1, 0.7f, 0.65f, 1);

    private int _shownCost = -1;
    private bool _shownAffordable = true;
    private string _shownStr = "";

    protected override void OnEnable() => SetText(str);

    // the gold changes by purchases, battles and ads, none of which know the label
    protected override void Update()
    {
        var m = manager ?? ZzShopManager.Instance(World);
        if (m == null) return;
        int cost = m.ShopRefreshMoney();
        if (cost != _shownCost || m.CouldPay(cost) != _shownAffordable) SetText(_shownStr);
    }

    public void SetText(string s)
    {
        if (text == null) return;
        var m = manager ?? ZzShopManager.Instance(World);
        int cost = m != null ? m.ShopRefreshMoney() : 0;
        bool affordable = m == null || m.CouldPay(cost);
        _shownCost = cost;
        _shownAffordable = affordable;
        _shownStr = s;
        var price = "(" + cost.ToString(CultureInfo.InvariantCulture) + ")";
        text.text = affordable ? s + price : s + "<color=" + Hex(unaffordableColor) + ">" + price + "</color>";
        if (image != null) image.greyed = !affordable;
    }

    private static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return "#" + B(c.r).ToString("x2", CultureInfo.InvariantCulture) + B(c.g).ToString("x2", CultureInfo.InvariantCulture)
            + B(c.b).ToString("x2", CultureInfo.InvariantCulture);
    }
}
