/*
 * Writes the ladder's HTML into a StringBuilder, one method for a rank's list and one for a single
 * build. Both open with Head, which leaves the main element open, draw bags through the same
 * helper, and must end with Foot, which closes it. The item catalogue is only read here, for the
 * shapes that bags are drawn with. Numbers are formatted with the invariant culture, because a
 * decimal comma from the host's locale would change the text. Name and RankText return plain text,
 * which the callers encode.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using QiankunBag.Game;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// The ladder's web page: plain HTML and CSS written here, an SVG per bag, no script and no build step.
/// Everything that comes from a build (item ids, careers) is escaped on the way out.
/// </summary>
internal sealed class LadderPage(ZzAllItems catalogue)
{
    /// <summary>
    /// LadderEndpoints cuts its list with this before building views. The prompt in Index spells
    /// the number out in words, so the two must change together.
    /// </summary>
    public const int TopCount = 50;
    /// <summary>
    /// Side of one bag cell in SVG units. Each drawing adds 2 units for the outer border, so a bag
    /// of 3 columns is 3 * 30 + 2 = 92 wide.
    /// </summary>
    private const int Cell = 30;

    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// Head inserts this as a value, so the braces of the CSS are not read as interpolation holes.
    /// It goes out unencoded and must stay constant text.
    /// </summary>
    private const string Style = """
        body{font-family:"LXGW WenKai","Noto Sans CJK SC",sans-serif;margin:0;background:#f4efe4;color:#2b2118}
        header{background:#3a2c20;color:#f4efe4;padding:12px 20px}
        header a{color:#f0d9a0}
        h1{margin:0;font-size:1.5em}
        main{padding:12px 20px;max-width:1240px;margin:0 auto}
        nav.ranks{display:flex;flex-wrap:wrap;gap:6px;margin:8px 0 16px}
        nav.ranks a{padding:4px 8px;border:1px solid #b59b6a;border-radius:4px;text-decoration:none;color:#3a2c20;background:#fffaf0}
        nav.ranks a.here{background:#3a2c20;color:#f4efe4}
        ol.builds{list-style:none;padding:0;display:grid;grid-template-columns:repeat(auto-fill,minmax(280px,1fr));gap:12px}
        ol.builds li{background:#fffaf0;border:1px solid #d8c7a0;border-radius:6px;padding:10px}
        .place{font-weight:bold;font-size:1.2em;margin-right:6px}
        .figures{font-size:.9em;color:#5a4a38;margin:4px 0 8px}
        .mine{outline:3px solid #c0392b}
        svg{max-width:100%;height:auto;display:block}
        table{border-collapse:collapse;width:100%;font-size:.95em}
        td,th{border-bottom:1px solid #d8c7a0;padding:4px 6px;text-align:left}
        .empty{color:#7a6a58}
        """;

    /// <summary>
    /// Has three outcomes: a prompt when rank or views is null, a notice when the rank is empty,
    /// otherwise the builds in the order given. Views must come best first, since a build's place
    /// is simply its position in the list.
    /// </summary>
    public string Index(Rank? rank, IReadOnlyList<LadderView>? views, string asker)
    {
        var sb = new StringBuilder();
        Head(sb, rank is { } r ? $"天梯 · {r}" : "天梯");
        sb.Append("<nav class=\"ranks\">");
        foreach (var each in Rank.All)
        {
            // With no rank chosen the comparison is false for each link, so none is highlighted.
            var here = rank == each ? " class=\"here\"" : "";
            sb.Append(CultureInfo.InvariantCulture, $"<a{here} href=\"/ladder?rank={each.RealmName}/{each.StageName}\">{Html.Encode(RankText(each))}</a>");
        }
        sb.Append("</nav>");
        if (rank is not { } shown || views is null)
        {
            sb.Append("<p>选择一个境界，看它的前五十名。评分由服务器自己让构筑对战得出。</p>");
        }
        else if (views.Count == 0)
        {
            sb.Append("<p class=\"empty\">这个境界还没有构筑。</p>");
        }
        else
        {
            sb.Append(CultureInfo.InvariantCulture, $"<h2>{Html.Encode(RankText(shown))}</h2><ol class=\"builds\">");
            int place = 0;
            foreach (var view in views.Take(TopCount))
            {
                place++;
                var b = view.Build;
                // The same test as LadderJson.IsMine; change both together or the page and the
                // JSON will disagree about whose build it is. The length check keeps a build
                // without an uploader from matching an empty asker.
                bool mine = !b.Generated && b.Uploader.Length > 0 && b.Uploader == asker;
                sb.Append(CultureInfo.InvariantCulture, $"<li{(mine ? " class=\"mine\"" : "")}><span class=\"place\">{place}</span>");
                sb.Append(CultureInfo.InvariantCulture, $"<a href=\"/ladder/builds/{b.Id}\">{Html.Encode(Name(view))}</a>");
                sb.Append(CultureInfo.InvariantCulture, $"<div class=\"figures\">评分 {b.Rating.Value:0} ± {b.Rating.Deviation:0} · {b.Battles} 战 · 胜率 {Rate(b)}</div>");
                Bag(sb, view);
                sb.Append("</li>");
            }
            sb.Append("</ol>");
        }
        Foot(sb);
        return sb.ToString();
    }

    /// <summary>
    /// Expects battles that this build fought in: the opponent and the result are both worked out
    /// by comparing ids with the build's own.
    /// </summary>
    public string Build(LadderView view, IReadOnlyList<LadderBattle> battles)
    {
        var b = view.Build;
        var sb = new StringBuilder();
        Head(sb, $"天梯 · {Name(view)}");
        sb.Append(CultureInfo.InvariantCulture, $"<p><a href=\"/ladder?rank={b.Rank.RealmName}/{b.Rank.StageName}\">← {Html.Encode(RankText(b.Rank))}</a></p>");
        sb.Append(CultureInfo.InvariantCulture, $"<h2>{Html.Encode(Name(view))}</h2>");
        sb.Append(CultureInfo.InvariantCulture, $"<div class=\"figures\">评分 {b.Rating.Value:0.0} · 偏差 {b.Rating.Deviation:0.0} · 波动 {b.Rating.Volatility:0.0000} · {b.Battles} 战 · 胜率 {Rate(b)}</div>");
        Bag(sb, view);
        sb.Append("<h3>最近的对战</h3>");
        if (battles.Count == 0)
        {
            sb.Append("<p class=\"empty\">还没有对战。</p>");
        }
        else
        {
            sb.Append("<table><tr><th>对手</th><th>结果</th><th>时长</th><th>重播</th></tr>");
            foreach (var battle in battles)
            {
                // The build may have fought on either side, so the opponent is whichever id is not
                // its own.
                long other = battle.SelfId == b.Id ? battle.EnemyId : battle.SelfId;
                // No winner counts as a draw and has to be tested first, or it would be shown as a
                // loss.
                string result = battle.WinnerId is null ? "平" : battle.WinnerId == b.Id ? "胜" : "负";
                // A negative id is labelled as a generated opponent, others by number. Steps
                // become seconds at 0.02 each, so 1500 steps read 30.0.
                sb.Append(CultureInfo.InvariantCulture,
                    $"<tr><td><a href=\"/ladder/builds/{other}\">{(other < 0 ? "生成的对手" : "#" + other)}</a></td><td>{result}</td><td>{battle.Steps * 0.02:0.0} 秒</td><td><a href=\"/ladder/battles/{battle.Id}/replay\">重播文件</a></td></tr>");
            }
            sb.Append("</table>");
        }
        Foot(sb);
        return sb.ToString();
    }

    /// <summary>
    /// The casts rely on Realm and Stage having the same numbers as the game's enums; the text
    /// comes from the descriptions on those enums.
    /// </summary>
    public static string RankText(Rank rank) =>
        BagHelper.GetEnumDescription((CharacterLevel)rank.Realm) + " " + BagHelper.GetEnumDescription((CharacterLittleLevel)rank.Stage);

    /// <summary>
    /// Not encoded, because Head encodes its title itself and encoding here would do it twice.
    /// Other callers must encode the result.
    /// </summary>
    private static string Name(LadderView view) =>
        (view.Build.Generated ? "生成的对手" : "构筑 #" + view.Build.Id.ToString(CultureInfo.InvariantCulture)) + (view.Career.Length > 0 ? " · " + view.Career : "");

    /// <summary>
    /// Draws are already counted as half in WinRate: 3 wins and a draw in 8 battles give 3.5 / 8 =
    /// 0.4375, shown as 44%. A build without battles gets a dash.
    /// </summary>
    private static string Rate(LadderBuild b) => b.WinRate is { } r ? (r * 100).ToString("0", CultureInfo.InvariantCulture) + "%" : "—";

    /// <summary>The bag as the game lays it out: rows from the top, columns from the left, each item over its footprint.</summary>
    private void Bag(StringBuilder sb, LadderView view)
    {
        // At least one cell is drawn, so a view without rows or columns still gives a valid
        // picture.
        int rows = Math.Max(view.Rows, 1), cols = Math.Max(view.Columns, 1);
        sb.Append(CultureInfo.InvariantCulture,
            $"<svg viewBox=\"0 0 {cols * Cell + 2} {rows * Cell + 2}\" width=\"{cols * Cell + 2}\" height=\"{rows * Cell + 2}\" role=\"img\" aria-label=\"{Html.Encode(Name(view))}\">");
        // SVG paints in document order, so the empty grid must come before the items that cover
        // it.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{c * Cell + 1}\" y=\"{r * Cell + 1}\" width=\"{Cell}\" height=\"{Cell}\" fill=\"#efe3c8\" stroke=\"#c9b48a\"/>");
        foreach (var item in view.Items)
        {
            var shape = catalogue.items.FirstOrDefault(i => i.id == item.id)?.gridOccupy;
            string hue = Hue(item.id);
            // In leftUpLocation x is the row and y the column, the reverse of SVG. An item at x 1,
            // y 2 has its first cell drawn at x = 2 * 30 + 2 = 62 and y = 1 * 30 + 2 = 32.
            int top = item.leftUpLocation.x, left = item.leftUpLocation.y;
            // An item the catalogue does not know, or that has no shape, is not drawn but still
            // appears in the text list below.
            if (shape is null) continue;
            for (int r = 0; r < shape.GetLength(0); r++)
                for (int c = 0; c < shape.GetLength(1); c++)
                {
                    // Skips the holes in a shape and clips whatever falls outside the bag, so a
                    // misplaced item does not spill over the border.
                    if (!shape[r, c] || top + r >= rows || left + c >= cols || top + r < 0 || left + c < 0) continue;
                    sb.Append(CultureInfo.InvariantCulture,
                        $"<rect x=\"{(left + c) * Cell + 2}\" y=\"{(top + r) * Cell + 2}\" width=\"{Cell - 2}\" height=\"{Cell - 2}\" fill=\"{hue}\" stroke=\"#2b2118\" stroke-opacity=\".55\"/>");
                }
            // The label sits in the top left cell of the shape's rectangle, even where the shape
            // leaves that cell empty. Levels count from 0 and are shown from 1: level 0 has no
            // number, level 1 reads lv2.
            var label = item.id.Length > 0 ? item.id[..1] : "?";
            sb.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{left * Cell + Cell / 2 + 1}\" y=\"{top * Cell + Cell / 2 + 7}\" font-size=\"17\" text-anchor=\"middle\" fill=\"#fff\"><title>{Html.Encode(item.id)}{(item.level > 0 ? " lv" + (item.level + 1) : "")}</title>{Html.Encode(label)}{(item.level > 0 ? "<tspan font-size=\"10\" dy=\"-8\">" + (item.level + 1) + "</tspan>" : "")}</text>");
        }
        sb.Append("</svg>");
        if (view.Items.Count > 0)
        {
            sb.Append("<div class=\"figures\">");
            sb.Append(string.Join("、", view.Items.Select(i => Html.Encode(i.id) + (i.level > 0 ? " lv" + (i.level + 1) : ""))));
            sb.Append("</div>");
        }
    }

    // a steady colour per item, so the same item looks the same in every bag
    private static string Hue(string id)
    {
        // An FNV-1a hash over the characters, since string.GetHashCode differs between runs of the
        // process and would change the colours. The multiplication relies on uint wrapping round.
        // The remainder is a hue from 0 to 359; an empty id gives 2166136261 % 360 = 61.
        uint h = 2166136261;
        foreach (char ch in id) h = (h ^ ch) * 16777619;
        return $"hsl({h % 360},45%,38%)";
    }

    /// <summary>
    /// Takes the title as plain text and encodes it.
    /// </summary>
    private static void Head(StringBuilder sb, string title)
    {
        sb.Append("<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        sb.Append(CultureInfo.InvariantCulture, $"<title>{Html.Encode(title)}</title><style>{Style}</style></head><body>");
        sb.Append("<header><h1><a href=\"/ladder\">乾坤袋 · 天梯</a></h1></header><main>");
    }

    private static void Foot(StringBuilder sb) => sb.Append("</main></body></html>");
}
