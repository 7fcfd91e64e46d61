using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Under a side's bag while a battle is on: what the side has dealt, taken and done so far, and its items
/// that dealt the most, each with a bar. Read from the battle record a few times a second.
/// </summary>
public sealed class ZzLiveTally : Component
{
    public const int Rows = 4;
    private const float RefreshSeconds = 0.25f;

    public ZzBattle? battle;
    public BattleSide side;
    public GameObject? panel;
    public Text? totals;
    public readonly Text?[] Names = new Text?[Rows];
    public readonly Text?[] Values = new Text?[Rows];
    public readonly Image?[] Bars = new Image?[Rows];
    public float BarWidth = 300f;

    private readonly List<ItemRecord> _order = new();
    private float _next;
    /// <summary>
    /// The operands are swapped so that the largest damage sorts first; List.Sort is unstable, so
    /// tied items may land in either order.
    /// </summary>
    private static readonly Comparison<ItemRecord> ByDamage = (a, b) => b.DamageDealt.CompareTo(a.DamageDealt);

    protected override void Update()
    {
        var b = battle;
        var record = b?.Record;
        bool show = b != null && record != null && b.enemyControl != null && b.enemyControl.gameObject.activeSelf;
        // This runs before the refresh limit, so hiding never waits for the next refresh.
        if (panel != null && panel.activeSelf != show) panel.SetActive(show);
        if (!show || record == null) return;
        float now = World.Time.unscaledTime;
        if (now < _next) return;
        _next = now + RefreshSeconds;
        Fill(record.Of(side));
    }

    private void Fill(SideRecord s)
    {
        var inv = CultureInfo.InvariantCulture;
        if (totals != null)
            totals.text = "伤害 " + ZzHitNumbers.Amount(s.DamageDealt) + "  承伤 " + ZzHitNumbers.Amount(s.DamageTaken)
                // the side's own seven wounds: with it, what was taken adds up to what the health bar lost
                + (s.SelfDamage > 0f ? "  反噬 " + ZzHitNumbers.Amount(s.SelfDamage) : "")
                + "  暴击 " + s.Crits.ToString(inv) + "  闪避 " + s.Dodges.ToString(inv)
                + "  得盾 " + ZzHitNumbers.Amount(s.ShieldGained) + "  治疗 " + ZzHitNumbers.Amount(s.Healed);
        _order.Clear();
        foreach (var it in s.Items)
            if (it.DamageDealt > 0f || it.TimesWorked > 0) _order.Add(it);
        _order.Sort(ByDamage);
        float best = _order.Count > 0 ? MathF.Max(_order[0].DamageDealt, 0.001f) : 1f;
        for (int i = 0; i < Rows; i++)
        {
            bool has = i < _order.Count;
            var name = Names[i];
            var value = Values[i];
            var bar = Bars[i];
            if (name != null && name.gameObject.activeSelf != has) name.gameObject.SetActive(has);
            if (value != null && value.gameObject.activeSelf != has) value.gameObject.SetActive(has);
            if (bar != null && bar.gameObject.activeSelf != has) bar.gameObject.SetActive(has);
            if (!has) continue;
            var it = _order[i];
            if (name != null) name.text = it.ItemId;
            if (value != null) value.text = ZzHitNumbers.Amount(it.DamageDealt) + " · " + it.TimesWorked.ToString(inv) + "次";
            if (bar != null)
                bar.rectTransform.sizeDelta = new Float2(MathF.Max(6f, BarWidth * it.DamageDealt / best), bar.rectTransform.sizeDelta.y);
        }
    }
}
