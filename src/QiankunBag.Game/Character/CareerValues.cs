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
