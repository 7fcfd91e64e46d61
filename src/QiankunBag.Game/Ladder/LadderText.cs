using System.Globalization;
using System.Text;

namespace QiankunBag.Game;

/// <summary>What 天梯 says, in the game's words: the state of the board, a build's figures, the player's places.</summary>
public static class LadderText
{
    public const string Title = "天梯";
    public const string Loading = "正在查看天梯……";
    public const string Offline = "连不上服务器，天梯暂时看不了。请稍后再试。";
    public const string NoLadder = "这个服务器没有天梯。";
    public const string Failed = "服务器的答复读不懂，天梯暂时看不了。";
    public const string Busy = "查看得太勤了，请稍候再看。";
    public const string Empty = "这一境界的天梯上还没有构筑。";
    public const string NoneOfMine = "你还没有构筑登上这一境界的天梯：胜后满袋时，构筑有机会上传。";
    public const string MineTag = "我的";
    public const string GeneratedTag = "守关";
    public const string OthersTag = "道友";
    public const string NoRate = "—";

    /// <summary>The head of the list's columns, left to right.</summary>
    public static readonly string[] Columns = { "名次", "来历", "修士", "天梯分", "场次", "胜率", "法宝" };

    /// <summary>What the subtitle says of a shown board.</summary>
    public static string Subtitle(string rankName, int count) =>
        rankName + " · 共 " + count.ToString(CultureInfo.InvariantCulture) + " 个构筑，按天梯分排列";

    /// <summary>Where the player's own uploads stand: their places, best first, a few of them at most.</summary>
    public static string Mine(IReadOnlyList<int> places, int shownAtMost = 5)
    {
        if (places.Count == 0) return NoneOfMine;
        var sb = new StringBuilder("你的构筑：");
        for (int i = 0; i < places.Count && i < shownAtMost; i++)
        {
            if (i > 0) sb.Append('、');
            sb.Append("第 ").Append(places[i].ToString(CultureInfo.InvariantCulture)).Append(" 名");
        }
        if (places.Count > shownAtMost)
            sb.Append(" 等 ").Append(places.Count.ToString(CultureInfo.InvariantCulture)).Append(" 个");
        return sb.ToString();
    }

    public static string Source(LadderEntry e) => e.Mine ? MineTag : e.Generated ? GeneratedTag : OthersTag;

    public static string Place(LadderEntry e) => e.Place.ToString(CultureInfo.InvariantCulture);

    /// <summary>The rating and, after it, how far it may be off (the deviation), both whole.</summary>
    public static string Rating(LadderEntry e) =>
        Math.Round(e.Rating).ToString("0", CultureInfo.InvariantCulture) + "±" + Math.Round(e.Deviation).ToString("0", CultureInfo.InvariantCulture);

    public static string Battles(LadderEntry e) => e.Battles.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole per cent; a dash before the build's first battle.</summary>
    public static string WinRate(LadderEntry e) =>
        e.WinRate is { } r ? Math.Round(r * 100).ToString("0", CultureInfo.InvariantCulture) + "%" : NoRate;

    /// <summary>The build's character, as the game names careers (two characters); a longer name is cut to its column.</summary>
    public static string Career(LadderEntry e) =>
        e.Career.Length == 0 ? "无名" : e.Career.Length <= 3 ? e.Career : e.Career[..2] + "…";

    /// <summary>
    /// The build's items, highest level first, each with its level as the game counts it ("青锋剑3级"), as many
    /// as fit in <paramref name="widthEm"/> font sizes of width; the rest are counted ("等 7 件").
    /// </summary>
    public static string Items(IReadOnlyList<ItemInfoInGrid> items, float widthEm)
    {
        if (items.Count == 0) return "空袋";
        var ordered = items.Select((it, i) => (it, i)).OrderByDescending(p => p.it.level).ThenBy(p => p.i).Select(p => p.it).ToList();
        var sb = new StringBuilder();
        int shown = 0;
        foreach (var it in ordered)
        {
            var piece = (shown > 0 ? "、" : "") + it.id + (Math.Clamp(it.level, 0, 98) + 1).ToString(CultureInfo.InvariantCulture) + "级";
            int rest = ordered.Count - shown - 1;
            var tail = rest > 0 ? Tail(ordered.Count) : "";
            if (WidthEm(sb + piece + tail) > widthEm) break;
            sb.Append(piece);
            shown++;
        }
        if (shown < ordered.Count) sb.Append(Tail(ordered.Count));
        return sb.ToString();
    }

    private static string Tail(int count) => " 等 " + count.ToString(CultureInfo.InvariantCulture) + " 件";

    /// <summary>
    /// How wide a line is in font sizes, erring a little wide: the game's font draws a Chinese character about
    /// 0.77 of its size wide (measured in the window), digits and Latin letters about half of it.
    /// </summary>
    public static float WidthEm(string text)
    {
        float w = 0;
        foreach (var c in text) w += c < 0x2E80 ? 0.56f : 0.82f;
        return w;
    }
}
