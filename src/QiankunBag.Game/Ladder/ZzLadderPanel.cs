/*
 * Drives a paged list through a small state machine. Open clears the previous board and sends a
 * request, OnAnswer turns the reply into a state, and Show redraws the widgets from State, Board
 * and _page. Turning a page sends nothing: it moves _page within the board already read and calls
 * Show again. _asked ties a reply to the request being waited for, so a late one cannot overwrite
 * newer content. The widgets are nullable and are tested before use, so a partly built panel still
 * works.
 */
using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// 天梯: the rated builds of the player's rank, best first, a page at a time, and where the player's own
/// uploads stand; asked of the server each time it opens. Offline, or on a server without a ladder, it says
/// so. The rows are made once; an answer only fills them.
/// </summary>
public sealed class ZzLadderPanel : Component, IEscapeOverlay
{
    public const int SortingOrder = 55;
    public const int RowsPerPage = 7;
    /// <summary>The items column's width in font sizes, at the large text size.</summary>
    public float itemsWidthEm = 28f;

    /// <summary>
    /// Shown also covers a board that was read but holds no builds; Show then puts a message in
    /// place of the rows.
    /// </summary>
    public enum States { Closed, Loading, Shown, Offline, NoLadder, Failed }

    public GameObject? panel;
    public ZzCharacter? character;
    public Text? subtitle;
    public Text? mine;
    public Text? message;
    public GameObject? header;
    public Text? pageText;
    public Button? previous;
    public Button? next;
    public Button? mineButton;
    public readonly Row[] Rows = new Row[RowsPerPage];

    /// <summary>
    /// The request whose answer is awaited, or null when none is; OnAnswer drops an answer whose
    /// handle is not this one.
    /// </summary>
    private HttpRequestHandle? _asked;
    private int _page;

    /// <summary>The widgets of one row: a text per column and the ground that marks the player's own.</summary>
    public sealed class Row
    {
        /// <summary>
        /// Show skips a row whose root is null, so such a row is never filled.
        /// </summary>
        public GameObject? root;
        public Image? ground;
        public readonly Text?[] cells = new Text?[LadderText.Columns.Length];
    }

    public States State { get; private set; } = States.Closed;
    public LadderBoard? Board { get; private set; }
    public int Page => _page;
    /// <summary>
    /// Division rounded up, and at least 1: 15 builds give (15 + 6) / 7 = 3 pages, while none give
    /// 6 / 7 = 0, raised to 1. Turn relies on that minimum, since its upper bound is Pages - 1.
    /// </summary>
    public int Pages => Math.Max(1, ((Board?.Builds.Count ?? 0) + RowsPerPage - 1) / RowsPerPage);

    public int OverlayOrder => SortingOrder;
    public bool IsOpen => panel != null && panel.activeInHierarchy;
    public void CloseOverlay() => Close();

    /// <summary>Shows the panel and asks the server for the player's rank; the answer fills it.</summary>
    public void Open()
    {
        // The panel has to be active before an answer comes, because OnAnswer ignores answers
        // while IsOpen is false.
        if (panel != null) panel.SetActive(true);
        Board = null;
        _page = 0;
        var request = ZzHttpRequest.Instance(World);
        var info = character?.Info;
        if (request == null || info == null)
        {
            // Without a request service or the character's info there is no rank to ask about, so
            // this reads as offline and nothing is sent.
            Show(States.Offline);
            return;
        }
        Show(States.Loading);
        _asked = request.RequestLadder(info.level, info.littleLevel, OnAnswer);
    }

    public void Close()
    {
        // Forgetting the handle does not cancel the request; it only makes OnAnswer ignore the
        // reply.
        _asked = null;
        State = States.Closed;
        if (panel != null) panel.SetActive(false);
    }

    public void NextPage() => Turn(_page + 1);

    public void PreviousPage() => Turn(_page - 1);

    /// <summary>The page of the player's best-placed build.</summary>
    public void ShowMine()
    {
        // Places count from 1 and pages from 0: place 7 gives 6 / 7 = 0, the first page, and place
        // 8 gives 7 / 7 = 1, the second. Turn clamps a place beyond the list to the last page.
        if (Board?.MinePlaces is { Count: > 0 } places) Turn((places[0] - 1) / RowsPerPage);
    }

    private void Turn(int page)
    {
        if (State != States.Shown) return;
        // Clamping lets the previous and next handlers pass _page - 1 or _page + 1 unchecked; at
        // either end the page stays as it is.
        _page = Math.Clamp(page, 0, Pages - 1);
        Show(States.Shown);
    }

