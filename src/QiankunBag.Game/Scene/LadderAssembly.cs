using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// Assembles 天梯: its panel on a canvas of its own above the start menu (which the shop's 菜单 leads to),
/// and the start menu's 天梯 button that opens it.
/// </summary>
public static class LadderAssembly
{
    public const string CanvasName = "LadderCanvas";
    public const string PanelName = "LadderPanel";
    public const string OpenButtonLabel = "天梯";
    public const string CloseLabel = "关闭";
    public const string MineButtonLabel = "我的构筑";

    private const float CardX = 150f, CardY = 60f, CardW = 1620f, CardH = 960f;
    private const float Left = 60f, HeaderY = 212f, RowY = 262f, RowH = 84f;
    private const float CellSize = 30f, ItemsSize = 26f;
    /// <summary>Large text grows the card's texts by this much; the columns have room for it.</summary>
    private const float LargeFactor = 1.1f;
    /// <summary>Each column's left edge and width within a row, in the order of <see cref="LadderText.Columns"/>.</summary>
    private static readonly (float X, float W)[] ColumnsAt =
    {
        (16, 90), (106, 90), (196, 110), (306, 170), (476, 100), (576, 100), (686, CardW - 2 * Left - 686 - 16),
    };

    public static ZzLadderPanel Build(World world, MainSceneRefs refs)
    {
        var canvas = Canvas.Create(world, CanvasName, ZzLadderPanel.SortingOrder);
        var root = canvas.rectTransform;
        var ladder = root.gameObject.AddComponent<ZzLadderPanel>();
        ladder.character = refs.Character;
        // the items' column takes as many names as fit at the large size, erring short
        ladder.itemsWidthEm = ColumnsAt[^1].W / (ItemsSize * LargeFactor) - 0.5f;

        var panel = Stretch(root, PanelName);
        ladder.panel = panel.gameObject;
        // a press beside the card closes it; presses on the card stay there
        var dim = Stretch<Image>(panel, "LadderDim");
        dim.color = new Color(0.08f, 0.06f, 0.05f, 0.6f);
        dim.raycastTarget = true;
        dim.gameObject.AddComponent<Button>().AddListener(ladder.Close);
        var card = TopLeft(panel, "LadderCard", CardX, CardY, CardW, CardH);
        var cardBg = card.gameObject.AddComponent<Image>();
        cardBg.sprite = new Sprite("card", 810, 480);
        cardBg.raycastTarget = true;

        Label(card, "LadderTitle", LadderText.Title, 0, 24, CardW, 80, 60, MainScene.Ink);
        var close = MakeButton(card, "LadderClose", CloseLabel, CardW - 250, 30, 200, 72, 36, ladder.Close);
        close.gameObject.AddComponent<ZzHoverTip>().text = ZzKeyboardControls.WithKey("关闭天梯", GameKey.Escape);
        ladder.subtitle = Label(card, "LadderSubtitle", "", 0, 104, CardW, 44, CellSize, MainScene.Ink);
        ladder.mine = Label(card, "LadderMine", "", Left, 154, CardW - 2 * Left, 44, CellSize, MainScene.JadeText);
        ladder.message = Label(card, "LadderMessage", "", 160, 400, CardW - 320, 140, 36, MainScene.Ink, wrap: true);

        var header = TopLeft(card, "LadderHeader", Left, HeaderY, CardW - 2 * Left, 44);
        for (int c = 0; c < LadderText.Columns.Length; c++)
            Label(header, "Head" + c, LadderText.Columns[c], ColumnsAt[c].X, 0, ColumnsAt[c].W, 44, 28, MainScene.JadeText,
                c == ColumnsAt.Length - 1 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        ladder.header = header.gameObject;

        for (int r = 0; r < ZzLadderPanel.RowsPerPage; r++) ladder.Rows[r] = BuildRow(card, r);

        float pagerY = RowY + RowH * ZzLadderPanel.RowsPerPage + 20;
        ladder.mineButton = MakeButton(card, "LadderMineButton", MineButtonLabel, Left, pagerY, 240, 68, 32, ladder.ShowMine);
        ladder.previous = MakeButton(card, "LadderPrevious", "上一页", CardW / 2 - 380, pagerY, 200, 68, 32, ladder.PreviousPage);
        ladder.pageText = Label(card, "LadderPage", "", CardW / 2 - 160, pagerY, 320, 68, 30, MainScene.Ink);
        ladder.next = MakeButton(card, "LadderNext", "下一页", CardW / 2 + 180, pagerY, 200, 68, 32, ladder.NextPage);

        var sizes = card.gameObject.AddComponent<ZzTextSizeFonts>();
        sizes.largeFactor = LargeFactor;
        sizes.texts.AddRange(card.gameObject.GetComponentsInChildren<Text>(includeInactive: true));
        panel.gameObject.SetActive(false);

        if (FlowAssembly.FindStartMenu(world) is { } menu)
            MakeButton(menu.rectTransform, "LadderButton", OpenButtonLabel, 750, FlowAssembly.LadderButtonY, 420, 90, 44, ladder.Open, Color.White);
        return ladder;
    }

    private static ZzLadderPanel.Row BuildRow(RectTransform card, int r)
    {
        var rowRt = TopLeft(card, "LadderRow" + r, Left, RowY + RowH * r, CardW - 2 * Left, RowH - 8);
        var ground = rowRt.gameObject.AddComponent<Image>();
        ground.raycastTarget = false;
        var row = new ZzLadderPanel.Row { root = rowRt.gameObject, ground = ground };
        for (int c = 0; c < ColumnsAt.Length; c++)
        {
            bool items = c == ColumnsAt.Length - 1;
            var cell = Label(rowRt, "Cell" + c, "", ColumnsAt[c].X, 0, ColumnsAt[c].W, RowH - 8, items ? ItemsSize : CellSize, MainScene.Ink,
                items ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
            // names come from the server: shown as they stand, never read as colour tags
            cell.richText = false;
            row.cells[c] = cell;
        }
        rowRt.gameObject.SetActive(false);
        return row;
    }
}
