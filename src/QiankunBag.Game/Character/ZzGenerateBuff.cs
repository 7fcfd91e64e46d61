namespace QiankunBag.Game;

/// <summary>
/// The five-element table. Entry 0 of an element's list is the status an item of that element puts on
/// the enemy; later entries are what an attacker of that element may gain when it hits the status it
/// exploits (water and fire only).
/// </summary>
public class ZzGenerateBuff
{
    public Dictionary<ZzBuffType, List<ZzBuff>> WuXingToAttach = new();
}
