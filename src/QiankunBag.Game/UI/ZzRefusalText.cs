using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Says in a short rising text why the game refused what the player just tried (a purchase without gold, a
/// merge that cannot happen, a drop that does not fit), on the main floating-text layer above the spot.
/// </summary>
public static class ZzRefusalText
{
    public const string NoGold = "灵石不足";
    public const string TopLevel = "已是最高等级";
    public const string CannotMerge = "无法合成";
    public const string DoesNotFit = "放不下";
    public const string NotBoughtYet = "未买下的不能丢弃";

    /// <summary>The channel of the scene's main spawner.</summary>
    public const int Channel = 0;

    /// <summary>Refusals also show while the game is paused or slowed, so they run on unscaled time.</summary>
    public static void Show(World world, string text, Float2 at)
    {
        var colour = ZzHitNumbers.HealthRed;
        new FloatingTextSpawnRequest(Channel, new Float3(at.x, at.y + 40, 0), text, Float3.Zero, 0.6f, true, 1.2f, true,
            new Gradient((0f, colour), (1f, colour)), UseUnscaledTime: true).Publish(world);
    }
}
