using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// 战报's list: the battles of the run that are still kept, newest first, a page at a time. Each row says
/// when, how it ended, against whom and how long it took; 重播 plays it again from its file, and 详情 opens its
/// report (the last battle's from its record, an older one's fought again headless from its file). All rows
/// are made once; showing the list only fills them.
/// </summary>
public sealed class ZzReplayList : Component
{
    public const string Title = "战报";
    public const string ReplayLabel = "重播";
    public const string DetailLabel = "详情";
    public const string EmptyText = "本局还没有留存的战斗";
    public const int RowsPerPage = 8;
    public const string RefusedReason = "记录文件已损坏或已不在";

    public ZzBattleReport? report;
    public GameObject? panel;
    public Text? subtitle;
    public Text? empty;
    public Text? pageText;
    public Button? previous;
    public Button? next;
    public readonly Row[] Rows = new Row[RowsPerPage];

    private readonly List<Entry> _entries = new();
    private int _page;

    /// <summary>The widgets of one row.</summary>
    public sealed class Row
    {
        public GameObject? root;
        public Text? number;
        public Text? when;
        public Text? result;
        public Text? opponent;
        public Text? length;
        public Button? detail;
        public Button? replay;
    }

    /// <summary>One battle of the list: its kept file, or the last battle's record when no file was kept of it.</summary>
    public sealed record Entry(int Number, ReplaySummary? File, BattleRecord? Record);

