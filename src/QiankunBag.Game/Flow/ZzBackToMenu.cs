using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The in-game 菜单 control: back to the start menu (to reset the run, read the defeat record or quit).
/// It is refused while an opponent is being asked for or a battle runs, because a reset then would pull
/// the run out from under the battle.
/// </summary>
public sealed class ZzBackToMenu : Component
{
    public Button? button;
    public ZzBattle? battle;
    public GameObject? enemySide;
    public GameObject? inGameButtons;
    /// <summary>The 出战 control: while it is refused, an opponent is being asked for or a battle is on.</summary>
    public Button? battleButton;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.AddListener(Open);
    }

    private bool Busy => (battle != null && battle.InBattle) || (enemySide != null && enemySide.activeSelf)
                         || (battleButton != null && !battleButton.interactable);

    protected override void Update()
    {
        if (button != null) button.interactable = !Busy;
    }

    public void Open()
    {
        if (Busy) return;
        var menu = FlowAssembly.FindStartMenu(World);
        if (menu == null) return;
        menu.SetActive(true);
        if (inGameButtons != null) inGameButtons.SetActive(false);
        World.GetSingleton<ITimeScaleControl>()?.ResetTimeScale();
    }
}
