using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// An item lying in a grid: its definition, its upgrade level, where its upper-left cell is and, in
/// battle, the charge it has collected.
/// </summary>
public partial class ZzInventoryItem : Component
{
    public ZzItemData? itemData;
    /// <summary>(row, column) of the upper-left cell; (-1, -1) until placed.</summary>
    public Int2 _loc = new(-1, -1);
    /// <summary>The level as stored; read it through <see cref="ItemLevel"/>.</summary>
    public int dataLevel;
    public float currentScore;
    public ProgressBar? bar;
    public Image? img;
    public RectTransform? selfRectTrans;
    public RectTransform? maskTrans;

    public Int2 Location
    {
        get => _loc;
        set => _loc = value;
    }

    /// <summary>Shared by all items of the game.</summary>
    public int MaxLevel
    {
        get => World.Shared<ItemSharedValues>().MaxLevel;
        set => World.Shared<ItemSharedValues>().MaxLevel = value;
    }

    /// <summary>Shared by all items of the game: the work guide step has been shown.</summary>
    public bool _isGuided
    {
        get => World.Shared<ItemSharedValues>()._isGuided;
        set => World.Shared<ItemSharedValues>()._isGuided = value;
    }

    /// <summary>
    /// The stored level kept within 0..MaxLevel when read; a save or snapshot with a bad level still gives
    /// a playable item, and writing keeps the stored value untouched.
    /// </summary>
    public int ItemLevel
    {
        get => Math.Clamp(dataLevel, 0, Math.Max(0, MaxLevel));
        set => dataLevel = value;
    }

    /// <summary>The charge; the bar shows it as a fraction of the energy need, never more than full.</summary>
    public float CurrentScore
    {
        get => currentScore;
        set
        {
            currentScore = value;
            if (bar == null || itemData == null) return;
            // an item that needs no energy is always full; dividing by zero would leave the bar undefined
            float fill = itemData.energyNeed > 0 ? MathF.Min(value / itemData.energyNeed, 1f) : 1f;
            bar.SetBar01(fill);
        }
    }

    /// <summary>The item's own rectangle, also before its first activation.</summary>
    public RectTransform RectTrans => selfRectTrans ?? rectTransform;

    public float Damage => GetDamage(ItemLevel);
    public float Critical => GetCritical(ItemLevel);
    public float CriticalDamage => GetCriticalDamage(ItemLevel);

    public float GetDamage(int level) => itemData == null ? 0 : itemData.damage + itemData.damageUpgrade * level;
    public float GetEnergy(int level) => itemData == null ? 0 : itemData.energyNeed + itemData.energyNeedUpgrade * level;
    public float GetCritical(int level) => itemData == null ? 0 : itemData.critical + itemData.criticalUpgrade * level;
    public float GetCriticalDamage(int level) => itemData == null ? 0 : itemData.criticalDamage + itemData.criticalDamageUpgrade * level;

    protected override void Awake()
    {
        selfRectTrans = rectTransform;
        img = GetComponent<Image>();
    }

    protected override void Start()
    {
        if (itemData == null) return;
        if (img != null) img.sprite = itemData.fullImg;
        var s = RectSize();
        RectTrans.SetSizeWithCurrentAnchors(Axis.Horizontal, s.x);
        RectTrans.SetSizeWithCurrentAnchors(Axis.Vertical, s.y);
        if (maskTrans != null)
        {
            maskTrans.SetSizeWithCurrentAnchors(Axis.Horizontal, s.x);
            maskTrans.SetSizeWithCurrentAnchors(Axis.Vertical, s.y);
        }
    }

    /// <summary>The footprint rectangle in layout units: cellSize times (width, height) of the shape.</summary>
    public Float2 RectSize()
    {
        if (itemData == null) return Float2.Zero;
        var wh = itemData.GridSize();
        int cell = World.Shared<GridSharedValues>().cellSize;
        return new Float2(cell * wh.x, cell * wh.y);
    }

    public void SetRectTransAnchoredPos(Float2 pos) => RectTrans.anchoredPosition = pos;
}
