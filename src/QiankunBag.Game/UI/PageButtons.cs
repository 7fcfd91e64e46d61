using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The pager the paged panels share (战报's lists, the battle report, 天梯): its two buttons and its line.</summary>
public static class PageButtons
{
    /// <summary>"第 x / y 页" for page <paramref name="page"/> (from 0) of <paramref name="pages"/>.</summary>
    public static string Line(int page, int pages) =>
        "第 " + (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture) + " 页";

    /// <summary>Both buttons shown only when there is more than one page, each pressable only where there is a page to turn to.</summary>
    public static void Show(Button? previous, Button? next, int page, int pages)
    {
        bool paged = pages > 1;
        if (previous != null)
        {
            previous.gameObject.SetActive(paged);
            previous.interactable = page > 0;
        }
        if (next != null)
        {
            next.gameObject.SetActive(paged);
            next.interactable = page + 1 < pages;
        }
    }
}
