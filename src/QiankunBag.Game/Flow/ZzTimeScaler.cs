using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The speed button: each press runs the game one step faster, and the fastest wraps to normal.</summary>
public sealed class ZzTimeScaler : Component
{
    public const int SpeedOnShow = 2;

    public Text? txt;

    private int _shown;

    public static string SpeedLabel(int factor) => "加速" + factor + "x";

    // the in-game screen opens at double speed: a newcomer's first battles are slow enough as it is
    protected override void OnEnable()
    {
        var manager = Manager();
        if (manager == null) return;
        manager.SetTimeScale(SpeedOnShow);
        SetInfo();
    }

    /// <summary>The button's press.</summary>
    public void TimeScaleUp()
    {
        var manager = Manager();
        if (manager == null) return;
        manager.AddTimeScale();
        SetInfo();
    }

    // The speed also changes without this button: every battle ends at normal speed. A label still showing
    // the old factor would tell the player the game runs faster than it does.
    protected override void Update()
    {
        var manager = ZzGameManager.Instance(World);
        if (manager != null && manager.TScaleTime != _shown) SetInfo();
    }

    public void SetInfo()
    {
        var manager = ZzGameManager.Instance(World);
        if (manager == null) return;
        _shown = manager.TScaleTime;
        if (txt != null) txt.text = SpeedLabel(_shown);
    }

    private ZzGameManager? Manager()
    {
        var manager = ZzGameManager.Instance(World);
        if (manager == null) World.Log.Error("The speed button found no run manager");
        return manager;
    }
}
