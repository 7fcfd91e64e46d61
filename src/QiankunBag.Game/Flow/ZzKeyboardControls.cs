using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The keyboard: Escape closes the top overlay, or opens the 菜单 menu; Space presses 出战, R 刷新, Tab the
/// speed button; F11 switches full screen. A key presses the very control a click would, and only when a
/// click could reach it, so a greyed or covered control refuses the key as it refuses the mouse; while an item
/// is held, no key presses a control.
/// </summary>
public sealed class ZzKeyboardControls : Component
{
    public Button? battleButton;
    public Button? refreshButton;
    public Button? speedButton;
    public Button? menuButton;
    public ZzSettingsPanel? settings;

    private readonly Action<KeyPressEvent> _onKey;

    public ZzKeyboardControls() => _onKey = OnKey;

    /// <summary>What each key says in the tooltip of its control.</summary>
    public static string KeyName(GameKey key) => key switch
    {
        GameKey.Escape => "Esc",
        GameKey.Space => "空格",
        GameKey.Tab => "Tab",
        GameKey.R => "R",
        GameKey.F11 => "F11",
        _ => key.ToString(),
    };

    /// <summary>A tooltip that names its key: "出战（空格键）", "刷新（R 键）".</summary>
    public static string WithKey(string what, GameKey key)
    {
        var name = KeyName(key);
        return what + "（" + name + (name.All(char.IsAscii) ? " 键" : "键") + "）";
    }

    protected override void OnEnable() => World.Events.Subscribe(_onKey);

    protected override void OnDisable() => World.Events.Unsubscribe(_onKey);

    private void OnKey(KeyPressEvent e)
    {
        // a held item is mid-drop: no click could reach a control then, so no key presses one either
        if (e.Key != GameKey.F11 && ItemHeld()) return;
        switch (e.Key)
        {
            case GameKey.Escape:
                if (!CloseTopOverlay()) Press(menuButton);
                break;
            case GameKey.Space:
                Press(battleButton);
                break;
            case GameKey.R:
                Press(refreshButton);
                break;
            case GameKey.Tab:
                Press(speedButton);
                break;
            case GameKey.F11:
                settings?.ToggleFullScreen();
                break;
        }
    }

    /// <summary>Whether the pointer holds an item (its moving copy is up).</summary>
    public bool ItemHeld()
    {
        if (!World.Input.IsPointerDown) return false;
        foreach (var drag in World.FindObjectsOfType<ZzSlotDrag>())
            if (drag.HasItemCopy) return true;
        return false;
    }

    /// <summary>Closes the open overlay drawn highest; false when none is open.</summary>
    public bool CloseTopOverlay()
    {
        var top = World.FindObjectsOfType<IEscapeOverlay>()
            .Where(o => o.IsOpen)
            .OrderByDescending(o => o.OverlayOrder)
            .FirstOrDefault();
        if (top == null) return false;
        top.CloseOverlay();
        return true;
    }

    private void Press(Button? button)
    {
        if (button == null || !PointerReach.ClickReaches(World, button.gameObject)) return;
        button.Click();
    }
}
