using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Carries out the save, load, reset and resize requests for the player's bag. The bag's object is made
/// active for the duration of a request so that its cells exist, and is put back as it was afterwards.
/// </summary>
public class ZzGridControl : Component
{
    public GameObject? Inv;
    public ZzInventoryEquipmentDisplayGrid? grid;
    /// <summary>The player's character, whose realm gives the bag's size; found in the scene when not set.</summary>
    public ZzCharacter? character;

    private Action<SLEvent>? _handler;

    protected override void Awake()
    {
        grid = Inv?.GetComponentInChildren<ZzInventoryEquipmentDisplayGrid>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        _handler ??= OnSaveLoad;
        World.Events.Subscribe(_handler);
    }

    protected override void OnDisable()
    {
        if (_handler != null) World.Events.Unsubscribe(_handler);
    }

    public void OnSaveLoad(SLEvent e)
    {
        var g = grid;
        if (g == null || Inv == null) return;
        if (e.eType is not (ZzSaveLoadEventType.SaveEquipInv or ZzSaveLoadEventType.LoadEquipInv
            or ZzSaveLoadEventType.ResetEquipInv or ZzSaveLoadEventType.UpdateEquipInv
            or ZzSaveLoadEventType.EarlyUpdateEquipInv)) return;

        // Restore the bag's own flag, not whether it was visible: under a hidden parent the bag must stay
        // switched on, or it would be gone once the parent shows again.
        bool wasOn = Inv.activeSelf;
        Inv.SetActive(true);
        try
        {
            switch (e.eType)
            {
                case ZzSaveLoadEventType.SaveEquipInv:
                    g.SaveEquipContent();
                    break;
                case ZzSaveLoadEventType.LoadEquipInv:
                    g.LoadEquipContent();
                    break;
                case ZzSaveLoadEventType.ResetEquipInv:
                    g.ResetEquipContent();
                    g.ResetInventoryDisplay(ZzInventoryEquipmentDisplayGrid.StartSize);
                    g.SaveEquipContent();
                    g.LoadEquipContent();
                    break;
                case ZzSaveLoadEventType.UpdateEquipInv:
                {
                    var c = Character();
                    if (c == null) break;
                    var s = c.GetLevelSize();
                    if (s.x > g.size.x || s.y > g.size.y) Resize(g, s);
                    break;
                }
                case ZzSaveLoadEventType.EarlyUpdateEquipInv:
                {
                    var c = Character();
                    if (c != null) Resize(g, c.GetNextLevelSize());
                    break;
                }
            }
        }
        finally
        {
            Inv.SetActive(wasOn);
        }
    }

    // The save in the middle stores the unchanged list with the new size; the reload lays it out again.
    private static void Resize(ZzInventoryEquipmentDisplayGrid g, Int2 s)
    {
        g.ResetInventoryDisplay(s);
        g.SaveEquipContent();
        g.LoadEquipContent();
    }

    private ZzCharacter? Character()
    {
        if (character == null) character = World.FindObjectOfType<ZzCharacterSelf>(includeInactive: true);
        return character;
    }
}
