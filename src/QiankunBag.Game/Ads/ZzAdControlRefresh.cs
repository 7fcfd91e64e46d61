using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Switches the ad controls off and on whenever what decides their visibility may have changed (the run's
/// record is loaded, a battle ends, a run restarts, the bag grows), so that a control hidden once comes
/// back when its reward applies again. Each switch-on also asks for a fresh ad. It waits a frame so the
/// character and the bag have handled the same event first.
/// </summary>
public class ZzAdControlRefresh : Component
{
    public List<GameObject> controls = new();
    /// <summary>Layout units from one shown control's left edge to the next one's: the row closes up over hidden ones.</summary>
    public float step;

    private Action<ZzCharacterStateEvent>? _onState;
    private Action<SLEvent>? _onSaveLoad;
    private Routine? _pending;

    protected override void OnEnable()
    {
        _onState ??= e =>
        {
            if (e.type is CharacterStatus.BattleWin or CharacterStatus.BattleLose) RefreshSoon();
        };
        _onSaveLoad ??= e =>
        {
            if (e.eType is ZzSaveLoadEventType.ResetEquipInv or ZzSaveLoadEventType.UpdateEquipInv) RefreshSoon();
        };
        World.Events.Subscribe(_onState);
        World.Events.Subscribe(_onSaveLoad);
    }

    protected override void OnDisable()
    {
        if (_onState != null) World.Events.Unsubscribe(_onState);
        if (_onSaveLoad != null) World.Events.Unsubscribe(_onSaveLoad);
        _pending = null;
    }

    // the record and the bag are loaded in their Start, so the controls are first judged after it
    protected override void Start() => RefreshSoon();

    public void RefreshSoon()
    {
        if (_pending is { Finished: false }) return;
        _pending = StartCoroutine(RefreshNextFrame());
    }

    private IEnumerator RefreshNextFrame()
    {
        yield return null;
        Refresh();
    }

    /// <summary>The shown controls side by side from the row's left edge, in their order, with no hole for a hidden one.</summary>
    protected override void LateUpdate()
    {
        if (step <= 0) return;
        int k = 0;
        foreach (var c in controls)
        {
            if (!EngineObject.Exists(c) || !c.activeSelf) continue;
            var rt = c.rectTransform;
            rt.anchoredPosition = new Float2(k * step, rt.anchoredPosition.y);
            k++;
        }
    }

    public void Refresh()
    {
        foreach (var c in controls) if (EngineObject.Exists(c)) c.SetActive(false);
        foreach (var c in controls) if (EngineObject.Exists(c)) c.SetActive(true);
    }
}
