using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The guide's answer as the battle reads it: no run manager means the guide was never finished.</summary>
internal static class BattleGuide
{
    public static bool HasGuidedDone(World world) => world.GetSingleton<IGuideProgress>()?.HasGuidedDone ?? false;
}
