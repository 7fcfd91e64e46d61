using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Refills both fighters whenever one falls below half their health, so a battle runs on for as long as it is
/// measured: for benchmarks and the frame probe, never in a player's game.
/// </summary>
public sealed class ZzKeepFightersAlive : Component
{
    public ZzCharacter[] Fighters = [];

    protected override void LateUpdate()
    {
        foreach (var f in Fighters)
            if (f.CurrentHp < f.MaxHpUse / 2) f.CurrentHp = f.MaxHpUse;
    }
}
