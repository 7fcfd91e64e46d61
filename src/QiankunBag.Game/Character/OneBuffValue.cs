namespace QiankunBag.Game;

/// <summary>
/// The sums of a character's active timed buffs of one type; for statuses <see cref="for_value"/> counts
/// the active applications.
/// </summary>
public class OneBuffValue
{
    public float for_value;
    public float for_percent;
}
