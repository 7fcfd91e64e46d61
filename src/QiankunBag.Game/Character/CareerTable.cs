namespace QiankunBag.Game;

/// <summary>
/// A career's base and per-realm values: the <see cref="ZzCDefaultProperty"/> defaults with the career's
/// departures from them applied. The field names are the character's own, so content names them so too.
/// </summary>
public sealed class CareerValues
{
    public float onceEnergyBase = ZzCDefaultProperty.onceEnergy;
    public float recieveSpeedBase = ZzCDefaultProperty.recieveSpeed;
    public float workSpeedBase = ZzCDefaultProperty.workSpeed;
    public float energyDecayBase = ZzCDefaultProperty.energyDecay;
    public float pMaxHpBase = ZzCDefaultProperty.pMaxHp;
    public float pDmgBase = ZzCDefaultProperty.pDmg;
    public float pDmgRateBase = ZzCDefaultProperty.pDmgRate;
    public float pCriticalBase = ZzCDefaultProperty.pCritical;
    public float pCriticalDamageBase = ZzCDefaultProperty.pCriticalDamage;
    public float dodgeBase = ZzCDefaultProperty.dodge;
    public float onceEnergyUpgrade = ZzCDefaultProperty.onceEnergyUpgrade;
    public float recieveSpeedUpgrade = ZzCDefaultProperty.recieveSpeedUpgrade;
    public float workSpeedUpgrade = ZzCDefaultProperty.workSpeedUpgrade;

    /// <summary>The values a career may depart in, by name, in the order the property text shows them.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        nameof(pMaxHpBase), nameof(onceEnergyBase), nameof(recieveSpeedBase), nameof(workSpeedBase), nameof(energyDecayBase),
        nameof(pDmgBase), nameof(pDmgRateBase), nameof(dodgeBase), nameof(pCriticalBase), nameof(pCriticalDamageBase),
        nameof(onceEnergyUpgrade), nameof(recieveSpeedUpgrade), nameof(workSpeedUpgrade),
    ];

    /// <summary>Sets one value by its name; false for a name that is not one of <see cref="Names"/>.</summary>
    public bool TrySet(string name, float value)
    {
        switch (name)
        {
            case nameof(onceEnergyBase): onceEnergyBase = value; break;
            case nameof(recieveSpeedBase): recieveSpeedBase = value; break;
            case nameof(workSpeedBase): workSpeedBase = value; break;
            case nameof(energyDecayBase): energyDecayBase = value; break;
            case nameof(pMaxHpBase): pMaxHpBase = value; break;
            case nameof(pDmgBase): pDmgBase = value; break;
            case nameof(pDmgRateBase): pDmgRateBase = value; break;
            case nameof(pCriticalBase): pCriticalBase = value; break;
            case nameof(pCriticalDamageBase): pCriticalDamageBase = value; break;
            case nameof(dodgeBase): dodgeBase = value; break;
            case nameof(onceEnergyUpgrade): onceEnergyUpgrade = value; break;
            case nameof(recieveSpeedUpgrade): recieveSpeedUpgrade = value; break;
            case nameof(workSpeedUpgrade): workSpeedUpgrade = value; break;
            default: return false;
        }
        return true;
    }

    /// <summary>The defaults with these departures applied; the names must be ones of <see cref="Names"/>.</summary>
    public static CareerValues From(IEnumerable<KeyValuePair<string, float>> overrides)
    {
        var v = new CareerValues();
        foreach (var (name, value) in overrides)
            if (!v.TrySet(name, value)) throw new ArgumentException($"no career value is called \"{name}\"", nameof(overrides));
        return v;
    }
}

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
