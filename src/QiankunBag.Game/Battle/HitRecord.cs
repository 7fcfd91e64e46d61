namespace QiankunBag.Game;

/// <summary>
/// One attack as it happened: who struck with which item, how it ended and what it took from the target's
/// shield and health. Kept in order in <see cref="BattleRecord.Hits"/>; effects read the new ones each frame.
/// </summary>
/// <param name="Time">Battle time of the attack: <see cref="BattleClock.SecondsOf"/> its step.</param>
/// <param name="Step">The battle's step the attack happened in (1 is the first).</param>
/// <param name="Item">Index into the attacking side's <see cref="SideRecord.Items"/>, or -1 for an unrecorded item.</param>
/// <param name="HealthDamage">Health the target really lost (after bounds, five-element extras included).</param>
/// <param name="ShieldDamage">Shield the target really lost.</param>
/// <param name="Multiplier">The battle's damage multiplier of the attack (above 1 in sudden death).</param>
public readonly record struct HitRecord(
    float Time,
    int Step,
    BattleSide Attacker,
    int Item,
    HitKind Kind,
    float HealthDamage,
    float ShieldDamage,
    float Multiplier)
{
    public BattleSide Target => Attacker == BattleSide.Self ? BattleSide.Enemy : BattleSide.Self;

    public float TotalDamage => HealthDamage + ShieldDamage;

    public bool SuddenDeath => Multiplier > 1f;
}
