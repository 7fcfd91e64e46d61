using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The battle control's own refusal: the manager takes every request it is given, so the button is made
/// not interactable from the press until the download has answered, and while the enemy side is up
/// (opening, battle and closing), and while the shop is still opening after the start menu.
/// </summary>
public class ZzBattleStartGuard : Component
{
    public ZzBattle? battle;
    public Button? button;
    /// <summary>A download was asked for and has not answered yet.</summary>
    public bool requesting;

    private Action<HttpResponseEvent>? _onResponse;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.AddListener(Press);
    }

    protected override void OnEnable()
    {
        _onResponse ??= OnResponse;
        World.Events.Subscribe(_onResponse);
    }

    protected override void OnDisable()
    {
        if (_onResponse != null) World.Events.Unsubscribe(_onResponse);
    }

    protected override void Update() => Refresh();

    public bool Busy =>
        requesting || battle == null || battle.InBattle ||
        (battle.shopManager != null && battle.shopManager.Opening) ||
        (battle.enemyControl != null && battle.enemyControl.gameObject.activeSelf);

    public void Press()
    {
        if (Busy || battle == null) return;
        requesting = true;
        battle.HttpRequest();
        // no request went out (nothing to ask): the manager has already shown the failure
        if (ZzHttpRequest.Instance(World) == null) requesting = false;
        Refresh();
    }

    private void OnResponse(HttpResponseEvent e)
    {
        var request = ZzHttpRequest.Instance(World);
        if (request != null ? request.IsOpponentRequest(e.req) : e.req?.Method == HttpMethodKind.Get) requesting = false;
    }

    private void Refresh()
    {
        if (button != null) button.interactable = !Busy;
    }
}
