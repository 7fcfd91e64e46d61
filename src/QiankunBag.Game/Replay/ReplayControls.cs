/*
 * Builds the on-screen controls of a replay and keeps them in step with its ReplayViewer. Build
 * lays out two bars in the same strip, one for playback and one for the result, and wires their
 * buttons straight to the viewer's methods. No playback state is kept here: a click changes the
 * viewer, and the widgets follow when Refresh next reads it. Refresh shows one bar or the other
 * according to Ended, so it must run after the viewer changes.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// The replay's own controls, on a canvas of their own over its scene: its title at the upper left, and
/// along the bottom the speeds, pause, skip to the end and leave; once the battle is decided, what came of
/// it, whether that is what was recorded, watch again and leave.
/// </summary>
public sealed class ReplayControls
{
    public const string CanvasName = "ReplayControlsCanvas";
    public const int SortingOrder = 45;
    public const string PauseLabel = "暂停";
    public const string ResumeLabel = "继续";
    public const string SkipLabel = "跳到结尾";
    public const string LeaveLabel = "离开（Esc）";
    public const string AgainLabel = "再看一遍";
    public const string EndedText = "重播结束";
    public const string MatchText = "与记录一致";
    public const string DifferText = "与记录不同";
    public const string NoRecordText = "记录中无结果";

    private const float BarY = 975f, BarH = 84f, Gap = 16f;

    private readonly ReplayViewer _viewer;
    public readonly Button[] SpeedButtons = new Button[ReplayViewer.Speeds.Length];
    private readonly Text[] _speedCaptions = new Text[ReplayViewer.Speeds.Length];
    /// <summary>A gold bar under the speed chosen.</summary>
    public RectTransform SpeedMark = null!;
    public Button Pause = null!;
    private Text _pauseCaption = null!;
    public Button Skip = null!;
    public Button Leave = null!;
    public Button Again = null!;
    public Text Title = null!;
    public Text Result = null!;
    /// <summary>
    /// The playing and ended bars share one place on screen, so only one of them should be active
    /// at a time.
    /// </summary>
    private GameObject _playing = null!;
    private GameObject _ended = null!;

    /// <summary>
    /// Private because the fields marked null! are filled by Build alone; an instance made any
    /// other way would fail in Refresh.
    /// </summary>
    private ReplayControls(ReplayViewer viewer) => _viewer = viewer;

    public static ReplayControls Build(World w, ReplayViewer viewer)
    {
        var c = new ReplayControls(viewer);
        var canvas = Canvas.Create(w, CanvasName, SortingOrder);
        var root = canvas.rectTransform;
        c.Title = Label(root, "ReplayTitle", viewer.Title, 36, 24, 900, 64, 36, MainScene.Ink, TextAnchor.MiddleLeft);

        // while it plays: 1x 2x 4x, pause, skip, leave, centred along the bottom
        const float speedW = 120f, pauseW = 170f, skipW = 220f, leaveW = 220f;
        // Six buttons and the five gaps between them: 360 + 170 + 220 + 220 + 80 = 1050, so the
        // bar starts at (1920 - 1050) / 2 = 435. The 3 and the 5 assume three speeds; another
        // speed needs both raised, or the bar runs off centre.
        float total = speedW * 3 + pauseW + skipW + leaveW + Gap * 5;
        var playing = TopLeft(root, "ReplayPlaying", (1920f - total) / 2f, BarY, total, BarH);
        c._playing = playing.gameObject;
        float x = 0;
        for (int i = 0; i < ReplayViewer.Speeds.Length; i++)
        {
            // A copy made in each pass, for the click handler to capture; capturing i would leave
            // all the handlers reading its final value.
            int speed = ReplayViewer.Speeds[i];
            c.SpeedButtons[i] = MakeButton(playing, "Speed" + speed, speed + "x", x, 0, speedW, BarH, 38, () => viewer.SetSpeed(speed));
            c._speedCaptions[i] = c.SpeedButtons[i].gameObject.GetComponentInChildren<Text>()!;
            x += speedW + Gap;
        }
        // 24 narrower than a speed button, which leaves 12 on each side once Refresh has moved it
        // under the chosen one.
        var mark = TopLeft(playing, "SpeedMark", 0, BarH + 2, speedW - 24, 6);
        mark.gameObject.AddComponent<Image>().color = MainScene.Gold;
        c.SpeedMark = mark;
        c.Pause = MakeButton(playing, "ReplayPause", PauseLabel, x, 0, pauseW, BarH, 38, viewer.TogglePause);
        c._pauseCaption = c.Pause.gameObject.GetComponentInChildren<Text>()!;
        x += pauseW + Gap;
        c.Pause.gameObject.AddComponent<ZzHoverTip>().text = ZzKeyboardControls.WithKey("暂停或继续", GameKey.Space);
        c.Skip = MakeButton(playing, "ReplaySkip", SkipLabel, x, 0, skipW, BarH, 38, viewer.SkipToEnd);
        x += skipW + Gap;
        c.Leave = MakeButton(playing, "ReplayLeave", LeaveLabel, x, 0, leaveW, BarH, 34, viewer.Close);

        // once decided: the result, watch again, leave
        const float resultW = 760f, againW = 220f;
        // Three pieces and two gaps: 760 + 220 + 220 + 32 = 1232, which starts at 344.
        float endTotal = resultW + againW + leaveW + Gap * 2;
        var ended = TopLeft(root, "ReplayEnded", (1920f - endTotal) / 2f, BarY, endTotal, BarH);
        c._ended = ended.gameObject;
        var plate = TopLeft(ended, "ReplayResultPlate", 0, 0, resultW, BarH).gameObject.AddComponent<Image>();
        plate.sprite = new Sprite("card", 810, 480);
        // The plate is only a background, so it is kept out of pointer hits.
        plate.raycastTarget = false;
        c.Result = Label(ended, "ReplayResult", "", 20, 0, resultW - 40, BarH, 36, MainScene.Ink);
        c.Again = MakeButton(ended, "ReplayAgain", AgainLabel, resultW + Gap, 0, againW, BarH, 38, viewer.Restart);
        MakeButton(ended, "ReplayLeaveEnded", LeaveLabel, resultW + Gap + againW + Gap, 0, leaveW, BarH, 34, viewer.Close);
        c._ended.SetActive(false);
        return c;
    }

    /// <summary>Shows the viewer's state: the chosen speed in gold, pause or resume, the end when it came.</summary>
    public void Refresh()
    {
        bool ended = _viewer.Ended;
        // Written only on a change, and in both directions: if Ended turns false again, the
        // playing bar comes back.
        if (_playing.activeSelf == ended) _playing.SetActive(!ended);
        if (_ended.activeSelf != ended) _ended.SetActive(ended);
        if (ended)
        {
            var record = _viewer.Record;
            // A missing or unfinished record counts as neither won nor lost.
            string result = record is { Finished: true } ? (record.SelfWon ? MainScene.WinText : MainScene.LoseText) : "未分胜负";
            // The missing outcome is tested first, because with nothing recorded a match or a
            // difference would mean nothing.
            string match = _viewer.Replay.Outcome == null ? NoRecordText : _viewer.Difference == null ? MatchText : DifferText;
            string text = EndedText + " · " + result + " · " + match;
            if (Result.text != text) Result.text = text;
            // The colour follows the comparison with the recording, not who won: a lost battle
            // that matches is still jade.
            Result.color = _viewer.Difference == null ? MainScene.JadeText : MainScene.Cinnabar;
            // The speed and pause widgets sit on the bar just hidden, so they are left alone.
            return;
        }
        for (int i = 0; i < SpeedButtons.Length; i++)
        {
            bool chosen = ReplayViewer.Speeds[i] == _viewer.Speed;
            var colour = chosen ? MainScene.Gold : MainScene.Parchment;
            if (_speedCaptions[i].color != colour) _speedCaptions[i].color = colour;
            if (!chosen) continue;
            // The 12 centres the mark: the second button stands at 120 + 16 = 136, so its mark
            // goes to 148. Only x moves; the height set in Build is kept.
            var x = SpeedButtons[i].rectTransform.anchoredPosition.x + 12;
            if (SpeedMark.anchoredPosition.x != x) SpeedMark.anchoredPosition = new Float2(x, SpeedMark.anchoredPosition.y);
        }
        // The caption names what a press will do, not the present state.
        string pause = _viewer.Paused ? ResumeLabel : PauseLabel;
        if (_pauseCaption.text != pause) _pauseCaption.text = pause;
    }
}
