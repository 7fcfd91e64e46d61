namespace QiankunBag.Game;

/// <summary>
/// Every career's values. <see cref="Standard"/> holds the careers as first designed; the shipped ones come from
/// content (careers.json), where a career the file leaves out keeps its standard row. Read-only once built.
/// </summary>
public sealed class CareerTable
{
    public const int CareerCount = 8;

    private readonly CareerValues[] _rows;

    private CareerTable(CareerValues[] rows) => _rows = rows;

    /// <summary>The careers as first designed.</summary>
    public static CareerTable Standard { get; } = new(StandardRows().Select(r => CareerValues.From(r)).ToArray());

    /// <summary>The standard table with the given careers' rows replaced.</summary>
    public static CareerTable With(IReadOnlyDictionary<CharacterTpye, CareerValues> rows)
    {
        var all = new CareerValues[CareerCount];
        for (int i = 0; i < CareerCount; i++)
            all[i] = rows.TryGetValue((CharacterTpye)i, out var v) ? v : Standard._rows[i];
        return new CareerTable(all);
    }

    /// <summary>A career's values; a number outside 1 to 7 (a damaged save, a foreign snapshot) plays as Wanli.</summary>
    public CareerValues Of(CharacterTpye career) => _rows[(int)career is >= 1 and < CareerCount ? (int)career : 0];

    /// <summary>Each career's departures from the defaults, as first designed, in career order.</summary>
    private static IEnumerable<KeyValuePair<string, float>[]> StandardRows()
    {
        static KeyValuePair<string, float> V(string name, float value) => new(name, value);
        yield return [V("onceEnergyBase", 4.68f), V("pDmgRateBase", 0.05f), V("pCriticalBase", 0.05f), V("pCriticalDamageBase", 0.1f),
            V("dodgeBase", 0.1f), V("onceEnergyUpgrade", 0.225f)];
        yield return [V("pMaxHpBase", 24f), V("pCriticalBase", 0.25f), V("pCriticalDamageBase", 0.2f)];
        yield return [V("energyDecayBase", 0.8075f), V("pMaxHpBase", 39f)];
        yield return [V("onceEnergyBase", 6.24f), V("recieveSpeedBase", 10.2f), V("workSpeedBase", 2.76f),
            V("onceEnergyUpgrade", 0.3f), V("recieveSpeedUpgrade", -0.36f), V("workSpeedUpgrade", -0.12f)];
        yield return [V("onceEnergyBase", 4.68f), V("recieveSpeedBase", 6.375f), V("onceEnergyUpgrade", 0.225f), V("recieveSpeedUpgrade", -0.225f)];
        yield return [V("pMaxHpBase", 21f), V("dodgeBase", 0.3f)];
        yield return [V("onceEnergyBase", 4.836f), V("pDmgRateBase", 0.25f), V("dodgeBase", 0.05f), V("onceEnergyUpgrade", 0.2325f)];
        yield return [V("workSpeedBase", 1.725f), V("energyDecayBase", 0.7905f), V("workSpeedUpgrade", -0.075f)];
    }
}
