/*
 * Builds the battle report's widgets in code and wires them to a ZzBattleReport component, which
 * holds the references and takes the button presses. Build creates the canvas, then the dimmed
 * card, the two sides' tables and the chart, and finally a reopening button on the shop's side. It
 * needs refs.Battle and refs.ShopSide to be filled already. ReplayAssembly runs after it and
 * relies on the result: it hangs its list beside the report's panel, finds the card by the name
 * "ReportCard", reuses DimmedCard and points the reopening button at the list.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>The battle report: its own canvas over the game, and the shop's control that opens it again.</summary>
public static class ReportAssembly
{
    public const string CanvasName = "ReportCanvas";
    /// <summary>
    /// ReplayAssembly derives the list's Escape order from this value (35 - 1 = 34), so changing it
    /// moves both.
    /// </summary>
    public const int SortingOrder = 35;
    public const string ReopenLabel = "战报";
    public const string CloseLabel = "关闭";

    /// <summary>
    /// Centred on the 1920 x 1080 reference screen: 150 + 1620 + 150 across, 60 + 960 + 60 down.
    /// </summary>
    private const float CardX = 150f, CardY = 60f, CardW = 1620f, CardH = 960f;
    /// <summary>
    /// TableY is measured from the card's top, while each side starts at 150, so BuildSide
    /// subtracts 150: the column heads lie 100 units down the side.
    /// </summary>
    private const float HalfW = 730f, RowH = 42f, TableY = 250f;
    private static readonly string[] Columns = { "法宝", "运转", "伤害", "暴击", "被闪", "其他" };
    /// <summary>
    /// Parallel to Columns, index by index. The widths add up to HalfW (250 + 80 + 110 + 80 + 80 +
    /// 130 = 730), so a wider column must take its units from another.
    /// </summary>
    private static readonly float[] ColumnW = { 250f, 80f, 110f, 80f, 80f, 130f };

    public static ZzBattleReport Build(World w, MainSceneRefs refs)
    {
        var canvas = Canvas.Create(w, CanvasName, SortingOrder);
        var root = canvas.rectTransform;
        // The component sits on its own small object rather than on the panel, so it stays active
        // while the panel is hidden.
        var host = TopLeft(root, "BattleReportHost", 0, 0, 1, 1).gameObject;
        var report = host.AddComponent<ZzBattleReport>();
        report.battle = refs.Battle.Battle;

        var panel = Stretch(root, "BattleReport");
        report.panel = panel.gameObject;
        var card = DimmedCard(panel, "Report", report.Close);

        report.title = Label(card, "ReportTitle", "", 0, 24, CardW, 80, 60, MainScene.Ink, TextAnchor.MiddleCenter);
        report.summary = Label(card, "ReportSummary", "", 0, 100, CardW, 44, 32, MainScene.Ink, TextAnchor.MiddleCenter);

        var closeRt = TopLeft(card, "ReportClose", CardW - 250, 30, 200, 72);
        var closeImg = closeRt.gameObject.AddComponent<Image>();
        closeImg.sprite = new Sprite("button", 192, 64);
        closeImg.raycastTarget = true;
        Label(closeRt, "ReportCloseLabel", CloseLabel, 0, 0, 200, 72, 36, MainScene.Parchment, TextAnchor.MiddleCenter);
        closeRt.gameObject.AddComponent<Button>().AddListener(report.Close);

        for (int s = 0; s < 2; s++)
        {
            // A for loop shares one variable between its passes; without this copy both page
            // callbacks would see s as 2 after the loop.
            int side = s;
            // The sides mirror each other in the card: 60 to 790 on the left, 830 to 1560 on the
            // right, 40 units between them.
            BuildSide(card, report.Sides[s], s == 0 ? 60f : CardW - 60f - HalfW, s == 0 ? MainScene.Jade : MainScene.Cinnabar,
                by => report.TurnPage(side, by));
        }
        BuildChart(card, report);
        // large text (a setting) grows the report's texts; the card has room for it
        var sizes = card.gameObject.AddComponent<ZzTextSizeFonts>();
        sizes.largeFactor = 1.1f;
        // Gathered only after both sides and the chart exist, since texts added later are not in
        // the list. Inactive ones must be included because BuildSide has already hidden the paging
        // controls.
        sizes.texts.AddRange(card.gameObject.GetComponentsInChildren<Text>(includeInactive: true));
        panel.gameObject.SetActive(false);

        // the shop's control for the last battle's report
        var shopSide = refs.ShopSide.rectTransform;
        var reopenRt = TopLeft(shopSide, "ReportButton", 620, 975, 240, 84);
        var reopenImg = reopenRt.gameObject.AddComponent<Image>();
        reopenImg.sprite = new Sprite("button", 192, 64);
        reopenImg.raycastTarget = true;
        Label(reopenRt, "ReportButtonLabel", ReopenLabel, 0, 0, 240, 84, 40, MainScene.Parchment, TextAnchor.MiddleCenter);
        var reopen = reopenRt.gameObject.AddComponent<Button>();
        // ReplayAssembly later removes this listener and opens its list instead.
        reopen.AddListener(report.ShowLast);
        reopen.interactable = false;
        report.reopenButton = reopen;
        return report;
    }

    /// <summary>
    /// The report's card over a dimmed game, also the list of battles': a press beside the card closes it; the
    /// card itself is a sibling of the dim, so presses on it stay there.
    /// </summary>
    public static RectTransform DimmedCard(RectTransform panel, string name, Action close)
    {
        var dim = Stretch<Image>(panel, name + "Dim");
        dim.color = new Color(0.08f, 0.06f, 0.05f, 0.6f);
        dim.raycastTarget = true;
        dim.gameObject.AddComponent<Button>().AddListener(close);
        var card = TopLeft(panel, name + "Card", CardX, CardY, CardW, CardH);
        var cardBg = card.gameObject.AddComponent<Image>();
        cardBg.sprite = new Sprite("card", 810, 480);
        // The card must catch presses itself, or one on its empty ground would reach the dim
        // behind it and close the panel.
        cardBg.raycastTarget = true;
        return card;
    }

    private static void BuildSide(RectTransform card, ZzBattleReport.SideView view, float x, Color colour, Action<int> turn)
    {
        var half = TopLeft(card, "ReportSide", x, 150, HalfW, 520);
        view.header = Label(half, "SideHeader", "", 0, 0, HalfW, 44, 36, colour, TextAnchor.MiddleLeft);
        view.totals = Label(half, "SideTotals", "", 0, 46, HalfW, 80, 26, MainScene.Ink, TextAnchor.UpperLeft);
        view.totals.wrap = true;

        float cx = 0;
        for (int c = 0; c < Columns.Length; c++)
        {
            Label(half, "Head" + c, Columns[c], cx, TableY - 150 + 0, ColumnW[c], RowH, 26, MainScene.Jade,
                c == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
            cx += ColumnW[c];
        }
        for (int r = 0; r < ZzBattleReport.ItemRows; r++)
        {
            // Row 0 starts one row height below the heads: 100 + 42 = 142 units down the side.
            float y = TableY - 150 + RowH * (r + 1);
            var rowRt = TopLeft(half, "Row" + r, 0, y, HalfW, RowH);
            // Created before the cells so that the texts are drawn over the bar.
            var barRt = TopLeft(rowRt, "DamageBar", 0, 4, HalfW, RowH - 8);
            var bar = barRt.gameObject.AddComponent<Image>();
            bar.color = new Color(colour.r, colour.g, colour.b, 0.16f);
            bar.raycastTarget = false;
            view.Bars[r] = bar;
            var cells = new Text?[Columns.Length];
            cx = 0;
            for (int c = 0; c < Columns.Length; c++)
            {
                cells[c] = Label(rowRt, "Cell" + c, "", cx, 0, ColumnW[c], RowH, c == 0 ? 26 : 28, MainScene.Ink,
                    c == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
                cx += ColumnW[c];
            }
            // Index 5 is the last column, 其他, set smaller than the other cells; it must follow any
            // reordering of Columns.
            cells[5]!.fontSize = 22;
            view.Cells[r] = cells;
        }
        // a full bag has more items than rows: the rest on further pages
        // (above the chart's axis line, which starts 40 units lower)
        float pagesY = TableY - 150 + RowH * (ZzBattleReport.ItemRows + 1);
        view.more = Label(half, "More", "", 0, pagesY, HalfW - 300, 40, 26, MainScene.Ink, TextAnchor.MiddleLeft);
        // The callback receives a step, not a page number: -1 back, 1 forward.
        view.previous = MakeButton(half, "PreviousPage", "上一页", HalfW - 290, pagesY, 140, 40, 24, () => turn(-1));
        view.next = MakeButton(half, "NextPage", "下一页", HalfW - 140, pagesY, 140, 40, 24, () => turn(1));
        view.more.gameObject.SetActive(false);
        view.previous.gameObject.SetActive(false);
        view.next.gameObject.SetActive(false);
    }

    private static void BuildChart(RectTransform card, ZzBattleReport report)
    {
        // In card units: 90 free on either side leaves a width of 1440, and the box around the
        // chart ends at 720 + 190 + 10 = 920, inside the card's 960.
        const float x = 90f, y = 720f, width = CardW - 180f, height = 190f;
        var box = TopLeft(card, "ChartBox", x - 10, y - 10, width + 20, height + 20);
        var boxBg = box.gameObject.AddComponent<Image>();
        boxBg.color = new Color(0.17f, 0.14f, 0.12f, 0.08f);
        boxBg.raycastTarget = false;
        var area = TopLeft(card, "Chart", x, y, width, height);
        report.chartArea = area;
        var baseline = TopLeft(area, "Baseline", 0, height - 2, width, 2).gameObject.AddComponent<Image>();
        baseline.color = new Color(0.17f, 0.14f, 0.12f, 0.5f);
        baseline.raycastTarget = false;
        for (int s = 0; s < 2; s++)
        {
            var colour = s == 0 ? MainScene.Jade : MainScene.Cinnabar;
            for (int i = 0; i < ZzBattleReport.ChartPoints; i++)
            {
                // All dots are made once, ChartPoints for each side, and handed over through
                // ChartDots; their positions are not set here.
                var dot = area.gameObject.World.CreateObject("Dot", area).rectTransform;
                // placed from the chart's lower-left corner: x is time, y is health
                dot.anchorMin = dot.anchorMax = new Float2(0, 0);
                // With a central pivot, a dot's position names its middle, so the dot is centred
                // on the point it marks.
                dot.pivot = new Float2(0.5f, 0.5f);
                dot.sizeDelta = new Float2(10, ZzBattleReport.DotThickness);
                var img = dot.gameObject.AddComponent<Image>();
                img.color = colour;
                img.raycastTarget = false;
                report.ChartDots[s][i] = img;
            }
        }
        // Spans 668 to 708 on the card, just above the chart's box, which starts at 710.
        report.chartAxis = Label(card, "ChartAxis", "", x, y - 52, width, 40, 26, MainScene.Ink, TextAnchor.MiddleLeft);
    }

}
