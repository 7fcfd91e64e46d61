using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Lays one side out for the battle while it is on (the opponent's side is up): its bag and the tally under
/// it go where <see cref="BattleLayout"/> wants them for the bag's size, and what has no use in battle (the
/// trash) is put away. When the battle closes the bag goes back where the shop has it.
/// Positions are only written when the battle state or the bag's size changes.
/// </summary>
public sealed class ZzBattlePlacement : Component
{
    public BattleSide side;
    public ZzInventoryEquipmentDisplayGrid? grid;
    /// <summary>The bag's holder, laid out from its parent's upper-left corner.</summary>
    public RectTransform? bag;
    public RectTransform? tally;
    /// <summary>Shown while a battle is on.</summary>
    public GameObject? battleSide;
    public GameObject? hideInBattle;
    /// <summary>The bag holder's position between battles.</summary>
    public Float2 shopPosition;
    /// <summary>The left edge of the side the bag and tally are laid out in, in layout units of the screen.</summary>
    public float sideLeft;
    /// <summary>Other rectangles with one anchored position between battles and another in battle.</summary>
    public readonly List<(RectTransform rect, Float2 shop, Float2 battle)> moves = new();

    private bool _applied;
    private bool _inBattle;
    private Int2 _size;

    public bool InBattleLayout => _applied && _inBattle;

    protected override void LateUpdate() => Apply();

    /// <summary>Brings the placement up to date at once (the opening calls it so the first frame is right).</summary>
    public void Apply()
    {
        if (grid == null || bag == null) return;
        bool inBattle = battleSide != null && battleSide.activeInHierarchy;
        var size = grid.size;
        if (_applied && inBattle == _inBattle && size == _size) return;
        _applied = true;
        _inBattle = inBattle;
        _size = size;
        int cell = World.Shared<GridSharedValues>().cellSize;
        if (inBattle)
        {
            var corner = BattleLayout.BagCorner(side, size, cell);
            bag.anchoredPosition = new Float2(corner.x - sideLeft, -corner.y);
            if (tally != null)
            {
                var t = BattleLayout.TallyCorner(side, size, cell);
                tally.anchoredPosition = new Float2(t.x - sideLeft, -t.y);
            }
        }
        else bag.anchoredPosition = shopPosition;
        foreach (var (rect, shop, battle) in moves) rect.anchoredPosition = inBattle ? battle : shop;
        if (hideInBattle != null && hideInBattle.activeSelf == inBattle) hideInBattle.SetActive(!inBattle);
    }
}
