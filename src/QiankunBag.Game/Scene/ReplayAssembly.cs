using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// Replays in the main scene: the recorder that keeps a file of every battle, the stage a replay plays on,
/// 战报's list of the run's kept battles (on the report's canvas, under the report), which the shop's 战报
/// now opens, and a 重播 on the report itself for the battle it shows (the last one, or one fought again from its file).
/// </summary>
public static class ReplayAssembly
{
    public const string ListName = "ReplayList";
    public const string CloseLabel = "关闭";
    /// <summary>Below the report on the same canvas: Escape closes an open report first.</summary>
    public const int ListOverlayOrder = ReportAssembly.SortingOrder - 1;

    private const float CardW = 1620f;
    private const float RowY = 176f, RowH = 80f, Left = 60f;

    public static ZzReplayList Build(World w, MainSceneRefs refs, GameContent content, ZzBattleReport report)
    {
        var recorderHost = TopLeft(refs.Canvas.rectTransform, "ReplayRecorder", 0, 0, 1, 1).gameObject;
        var recorder = recorderHost.AddComponent<ZzReplayRecorder>();
        recorder.battle = refs.Battle.Battle;
        recorder.content = content;
        _ = new ReplayStage(w, content);

        var canvasRoot = report.panel!.rectTransform.parent!;
        var panel = Stretch(canvasRoot, ListName);
        // under the report: a report opened from the list lies over it
        panel.SetSiblingIndex(report.panel.rectTransform.GetSiblingIndex());
        var list = canvasRoot.gameObject.AddComponent<ZzReplayList>();
        list.report = report;
        list.panel = panel.gameObject;
        report.list = list;

        var card = ReportAssembly.DimmedCard(panel, "ReplayList", list.Close);

        Label(card, "ReplayListTitle", ZzReplayList.Title, 0, 24, CardW, 80, 60, MainScene.Ink);
        list.subtitle = Label(card, "ReplayListSubtitle", "", 0, 100, CardW, 44, 30, MainScene.Ink);
        MakeButton(card, "ReplayListClose", CloseLabel, CardW - 250, 30, 200, 72, 36, list.Close);
        list.empty = Label(card, "ReplayListEmpty", ZzReplayList.EmptyText, 0, 420, CardW, 60, 36, MainScene.Ink);

        for (int r = 0; r < ZzReplayList.RowsPerPage; r++) list.Rows[r] = BuildRow(card, r, list);

        float pagerY = RowY + RowH * ZzReplayList.RowsPerPage + 30;
        list.previous = MakeButton(card, "ReplayListPrevious", "上一页", CardW / 2 - 380, pagerY, 200, 72, 34, list.PreviousPage);
        list.pageText = Label(card, "ReplayListPage", "", CardW / 2 - 160, pagerY, 320, 72, 32, MainScene.Ink);
        list.next = MakeButton(card, "ReplayListNext", "下一页", CardW / 2 + 180, pagerY, 200, 72, 34, list.NextPage);

        var sizes = card.gameObject.AddComponent<ZzTextSizeFonts>();
        sizes.largeFactor = 1.05f;
        sizes.texts.AddRange(card.gameObject.GetComponentsInChildren<Text>(includeInactive: true));
        panel.gameObject.SetActive(false);

        var closer = canvasRoot.gameObject.AddComponent<ZzEscapeCloses>();
        closer.target = panel.gameObject;
        closer.order = ListOverlayOrder;
        closer.close = list.Close;

        // the shop's 战报 opens the list; the last battle's report is a row of it
        if (report.reopenButton is { } reopen)
        {
            reopen.RemoveAllListeners();
            reopen.AddListener(list.Open);
        }

        // the report shows one battle: 重播 plays it again, while its file is kept
        var reportCard = report.panel.Find("ReportCard")!.rectTransform;
        var again = MakeButton(reportCard, "ReportReplay", ZzReplayList.ReplayLabel, CardW - 470, 30, 200, 72, 36, () =>
        {
            var shown = report.Shown;
            var name = recorder.NameOf(shown) ?? list.FileOf(shown)?.FileName;
            var kept = recorder.Kept();
            for (int i = kept.Count - 1; i >= 0; i--)
                if (kept[i].FileName == name) list.Play(kept[i], i + 1);
        });
        var watch = reportCard.gameObject.AddComponent<ZzReportReplayButton>();
        watch.report = report;
        watch.recorder = recorder;
        watch.list = list;
        watch.button = again.gameObject;
        return list;
    }

    private static ZzReplayList.Row BuildRow(RectTransform card, int r, ZzReplayList list)
    {
        var rowRt = TopLeft(card, "ReplayRow" + r, Left, RowY + RowH * r, CardW - 2 * Left, RowH - 8);
        var bg = rowRt.gameObject.AddComponent<Image>();
        bg.color = new Color(MainScene.Ink.r, MainScene.Ink.g, MainScene.Ink.b, r % 2 == 0 ? 0.07f : 0.03f);
        bg.raycastTarget = false;
        var row = new ZzReplayList.Row { root = rowRt.gameObject };
        float x = 16, h = RowH - 8;
        row.number = Label(rowRt, "Number", "", x, 0, 110, h, 30, MainScene.Ink, TextAnchor.MiddleLeft);
        x += 110;
        row.when = Label(rowRt, "When", "", x, 0, 190, h, 30, MainScene.Ink, TextAnchor.MiddleLeft);
        x += 190;
        row.result = Label(rowRt, "Result", "", x, 0, 100, h, 32, MainScene.Ink, TextAnchor.MiddleLeft);
        x += 100;
        row.opponent = Label(rowRt, "Opponent", "", x, 0, 500, h, 30, MainScene.Ink, TextAnchor.MiddleLeft);
        x += 500;
        row.length = Label(rowRt, "Length", "", x, 0, 190, h, 30, MainScene.Ink, TextAnchor.MiddleLeft);
        float buttonW = 170, right = CardW - 2 * Left - 8;
        row.replay = MakeButton(rowRt, "Replay", ZzReplayList.ReplayLabel, right - buttonW, 4, buttonW, h - 8, 32, () => { });
        row.detail = MakeButton(rowRt, "Detail", ZzReplayList.DetailLabel, right - 2 * buttonW - 16, 4, buttonW, h - 8, 32, () => { });
        return row;
    }
}
