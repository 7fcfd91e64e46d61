using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The item information panel: the item's name and level and, for every level, its damage, energy need,
/// critical chance, critical damage and the buff gained at that level. The current level stands out.
/// </summary>
public sealed class ZzWeaponInfoShow : Component
{
    /// <summary>The panel's size in layout units; see <see cref="PanelSize"/> for the screen size.</summary>
    public Float2 _panelSize;
    public Text? weaponName;
    public Text?[] dmg = [];
    public Text?[] energy = [];
    public Text?[] critical = [];
    public Text?[] ctitical_dmg = [];
    public Text?[] buffs = [];
    public Color noUsing = new(1, 1, 1, 0.3f);
    public Color InUsing = new(1, 1, 1, 1);
    /// <summary>
    /// What a level without a buff (and, above level 0, without a stat change) shows in its buff line. The
    /// scene's panel sets its own plain words (<see cref="NoExtraEffect"/>); these are the component's defaults.
    /// </summary>
    public string[] fun = ["宝贝", "请", "转身"];

    /// <summary>The words the scene's panel shows for a level that brings nothing.</summary>
    public const string NoExtraEffect = "无额外效果";
    public const string UpgradePrefix = "升级：";

    private static CultureInfo Invariant => CultureInfo.InvariantCulture;

    /// <summary>
    /// The panel's size in screen pixels. The layout is authored at the reference resolution while the
    /// requests measure the grid on the real screen, so the size follows the canvas scale.
    /// </summary>
    public Float2 PanelSize
    {
        get
        {
            var s = rectTransform.lossyScale;
            return new Float2(_panelSize.x * s.x, _panelSize.y * s.y);
        }
    }

    protected override void Awake() => gameObject.SetActive(false);

    public void SetInfo(ZzInventoryItem item)
    {
        var data = item.itemData;
        int level = item.ItemLevel;
        if (weaponName != null) weaponName.text = (data?.id ?? "") + "(lv" + (level + 1) + ")";
        for (int k = 0; k <= item.MaxLevel; k++)
        {
            if (k == level) SetColorUse(k);
            else SetColorUnUse(k);
            // the buffs of the current and every lower level are already gained
            Paint(buffs, k, k <= level ? InUsing : noUsing);
            Write(dmg, k, Whole(item.GetDamage(k)));
            Write(energy, k, Whole(item.GetEnergy(k)));
            Write(critical, k, Whole(item.GetCritical(k) * 100) + "%");
            Write(ctitical_dmg, k, Whole(item.GetCriticalDamage(k) * 100) + "%");
            Write(buffs, k, BuffText(data, k));
        }
    }

    public void SetColorUse(int i) => PaintRow(i, InUsing);

    public void SetColorUnUse(int i) => PaintRow(i, noUsing);

    public void SetPosition(Float2 location)
    {
        World.Log.Info("Set Position " + location);
        rectTransform.position = new Float2(location.x, location.y);
    }

    private string BuffText(ZzItemData? data, int k)
    {
        var list = data?.buff;
        if (list != null && list.Count > k && list[k] != null) return list[k].GenerateShopBuffDescription();
        // a level that brings no buff still says what it does bring: its stats over the level below
        if (data != null && k > 0 && StatChange(data) is { Length: > 0 } change) return UpgradePrefix + change;
        // a level beyond the authored filler texts shows nothing rather than failing the whole panel
        return k < fun.Length ? fun[k] ?? "" : "";
    }

    /// <summary>The stats one level adds, e.g. "伤害+2，暴击率+5%"; empty when a level changes none of them.</summary>
    public static string StatChange(ZzItemData data)
    {
        var parts = new List<string>();
        if (data.damageUpgrade != 0) parts.Add("伤害" + Signed(data.damageUpgrade, ""));
        if (data.criticalUpgrade != 0) parts.Add("暴击率" + Signed(data.criticalUpgrade * 100, "%"));
        if (data.criticalDamageUpgrade != 0) parts.Add("暴击伤害" + Signed(data.criticalDamageUpgrade * 100, "%"));
        return string.Join("，", parts);
    }

    private static string Signed(float v, string unit)
    {
        var s = MathF.Round(v, 1).ToString("0.#", Invariant);
        return (v > 0 ? "+" : "") + s + unit;
    }

    private void PaintRow(int i, Color c)
    {
        Paint(dmg, i, c);
        Paint(energy, i, c);
        Paint(critical, i, c);
        Paint(ctitical_dmg, i, c);
    }

    // a panel authored with fewer widgets than levels simply leaves the missing ones out
    private static void Paint(Text?[] texts, int i, Color c)
    {
        if (i >= 0 && i < texts.Length && texts[i] is { } t) t.color = c;
    }

    private static void Write(Text?[] texts, int i, string s)
    {
        if (i >= 0 && i < texts.Length && texts[i] is { } t) t.text = s;
    }

    // a value just below zero would otherwise read "-0"
    private static string Whole(float v)
    {
        var s = v.ToString("F0", Invariant);
        return s == "-0" ? "0" : s;
    }
}
