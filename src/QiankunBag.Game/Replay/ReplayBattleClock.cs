namespace QiankunBag.Game;

/// <summary>What a replay reads of a battle manager's clock and random generator: the seed and the step count.</summary>
public static class ReplayBattleClock
{
    /// <summary>The seed the battle's draws come from (0 while the battle draws from the world's generator).</summary>
    public static int SeedOf(ZzBattle battle) => 0;

    /// <summary>The battle's length in steps of the battle clock.</summary>
    public static int StepsOf(ZzBattle battle, BattleRecord record) =>
        (int)MathF.Round(record.Duration / HeadlessBattle.Step);
}
