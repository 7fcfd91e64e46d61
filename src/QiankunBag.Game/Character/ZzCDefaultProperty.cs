namespace QiankunBag.Game;

/// <summary>The attribute values every character starts from before its career changes some of them.</summary>
public static class ZzCDefaultProperty
{
    public const float onceEnergy = 5.2f;
    public const float recieveSpeed = 8.5f;
    public const float workSpeed = 2.3f;
    public const float energyDecay = 0.85f;
    public const float pMaxHp = 30f;
    public const float pDmg = 0f;
    public const float pDmgRate = 0f;
    public const float pCritical = 0f;
    public const float pCriticalDamage = 0f;
    public const float dodge = 0f;
    public const float onceEnergyUpgrade = 0.25f;
    public const float recieveSpeedUpgrade = -0.3f;
    public const float workSpeedUpgrade = -0.1f;
}
