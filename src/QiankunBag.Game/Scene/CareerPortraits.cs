using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The careers' portraits as the scene hands them to a character, in the artist's order.</summary>
internal static class CareerPortraits
{
    // the order CharacterSprites reads: its indices are the artist's, not the enumeration's
    private static readonly string[] Looks =
    {
        "portrait_honggu", "portrait_lihe", "portrait_chengguan", "portrait_wangfeng",
        "portrait_gaolan", "portrait_xigu", "portrait_wanli", "portrait_anning",
    };

    public static CharacterSprites Build() => new()
    {
        sp = Looks.Select(name => (Sprite?)new Sprite(name, 160, 192)).ToArray(),
    };
}