    /// <summary>What an answer means for the panel; only the last request's answer counts, and only while open.</summary>
    public void OnAnswer(HttpRequestHandle req, HttpResponseHandle? resp)
    {
        if (req != _asked || !IsOpen) return;
        _asked = null;
        Board = null;
        if (req.State != HttpRequestState.Finished || resp == null)
        {
            Show(States.Offline);
            return;
        }
        // Tested before the general failure below, which would otherwise catch these codes too and
        // hide that the server simply has no ladder.
        if (resp.StatusCode is 404 or 405)
        {
            Show(States.NoLadder);
            return;
        }
        if (!resp.IsSuccess)
        {
            // 429 is HTTP's "too many requests", so the player is told to wait rather than that
            // the answer was unreadable.
            Show(States.Failed, resp.StatusCode == 429 ? LadderText.Busy : LadderText.Failed);
            return;
        }
        Board = LadderBoard.Read(resp.DataAsText);
        if (Board == null)
        {
            World.Log.Error("the ladder's answer is not a ladder (" + resp.Data.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            Show(States.Failed);
            return;
        }
        _page = 0;
        Show(States.Shown);
    }

    private void Show(States state, string? failure = null)
    {
        State = state;
        var board = Board;
        // The uses of board! below rest on this flag: where it is true, board is not null.
        bool shown = state == States.Shown && board != null;
        int count = board?.Builds.Count ?? 0;
        // The subtitle gives the rank's whole count, which may be larger than the number of builds
        // listed.
        Set(subtitle, shown && count > 0 ? LadderText.Subtitle(RankName(), board!.Count) : RankName());
        if (mine != null)
        {
            mine.gameObject.SetActive(shown && count > 0);
            if (shown) Set(mine, LadderText.Mine(board!.MinePlaces));
        }
        if (message != null)
        {
            // A null text means there are rows to show, and hides the message.
            string? text = state switch
            {
                States.Loading => LadderText.Loading,
                States.Offline => LadderText.Offline,
                States.NoLadder => LadderText.NoLadder,
                States.Failed => failure ?? LadderText.Failed,
                States.Shown when count == 0 => LadderText.Empty,
                _ => null,
            };
            message.gameObject.SetActive(text != null);
            if (text != null) Set(message, text);
            message.color = state is States.Offline or States.NoLadder or States.Failed ? MainScene.CinnabarText : MainScene.Ink;
        }
        if (header != null) header.SetActive(shown && count > 0);
        for (int r = 0; r < RowsPerPage; r++)
        {
            var row = Rows[r];
            if (row?.root == null) continue;
            // On the third page (_page 2) row 0 shows build 14; rows past the end of the list are
            // hidden rather than cleared.
            int i = _page * RowsPerPage + r;
            bool has = shown && i < count;
            row.root.SetActive(has);
            if (has) FillRow(row, board!.Builds[i], r);
        }
        bool paged = shown && Pages > 1;
        if (pageText != null)
        {
            pageText.gameObject.SetActive(paged);
            pageText.text = PageButtons.Line(_page, Pages);
        }
        PageButtons.Show(previous, next, _page, paged ? Pages : 1);
        if (mineButton != null) mineButton.gameObject.SetActive(paged && board!.MinePlaces.Count > 0);
    }

    private void FillRow(Row row, LadderEntry e, int r)
    {
        var c = row.cells;
        Set(c[0], LadderText.Place(e));
        Set(c[1], LadderText.Source(e));
        Set(c[2], LadderText.Career(e));
        Set(c[3], LadderText.Rating(e));
        Set(c[4], LadderText.Battles(e));
        Set(c[5], LadderText.WinRate(e));
        Set(c[6], LadderText.Items(e.Items, itemsWidthEm));
        // Rows are reused from page to page, so the colour is set on each fill, plain ones
        // included.
        if (c[1] != null) c[1]!.color = e.Mine ? MainScene.JadeText : e.Generated ? MainScene.GoldText : MainScene.Ink;
        if (row.ground != null)
        {
            var tint = e.Mine ? MainScene.Jade : MainScene.Ink;
            // The player's own rows get the strongest tint; the others alternate between two faint
            // ones by their position on the page.
            row.ground.color = new Color(tint.r, tint.g, tint.b, e.Mine ? 0.22f : r % 2 == 0 ? 0.07f : 0.03f);
        }
    }

    private string RankName() => character?.Info is { } info ? info.GetLevelString() : "";

    private static void Set(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }
}
