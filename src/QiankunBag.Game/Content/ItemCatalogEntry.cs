using System.Text.Json.Serialization;

namespace QiankunBag.Game;

/// <summary>
/// One item as written in items.json. Kept apart from <see cref="ZzItemData"/> so the file can say things
/// in a designer's terms (shape rows of text) and write its buffs in the same form as the buff file.
/// Unknown properties are refused: a misspelt number would otherwise fall back to its default unseen.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ItemCatalogEntry
{
    public string? id;
    /// <summary>Rows of the shape, top row first: 'X' covered, '.' empty.</summary>
    public List<string?>? shape;
    public int price = 5;
    public float damage;
    public float damageUpgrade;
    public float energyNeed = 15;
    public float energyNeedUpgrade = -1;
    public float critical;
    public float criticalUpgrade = 0.1f;
    public float criticalDamage;
    public float criticalDamageUpgrade;
    /// <summary>One entry per level the item gains something at, in the buff file's form.</summary>
    public List<BuffJson?>? buff;
}
