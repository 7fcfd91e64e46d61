using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// An ad control: each time it appears it asks for an ad for its reward; a press shows it. Like 出战 it
/// cannot be pressed while a battle or an enemy request is under way: a reward then (a bag rebuilt with
/// movable cells in the middle of a fight) would let items be moved or lost in battle.
/// </summary>
public class ZzAdButton : Component
{
    public ZzAdTypes type;
    /// <summary>Says when a battle or its request is under way; without one the control is always pressable.</summary>
    public ZzBattleStartGuard? battleGuard;
    public Button? button;

    public bool Blocked => battleGuard != null && EngineObject.Exists(battleGuard) && battleGuard.Busy;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnEnable()
    {
        Refresh();
        AdVertisementTrigger.Instance(World)?.LoadAdvertisement(type.ToString());
    }

    protected override void Update() => Refresh();

    /// <summary>What the control's press is wired to.</summary>
    public void Press()
    {
        if (Blocked) return;
        AdVertisementTrigger.Instance(World)?.ShowAdvertisement(type.ToString());
    }

    private void Refresh()
    {
        if (button != null) button.interactable = !Blocked;
    }
}
