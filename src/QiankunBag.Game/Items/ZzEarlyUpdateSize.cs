using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Hides a rewarded-ad control whose reward cannot apply: the early enlargement once it has been taken,
/// every reward at the highest realm, and the gold reward once this realm's ad gold is used up.
/// </summary>
public class ZzEarlyUpdateSize : Component
{
    public ZzInventoryEquipmentDisplayGrid? grid;
    public ZzAdTypes type;
    /// <summary>The player's character; found in the scene when not set.</summary>
    public ZzCharacter? character;

    protected override void OnEnable()
    {
        var c = character ??= World.FindObjectOfType<ZzCharacterSelf>(includeInactive: true);
        bool hide = false;
        if (type == ZzAdTypes.AddSize && c != null && grid != null)
        {
            var s = c.GetLevelSize();
            hide = s.x < grid.size.x || s.y < grid.size.y;
        }
        if (!hide) hide = c?._info != null && c._info.level >= CharacterLevel.Xian;
        if (hide) gameObject.SetActive(false);
        if (type == ZzAdTypes.AddMoney && c?._info != null && c._info.moneyUpTime <= 0) gameObject.SetActive(false);
    }
}