    public bool IsOpen => panel != null && panel.activeSelf;
    public IReadOnlyList<Entry> Entries => _entries;
    public int Page => _page;
    public int Pages => Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);

    private ZzReplayRecorder? Recorder => ZzReplayRecorder.Of(World);

    /// <summary>Whether 战报 has anything to show: a kept battle of the run, or the last battle's record.</summary>
    public bool HasAny() => (Recorder?.Kept().Count ?? 0) > 0 || report?.LastOfThisRun() != null;

    public void Open()
    {
        Fill();
        _page = 0;
        if (panel != null) panel.SetActive(true);
        ShowPage();
    }

    public void Close()
    {
        if (panel != null) panel.SetActive(false);
    }

    public void NextPage()
    {
        if (_page + 1 < Pages) _page++;
        ShowPage();
    }

    public void PreviousPage()
    {
        if (_page > 0) _page--;
        ShowPage();
    }

    private void Fill()
    {
        _entries.Clear();
        var recorder = Recorder;
        var kept = recorder?.Kept() ?? Array.Empty<ReplaySummary>();
        var last = report?.LastOfThisRun();
        string? lastName = recorder?.NameOf(last);
        int number = kept.Count;
        if (last != null && lastName == null) _entries.Add(new Entry(++number, null, last));
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            var s = kept[i];
            _entries.Add(new Entry(i + 1, s, s.FileName == lastName ? last : null));
        }
    }

    private void ShowPage()
    {
        var inv = CultureInfo.InvariantCulture;
        if (subtitle != null) subtitle.color = MainScene.Ink;
        if (subtitle != null)
            subtitle.text = "本局留存的战斗 " + _entries.Count.ToString(inv) + " 场（最多留存最近 " + ReplayFolder.Kept.ToString(inv) + " 场）";
        if (empty != null) empty.gameObject.SetActive(_entries.Count == 0);
        for (int r = 0; r < RowsPerPage; r++)
        {
            var row = Rows[r];
            if (row?.root == null) continue;
            int i = _page * RowsPerPage + r;
            bool has = i < _entries.Count;
            row.root.SetActive(has);
            if (has) FillRow(row, _entries[i]);
        }
        // one page needs no pager
        bool paged = Pages > 1;
        if (pageText != null)
        {
            pageText.gameObject.SetActive(paged);
            pageText.text = PageButtons.Line(_page, Pages);
        }
        PageButtons.Show(previous, next, _page, Pages);
    }

    private void FillRow(Row row, Entry e)
    {
        var inv = CultureInfo.InvariantCulture;
        bool? won;
        string when, opponent, length;
        if (e.File is { } f)
        {
            won = f.Winner == BattleSide.Self;
            when = f.StartedAt.ToLocalTime().ToString("MM-dd HH:mm", inv);
            opponent = "对手 " + BagHelper.GetEnumDescription(f.EnemyCareer) + " · " + Rank(f.Realm, f.Stage);
            length = "用时 " + ZzBattle.IntToTime(BattleClock.SecondsOf(f.Steps));
        }
        else
        {
            var rec = e.Record!;
            won = rec.SelfWon;
            when = "刚才";
            opponent = "对手 " + BagHelper.GetEnumDescription(rec.Enemy.Career) + " · " + Rank(rec.Realm, rec.Stage);
            length = "用时 " + ZzBattle.IntToTime(rec.Duration);
        }
        Set(row.number, "第" + e.Number.ToString(inv) + "场");
        Set(row.when, when);
        Set(row.result, won == true ? MainScene.WinText : MainScene.LoseText);
        if (row.result != null) row.result.color = won == true ? MainScene.JadeText : MainScene.Cinnabar;
        Set(row.opponent, opponent);
        Set(row.length, length);
        if (row.detail != null)
        {
            row.detail.RemoveAllListeners();
            row.detail.AddListener(() => ShowReport(e));
        }
        if (row.replay != null)
        {
            row.replay.gameObject.SetActive(e.File != null);
            row.replay.RemoveAllListeners();
            if (e.File is { } file) row.replay.AddListener(() => Play(file, e.Number));
        }
    }

    private static string Rank(CharacterLevel realm, CharacterLittleLevel stage) =>
        new CharacterInfo { level = realm, littleLevel = stage }.GetLevelString();

    private static void Set(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }

    // the records of older battles, fought again headless from their files for their reports
    private readonly Dictionary<BattleRecord, ReplaySummary> _replayed = new(ReferenceEqualityComparer.Instance);

    /// <summary>The kept file a record shown in the report came from, when it was fought again from one here.</summary>
    public ReplaySummary? FileOf(BattleRecord? record) => record != null && _replayed.TryGetValue(record, out var f) ? f : null;

    /// <summary>
    /// A battle's report: the last one's from its record; an older one's from its file, fought again headless on
    /// the same rules (the same battle, to the bit), which takes a few milliseconds.
    /// </summary>
    public void ShowReport(Entry e)
    {
        if (report == null) return;
        if (e.Record != null)
        {
            report.Show(e.Record);
            return;
        }
        var recorder = Recorder;
        var content = World.GetSingleton<GameContent>();
        if (e.File == null || recorder?.Folder == null || content == null) return;
        try
        {
            var replay = ReplayJson.ReadFile(recorder.Folder.PathOf(e.File.FileName), content.Hash);
            var record = ReplayCheck.Run(content, replay).Record;
            _replayed.Clear();
            _replayed[record] = e.File;
            report.Show(record);
        }
        catch (ReplayException ex)
        {
            World.Log.Error("replay " + GameLog.Quote(e.File.FileName, 80) + " refused: " + ex.Message);
            Refused();
        }
    }

    /// <summary>Plays a kept battle again; a file that went or was damaged says so where the player looks.</summary>
    public void Play(ReplaySummary file, int number)
    {
        var recorder = Recorder;
        var stage = ReplayStage.Of(World);
        if (recorder?.Folder == null || stage == null) return;
        recorder.WaitForWrites();
        var title = "重播 · 第" + number.ToString(CultureInfo.InvariantCulture) + "场 · "
            + file.StartedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var problem = stage.Open(recorder.Folder.PathOf(file.FileName), title);
        if (problem != null) Refused();
    }

    // the file's own words go to the log; the player is told plainly, where the list stands
    private void Refused()
    {
        if (subtitle == null) return;
        subtitle.text = ReplayStage.RefusedText + "：" + RefusedReason;
        subtitle.color = MainScene.Cinnabar;
    }
}
