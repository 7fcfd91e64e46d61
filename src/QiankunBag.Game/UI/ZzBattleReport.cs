using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The report after a battle: for both sides what each item did (damage, works, critical hits, dodged
/// attacks, shield and heal, statuses) with the sides' totals, and a chart of both sides' health over the
/// battle time. It opens by itself when the shop comes back after a battle, is closed by its button or a
/// press outside the card, and the shop's 战报 control opens it again for the last battle.
/// All its widgets are made once when the scene is built; showing a report only fills them.
/// </summary>
public sealed class ZzBattleReport : Component
{
    public const string Title = "战报";
    public const int ItemRows = 8;
    public const int ChartPoints = 160;
    /// <summary>Layout units: how thick a side's health line is drawn.</summary>
    public const float DotThickness = 8f;

    public ZzBattle? battle;
    public GameObject? panel;
    public Text? title;
    public Text? summary;
    public Button? reopenButton;
    /// <summary>The list of the run's kept battles, which the shop's 战报 opens.</summary>
    public ZzReplayList? list;
    public readonly SideView[] Sides = { new(), new() };
    /// <summary>The chart's area and its two lines of dots (player, enemy).</summary>
    public RectTransform? chartArea;
    public readonly Image?[][] ChartDots = { new Image?[ChartPoints], new Image?[ChartPoints] };
    public Text? chartAxis;

    private BattleRecord? _shown;
    private BattleRecord? _autoShownFor;
    // the last battle of a run that was restarted since: not this run's, so 战报 no longer offers it
    private BattleRecord? _ofEarlierRun;
    private bool _battleWasRunning;
    private Action<SLEvent>? _onSaveLoad;

    /// <summary>The widgets of one side's half.</summary>
    public sealed class SideView
    {
        public Text? header;
        public Text? totals;
        public readonly Text?[][] Cells = new Text?[ItemRows][];
        public readonly Image?[] Bars = new Image?[ItemRows];
        /// <summary>Which page of the side's items shows, "2 / 3", and the controls that turn them.</summary>
        public Text? more;
        public Button? previous;
        public Button? next;
        public int page;
        internal readonly List<ItemRecord> Order = new();
        internal float Best;
    }

    /// <summary>Turns one side's list of items by a page (every item of a full bag is listed, eight a page).</summary>
    public void TurnPage(int side, int by)
    {
        var view = Sides[side];
        int pages = Pages(view);
        int page = Math.Clamp(view.page + by, 0, pages - 1);
        if (page == view.page) return;
        view.page = page;
        FillRows(view);
    }

    private static int Pages(SideView view) => Math.Max(1, (view.Order.Count + ItemRows - 1) / ItemRows);

    /// <summary>The record on show now, or null while the report is closed.</summary>
    public BattleRecord? Shown => panel != null && panel.activeSelf ? _shown : null;

    protected override void OnEnable()
    {
        _onSaveLoad ??= e =>
        {
            if (e.eType != ZzSaveLoadEventType.ResetEquipInv) return;
            _ofEarlierRun = battle?.Record;
            Close();
        };
        World.Events.Subscribe(_onSaveLoad);
    }

    protected override void OnDisable()
    {
        if (_onSaveLoad != null) World.Events.Unsubscribe(_onSaveLoad);
    }

    /// <summary>The last battle's record while it belongs to this run.</summary>
    public BattleRecord? LastOfThisRun()
    {
        var record = battle?.Record;
        return record is { Finished: true } && !ReferenceEquals(record, _ofEarlierRun) ? record : null;
    }

    protected override void Update()
    {
        var b = battle;
        if (b == null) return;
        var record = b.Record;
        if (reopenButton != null)
        {
            bool can = LastOfThisRun() != null || (list != null && list.HasAny());
            if (reopenButton.interactable != can) reopenButton.interactable = can;
        }
        // opened once per battle, when the shop is back (the battle's close is over)
        bool running = b.InBattle || (b.enemyControl != null && b.enemyControl.gameObject.activeSelf);
        if (_battleWasRunning && !running && record is { Finished: true } && !ReferenceEquals(record, _autoShownFor))
        {
            _autoShownFor = record;
            Show(record);
        }
        _battleWasRunning = running;
    }

    public void ShowLast()
    {
        if (LastOfThisRun() is { } record) Show(record);
    }

    public void Close()
    {
        if (panel != null) panel.SetActive(false);
    }

    public void Show(BattleRecord record)
    {
        _shown = record;
        if (panel == null) return;
        panel.SetActive(true);
        var inv = CultureInfo.InvariantCulture;
        if (title != null)
        {
            title.text = Title + " · " + (record.SelfWon ? MainScene.WinText : MainScene.LoseText);
            title.color = record.SelfWon ? MainScene.Jade : MainScene.Cinnabar;
        }
        if (summary != null)
            summary.text = "用时 " + ZzBattle.IntToTime(record.Duration)
                + (record.SuddenDeathReached ? "  死战 " + record.PeakMultiplier.ToString("F2", inv) + "x" : "")
                + "  出手 " + record.Hits.Count.ToString(inv) + " 次"
                + (ZzResultLine.For(record) is { Length: > 0 } draw ? "  " + draw : "");
        FillSide(Sides[0], record.Self, "我方");
        FillSide(Sides[1], record.Enemy, "对手");
        FillChart(record);
    }

    private static string N(float v) => ZzHitNumbers.Amount(v);

    private void FillSide(SideView view, SideRecord side, string who)
    {
        var inv = CultureInfo.InvariantCulture;
        if (view.header != null) view.header.text = who + " · " + BagHelper.GetEnumDescription(side.Career);
        if (view.totals != null)
            view.totals.text = "伤害 " + N(side.DamageDealt) + "   承伤 " + N(side.DamageTaken)
                + "   护盾吸收 " + N(side.ShieldAbsorbed) + "   治疗 " + N(side.Healed)
                + "\n暴击 " + side.Crits.ToString(inv) + "   闪避 " + side.Dodges.ToString(inv)
                + "   状态 " + side.StatusesApplied.ToString(inv) + "   得盾 " + N(side.ShieldGained)
                + (side.SelfDamage > 0 ? "   反噬 " + N(side.SelfDamage) : "");

        // the items that did the most first; an item that never worked still has its row, last
        var order = view.Order;
        order.Clear();
        order.AddRange(side.Items);
        order.Sort((a, b) =>
        {
            int c = b.DamageDealt.CompareTo(a.DamageDealt);
            return c != 0 ? c : b.TimesWorked.CompareTo(a.TimesWorked);
        });
        view.Best = 0f;
        foreach (var it in order) view.Best = MathF.Max(view.Best, it.DamageDealt);
        view.page = 0;
        FillRows(view);
    }

    private static void FillRows(SideView view)
    {
        var inv = CultureInfo.InvariantCulture;
        var order = view.Order;
        float best = view.Best;
        int first = view.page * ItemRows;
        for (int row = 0; row < ItemRows; row++)
        {
            var cells = view.Cells[row];
            int at = first + row;
            bool has = at < order.Count;
            var bar = view.Bars[row];
            if (cells == null) continue;
            foreach (var cell in cells)
                if (cell != null && cell.gameObject.activeSelf != has) cell.gameObject.SetActive(has);
            if (bar != null) bar.gameObject.SetActive(has && best > 0f && order[at].DamageDealt > 0f);
            if (!has) continue;
            var it = order[at];
            Set(cells, 0, it.ItemId + " " + (it.Level + 1).ToString(inv) + "级");
            Set(cells, 1, it.TimesWorked.ToString(inv));
            Set(cells, 2, N(it.DamageDealt));
            Set(cells, 3, it.Crits.ToString(inv));
            Set(cells, 4, it.Dodged.ToString(inv));
            Set(cells, 5, Extra(it));
            if (bar != null && best > 0f)
            {
                var rt = bar.rectTransform;
                float full = rt.parent?.rect.width ?? 0f;
                rt.sizeDelta = new Float2(MathF.Max(4f, full * it.DamageDealt / best), rt.sizeDelta.y);
            }
        }
        int pages = Pages(view);
        bool paged = pages > 1;
        if (view.more != null)
        {
            view.more.gameObject.SetActive(paged);
            if (paged)
                view.more.text = "共 " + order.Count.ToString(inv) + " 件 · " + PageButtons.Line(view.page, pages);
        }
        PageButtons.Show(view.previous, view.next, view.page, pages);
    }

    private static string Extra(ItemRecord it)
    {
        var inv = CultureInfo.InvariantCulture;
        var parts = new List<string>(3);
        if (it.ShieldGained > 0) parts.Add("盾+" + N(it.ShieldGained));
        if (it.Healed > 0) parts.Add("疗+" + N(it.Healed));
        if (it.StatusesApplied > 0) parts.Add("状态" + it.StatusesApplied.ToString(inv));
        return parts.Count == 0 ? "—" : string.Join(" ", parts);
    }

    private static void Set(Text?[] cells, int i, string s)
    {
        if (i < cells.Length && cells[i] != null) cells[i]!.text = s;
    }

    /// <summary>Each side's health as a line of dots: the value at evenly spaced moments of the battle.</summary>
    private void FillChart(BattleRecord record)
    {
        if (chartArea == null) return;
        var size = chartArea.rect;
        float duration = MathF.Max(record.Duration, 0.01f);
        float top = MathF.Max(MathF.Max(record.Self.MaxHp, record.Enemy.MaxHp), 1f);
        for (int s = 0; s < 2; s++)
        {
            var side = s == 0 ? record.Self : record.Enemy;
            var health = side.Health;
            int k = 0;
            float previous = float.NaN;
            for (int i = 0; i < ChartPoints; i++)
            {
                var dot = ChartDots[s][i];
                if (dot == null) continue;
                float t = duration * i / (ChartPoints - 1);
                while (k + 1 < health.Count && health[k + 1].Time <= t) k++;
                float hp = health.Count == 0 ? side.StartHp : health[k].Hp;
                if (i == ChartPoints - 1) hp = side.EndHp;
                float y = size.height * hp / top;
                if (float.IsNaN(previous)) previous = y;
                // a dot reaches down (or up) to the one before it, so a hit reads as a drop in one line
                var rt = dot.rectTransform;
                rt.sizeDelta = new Float2(rt.sizeDelta.x, MathF.Abs(y - previous) + DotThickness);
                rt.anchoredPosition = new Float2(size.width * i / (ChartPoints - 1), (y + previous) / 2f);
                previous = y;
            }
        }
        if (chartAxis != null)
            chartAxis.text = "气血走势  0 — " + ZzBattle.IntToTime(record.Duration) + "   (绿：我方  红：对手)";
    }
}
