using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The band over a character's portrait in which the texts about that character rise: the portrait's column,
/// a little wider, from just under the top bar's buttons to just above the information panel, so no text
/// covers the buttons, a panel's texts, the bag or the other side.
/// </summary>
public static class ZzTextBand
{
    /// <summary>Layout units the band reaches beside the column, above the portrait and below it.</summary>
    public const float Side = 20f, Above = 34f, Below = 10f;

    /// <summary>The band of the character whose column (portrait rectangle, not the moving picture) is given.</summary>
    public static Rect Of(RectTransform column)
    {
        var r = column.ScreenRect();
        float k = MathF.Abs(column.lossyScale.y);
        return new Rect(r.x - Side * k, r.y - Below * k, r.width + 2 * Side * k, r.height + (Above + Below) * k);
    }
}
