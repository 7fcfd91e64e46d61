using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Hides a rewarded-ad control whose reward cannot apply: the early enlargement once it has been taken,
/// every reward at the highest realm, the gold reward once this realm's ad gold is used up, and the revival
/// while it would not raise the lives (it sets them to two, so at two or more it would cost a life).
/// </summary>
public class ZzEarlyUpdateSize : Component
{
    public ZzInventoryEquipmentDisplayGrid? grid;
    public ZzAdTypes type;
    /// <summary>The player's character; found in the scene when not set.</summary>
    public ZzCharacter? character;

    /// <summary>What the revival sets the lives to.</summary>
    public const int AddLifeLives = 2;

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
        if (type == ZzAdTypes.AddLife && c?._info != null && c._info.leftLife >= AddLifeLives) gameObject.SetActive(false);
    }
}
