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
        if (!e.ForceLeft && size.x + e.LeftUpPutPos.x + e.GridSize.x < World.Screen.Width)
        {
            // the grid's upper-right corner; the right-hand side is never shifted
            rt.pivot = ZeroOne;
            weaponInfo.SetPosition(new Float2(e.LeftUpPutPos.x + e.GridSize.x, e.LeftUpPutPos.y));
        }
        else
        {
            rt.pivot = new Float2(1, 1);
            var pos = e.LeftUpPutPos;
            if (pos.y - size.y <= 0) pos += Offset;
            weaponInfo.SetPosition(pos);
        }
        KeepOnScreen(rt, size);
        panel.SetActive(true);
    }

    /// <summary>Moves the panel the least it takes to lie wholly on the screen (a stall in the bottom row would push it off).</summary>
    private void KeepOnScreen(RectTransform rt, Float2 size)
    {
        var p = rt.position;
        float left = p.x - rt.pivot.x * size.x, bottom = p.y - rt.pivot.y * size.y;
        float w = World.Screen.Width, h = World.Screen.Height;
        float dx = left < 0 ? -left : left + size.x > w ? w - (left + size.x) : 0;
        float dy = bottom < 0 ? -bottom : bottom + size.y > h ? h - (bottom + size.y) : 0;
        if (dx != 0 || dy != 0) weaponInfo!.SetPosition(new Float2(p.x + dx, p.y + dy));
    }
}
