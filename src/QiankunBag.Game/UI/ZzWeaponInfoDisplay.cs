using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Places the item information panel beside the grid of the pressed item: to the right when it fits on the
/// screen, otherwise (and always for the stalls) to the left. Hides it as soon as the press ends, a drag
/// starts or the object that asked for it is gone.
/// </summary>
public sealed class ZzWeaponInfoDisplay : Component
{
    public ZzWeaponInfoShow? weaponInfo;
    /// <summary>The object that asked for the current display; none while hidden.</summary>
    public GameObject? From;
    /// <summary>The panel's pivot for the right-hand placement: its upper-left corner.</summary>
    public Float2 ZeroOne = new(0, 1);
    /// <summary>Added to a left-hand position whose panel would reach the bottom edge.</summary>
    public Float2 Offset = new(0, 50);

    private readonly Action<WeaponInfoDisplayEvent> _onDisplay;

    public ZzWeaponInfoDisplay() => _onDisplay = OnDisplay;

    protected override void OnEnable() => World.Events.Subscribe(_onDisplay);

    protected override void OnDisable() => World.Events.Unsubscribe(_onDisplay);

    protected override void Update()
    {
        if (weaponInfo == null) return;
        if (!EngineObject.Exists(From) || !From!.activeInHierarchy) weaponInfo.gameObject.SetActive(false);
    }

    private void OnDisplay(WeaponInfoDisplayEvent e)
    {
        if (weaponInfo == null) return;
        var panel = weaponInfo.gameObject;
        panel.SetActive(false);
        // a show request whose item is already gone has nothing to describe
        if (!e.Show || !EngineObject.Exists(e.ItemInfo))
        {
            From = null;
            return;
        }

        From = e.From;
        weaponInfo.SetInfo(e.ItemInfo!);
        var size = weaponInfo.PanelSize;
        var rt = weaponInfo.rectTransform;
        if (!e.ForceLeft && size.x + e.LeftUpPutPos.x + e.GridSize.x < World.Screen.width)
        {
            // the grid's upper-right corner; the right-hand side is never shifted
            rt.pivot = ZeroOne;
            weaponInfo.SetPosition(KeepOnScreen(new Float2(e.LeftUpPutPos.x + e.GridSize.x, e.LeftUpPutPos.y), size));
        }
        else
        {
            rt.pivot = new Float2(1, 1);
            var pos = e.LeftUpPutPos;
            if (pos.y - size.y <= 0) pos += Offset;
            weaponInfo.SetPosition(KeepOnScreen(pos, size));
        }
        panel.SetActive(true);
    }

    // A panel reaching past the bottom edge (a stall low on the screen, large text) would hide its last
    // rows: its upper edge (the pivot, on either side) moves up just enough, and never above the screen.
    private Float2 KeepOnScreen(Float2 upperEdge, Float2 size)
    {
        float bottom = upperEdge.y - size.y;
        if (bottom >= 0) return upperEdge;
        return new Float2(upperEdge.x, MathF.Min(World.Screen.height, upperEdge.y - bottom));
    }
}
